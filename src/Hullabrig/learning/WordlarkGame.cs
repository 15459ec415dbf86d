using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Online;
using Hullabrig.Platform;

namespace Hullabrig.Learning;

/// <summary>
/// The language-learning mode: the five built-in graded lexicons, one per word level, and the factors
/// by which the slower game speeds stretch the game's timings.
/// </summary>
public sealed class WordlarkGame : Component
{
    public const int NumWordLevels = 5;

    /// <summary>
    /// The club member of a partner organisation whose lexicons the teacher menu never lists among the
    /// shared ones; fixed for a build, and this build names no partner (0, the owner of the built-in lexicons).
    /// </summary>
    public static readonly uint QuillmontHelmwardClubMemberId = 0;

    public static WordlarkGame? instance
    {
        get => World.Current?.Get<WordlarkGame>();
        set => World.Current?.Set(value);
    }

    /// <summary>Index = word level; an entry stays null when its lexicon could not be loaded.</summary>
    public Lexicon?[] lexicons = new Lexicon?[NumWordLevels];

    /// <summary>The practice words; made empty by <see cref="Init"/>, built at the end of the first frame.</summary>
    public WordlarkWordLists? wordLists;

    protected internal override void Awake() => instance = this;

    // The lists are built once the first frame has been drawn, so the first screen shows before the work is
    // done; the loading screen asks for them too, and whichever comes first builds them.
    protected internal override void Start() => StartRoutine(BuildWordListsAfterFirstFrame());

    System.Collections.IEnumerator BuildWordListsAfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (wordLists is { loaded: false } lists) lists.Load();
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Loads the built-in graded lexicons, hands each to the club's lexicon cache, and makes the (empty) practice word lists.</summary>
    public void Init()
    {
        lexicons = new Lexicon?[NumWordLevels];
        for (int level = 0; level < NumWordLevels; level++)
        {
            var path = "Lexicons/" + (WordlarkSettings.WordLevel)level;
            var text = world.Resources.Exists(path) ? world.Resources.LoadText(path) : null;
            if (text == null)
            {
                Log.Error("Can't find Wordlark lexicon " + path);
                continue;
            }
            var lexicon = Lexicon.FromJson(text);
            if (lexicon == null)
            {
                Log.Error("Wordlark lexicon " + path + " could not be read");
                continue;
            }
            HelmwardClub.instance?.AddLexicon(lexicon);
            lexicons[level] = lexicon;
        }
        wordLists = new WordlarkWordLists();
    }

    public static Lexicon? GetWordlarkLexiconForLevel(WordlarkSettings.WordLevel level)
    {
        var g = instance;
        int i = (int)level;
        if (g == null || i < 0 || i >= g.lexicons.Length) return null;
        return g.lexicons[i];
    }

    public static float ModifiedPrepSpeed(float prepTime, WordlarkSettings.GameSpeed speed) => speed switch
    {
        WordlarkSettings.GameSpeed.Normal => prepTime,
        WordlarkSettings.GameSpeed.Slow => prepTime * 1.5f,
        WordlarkSettings.GameSpeed.VerySlow => prepTime * 2f,
        _ => Unrecognized(prepTime),
    };

    public static float ModifiedInstructionSpeed(float time, WordlarkSettings.GameSpeed speed) => SlowFactors(time, speed);

    public static float ModifiedThreatDelay(Level level, WordlarkSettings.GameSpeed speed) => SlowFactors(level.threatDelay, speed);

    public static float ModifiedThreatTime(Level level, WordlarkSettings.GameSpeed speed) => SlowFactors(level.threatTime, speed);

    /// <summary>The factors of instruction times and of the threat's timings: × 1, × 2, × 3.</summary>
    static float SlowFactors(float time, WordlarkSettings.GameSpeed speed) => speed switch
    {
        WordlarkSettings.GameSpeed.Normal => time,
        WordlarkSettings.GameSpeed.Slow => time * 2f,
        WordlarkSettings.GameSpeed.VerySlow => time * 3f,
        _ => Unrecognized(time),
    };

    static float Unrecognized(float time)
    {
        Log.Error("Unrecongized Game Speed!");
        return time;
    }
}
