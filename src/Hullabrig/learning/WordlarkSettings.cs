using Hullabrig.Core;
using Hullabrig.Platform;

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
        MAX = 5,
    }

    public enum GameSpeed
    {
        Normal = 0,
        Slow = 1,
        VerySlow = 2,
    }

    /// <summary>The kinds of practice words; the names are folder names of clips and takes.</summary>
    public enum WordListCategory
    {
        Verbs = 0,
        Adjectives = 1,
        Nouns = 2,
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
        // MAX counts the levels; it is no level a game could be played at
        if (wordLevel == WordLevel.MAX)
        {
            Log.Warning("Stored Wordlark.wordLevel " + (int)wordLevel + " is not a known value; using " + WordLevel.Level1);
            wordLevel = WordLevel.Level1;
        }
        gameSpeed = PersistentData.GetEnum("Wordlark.gameSpeed", GameSpeed.Normal);
    }
}
