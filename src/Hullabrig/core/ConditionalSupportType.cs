namespace Hullabrig.Core;

/// <summary>Optional features an interface element can belong to. 3 is not used.</summary>
public enum ConditionalSupportType
{
    QRCodeScanning = 0,
    Sharing = 1,
    Backend = 2,
    Upgrades = 4,
    HelmwardClub = 5,
    Internet = 6,
    Achievements = 7,
    Skins = 8,
    Lexicons = 9,
}
