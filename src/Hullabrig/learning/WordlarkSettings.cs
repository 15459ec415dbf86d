using Hullabrig.Core;

namespace Hullabrig.Learning;

/// <summary>The language-learning choices of one player: which graded word list, and how slow the game runs.</summary>
public class WordlarkSettings
{
    public enum WordLevel
    {
        Level1 = 0,
        Level2 = 1,
        Level3 = 2,
        Level4 = 3,
        Level5 = 4,
    }

    public enum GameSpeed
    {
        Normal = 0,
        Slow = 1,
        VerySlow = 2,
    }

    public WordLevel wordLevel = WordLevel.Level1;
    public GameSpeed gameSpeed = GameSpeed.Normal;

    /// <summary>Writes both choices through the persistent data; flushing is left to the flush points.</summary>
    public void Save()
    {
        PersistentData.SetInt("Wordlark.wordLevel", (int)wordLevel);
        PersistentData.SetInt("Wordlark.gameSpeed", (int)gameSpeed);
    }

    public void Load()
    {
        wordLevel = PersistentData.GetEnum("Wordlark.wordLevel", WordLevel.Level1);
        gameSpeed = PersistentData.GetEnum("Wordlark.gameSpeed", GameSpeed.Normal);
    }
}
