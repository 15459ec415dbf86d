namespace Hullabrig.Core;

/// <summary>How far the ship has come in the current level; the host's copy is the one that counts.</summary>
public sealed class LevelProgress
{
    public int numSuccesses;
    public int numFailures;
    /// <summary>0 to 1.</summary>
    public float normalizedProgress;

    public void Reset()
    {
        numSuccesses = 0;
        numFailures = 0;
        normalizedProgress = 0f;
    }
}
