/*
 * Builds panel names by drawing nouns and adjectives from the lexicon's lists, joining them by the
 * language's rules, and turns verb indexes back into text. GenerateNameForPanelWidth stores the
 * complexity and picks a short, medium or long name; each of these draws the noun first, then any
 * adjective, and adds the article last. The drawing methods share state: the first gendered draw
 * fixes activeGender, and a six-list draw leaves the adjective's side in activeAdjectivePlacement.
 * Draws consume one random stream, so adding, dropping or reordering one changes the later names
 * of a fixed seed.
 */
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Board;

/// <summary>
/// Makes the techno-babble names of panels and hands out the verb indexes of buttons and switches, from
/// one lexicon under the rules of its language. One per game, made on the host; every draw uses the
/// stream Panels, so a fixed seed gives the same names on every run.
/// </summary>
public sealed class ControlNameGenerator
{
    /// <summary>
    /// Verb indexes are split by range: below 1000 is a row of the verb table, 1000 to 1999 is a
    /// phrase (1003 is phrase 3), and 2000 and up has no text here and reads as "ERROR".
    /// </summary>
    public const int MUNDANE_INDEX_START = 1000;
    public const int CUSTOM_CONTROL_VERB_INDEX_START = 2000;

    public Lexicon lexicon;
    public LanguageRules languageRules;
    /// <summary>
    /// Set by GenerateNameForPanelWidth and kept afterwards, so RandomTriggerVerbIndex draws with
    /// the complexity of the last name made.
    /// </summary>
    public float complexity;
    public int wordBoundaryHint;

    /// <summary>
    /// Set once, by the first gendered draw, and then reused by later draws so that nouns,
    /// adjectives and articles agree. If that first draw is from six lists, the value can be 4 to
    /// 6, which the readers fold back to 1 to 3 or replace by gender 1.
    /// </summary>
    int activeGender;
    /// <summary>
    /// 0 when the last six-list draw took a word that goes before the noun, 1 when after. It is a
    /// side result of the draw, so read it straight after drawing.
    /// </summary>
    int activeAdjectivePlacement;

    /// <param name="lexicon">The game's lexicon.</param>
    /// <param name="fallbackWordLevel">
    /// Word level whose built-in lexicon stands in when <paramref name="lexicon"/> cannot be named from
    /// (a malformed custom lexicon from a peer or the club).
    /// </param>
    public ControlNameGenerator(Lexicon? lexicon, int fallbackWordLevel = 0)
    {
        // The rules come from the lexicon actually chosen, not from the argument, so the two lines
        // must stay in this order. They are looked up only here: code that later replaces the
        // lexicon has to replace languageRules too.
        this.lexicon = Lexicon.UsableOrBuiltIn(lexicon, fallbackWordLevel);
        languageRules = Localization.RulesForLanguage(this.lexicon.language);
    }

    /// <summary>The generator's grammatical gender (1 to 3), 0 until the first gendered draw.</summary>
    public int ActiveGender => activeGender;

    LexiconLists L => lexicon.lists;

    // --- word draws ---

    string RandomWordFrom(List<string> list, float c)
    {
        // An empty list costs no draw and yields an empty word, so callers must cope with "".
        if (list.Count == 0)
        {
            Log.Warning("Empty word list!");
            return "";
        }
        var word = list[Lexicon.RandomIndexFrom(list, c)];
        if (string.IsNullOrEmpty(word)) Log.Warning("No word chosen!");
        return word;
    }

    string GetRandomLocalizedWord(List<string>[] lists, float c)
    {
        // The gender is chosen in proportion to list size, which gives each word equal weight in
        // that choice. With lists of 5, 3 and 2 words and r = 6, the loop takes off 5, stops at
        // the second list with r = 1, and the gender is 2. Empty lists are stepped over because r
        // is never below zero.
        if (activeGender == 0)
        {
            int total = 0;
            foreach (var l in lists) total += l.Count;
            if (total == 0)
            {
                Log.Warning("Empty word list!");
                return "";
            }
            int r = RNG.RandomInt(0, total, RNGType.Panels);
            int g = 0;
            while (r >= lists[g].Count) { r -= lists[g].Count; g++; }
            activeGender = g + 1;
        }
        return GetRandomLocalizedWordForGender(lists, activeGender, c);
    }

