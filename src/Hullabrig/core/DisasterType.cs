namespace Hullabrig.Core;

/// <summary>What happens to a broken panel (or, for the whole-screen kinds, to the game view).</summary>
public enum DisasterType
{
    NONE = 0,
    Shake = 1,
    Spark = 2,
    Smoke = 3,
    Dangle = 4,
    Shock = 5,
    Slime = 6,
    Flake = 7,
    FullScreenShake = 8,
    ReversePanels = 9,
    InvertColours = 10,
    ScramblePanels = 11,
    MAX = 12,
}
