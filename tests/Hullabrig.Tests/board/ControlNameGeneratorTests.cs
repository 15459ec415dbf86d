/*
 * Checks how panel names, compound words, articles and verbs are made from a lexicon. Most tests
 * put a few words into a small lexicon, build a seeded generator with the Generator helper and
 * draw names through Names, so the expected text follows from those words. The generator keeps
 * state between calls: the gender drawn for the first name holds for later ones, replaced language
 * rules apply from the next call, and the first generated panel name widens the choice of trigger
 * verbs. Since words are drawn at random, a test either leaves one possible result or looks at
 * many draws.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Board;

public class ControlNameGeneratorTests
{
    /// <summary>
    /// The random numbers are seeded inside the world's scope and before the generator is built, so
    /// its draws repeat for the same seed. A test that needs a different draw passes another seed.
    /// </summary>
    static ControlNameGenerator Generator(World w, Lexicon lexicon, int seed = 11)
    {
        using var _s = w.Enter();
        RNG.SetRandomSeed(seed, 0);
        return new ControlNameGenerator(lexicon);
    }

    /// <summary>
    /// ToList draws the names at once. Without it the lazy query would run after the scope has
    /// ended, outside the world.
    /// </summary>
    static List<string> Names(World w, ControlNameGenerator g, Func<ControlNameGenerator, string> make, int n)
    {
        using var _s = w.Enter();
        return Enumerable.Range(0, n).Select(_ => make(g)).ToList();
    }

    [Fact]
    public void OnlyFirstGenderNounsGiveGenderOne()
    {
        var (w, _) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable(l => TestLexicons.Set(l.Nouns_gender1, "Valve", "Coil")));
        Names(w, g, x => x.GetMediumRandomName(), 20);
        Assert.Equal(1, g.ActiveGender);
    }

    [Fact]
    public void TheFirstDrawnGenderHoldsForEveryLaterName()
    {
        var (w, _) = TestWorlds.Make();
        // Each gender has words of its own, so a short name, which is a bare noun, shows which
        // gender it was drawn from.
        var lexicon = TestLexicons.Usable(l =>
        {
            TestLexicons.Set(l.Nouns_gender1, "Un", "Deux");
            TestLexicons.Set(l.Nouns_gender2, "Une", "Deuxe");
            TestLexicons.Set(l.Nouns_gender3, "Les", "Des");
        });
        var byGender = new[] { lexicon.lists.Nouns_gender1, lexicon.lists.Nouns_gender2, lexicon.lists.Nouns_gender3 };
        for (int seed = 1; seed <= 6; seed++)
        {
            var g = Generator(w, lexicon, seed);
            var names = Names(w, g, x => x.GetShortRandomName(), 40);
            Assert.InRange(g.ActiveGender, 1, 3);
            // Genders count from 1 and the array from 0. One noun of another gender among the 40
            // would mean that the gender was drawn anew.
            Assert.All(names, n => Assert.Contains(n, byGender[g.ActiveGender - 1]));
        }
    }

    [Fact]
    public void AdjectivesFromTheAfterNounListFollowTheNoun()
    {
        var (w, _) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable(l =>
        {
            // With one noun and one adjective the medium name has a single possible text, and just
            // the list that the adjective is in decides its place.
            TestLexicons.Set(l.Nouns_gender1, "Valve");
            TestLexicons.Set(l.Adjectives_afterNoun_gender1, "Prime");
        }));
        Assert.All(Names(w, g, x => x.GetMediumRandomName(), 10), n => Assert.Equal("Valve Prime", n));
    }

    [Theory]
    [InlineData(true, "Big Tube")]
    [InlineData(false, "Tube")]
    public void AGenderWithoutAdjectivesFallsBackToGenderOneOrToTheNounAlone(bool genderOneAdjectives, string expected)
    {
        var (w, _) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable(l =>
        {
            TestLexicons.Set(l.Nouns_gender1, "Valve");
            // Outnumbers the single gender 1 noun 5000 to 1, so that the first draw lands on
            // gender 2, as the test then confirms.
            l.Nouns_gender2.AddRange(Enumerable.Repeat("Tube", 5000));
            // Gender 2 has no adjectives in either case. With this word in the lexicon it borrows
            // "Big" from gender 1; without it the medium name shrinks to the noun.
            if (genderOneAdjectives) TestLexicons.Set(l.Adjectives_beforeNoun_gender1, "Big");
        }));
        var names = Names(w, g, x => x.GetMediumRandomName(), 5);
        Assert.Equal(2, g.ActiveGender);
        Assert.All(names, n => Assert.Equal(expected, n));
    }

    [Fact]
    public void RemoveAllSpacesJoinsTheWords()
    {
        var (w, _) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable(l =>
        {
            TestLexicons.Set(l.Nouns_gender1, "Valve");
            TestLexicons.Set(l.Adjectives_beforeNoun_gender1, "Big");
        }));
        // The rules are replaced after construction and still apply, because they are read when a
        // name is made.
        g.languageRules = Localization.MakeRules("ja");
        Assert.Equal("BigValve", Names(w, g, x => x.GetMediumRandomName(), 1)[0]);
    }

    /// <summary>
    /// A slash separates two forms, which are paired by position: "Flux/Fluxo" with "tron" reuses
    /// "tron" for both, and a third form such as "x" is dropped. Italian puts a hyphen between two
    /// meeting vowels where English writes "gigaamp". Spanish doubles an r and Portuguese an s
    /// after a vowel, as in "hidrorrueda" and "autossom". German starts the word with a capital,
    /// while the other rows come out in lower case.
    /// </summary>
    [Theory]
    [InlineData("en", "Hyper", "Drive", "hyperdrive")]
    [InlineData("en", "Flux/Fluxo", "tron", "fluxtron/fluxotron")]
    [InlineData("en", "Flux/Fluxo", "tron/trono", "fluxtron/fluxotrono")]
    [InlineData("en", "Flux", "tron/trono/x", "fluxtron/fluxtrono")]
    [InlineData("en", "Giga", "Amp", "gigaamp")]
    [InlineData("it", "Turbo", "orbita", "turbo-orbita")]
    [InlineData("it", "Turbo-", "-orbita", "turbo--orbita")]
    [InlineData("es", "Hidro", "rueda", "hidrorrueda")]
    [InlineData("pt", "Auto", "som", "autossom")]
    [InlineData("de", "hyper-", "drive", "Hyper-drive")]
    public void CompoundWordsFollowTheLanguageRules(string code, string a, string b, string expected)
    {
        var (w, _) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable());
        g.languageRules = Localization.MakeRules(code);
        using var _s = w.Enter();
        Assert.Equal(expected, g.GenerateCompoundWord(a, b));
    }

    [Fact]
    public void AMissingCompoundPartIsWarned()
    {
        var (w, log) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable());
        using var _s = w.Enter();
        // An empty part is no error: the other part is returned in lower case and a warning is
        // logged.
        Assert.Equal("drive", g.GenerateCompoundWord("", "Drive"));
        Assert.True(log.Contains("Missing compound word part!", LogLevel.Warning));
    }

    [Fact]
    public void HyphenatingLanguagesJoinCompoundAdjectivesToTheNoun()
    {
        var (w, _) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable(l =>
        {
            // Each list gets one word, so the names differ just in which kinds of adjective and
            // noun were drawn.
            TestLexicons.Set(l.Nouns_gender1, "Ventil");
            TestLexicons.Set(l.CompoundNouns_prefix, "Turbo");
            TestLexicons.Set(l.CompoundNouns_base_gender1, "Pumpe");
            TestLexicons.Set(l.Adjectives_beforeNoun_gender1, "Groß");
            TestLexicons.Set(l.CompoundAdjectives_prefix, "Hyper");
            TestLexicons.Set(l.CompoundAdjectives_base_beforeNoun_gender1, "Statisch");
        }, "de"));
        g.languageRules = Localization.MakeRules("de");
        // The kinds are drawn at random, so many names are needed for each combination looked for
        // below to turn up.
        var names = Names(w, g, x => x.GetLongRandomName(), 300);
        // "Hyper" and "Statisch" become one word, which is tied to the noun with a hyphen. The
        // plain adjective "Groß" keeps its blank, so the hyphen belongs to compound adjectives
        // alone.
        var compound = names.Where(n => n.StartsWith("Hyperstatisch-", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(compound);
        Assert.All(compound, n => Assert.DoesNotContain(" ", n));
        // The compound base also appears without its "Turbo" prefix.
        Assert.Contains("Hyperstatisch-Pumpe", compound);
        Assert.Contains(names, n => n.StartsWith("Groß ", StringComparison.Ordinal));
    }

    [Fact]
    public void WidthOneIsAMediumNameSevenTimesInTen()
    {
        var (w, _) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable(l =>
        {
            TestLexicons.Set(l.Nouns_gender1, "Valve", "Coil", "Pump");
            TestLexicons.Set(l.Adjectives_beforeNoun_gender1, "Big", "Red");
        }));
        var names = Names(w, g, x => x.GenerateNameForPanelWidth(1, 1f), 4000);
        // No word in this lexicon contains a blank, so a blank marks a medium name and its absence
        // a short one. Over 4000 names a chance of 0.7 has a standard deviation of about 0.007, so
        // a margin of 0.03 leaves room for luck but not for another chance.
        double medium = names.Count(n => n.Contains(' ')) / 4000.0;
        Assert.InRange(medium, 0.67, 0.73);
        using var _s = w.Enter();
        // A width of 4 has no naming rule and gives an empty name.
        Assert.Equal("", g.GenerateNameForPanelWidth(4, 1f));
        Assert.Contains(' ', g.GenerateNameForPanelWidth(2, 1f));
    }

    [Fact]
    public void NamesAreStableForAFixedSeed()
    {
        var (w, _) = TestWorlds.Make();
        Lexicon lexicon;
        using (w.Enter()) lexicon = Lexicon.LoadResource(Lexicon.ORIGINAL_LEXICON_PATH)!;
        // Seeds anew and builds a new generator on each call, so two runs share nothing but the
        // lexicon. The widths cycle through 1, 2 and 3, which gives 30 names of each.
        List<string> Run(int seed)
        {
            var g = Generator(w, lexicon, seed);
            using var _s = w.Enter();
            return Enumerable.Range(0, 90).Select(i => g.GenerateNameForPanelWidth(i % 3 + 1, 1f)).ToList();
        }
        Assert.Equal(Run(1234), Run(1234));
        Assert.NotEqual(Run(1234), Run(4321));
    }

    /// <summary>
    /// French picks the article by gender, e.g. 2 gives "la" and 6 gives "les", but a name that
    /// starts with a vowel or h takes "l'" for the genders shown, with no blank after it. Hungarian
    /// ignores gender here and uses "az" before a vowel, also before "S-cső", where the single
    /// letter is read out as "es". English adds nothing.
    /// </summary>
    [Theory]
    [InlineData("fr", "Valve", 1, "(le) Valve")]
    [InlineData("fr", "Valve", 2, "(la) Valve")]
    [InlineData("fr", "Valve", 6, "(les) Valve")]
    [InlineData("fr", "antenne", 1, "(l')antenne")]
    [InlineData("fr", "Hublot", 3, "(l')Hublot")]
    [InlineData("fr", "Écran", 2, "(l')Écran")]
    [InlineData("hu", "Szelep", 1, "(a) Szelep")]
    [InlineData("hu", "Óra", 1, "(az) Óra")]
    [InlineData("hu", "S-cső", 1, "(az) S-cső")]
    [InlineData("en", "Valve", 1, "Valve")]
    public void Articles(string language, string name, int gender, string expected)
    {
        var (w, _) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable(language: language));
        using var _s = w.Enter();
        Assert.Equal(expected, g.AddArticleToName(name, gender));
    }

    [Fact]
    public void ArticleLanguagesPutTheArticleInFrontOfEveryName()
    {
        var (w, log) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable(l => TestLexicons.Set(l.Nouns_gender1, "Tube"), "fr"));
        g.languageRules = Localization.MakeRules("fr");
        // The article stays in parentheses within the name, which lets the instruction text decide
        // later whether to show them.
        Assert.All(Names(w, g, x => x.GetShortRandomName(), 5), n => Assert.Equal("(le) Tube", n));
        using var _s = w.Enter();
        // No article belongs to gender 7; the call must log a warning and not throw.
        g.AddArticleToName("x", 7);
        Assert.True(log.Contains("Invalid gender!", LogLevel.Warning));
    }

    [Fact]
    public void KoreanPrefixesGetATrailingBlank()
    {
        var (w, log) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable(l =>
        {
            TestLexicons.Set(l.Nouns_gender1, "x");
            // The only prefix in the list, so the draw is certain and the blank at the end must
            // have been added by the generator.
            TestLexicons.Set(l.CompoundNouns_prefix, "초");
        }, "ko"));
        using var _s = w.Enter();
        Assert.Equal("초 ", g.GetRandomCompoundNounPrefix());
        Assert.True(log.Contains("ADDING KOREAN SPACE HACK"));
    }

    [Fact]
    public void VerbIndexesTurnBackIntoWords()
    {
        var (w, _) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable(configure: lex =>
        {
            // The text before the slash is used in instructions and the text after it on the
            // button.
            TestLexicons.Set(lex.lists.Verbs, "Vent/VENT", "Purge");
            TestLexicons.Set(lex.lists.OnOffVerbs, "Arm,Disarm");
            // A phrase holds a verb, a comma and a noun. The noun is trimmed and anything after a
            // second comma is ignored; a phrase without a comma is all noun.
            TestLexicons.Set(lex.lists.Phrases, "Feed/FEED, the cat ,twice", "Hum a tune");
        }));
        using var _s = w.Enter();
        // Phrases are numbered from 1000 and plain verbs from 0, so one number tells which list it
        // belongs to: 1000 is the first phrase, 1001 the second.
        Assert.Equal("the cat", g.MundaneNounByIndex(1000));
        Assert.Equal("Hum a tune", g.MundaneNounByIndex(1001));
        Assert.Equal("Hum a tune", g.MundaneNounByIndex(1500));    // beyond the list: the last entry
        // Index 1000 leads to "Feed/FEED", which is split by the slash just like a plain verb.
        Assert.Equal("FEED", g.ButtonTriggerVerbByIndex(1000));
        Assert.Equal("Feed", g.InstructionTriggerVerbByIndex(1000));
        Assert.Equal("VENT", g.ButtonTriggerVerbByIndex(0));
        Assert.Equal("Vent", g.InstructionTriggerVerbByIndex(0));
        Assert.Equal("VENT", g.ButtonTriggerVerbByIndex(7));       // beyond the table: the first
        Assert.Equal("", g.InstructionTriggerVerbByIndex(7));       // a bad index from a record is neutral
        Assert.Equal("ERROR", g.ButtonTriggerVerbByIndex(2000));
        Assert.Equal("ERROR", g.InstructionTriggerVerbByIndex(2400));
        // An on-off entry is one pair split at the comma. An index outside the list, below zero
        // included, gives an empty text.
        Assert.Equal("Arm", g.OnVerbByIndex(0));
        Assert.Equal("Disarm", g.OffVerbByIndex(0));
        Assert.Equal("", g.OnVerbByIndex(1));
        Assert.Equal("", g.OffVerbByIndex(-1));
        // Two phrases leave 1000 and 1001 as possible draws, and a single on-off pair leaves 0.
        Assert.InRange(g.RandomMundaneIndex(), 1000, 1001);
        Assert.Equal(0, g.RandomOnOffVerbIndex());
        Assert.Equal("Panel", g.GeneratePanelName(2, 1f));
        Assert.Equal("ERROR", g.CustomControlVerbByIndex(3));
        // Works as a sort comparison that puts shorter texts first; texts of equal length count as
        // equal, whatever their letters.
        Assert.Equal(-1, ControlNameGenerator.SortByStringLength("a", "bb"));
        Assert.Equal(0, ControlNameGenerator.SortByStringLength("aa", "bb"));
        Assert.Equal(1, ControlNameGenerator.SortByStringLength("aaa", "bb"));
    }

    [Fact]
    public void TriggerVerbsBeforeTheFirstNameComeFromTheFirstHalfOfTheList()
    {
        var (w, _) = TestWorlds.Make();
        var g = Generator(w, TestLexicons.Usable(configure: lex =>
            TestLexicons.Set(lex.lists.Verbs, "a", "b", "c", "d", "e", "f", "g", "h")));
        using var _s = w.Enter();
        Assert.Equal(0f, g.complexity);
        Assert.All(Enumerable.Range(0, 200).Select(_ => g.RandomTriggerVerbIndex()), i => Assert.InRange(i, 0, 3));
        // Called for its side effect: after one panel name, the indexes from 4 up can be drawn
        // too.
        g.GenerateNameForPanelWidth(2, 1f);
        Assert.Contains(Enumerable.Range(0, 200).Select(_ => g.RandomTriggerVerbIndex()), i => i >= 4);
    }
}