    string GetRandomLocalizedWordForGender(List<string>[] lists, int gender, float c)
    {
        // Six lists are three genders of words before the noun, then the same three after it.
        // Gender 5 folds to index 1, so it reads lists 1 and 4. One draw over both lists picks the
        // side by size: with 4 before and 2 after, r from 0 to 3 means before.
        if (lists.Length == 6)
        {
            int gi = (gender - 1) % 3;
            var before = lists[gi];
            var after = lists[gi + 3];
            if (Lexicon.IsValidWordList(before) || Lexicon.IsValidWordList(after))
            {
                int r = RNG.RandomInt(0, before.Count + after.Count, RNGType.Panels);
                bool useBefore = r < before.Count;
                activeAdjectivePlacement = useBefore ? 0 : 1;
                return RandomWordFrom(useBefore ? before : after, c);
            }
        }
        else
        {
            int gi = gender - 1;
            if ((uint)gi < (uint)lists.Length && Lexicon.IsValidWordList(lists[gi]))
                return RandomWordFrom(lists[gi], c);
        }
        // A gender without words borrows those of gender 1. The test for gender 1 ends the
        // recursion after one step.
        if (gender != 1 && Lexicon.IsValidWordList(lists[0]))
            return GetRandomLocalizedWordForGender(lists, 1, c);
        return "";
    }

    // --- adjectives and nouns ---

    public Adjective GetRandomAdjective()
    {
        var word = GetRandomLocalizedWord(new[]
        {
            L.Adjectives_beforeNoun_gender1, L.Adjectives_beforeNoun_gender2, L.Adjectives_beforeNoun_gender3,
            L.Adjectives_afterNoun_gender1, L.Adjectives_afterNoun_gender2, L.Adjectives_afterNoun_gender3,
        }, complexity);
        return new Adjective { word = word, comesBeforeNoun = activeAdjectivePlacement != 1 };
    }

    public string GetRandomCompoundAdjectivePrefix() => RandomWordFrom(L.CompoundAdjectives_prefix, complexity);

    public Adjective GetRandomCompoundAdjectiveBase()
    {
        if (Lexicon.IsValidWordList(L.CompoundAdjectives_base_beforeNoun_gender1) || Lexicon.IsValidWordList(L.CompoundAdjectives_base_afterNoun_gender1))
        {
            var word = GetRandomLocalizedWord(new[]
            {
                L.CompoundAdjectives_base_beforeNoun_gender1, L.CompoundAdjectives_base_beforeNoun_gender2, L.CompoundAdjectives_base_beforeNoun_gender3,
                L.CompoundAdjectives_base_afterNoun_gender1, L.CompoundAdjectives_base_afterNoun_gender2, L.CompoundAdjectives_base_afterNoun_gender3,
            }, complexity);
            return new Adjective { word = word, comesBeforeNoun = activeAdjectivePlacement != 1 };
        }
        // A three-list draw leaves activeAdjectivePlacement untouched, so the side is given
        // outright instead of being read from an older draw.
        var beforeOnly = GetRandomLocalizedWord(new[]
        {
            L.CompoundAdjectives_base_beforeNoun_gender1, L.CompoundAdjectives_base_beforeNoun_gender2, L.CompoundAdjectives_base_beforeNoun_gender3,
        }, complexity);
        return new Adjective { word = beforeOnly, comesBeforeNoun = true };
    }

    public string GetRandomNounWord()
        => GetRandomLocalizedWord(new[] { L.Nouns_gender1, L.Nouns_gender2, L.Nouns_gender3 }, complexity);

