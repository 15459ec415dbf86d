/*
 * Feeds damaged, missing and sound lexicons to the naming code and checks which lexicon ends up in
 * use and what is logged. Break damages a usable lexicon in one named way, and
 * ControlNameGenerator must then log the reason and switch to the built-in for its word level.
 * Lexicon.UsableOrBuiltIn is also called directly, with null and with a good lexicon. Each test
 * enters a world before the call under test and reads errors from that world's log capture. The
 * last test takes the built-ins away too.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Board;

/// <summary>Lexicons from peers and the club may be malformed; naming must go on with a built-in one.</summary>
public class LexiconFallbackTests
{
    /// <summary>
    /// The first string selects a case in Break and must match it exactly: an unknown key would
    /// return the lexicon undamaged. The second is a fragment of the expected error. An empty noun
    /// list and an empty first noun share one message.
    /// </summary>
    public static readonly TheoryData<string, string> Malformed = new()
    {
        { "no nouns", "Nouns_gender1 is empty" },
        { "empty first noun", "Nouns_gender1 is empty" },
        { "no verbs", "Verbs is empty" },
        { "no set templates", "InstructionSet is empty" },
        { "no hyperspace texts", "Hyperspace is empty" },
        { "short on-verb table", "on/off verb tables" },
        { "long verb table", "verb tables do not match Verbs" },
        { "missing phrase table", "phrase verb tables" },
    };

    static Lexicon Break(string how)
    {
        // The added phrase gives the phrase verb tables an entry to be checked against.
        var lex = TestLexicons.Usable(configure: l => l.lists.Phrases.Add("Feed,the cat"));
        switch (how)
        {
            // The first cases damage the word lists; the last three damage the verb arrays derived
            // from them, so arrays and lists no longer agree. The empty noun is inserted at index
            // 0 because validity depends on the first word.
            case "no nouns": lex.lists.Nouns_gender1.Clear(); break;
            case "empty first noun": lex.lists.Nouns_gender1.Insert(0, ""); break;
            case "no verbs": lex.lists.Verbs.Clear(); break;
            case "no set templates": lex.lists.InstructionSet.Clear(); break;
            case "no hyperspace texts": lex.lists.Hyperspace.Clear(); break;
            case "short on-verb table": lex.onVerbs = Array.Empty<string>(); break;
            case "long verb table": lex.instructionVerbs = new[] { "a", "b", "c" }; break;
            case "missing phrase table": lex.buttonPhraseVerbs = null!; break;
        }
        return lex;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AnUnusableLexiconIsLoggedAndReplacedByTheWordLevelsBuiltIn(string how, string reason)
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        // The constructor does the check and the replacement, so the world must be entered before
        // it runs. Word levels count from zero while the ids count from one: level 2 gives
        // "wordlark-en-level3". The 200 names, at widths 1 to 3, show that the replacement can
        // really generate.
        var g = new ControlNameGenerator(Break(how), fallbackWordLevel: 2);
        Assert.Equal("wordlark-en-level3", g.lexicon._id);
        Assert.True(log.Contains(reason, LogLevel.Error), string.Join("\n", log.Entries.Select(e => e.Message)));
        for (int i = 0; i < 200; i++) Assert.NotEmpty(g.GenerateNameForPanelWidth(i % 3 + 1, 1f));
    }

    /// <summary>
    /// Levels 0 to 4 map to ids 1 to 5. A level outside that range falls back to level 1 rather
    /// than to the nearest end, so 5 does not give level 5.
    /// </summary>
    [Theory]
    [InlineData(0, "wordlark-en-level1")]
    [InlineData(4, "wordlark-en-level5")]
    [InlineData(5, "wordlark-en-level1")]
    [InlineData(-3, "wordlark-en-level1")]
    public void NoLexiconAtAllUsesTheBuiltInOfTheLevel(int wordLevel, string id)
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        Assert.Equal(id, Lexicon.UsableOrBuiltIn(null, wordLevel)._id);
        Assert.True(log.Contains("can't be used for generation", LogLevel.Error));
    }

    [Fact]
    public void AUsableLexiconIsKeptAsItIs()
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        var lex = TestLexicons.Usable();
        // The same instance must come back, and the empty log shows that accepting it reports
        // nothing.
        Assert.Same(lex, Lexicon.UsableOrBuiltIn(lex, 0));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void WithoutAnyBuiltInLexiconNamingStillNeverThrows()
    {
        // An empty directory as the resource root means no built-in lexicon can be found; the
        // finally block removes it even when an assertion fails.
        var empty = Directory.CreateTempSubdirectory("hb-no-content");
        try
        {
            var w = new World("bare", resources: new ResourceStore(empty.FullName));
            var log = new LogCapture();
            w.Log.AddSink(log);
            using var _s = w.Enter();
            RNG.SetRandomSeed(5, 0);
            var broken = new Lexicon();
            broken.lists = null!;
            var g = new ControlNameGenerator(broken);
            Assert.True(log.Contains("No built-in lexicon could be loaded", LogLevel.Error));
            for (int i = 0; i < 100; i++)
            {
                // The results are ignored because the loop only has to finish without an
                // exception.
                g.GenerateNameForPanelWidth(i % 3 + 1, 1f);
                g.RandomTriggerVerbIndex();
                g.RandomMundaneIndex();
            }
            // With no words to draw on, lookups give an empty string instead of failing, even for
            // an index as far out as 1000.
            Assert.Equal("", g.ButtonTriggerVerbByIndex(0));
            Assert.Equal("", g.MundaneNounByIndex(1000));
            Assert.Equal("", g.lexicon.RandomWordFrom(g.lexicon.lists.Sector));
        }
        finally { empty.Delete(true); }
    }
}
