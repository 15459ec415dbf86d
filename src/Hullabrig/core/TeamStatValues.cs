namespace Hullabrig.Core;

/// <summary>
/// A team's end-of-game totals with one medal word per player. The host sends its final record to every
/// device; the field order is the order on the wire.
/// </summary>
public sealed class TeamStatValues
{
    public int numberOfPlayers;
    public int levelReached;
    public int instructionsCompletedSuccessfully;
    public int instructionsFailed;
    public float totalPlayTime;
    public int anomalies;
    public int asteroidsAvoided;
    public int asteroidsHit;
    public int wormholesAvoided;
    public int wormholesHit;
    public int panelDisasters;
    public int unnecessaryControlChanges;
    public int danglingPanelsFixed;
    public int nearDeathSaves;
    public string? eventCode;
    public string? teamName;
    public string? deviceGroupId;
    public GamePlayMode playModeFlags;
    public int deterministicNumber;
    public string? languageCode;
    public string? customLexiconId;
    public string[] playerMedals = Array.Empty<string>();
}