    public string GetRandomCompoundNounBase()
        => GetRandomLocalizedWord(new[] { L.CompoundNouns_base_gender1, L.CompoundNouns_base_gender2, L.CompoundNouns_base_gender3 }, complexity);

    public string GetRandomCompoundNounPrefix()
    {
        var prefix = RandomWordFrom(L.CompoundNouns_prefix, complexity);
        // The space becomes the last character of the prefix, so it keeps the two parts apart in
        // the compound, and the letter rules of CompoundOneForm then see a space rather than the
        // prefix's final letter.
        if (lexicon.language == "ko")
        {
            Log.Info("ADDING KOREAN SPACE HACK");
            prefix += " ";
        }
        return prefix;
    }

    bool DontUseCompoundBaseWithoutPrefix => languageRules.dontUseCompoundBaseWithoutPrefix || lexicon.dontUseCompoundBaseWithoutPrefix;
    bool UseLowercaseNouns => languageRules.useLowercaseNouns || lexicon.useLowercaseNouns;

    public string GetRandomNoun()
    {
        string noun;
        // Drawn even when the lexicon has no compound nouns and k goes unused, so the draw still
        // advances the stream.
        int k = RNG.RandomInt(0, 10, RNGType.Panels);
        if (!lexicon.HasCompoundNouns())
        {
            noun = GetRandomNounWord();
        }
        else
        {
            float f = RNG.RandomFloat(0f, 1f, RNGType.Panels);
            // With compounds available, k = 0 still gives a plain noun, 1 to 4 a compound base
            // alone, and 5 to 9 a base that may get a prefix. The prefix needs g below 0.8 times
            // the complexity: at 0.5 the limit is 0.4, so g = 0.3 gives prefix and base, g = 0.6
            // the base alone. A language that forbids bare bases gets plain nouns here.
            if (f > lexicon.chanceOfCompoundWords || k == 0 || DontUseCompoundBaseWithoutPrefix)
                noun = GetRandomNounWord();
            else if (k <= 4)
                noun = GetRandomCompoundNounBase();
            else
            {
                float g = RNG.RandomFloat(0f, 1f, RNGType.Panels);
                if (g < complexity * 0.8f)
                {
                    var prefix = GetRandomCompoundNounPrefix();
                    noun = GenerateCompoundWord(prefix, Localization.LowercaseFirstLetter(GetRandomCompoundNounBase()));
                }
                else noun = GetRandomCompoundNounBase();
            }
        }
        if (string.IsNullOrEmpty(noun)) Log.Warning("No noun generated!");
        return noun;
    }

    // --- compounds ---

    const string VOWELS = "aeiou";

    /// <summary>
    /// A missing letter counts as a vowel; accented vowels do not.
    /// </summary>
    static bool IsVowel(string letter) => letter.Length == 0 || VOWELS.Contains(letter, StringComparison.Ordinal);

    /// <summary>
    /// A slash separates two forms of a word, and the result keeps both: "red/reds" with "fin"
    /// becomes "redfin/redsfin". A part without a slash serves both forms.
    /// </summary>
    public string GenerateCompoundWord(string a, string b)
    {
        a ??= "";
        b ??= "";
        if (a.Length == 0 || b.Length == 0) Log.Warning("Missing compound word part!");
        bool aTwo = a.Contains('/');
        bool bTwo = b.Contains('/');
        if (aTwo || bTwo)
        {
            var (a1, a2) = aTwo ? TwoForms(a) : (a, a);
            var (b1, b2) = bTwo ? TwoForms(b) : (b, b);
            return CompoundOneForm(a1, b1) + "/" + CompoundOneForm(a2, b2);
        }
        return CompoundOneForm(a, b);
    }

    /// <summary>
    /// Only the first two forms are kept; a third one is dropped.
    /// </summary>
    static (string, string) TwoForms(string w)
    {
        var parts = w.Split('/');
        return (parts[0], parts.Length > 1 ? parts[1] : "");
    }

