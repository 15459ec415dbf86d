using Hullabrig.Board;
using Hullabrig.Platform;
using static Hullabrig.Learning.WordlarkSettings;

namespace Hullabrig.Learning;

/// <summary>
/// The practice words: for each word level the words new at that level, by category, and every practice
/// word under its first letter. Built from the graded lexicons once, while the loading screen shows;
/// empty until then.
/// </summary>
public sealed class WordlarkWordLists
{
    public static WordlarkWordLists? instance
    {
        get => World.Current?.Get<WordlarkWordLists>();
        private set => World.Current?.Set(value);
    }

    public sealed class PracticeWordList
    {
        public string[] Verbs = Array.Empty<string>();
        public string[] Adjectives = Array.Empty<string>();
        public string[] Nouns = Array.Empty<string>();
    }

    public sealed class PracticeWordEntry
    {
        public string word;
        public WordLevel wordLevel;
        public WordListCategory category;

        public PracticeWordEntry(string word, WordLevel wordLevel, WordListCategory category)
        {
            this.word = word;
            this.wordLevel = wordLevel;
            this.category = category;
        }

        public override string ToString() => word + " (" + wordLevel + " " + category + ")";
    }

    /// <summary>Index = word level.</summary>
    public PracticeWordList[] wordLists = NewLists();

    /// <summary>First letter (upper case) → the practice words that begin with it, sorted.</summary>
    public Dictionary<string, List<PracticeWordEntry>> alphabetWords = new(StringComparer.Ordinal);

    /// <summary>True once the lists have been built.</summary>
    public bool loaded { get; private set; }

    public WordlarkWordLists() => instance = this;

    static PracticeWordList[] NewLists()
    {
        var lists = new PracticeWordList[WordlarkGame.NumWordLevels];
        for (int i = 0; i < lists.Length; i++) lists[i] = new PracticeWordList();
        return lists;
    }

    public void Load()
    {
        Log.Info("Loading word lists...");
        BuildWordLists();
        loaded = true;
        Log.Info("FINISHED!");
    }

    public string[]? GetWordList(WordLevel level, WordListCategory category)
    {
        int i = (int)level;
        if (i < 0 || i >= wordLists.Length) return null;
        var list = wordLists[i];
        return category switch
        {
            WordListCategory.Verbs => list.Verbs,
            WordListCategory.Adjectives => list.Adjectives,
            WordListCategory.Nouns => list.Nouns,
            _ => null,
        };
    }

    void BuildWordLists()
    {
        var lists = new PracticeWordList[WordlarkGame.NumWordLevels];
        for (int level = 0; level < lists.Length; level++)
        {
            var l = (WordLevel)level;
            lists[level] = new PracticeWordList
            {
                Verbs = BuildWordList(l, WordListCategory.Verbs),
                Adjectives = BuildWordList(l, WordListCategory.Adjectives),
                Nouns = BuildWordList(l, WordListCategory.Nouns),
            };
        }
        wordLists = lists;
        BuildAlphabetWords();
    }

    /// <summary>The words of a category in one lexicon, in list order (repeats kept).</summary>
    public static IEnumerable<string> WordsOf(Lexicon lexicon, WordListCategory category)
    {
        var l = lexicon.lists;
        switch (category)
        {
            case WordListCategory.Verbs:
                // the phrase verbs follow the plain verbs, each word once
                var verbs = new List<string>(l.Verbs);
                var had = new HashSet<string>(l.Verbs, StringComparer.Ordinal);
                foreach (var v in lexicon.instructionPhraseVerbs)
                    if (had.Add(v)) verbs.Add(v);
                return verbs;
            case WordListCategory.Adjectives:
                return l.Adjectives_beforeNoun_gender1.Concat(l.Adjectives_beforeNoun_gender2)
                    .Concat(l.Adjectives_afterNoun_gender1).Concat(l.Adjectives_afterNoun_gender2);
            case WordListCategory.Nouns:
                return l.Nouns_gender1.Concat(l.Nouns_gender2);
            default:
                return Array.Empty<string>();
        }
    }

    /// <summary>The words of a category that level <paramref name="level"/> adds to the levels below it, sorted.</summary>
    static string[] BuildWordList(WordLevel level, WordListCategory category)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int k = 0; k <= (int)level; k++)
        {
            var lexicon = WordlarkGame.GetWordlarkLexiconForLevel((WordLevel)k);
            if (lexicon == null) continue;
            result = new List<string>();
            var inThis = new HashSet<string>(StringComparer.Ordinal);
            foreach (var word in WordsOf(lexicon, category))
                if (inThis.Add(word) && !seen.Contains(word)) result.Add(word);
            seen.UnionWith(result);
        }
        // a level whose own lexicon is missing offers nothing new
        if (WordlarkGame.GetWordlarkLexiconForLevel(level) == null) result.Clear();
        // the learner's own language orders the lists, as any list of words on the screen
        result.Sort(StringComparer.CurrentCulture);
        return result.ToArray();
    }

    void BuildAlphabetWords()
    {
        alphabetWords = new Dictionary<string, List<PracticeWordEntry>>(StringComparer.Ordinal);
        for (int level = 0; level < wordLists.Length; level++)
        {
            var list = wordLists[level];
            foreach (var w in list.Verbs) AddAlphabetWord(w, (WordLevel)level, WordListCategory.Verbs);
            foreach (var w in list.Adjectives) AddAlphabetWord(w, (WordLevel)level, WordListCategory.Adjectives);
            foreach (var w in list.Nouns) AddAlphabetWord(w, (WordLevel)level, WordListCategory.Nouns);
        }
        foreach (var entries in alphabetWords.Values)
            entries.Sort((a, b) => StringComparer.CurrentCulture.Compare(a.word, b.word));
    }

    void AddAlphabetWord(string word, WordLevel level, WordListCategory category)
    {
        // an empty word has no letter to be found under
        if (string.IsNullOrEmpty(word)) return;
        var key = char.ToUpper(word[0], System.Globalization.CultureInfo.CurrentCulture).ToString();
        if (!alphabetWords.TryGetValue(key, out var entries))
        {
            entries = new List<PracticeWordEntry>();
            alphabetWords[key] = entries;
        }
        entries.Add(new PracticeWordEntry(word, level, category));
    }
}
