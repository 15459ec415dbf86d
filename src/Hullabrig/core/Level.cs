namespace Hullabrig.Core;

/// <summary>
/// The parameters of one level. The field order is also the order in which the record travels inside
/// game messages and the key names of the level table's JSON rows, so keep it.
/// </summary>
public sealed class Level
{
    public string name = "";
    /// <summary>"increment", "min" and "max" mark the table's special rows; any other code is carried along.</summary>
    public string levelCode = "";
    public int levelNumber;
    public int boardSize;
    /// <summary>Seconds, before the team-size and game-speed factors.</summary>
    public float instructionTimeout;
    public int successesNeededToWin;
    public int failuresNeededToLose;
    public float disasterDuration;
    public int disasterMax;
    /// <summary>Percent chance of an asteroid instruction per generated instruction.</summary>
    public float asteroidFrequency;
    public int asteroidDisasters;
    /// <summary>Percent chance of a wormhole instruction per generated instruction.</summary>
    public float wormholeFrequency;
    public float wormholeDuration;
    public float controlNameComplexity;
    public float prepTime;
    public float threatDelay;
    public float threatTime;
    /// <summary>Percent chance that a level other than the game's first gets a special event.</summary>
    public float eventFrequency;
    /// <summary>0 to 1: strength of the malfunction events.</summary>
    public float eventSeverity;

    public Level Copy() => (Level)MemberwiseClone();

    public override string ToString() => name;
}

/// <summary>A table of levels as one record; kept for the import tools.</summary>
public sealed class LevelSet
{
    public Level[] levels = Array.Empty<Level>();
}
