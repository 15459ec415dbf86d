using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Tests.Core;
using static Hullabrig.Learning.WordlarkSettings;
using static Hullabrig.Tests.Learning.LearningTestKit;

namespace Hullabrig.Tests.Learning;

public class WordListTests
{
    static WordlarkWordLists Built(params Hullabrig.Board.Lexicon?[] lexicons)
    {
        var (w, _, game) = World(lexicons);
        using var _s = w.Enter();
        game.wordLists!.Load();
        return game.wordLists;
    }

    [Fact]
    public void EachLevelListsTheWordsItAddsToTheLevelsBelow()
    {
        InCulture("en-US", () =>
        {
            var lists = Built(
                Lexicon(verbs: new[] { "Push", "Pull" }, phrases: new[] { "Feed,the fish", "Push,the cart" },
                    adjectives: new[] { "Red", "Big", "Red" }, nouns: new[] { "Cat", "Dog" }, nouns3: new[] { "Third" }),
                Lexicon(verbs: new[] { "Push", "Kick" }, adjectives: new[] { "Red" }, adjectivesAfter2: new[] { "Dog" },
                    nouns: new[] { "dog", "Cat", "Mouse" }, nouns2: new[] { "Cow" }),
                null,
                Lexicon(nouns: new[] { "Cat", "Yak" }),
                Lexicon(nouns: new[] { "Zebra" }));

            // the phrase verb follows the plain verbs; a repeated adjective is listed once; third-gender words are not used
            Assert.Equal(new[] { "Feed", "Pull", "Push" }, lists.GetWordList(WordLevel.Level1, WordListCategory.Verbs));
            Assert.Equal(new[] { "Big", "Red" }, lists.GetWordList(WordLevel.Level1, WordListCategory.Adjectives));
            Assert.Equal(new[] { "Cat", "Dog" }, lists.GetWordList(WordLevel.Level1, WordListCategory.Nouns));
            // "Cat" again at Level2 and Level4 stays a Level1 noun; "dog" differs from "Dog" by its case; a Level1 noun
            // may be new as an adjective; gender-2 lists count
            Assert.Equal(new[] { "Kick" }, lists.GetWordList(WordLevel.Level2, WordListCategory.Verbs));
            Assert.Equal(new[] { "Dog" }, lists.GetWordList(WordLevel.Level2, WordListCategory.Adjectives));
            Assert.Equal(new[] { "Cow", "dog", "Mouse" }, lists.GetWordList(WordLevel.Level2, WordListCategory.Nouns));
            // a level without its lexicon offers nothing, and takes nothing from the levels above it
            Assert.Empty(lists.GetWordList(WordLevel.Level3, WordListCategory.Nouns)!);
            Assert.Equal(new[] { "Yak" }, lists.GetWordList(WordLevel.Level4, WordListCategory.Nouns));
            Assert.Equal(new[] { "Zebra" }, lists.GetWordList(WordLevel.Level5, WordListCategory.Nouns));
            Assert.Null(lists.GetWordList(WordLevel.Level1, (WordListCategory)3));
            Assert.Null(lists.GetWordList(WordLevel.MAX, WordListCategory.Nouns));
        });
    }

    [Fact]
    public void ListsAndLettersFollowTheCurrentCulture()
    {
        var words = new[] { "zebra", "Éclair", "apple", "Banana", "ice", "Ice" };
        InCulture("en-US", () =>
        {
            var lists = Built(Lexicon(nouns: words));
            // not the ordinal order, which puts every capital first and "É" last
            Assert.Equal(new[] { "apple", "Banana", "Éclair", "ice", "Ice", "zebra" }, lists.GetWordList(WordLevel.Level1, WordListCategory.Nouns));
            Assert.Equal(new[] { "A", "B", "I", "Z", "É" }, lists.alphabetWords.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray());
            Assert.Equal(new[] { "ice", "Ice" }, lists.alphabetWords["I"].Select(e => e.word));
        });
        InCulture("tr-TR", () =>
        {
            // Turkish writes the capital of "i" with a dot, and sorts "ı" and "i" apart from the rest
            var lists = Built(Lexicon(nouns: words));
            Assert.Equal(new[] { "ice" }, lists.alphabetWords["İ"].Select(e => e.word));
            Assert.Equal(new[] { "Ice" }, lists.alphabetWords["I"].Select(e => e.word));
        });
    }

    [Fact]
    public void TheLetterIndexHoldsEveryPracticeWordOncePerLevelAndCategory()
    {
        InCulture("en-US", () =>
        {
            var lists = Built(
                Lexicon(verbs: new[] { "Open" }, adjectives: new[] { "Orange", "open" }, nouns: new[] { "Owl", "" }),
                Lexicon(nouns: new[] { "Orange" }));
            var o = lists.alphabetWords["O"];
            Assert.Equal(new[] { "open", "Open", "Orange", "Orange", "Owl" }, o.Select(e => e.word));
            Assert.Contains(o, e => e.word == "Orange" && e.wordLevel == WordLevel.Level1 && e.category == WordListCategory.Adjectives);
            Assert.Contains(o, e => e.word == "Orange" && e.wordLevel == WordLevel.Level2 && e.category == WordListCategory.Nouns);
            Assert.Contains(o, e => e.word == "Open" && e.category == WordListCategory.Verbs);
            // the empty word is a practice word without a letter
            Assert.Contains("", lists.GetWordList(WordLevel.Level1, WordListCategory.Nouns)!);
            Assert.Equal(5, lists.alphabetWords.Values.Sum(l => l.Count));
        });
    }

    sealed class LoadedAtDrawing : IRenderer
    {
        public readonly List<bool?> seen = new();
        public void Render(World world) { using (world.Enter()) seen.Add(WordlarkWordLists.instance?.loaded); }
    }

    [Fact]
    public void TheListsAreBuiltOnceTheFirstFrameHasBeenDrawn()
    {
        var d = new StartUpDevice();
        var renderer = new LoadedAtDrawing();
        d.world.Renderer = renderer;
        d.Start(2);
        using var _ = d.Enter();
        // the first frame is drawn with the lists still empty, the second with them built
        Assert.Equal(new bool?[] { false, true }, renderer.seen);
        var lists = WordlarkWordLists.instance!;
        Assert.Same(lists, WordlarkGame.instance!.wordLists);
        Assert.Equal(1, d.log.Count("Loading word lists..."));
        Assert.Equal(1, d.log.Count("FINISHED!"));
        for (var level = WordLevel.Level1; level < WordLevel.MAX; level++)
            Assert.NotEmpty(lists.GetWordList(level, WordListCategory.Nouns)!);
    }
}
