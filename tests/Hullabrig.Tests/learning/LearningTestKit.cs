/*
 * Builds what the language-learning tests start from: small lexicons, a world whose game component
 * holds them, and a way to run code under a chosen culture. A test usually makes its lexicons
 * first and passes them to World in order of word level.
 */
using System.Globalization;
using Hullabrig.Board;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Learning;

static class LearningTestKit
{
    /// <summary>A lexicon with only the lists the practice words come from.</summary>
    public static Lexicon Lexicon(string[]? verbs = null, string[]? phrases = null, string[]? adjectives = null,
        string[]? adjectivesAfter2 = null, string[]? nouns = null, string[]? nouns2 = null, string[]? nouns3 = null)
    {
        var lexicon = new Lexicon { _id = "fixture" };
        var l = lexicon.lists;
        l.Verbs.AddRange(verbs ?? Array.Empty<string>());
        l.Phrases.AddRange(phrases ?? Array.Empty<string>());
        l.Adjectives_beforeNoun_gender1.AddRange(adjectives ?? Array.Empty<string>());
        l.Adjectives_afterNoun_gender2.AddRange(adjectivesAfter2 ?? Array.Empty<string>());
        l.Nouns_gender1.AddRange(nouns ?? Array.Empty<string>());
        l.Nouns_gender2.AddRange(nouns2 ?? Array.Empty<string>());
        l.Nouns_gender3.AddRange(nouns3 ?? Array.Empty<string>());
        // Runs last, because it can only work on words that are already in the lists.
        lexicon.PostProcess();
        return lexicon;
    }

    /// <summary>A world whose language-learning object holds the given lexicons (index = word level; null = missing).</summary>
    public static (World world, LogCapture log, WordlarkGame game) World(params Lexicon?[] lexicons)
    {
        var (w, log) = TestWorlds.Make("learning");
        using var _ = w.Enter();
        var game = w.CreateObject("WordlarkGame").AddComponent<WordlarkGame>();
        // Every level is written, so one without a lexicon is explicitly null: with a single
        // lexicon given, only index 0 is filled. Lexicons beyond NumWordLevels are ignored.
        for (int i = 0; i < WordlarkGame.NumWordLevels; i++) game.lexicons[i] = i < lexicons.Length ? lexicons[i] : null;
        game.wordLists = new WordlarkWordLists();
        return (w, log, game);
    }

    /// <summary>Runs an action under a culture, restoring the thread's own afterwards.</summary>
    public static void InCulture(string name, Action action)
    {
        // The culture belongs to the thread, so it is put back in a finally block; otherwise a
        // failing assertion would leave it set for later tests on that thread.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { action(); }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