    string CompoundOneForm(string a, string b)
    {
        string last = a.Length > 0 ? char.ToLowerInvariant(a[^1]).ToString() : "";
        string first = b.Length > 0 ? char.ToLowerInvariant(b[0]).ToString() : "";
        // Compared before any doubling, so an added r or s cannot trigger the hyphen rule. With
        // the r rule on, "mono" and "rail" give "monorrail"; with the hyphen rule on, "glass" and
        // "sheet" give "glass-sheet".
        bool same = last == first;
        if (languageRules.doubleIntervocalicRs && IsVowel(last) && first == "r") b = "r" + b;
        if (languageRules.doubleIntervocalicSs && IsVowel(last) && first == "s") b = "s" + b;
        if (languageRules.hyphenateCompoundNounsWithDoubleLetters && same)
        {
            if (last != "-" && first != "-") return (a + "-" + b).ToLowerInvariant();
        }
        else if (languageRules.useUppercaseAfterHyphens && last == "-")
        {
            // The only result not lowercased as a whole, so the second part keeps the case the
            // caller gave it.
            return Localization.UppercaseFirstLetter(a + b);
        }
        return (a + b).ToLowerInvariant();
    }

    // --- names ---

    string Separator => languageRules.removeAllSpaces ? "" : " ";

    /// <summary>
    /// An empty word brings no separator with it, so a failed draw leaves no stray space in the
    /// name.
    /// </summary>
    string JoinWords(string first, string second)
    {
        if (string.IsNullOrEmpty(first)) return second ?? "";
        if (string.IsNullOrEmpty(second)) return first;
        return first + Separator + second;
    }

    public string GetShortRandomName()
    {
        string name;
        if (lexicon.HasCompoundNouns() && RNG.RandomFloat(0f, 1f, RNGType.Panels) <= lexicon.chanceOfCompoundWords)
        {
            var prefix = GetRandomCompoundNounPrefix();
            name = GenerateCompoundWord(prefix, GetRandomCompoundNounBase());
        }
        else name = GetRandomNounWord();
        return languageRules.addArticlesToNames ? AddArticleToName(name, activeGender) : name;
    }

    public string GetMediumRandomName()
    {
        // The noun is drawn first so that it settles the gender the adjective then follows.
        var noun = GetRandomNoun();
        var adjective = GetRandomAdjective();
        var (first, second) = adjective.comesBeforeNoun ? (adjective.word, noun) : (noun, adjective.word);
        // Lowercases whichever word stands second, which is the adjective when it follows the
        // noun.
        if (UseLowercaseNouns) second = Localization.LowercaseFirstLetter(second);
        var name = JoinWords(first, second);
        return languageRules.addArticlesToNames ? AddArticleToName(name, activeGender) : name;
    }

    public string GetLongRandomName()
    {
        string noun;
        Adjective adjective;
        int k = RNG.RandomInt(0, 3, RNGType.Panels);
        // Two times in three this is built like a medium name; only k = 2 tries a compound
        // adjective, and only if both the lexicon and the language allow it.
        if (k <= 1 || !lexicon.HasCompoundAdjectives() || languageRules.dontUseBasePartsAsAdjectives)
        {
            noun = GetRandomNoun();
            adjective = GetRandomAdjective();
        }
        else
        {
            noun = DontUseCompoundBaseWithoutPrefix ? GetRandomNoun() : GetRandomCompoundNounBase();
            var prefix = GetRandomCompoundAdjectivePrefix();
            adjective = GetRandomCompoundAdjectiveBase();
            adjective.word = GenerateCompoundWord(prefix, Localization.LowercaseFirstLetter(adjective.word));
            // The trailing hyphen is also a signal: the joining step below looks for it and then
            // leaves out the separator.
            if (languageRules.hyphenateCompoundNouns) adjective.word += "-";
        }
        var (first, second) = adjective.comesBeforeNoun ? (adjective.word, noun) : (noun, adjective.word);
        if (UseLowercaseNouns) second = Localization.LowercaseFirstLetter(second);
        string name;
        // Glues the words at the hyphen: "turbo-" and "coil" give "turbo-coil", or "Turbo-Coil"
        // when capitals follow hyphens. That capital is set after the lowercasing above and so
        // wins over it.
        if (languageRules.hyphenateCompoundNouns && first.EndsWith('-'))
        {
            if (languageRules.useUppercaseAfterHyphens)
            {
                first = Localization.UppercaseFirstLetter(first);
                second = Localization.UppercaseFirstLetter(second);
            }
            name = first + second;
        }
        else name = JoinWords(first, second);
        return languageRules.addArticlesToNames ? AddArticleToName(name, activeGender) : name;
    }

