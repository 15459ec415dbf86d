/*
 * Builds lexicons in memory so that naming tests need no shipped resource: Usable fills the lists
 * with defaults, lets the caller change them and then runs PostProcess, while Set swaps the words
 * of one list.
 */
using Hullabrig.Board;

namespace Hullabrig.Tests.Board;

/// <summary>Small lexicons for the naming tests: every list that generation needs holds one entry.</summary>
static class TestLexicons
{
    public static Lexicon Usable(Action<LexiconLists>? fill = null, string language = "en", Action<Lexicon>? configure = null)
    {
        var lexicon = new Lexicon { _id = "test", name = "Test", language = language };
        var l = lexicon.lists;
        l.Nouns_gender1.Add("Valve");
        l.Verbs.Add("Push");
        l.OnOffVerbs.Add("Open,Close");
        l.InstructionSet.Add("Set {CONTROL} to {NUMBER}");
        l.InstructionMax.Add("Max {CONTROL}");
        l.InstructionIncrease.Add("Raise {CONTROL} to {NUMBER}");
        l.InstructionDecrease.Add("Lower {CONTROL} to {NUMBER}");
        l.InstructionAsteroid.Add("Shake!");
        l.InstructionWormhole.Add("Flip!");
        l.PrepareToReceiveInstructions.Add("Ready!");
        l.GenericMedals.Add("Ace");
        l.Sector.Add("Sector");
        l.Hyperspace.Add("Jump!");
        l.NoAnomaliesDetected.Add("All clear.");
        // A caller's fill starts with no nouns, so Valve cannot turn up among its own; the other
        // defaults stay unless it replaces them.
        if (fill != null)
        {
            l.Nouns_gender1.Clear();
            fill(l);
        }
        // Both callbacks run before PostProcess, so it works on their changes.
        configure?.Invoke(lexicon);
        lexicon.PostProcess();
        return lexicon;
    }

    public static void Set(List<string> list, params string[] words)
    {
        list.Clear();
        list.AddRange(words);
    }
}
