/*
 * Loads each lexicon in PathList and checks that its words suit their uses: generated control
 * names, practice words as file names and instruction templates. Load fetches one lexicon inside a
 * given world, and the theories run once per path through Paths. The generation tests seed RNG
 * before they build a ControlNameGenerator, so the same names are drawn on each run.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Board;

public class ShippedLexiconTests
{
    static readonly string[] PathList =
    {
        "Lexicons/Level1", "Lexicons/Level2", "Lexicons/Level3", "Lexicons/Level4", "Lexicons/Level5",
        "Lexicons/HullabrigOriginal_en",
    };

    /// <summary>
    /// Has to stay below PathList: static fields are initialized in textual order, so above it the
    /// list would still be null here.
    /// </summary>
    public static readonly TheoryData<string> Paths = new(PathList);

    static Lexicon Load(World w, string path)
    {
        // The world is entered only for the load, so callers enter it again before they draw
        // names.
        using var _s = w.Enter();
        var lexicon = Lexicon.LoadResource(path);
        Assert.NotNull(lexicon);
        return lexicon!;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void EveryShippedLexiconNamesTenThousandControlsCleanly(string path)
    {
        var (w, log) = TestWorlds.Make();
        var lexicon = Load(w, path);
        Assert.Null(lexicon.UnusableReason());
        Assert.Equal("en", lexicon.language);
        using var _s = w.Enter();
        RNG.SetRandomSeed(77, 0);
        var g = new ControlNameGenerator(lexicon);
        Assert.Same(lexicon, g.lexicon);
        for (int i = 0; i < 10_000; i++)
        {
            // Widths cycle through 1, 2 and 3, so each gets about a third of the draws.
            var name = g.GenerateNameForPanelWidth(i % 3 + 1, 1f);
            Assert.False(string.IsNullOrWhiteSpace(name), $"empty name at draw {i}");
            Assert.Equal(name.Trim(), name);
        }
        for (int i = 0; i < lexicon.lists.Verbs.Count; i++) Assert.NotEmpty(g.ButtonTriggerVerbByIndex(i));
        for (int i = 0; i < lexicon.lists.OnOffVerbs.Count; i++)
        {
            Assert.NotEmpty(g.OnVerbByIndex(i));
            Assert.NotEmpty(g.OffVerbByIndex(i));
        }
        Assert.True(g.HasMundaneActions());
        // The log covers the load as well as the draws; a single warning or error from either
        // fails the test.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void EightFullBoardsGetDistinctNames(string path)
    {
        var (w, _) = TestWorlds.Make();
        var lexicon = Load(w, path);
        using var _s = w.Enter();
        foreach (var seed in new[] { 1, 2, 3 })
        {
            RNG.SetRandomSeed(seed, 0);
            var g = new ControlNameGenerator(lexicon);
            var used = new List<string>();
            int repeats = 0;
            // Eight boards of sixteen panels, named the way a level names them: up to ten redraws.
            for (int p = 0; p < 8 * 16; p++)
            {
                // The check for 5 comes first: panels 0, 5 and 15 are 3 wide, panel 3 is 2 wide
                // and panel 1 is 1 wide. Of the 128 panels, 26 are 3 wide, 34 are 2 wide and 68
                // are 1 wide.
                int width = p % 5 == 0 ? 3 : p % 3 == 0 ? 2 : 1;
                var name = g.GenerateNameForPanelWidth(width, 1f);
                for (int redraw = 0; redraw < 10 && used.Contains(name); redraw++) name = g.GenerateNameForPanelWidth(width, 1f);
                // Counts only names still taken after ten redraws; a clash that a redraw solved
                // does not matter.
                if (used.Contains(name)) repeats++;
                used.Add(name);
            }
            Assert.Equal(0, repeats);
        }
    }

    [Fact]
    public void ShippedLexiconsHaveUniqueIdsAndGradedOnesAreMarked()
    {
        var (w, _) = TestWorlds.Make();
        var all = PathList.Select(p => (path: p, lexicon: Load(w, p))).ToList();
        Assert.Equal(all.Count, all.Select(x => x.lexicon._id).Distinct().Count());
        Assert.All(all, x => Assert.False(string.IsNullOrEmpty(x.lexicon._id)));
        // Picks the five Level paths; HullabrigOriginal_en does not match and its type is not
        // checked.
        Assert.All(all.Where(x => x.path.Contains("Level")), x => Assert.Equal("Wordlark", x.lexicon.type));
    }

    static readonly char[] NotInFileNames = { '/', '\\', ':', '*', '?', '"', '<', '>', '|', '\0' };

    [Theory]
    [MemberData(nameof(Paths))]
    public void PracticeWordsCanBecomeFileNames(string path)
    {
        var (w, _) = TestWorlds.Make();
        var l = Load(w, path).lists;
        var practice = new[]
        {
            l.Verbs, l.Adjectives_beforeNoun_gender1, l.Adjectives_afterNoun_gender1, l.Adjectives_beforeNoun_gender2,
            l.Adjectives_afterNoun_gender2, l.Nouns_gender1, l.Nouns_gender2,
        };
        foreach (var word in practice.SelectMany(x => x))
        {
            Assert.True(word.IndexOfAny(NotInFileNames) < 0 && !word.Any(char.IsControl), $"'{word}' cannot be a file name");
            // Fails for a word with white space or a dot at either end.
            Assert.Equal(word.Trim().Trim('.'), word);
        }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void InstructionTemplatesCarryTheirPlaceholders(string path)
    {
        var (w, _) = TestWorlds.Make();
        var l = Load(w, path).lists;
        foreach (var t in l.InstructionSet.Concat(l.InstructionIncrease).Concat(l.InstructionDecrease))
            Assert.True(t.Contains("{CONTROL}") && t.Contains("{NUMBER}"), t);
        // Unlike the three lists above, a maximum template must not hold {NUMBER}.
        Assert.All(l.InstructionMax, t => Assert.True(t.Contains("{CONTROL}") && !t.Contains("{NUMBER}"), t));
        Assert.All(l.Phrases, p => Assert.Contains(",", p));
        Assert.NotEmpty(l.Introduction);
    }
}
