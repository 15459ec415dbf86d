/*
 * Covers how a Lexicon is read from JSON, how its verb tables are derived and how words are drawn
 * from its lists. FromJson fills the lists and runs PostProcess, which splits the raw verb, phrase
 * and on/off entries into parallel arrays; tests that build a Lexicon by hand fill the lists first
 * and then call PostProcess themselves. The drawing tests seed RNG before drawing, so their
 * results repeat. Except for ValidityTests, each test enters a world first, and several read its
 * log capture.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Board;

public class LexiconTests
{
    /// <summary>
    /// An explicit 0 must survive reading; only an absent key gives the default of 1.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"x\"}", 1f)]
    [InlineData("{\"name\":\"x\",\"chanceOfCompoundWords\":0}", 0f)]
    [InlineData("{\"name\":\"x\",\"chanceOfCompoundWords\":0.25}", 0.25f)]
    public void ChanceOfCompoundWordsDefaultsToOne(string json, float expected)
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        Assert.Equal(expected, Lexicon.FromJson(json)!.chanceOfCompoundWords);
    }

    [Fact]
    public void ReadingKeepsDefaultsIgnoresUnknownKeysAndReplacesCarriedVerbTables()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        // The carried instructionVerbs has two entries but Verbs only one, so the expected single
        // "Vent" shows that the table is rebuilt from the list. The null inside Sector becomes an
        // empty string and keeps its place, so "Zone" stays at index 1.
        var lex = Lexicon.FromJson("""
            { "_id": "abc", "version": 7, "surprise": [1, 2], "language": "en",
              "lists": { "Verbs": ["Vent"], "Nouns_gender2": null, "Sector": [null, "Zone"] },
              "instructionVerbs": ["stale", "stale"] }
            """)!;
        Assert.Equal("abc", lex._id);
        Assert.Equal(7u, lex.version);
        Assert.Empty(lex.lists.Phrases);           // absent list
        Assert.Empty(lex.lists.Nouns_gender2);     // null list
        Assert.Equal(new[] { "", "Zone" }, lex.lists.Sector);
        Assert.Equal(new[] { "Vent" }, lex.instructionVerbs);
        Assert.True(lex.IsPostProcessed);
    }

    [Fact]
    public void TextThatIsNotALexiconGivesNoneAndALogLine()
    {
        // The text is JSON cut off before its closing bracket. The failure has to come back as
        // null plus an error in the log, not as an exception.
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        Assert.Null(Lexicon.FromJson("[1, 2"));
        Assert.True(log.Contains("Lexicon", LogLevel.Error));
    }

    // entry -> (instruction form, button form)
    [Theory]
    [InlineData("Vent", "Vent", "Vent")]
    [InlineData("Vent/VENT IT", "Vent", "VENT IT")]
    [InlineData("a/b/c", "a", "b")]
    [InlineData(" Flush / Purge", " Flush ", " Purge")]
    public void VerbEntriesSplitIntoInstructionAndButtonForms(string entry, string instruction, string button)
    {
        // The entry is split at slashes: the first part is the instruction form, the second the
        // button form, and further parts are ignored. Without a slash both forms are the whole
        // entry. Spaces around the slash are kept, so " Flush / Purge" gives " Flush " and "
        // Purge".
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var lex = new Lexicon();
        lex.lists.Verbs.Add(entry);
        lex.PostProcess();
        Assert.Equal(instruction, lex.instructionVerbs[0]);
        Assert.Equal(button, lex.buttonVerbs[0]);
    }

    [Theory]
    [InlineData("Feed/FEED,the cat", "Feed", "FEED")]
    [InlineData("Water,the ferns,twice", "Water", "Water")]
    [InlineData("Hum a tune", "Hum a tune", "Hum a tune")]
    public void PhraseVerbsComeFromTheTextBeforeTheFirstComma(string entry, string instruction, string button)
    {
        // The text is cut at the first comma and the rest is then split at the slash:
        // "Feed/FEED,the cat" becomes "Feed/FEED", then "Feed" and "FEED". Without a comma the
        // whole entry is the verb.
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var lex = new Lexicon();
        lex.lists.Phrases.Add(entry);
        lex.PostProcess();
        Assert.Equal(instruction, lex.instructionPhraseVerbs[0]);
        Assert.Equal(button, lex.buttonPhraseVerbs[0]);
    }

    [Fact]
    public void MalformedOnOffEntryLeavesOnlyItsOwnPairEmpty()
    {
        // "Arm,,Disarm" counts as three parts because the empty middle one is not skipped, and
        // "Lock" as one. Both leave empty strings in their slots instead of being dropped, so the
        // arrays stay aligned by index with OnOffVerbs.
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        var lex = new Lexicon();
        TestLexicons.Set(lex.lists.OnOffVerbs, "Open,Close", "Arm,,Disarm", "Lock");
        lex.PostProcess();
        Assert.Equal(new[] { "Open", "", "" }, lex.onVerbs);
        Assert.Equal(new[] { "Close", "", "" }, lex.offVerbs);
        Assert.True(log.Contains("onOffVerb doesn't have 2 parts: Arm,,Disarm", LogLevel.Warning));
        Assert.True(log.Contains("onOffVerb doesn't have 2 parts: Lock", LogLevel.Warning));
    }

    [Fact]
    public void SecondPostProcessOnlyWarns()
    {
        // PostProcess takes effect once per lexicon. "Purge" is added after the first call, so it
        // never reaches instructionVerbs; the same array must still be there. Lists therefore have
        // to be complete before PostProcess is called.
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        var lex = new Lexicon();
        lex.lists.Verbs.Add("Vent");
        lex.PostProcess();
        var before = lex.instructionVerbs;
        lex.lists.Verbs.Add("Purge");
        lex.PostProcess();
        Assert.Same(before, lex.instructionVerbs);
        Assert.True(log.Contains("Already PostProcessed thie lexicon!", LogLevel.Warning));
    }

    [Fact]
    public void ValidityTests()
    {
        // A word list is valid when it has a first entry and that entry is not empty; a later
        // empty entry does not matter.
        var lex = new Lexicon();
        Assert.False(Lexicon.IsValidWordList(new List<string>()));
        Assert.False(Lexicon.IsValidWordList(new List<string> { "", "Valve" }));
        Assert.True(Lexicon.IsValidWordList(new List<string> { "Valve", "" }));

        // Compound words need both a prefix and a base. A base in just one of the gendered lists
        // is enough, and the adjective and noun checks add the two halves in opposite orders, so
        // neither half passes alone.
        lex.lists.CompoundAdjectives_prefix.Add("Hyper");
        Assert.False(lex.HasCompoundAdjectives());
        lex.lists.CompoundAdjectives_base_afterNoun_gender1.Add("tronic");
        Assert.True(lex.HasCompoundAdjectives());

        lex.lists.CompoundNouns_base_gender1.Add("drive");
        Assert.False(lex.HasCompoundNouns());
        lex.lists.CompoundNouns_prefix.Add("Warp");
        Assert.True(lex.HasCompoundNouns());

        // The compound parts added above do not count towards the mundane actions or overall
        // validity.
        Assert.False(lex.HasMundaneActions());
        Assert.False(lex.IsValid());
    }

    [Fact]
    public void RandomWordDrawsCoverTheWholeListFromThePanelsStream()
    {
        // With four words and 200 draws, missing one by chance is practically impossible, and the
        // fixed seed makes the outcome repeatable.
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var lex = new Lexicon();
        var list = new List<string> { "a", "b", "c", "d" };
        RNG.SetRandomSeed(5, 0);
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++) seen.Add(lex.RandomWordFrom(list));
        Assert.Equal(4, seen.Count);

        // The same seed repeats the draws; another stream's draws do not disturb them.
        RNG.SetRandomSeed(9, 0);
        // Between the two runs the seed is reset and one number is drawn from the Instructions
        // stream. If both streams shared a state, the second list would be shifted by that draw
        // and differ.
        var first = Enumerable.Range(0, 20).Select(_ => lex.RandomWordFrom(list)).ToList();
        RNG.SetRandomSeed(9, 0);
        RNG.RandomInt(0, 100, RNGType.Instructions);
        var second = Enumerable.Range(0, 20).Select(_ => lex.RandomWordFrom(list)).ToList();
        Assert.Equal(first, second);
    }

    /// <summary>
    /// The eligible count is half the list plus complexity times the other half, rounded down and
    /// capped at the list size. For ten entries at 0.5 that is 5 + 2.5 = 7.5, so 7, and at 3 it
    /// stays 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]     // the first half of ten entries
    [InlineData(0.5f, 7)]   // half plus half the rest, floored
    [InlineData(1f, 10)]
    [InlineData(3f, 10)]
    public void ComplexityLimitsDrawsToTheFrontOfAList(float complexity, int eligible)
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        RNG.SetRandomSeed(3, 0);
        var list = Enumerable.Range(0, 10).Select(i => i.ToString()).ToList();
        // The highest of 500 drawn indexes checks both sides of the limit: nothing beyond the
        // eligible front was drawn, and its last entry was reached.
        var max = Enumerable.Range(0, 500).Max(_ => Lexicon.RandomIndexFrom(list, complexity));
        Assert.Equal(eligible - 1, max);
    }

    [Fact]
    public void ComplexityThatLeavesNothingFallsBackToTheWholeList()
    {
        // Half of a one-entry list rounds down to 0 eligible words at complexity 0. The draw then
        // uses the entire list, so index 0 comes back along with a warning.
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        RNG.SetRandomSeed(3, 0);
        var one = new List<string> { "only" };
        Assert.Equal(0, Lexicon.RandomIndexFrom(one, 0f));
        Assert.True(log.Contains("Complexity makes word list too short: picking from entire list", LogLevel.Warning));
    }
}