    /// <summary>
    /// A name for a panel of that width, the way boards are named: 3 long, 2 medium, 1 medium seven
    /// times in ten and short otherwise; empty for any other width.
    /// </summary>
    public string GenerateNameForPanelWidth(int width, float nameComplexity)
    {
        complexity = nameComplexity;
        switch (width)
        {
            case 3: return GetLongRandomName();
            case 2: return GetMediumRandomName();
            case 1: return RNG.RandomFloat(0f, 1f, RNGType.Panels) < 0.7f ? GetMediumRandomName() : GetShortRandomName();
            default: return "";
        }
    }

    public string AddArticleToName(string name, int gender)
    {
        name ??= "";
        if (gender > 6) Log.Warning("Invalid gender!");
        string first = name.Length > 0 ? char.ToLowerInvariant(name[0]).ToString() : "";
        switch (lexicon.language)
        {
            case "fr":
            {
                // Elision hides the gender, so this test comes before the article is chosen by
                // gender.
                if (first.Length > 0 && "aeiouyhé".Contains(first, StringComparison.Ordinal)) return "(l')" + name;
                // Genders 4 to 6 are the same three again, so 5 becomes 2 and gives "(la) "; 0 and
                // 1 both give "(le) ".
                int g = gender > 3 ? gender - 3 : gender;
                string article = g switch { 2 => "(la) ", 3 => "(les) ", _ => "(le) " };
                return article + name;
            }
            case "hu":
            {
                bool vowel = first.Length > 0 && "aáeéiíoóöőuúüű".Contains(first, StringComparison.Ordinal);
                // These letters are spoken with a vowel in front (F is "ef"), so "M-coil" takes
                // "(az) ". The match is case-sensitive.
                foreach (var p in new[] { "F-", "L-", "M-", "N-", "R-", "S-", "X-", "Y-" })
                    if (name.StartsWith(p, StringComparison.Ordinal)) vowel = true;
                return (vowel ? "(az) " : "(a) ") + name;
            }
            default:
                Log.Warning("Don't know how to add articles for this language!");
                return name;
        }
    }

    public int CalculateWordBoundaryHint(string name) => 0;

    // --- verbs ---

    public bool HasMundaneActions() => lexicon.HasMundaneActions();

    public int RandomMundaneIndex() => MUNDANE_INDEX_START + Lexicon.RandomIndexFrom(L.Phrases, 1f);

    public int RandomTriggerVerbIndex() => Lexicon.RandomIndexFrom(L.Verbs, complexity);

    /// <summary>
    /// The empty case returns 0 without drawing from an empty range. One index serves both
    /// OnVerbByIndex and OffVerbByIndex, so the two verbs of a switch belong together.
    /// </summary>
    public int RandomOnOffVerbIndex() => L.OnOffVerbs.Count == 0 ? 0 : RNG.RandomInt(0, L.OnOffVerbs.Count, RNGType.Panels);

    /// <summary>
    /// The cast to uint turns a negative index into a huge one, so a single comparison rejects both
    /// ends.
    /// </summary>
    public string OnVerbByIndex(int i) => (uint)i < (uint)lexicon.onVerbs.Length ? lexicon.onVerbs[i] ?? "" : "";

    public string OffVerbByIndex(int i) => (uint)i < (uint)lexicon.offVerbs.Length ? lexicon.offVerbs[i] ?? "" : "";

