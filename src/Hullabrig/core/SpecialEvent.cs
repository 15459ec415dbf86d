namespace Hullabrig.Core;

/// <summary>The anomaly a level may bring; the value travels in the start-level message.</summary>
public enum SpecialEvent
{
    NONE = 0,
    Intro = 1,
    HeavyTurbulence = 2,
    ElectricalStorm = 3,
    MagneticStorm = 4,
    ThermalStorm = 5,
    SlimeContainmentMalfunction = 6,
    AsteroidField = 7,
    WormholeNest = 8,
    LabellingMalfunction = 9,
    TranslatorMalfunction = 10,
    LogographicMalfunction = 11,
    Trouble = 12,
    ReflectionMatrix = 13,
    ChromaticInversion = 14,
    StructuralMalfunction = 15,
}
