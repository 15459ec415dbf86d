namespace Hullabrig.Core;

/// <summary>The personal options that the options menu switches.</summary>
public enum SettingType
{
    ShipsCat = 0,
    FailCam = 1,
}