    /// <summary>
    /// Takes the second comma-separated field, trimmed: "push, the red button, pushing" gives "the
    /// red button". An entry without a comma is returned whole, and an index past the end reads the
    /// last phrase.
    /// </summary>
    public string MundaneNounByIndex(int i)
    {
        var phrases = L.Phrases;
        if (phrases.Count == 0) return "";
        var entry = phrases[ClampIndex(i - MUNDANE_INDEX_START, phrases.Count)];
        int comma = entry.IndexOf(',');
        if (comma < 0) return entry;
        var rest = entry.Substring(comma + 1);
        int second = rest.IndexOf(',');
        if (second >= 0) rest = rest.Substring(0, second);
        return rest.Trim();
    }

    public string MundaneButtonVerbByIndex(int i) => AtClamped(lexicon.buttonPhraseVerbs, i - MUNDANE_INDEX_START);

    public string MundaneInstructionVerbByIndex(int i) => AtClamped(lexicon.instructionPhraseVerbs, i - MUNDANE_INDEX_START);

    public string ButtonTriggerVerbByIndex(int i)
    {
        if (i >= CUSTOM_CONTROL_VERB_INDEX_START) return "ERROR";
        if (i >= MUNDANE_INDEX_START) return MundaneButtonVerbByIndex(i);
        var verbs = lexicon.buttonVerbs;
        if (verbs.Length == 0) return "";
        // An index outside the table falls back to the first verb, so a button still has a
        // caption; the instruction lookup below gives an empty verb instead.
        return (uint)i < (uint)verbs.Length ? verbs[i] ?? "" : verbs[0] ?? "";
    }

    public string InstructionTriggerVerbByIndex(int i)
    {
        if (i >= CUSTOM_CONTROL_VERB_INDEX_START) return "ERROR";
        if (i >= MUNDANE_INDEX_START) return MundaneInstructionVerbByIndex(i);
        // Indexes come from panel records; one outside the table is a neutral empty verb, never a crash.
        return (uint)i < (uint)lexicon.instructionVerbs.Length ? lexicon.instructionVerbs[i] ?? "" : "";
    }

    /// <summary>
    /// Needs a count of at least 1, since a count of 0 could give -1; callers deal with empty
    /// tables first. With count 3, -1 becomes 0 and 7 becomes 2.
    /// </summary>
    static int ClampIndex(int k, int count) => k < 0 ? 0 : k >= count ? count - 1 : k;

    static string AtClamped(string[] array, int k) => array.Length == 0 ? "" : array[ClampIndex(k, array.Length)] ?? "";

    // --- operations kept for the developer tools ---

    public string GetRandomTriggerVerb() => RandomWordFrom(L.Verbs, 1f);

    /// <summary>
    /// Returns the part before the comma of an "on,off" entry. It draws from the same stream as the
    /// names, so a call shifts the names that follow, and a separate GetRandomOffVerb call may land
    /// on another entry.
    /// </summary>
    public string GetRandomOnVerb()
    {
        if (L.OnOffVerbs.Count == 0) return "";
        var entry = L.OnOffVerbs[RNG.RandomInt(0, L.OnOffVerbs.Count, RNGType.Panels)];
        int comma = entry.IndexOf(',');
        return comma >= 0 ? entry.Substring(0, comma) : entry;
    }

    public string GetRandomOffVerb()
    {
        if (L.OnOffVerbs.Count == 0) return "";
        var entry = L.OnOffVerbs[RNG.RandomInt(0, L.OnOffVerbs.Count, RNGType.Panels)];
        int comma = entry.IndexOf(',');
        return comma >= 0 ? entry.Substring(comma + 1) : "";
    }

    public static int SortByStringLength(string a, string b) => a.Length.CompareTo(b.Length) switch { < 0 => -1, > 0 => 1, _ => 0 };

    public string CustomControlVerbByIndex(int index) => "ERROR";

    public string GeneratePanelName(int width, float nameComplexity) => "Panel";
}
