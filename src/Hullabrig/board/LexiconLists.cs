/*
 * Stores the word lists that a Lexicon reads from JSON and draws words from. Lexicon calls
 * Normalize before it derives its verb arrays, and Normalize passes each list through Clean, so
 * the splitting there meets neither a null list nor a null entry. All and Names are parallel:
 * position i in one describes position i in the other. A new list therefore needs a field, a line
 * in Normalize and an entry at the same position in both arrays. All builds a new array per call,
 * but its elements are the live lists, so edits through it reach the lexicon.
 */
namespace Hullabrig.Board;

/// <summary>The 35 named word lists of a <see cref="Lexicon"/>, in their travelling order.</summary>
public sealed class LexiconLists
{
    /// <summary>
    /// Lexicon.PostProcess keeps the text before the first comma and splits it at "/": "a/b,c"
    /// gives instruction verb "a" and button verb "b", while "a,c" gives "a" for both.
    /// </summary>
    public List<string> Phrases = new();
    /// <summary>
    /// Split at "/" into instruction and button form, "a" alone serving as both. The derived arrays
    /// share this list's indexes, so adding or removing entries after PostProcess makes
    /// UnusableReason report a mismatch.
    /// </summary>
    public List<string> Verbs = new();
    /// <summary>
    /// UnusableReason does not check the adjective lists, so a lexicon is accepted even when they
    /// are empty.
    /// </summary>
    public List<string> Adjectives_beforeNoun_gender1 = new();
    public List<string> Adjectives_afterNoun_gender1 = new();
    public List<string> Adjectives_beforeNoun_gender2 = new();
    public List<string> Adjectives_afterNoun_gender2 = new();
    public List<string> Adjectives_beforeNoun_gender3 = new();
    public List<string> Adjectives_afterNoun_gender3 = new();
    /// <summary>
    /// The first entry decides: if it is empty, IsValid is false and UnusableReason rejects the
    /// lexicon, whatever follows it.
    /// </summary>
    public List<string> Nouns_gender1 = new();
    public List<string> Nouns_gender2 = new();
    public List<string> Nouns_gender3 = new();
    /// <summary>
    /// HasCompoundAdjectives needs a non-empty first entry here and in at least one of the two
    /// gender1 base lists, before or after the noun.
    /// </summary>
    public List<string> CompoundAdjectives_prefix = new();
    public List<string> CompoundAdjectives_base_beforeNoun_gender1 = new();
    public List<string> CompoundAdjectives_base_afterNoun_gender1 = new();
    public List<string> CompoundAdjectives_base_beforeNoun_gender2 = new();
    public List<string> CompoundAdjectives_base_afterNoun_gender2 = new();
    public List<string> CompoundAdjectives_base_beforeNoun_gender3 = new();
    public List<string> CompoundAdjectives_base_afterNoun_gender3 = new();
    /// <summary>
    /// HasCompoundNouns needs a non-empty first entry both here and in the gender1 base list; the
    /// other genders are not consulted.
    /// </summary>
    public List<string> CompoundNouns_prefix = new();
    public List<string> CompoundNouns_base_gender1 = new();
    public List<string> CompoundNouns_base_gender2 = new();
    public List<string> CompoundNouns_base_gender3 = new();
    public List<string> GenericMedals = new();
    /// <summary>
    /// Each entry must hold exactly one comma: "a,b" gives on verb "a" and off verb "b". "a" or
    /// "a,b,c" is logged and leaves both verbs empty at that index, which keeps later indexes
    /// aligned.
    /// </summary>
    public List<string> OnOffVerbs = new();
    /// <summary>
    /// UnusableReason requires at least one entry here but looks only at the count, so a list
    /// holding a single empty string passes.
    /// </summary>
    public List<string> InstructionSet = new();
    public List<string> InstructionMax = new();
    public List<string> InstructionIncrease = new();
    public List<string> InstructionDecrease = new();
    public List<string> InstructionAsteroid = new();
    public List<string> InstructionWormhole = new();
    /// <summary>
    /// May stay empty, since UnusableReason does not ask for it.
    /// </summary>
    public List<string> Introduction = new();
    public List<string> Sector = new();
    public List<string> Hyperspace = new();
    public List<string> NoAnomaliesDetected = new();
    public List<string> PrepareToReceiveInstructions = new();

    /// <summary>Every list, in declaration order.</summary>
    public List<string>[] All() => new[]
    {
        Phrases,
        Verbs,
        Adjectives_beforeNoun_gender1,
        Adjectives_afterNoun_gender1,
        Adjectives_beforeNoun_gender2,
        Adjectives_afterNoun_gender2,
        Adjectives_beforeNoun_gender3,
        Adjectives_afterNoun_gender3,
        Nouns_gender1,
        Nouns_gender2,
        Nouns_gender3,
        CompoundAdjectives_prefix,
        CompoundAdjectives_base_beforeNoun_gender1,
        CompoundAdjectives_base_afterNoun_gender1,
        CompoundAdjectives_base_beforeNoun_gender2,
        CompoundAdjectives_base_afterNoun_gender2,
        CompoundAdjectives_base_beforeNoun_gender3,
        CompoundAdjectives_base_afterNoun_gender3,
        CompoundNouns_prefix,
        CompoundNouns_base_gender1,
        CompoundNouns_base_gender2,
        CompoundNouns_base_gender3,
        GenericMedals,
        OnOffVerbs,
        InstructionSet,
        InstructionMax,
        InstructionIncrease,
        InstructionDecrease,
        InstructionAsteroid,
        InstructionWormhole,
        Introduction,
        Sector,
        Hyperspace,
        NoAnomaliesDetected,
        PrepareToReceiveInstructions
    };

    /// <summary>The list names, in the order of <see cref="All"/>.</summary>
    public static readonly string[] Names =
    {
        "Phrases",
        "Verbs",
        "Adjectives_beforeNoun_gender1",
        "Adjectives_afterNoun_gender1",
        "Adjectives_beforeNoun_gender2",
        "Adjectives_afterNoun_gender2",
        "Adjectives_beforeNoun_gender3",
        "Adjectives_afterNoun_gender3",
        "Nouns_gender1",
        "Nouns_gender2",
        "Nouns_gender3",
        "CompoundAdjectives_prefix",
        "CompoundAdjectives_base_beforeNoun_gender1",
        "CompoundAdjectives_base_afterNoun_gender1",
        "CompoundAdjectives_base_beforeNoun_gender2",
        "CompoundAdjectives_base_afterNoun_gender2",
        "CompoundAdjectives_base_beforeNoun_gender3",
        "CompoundAdjectives_base_afterNoun_gender3",
        "CompoundNouns_prefix",
        "CompoundNouns_base_gender1",
        "CompoundNouns_base_gender2",
        "CompoundNouns_base_gender3",
        "GenericMedals",
        "OnOffVerbs",
        "InstructionSet",
        "InstructionMax",
        "InstructionIncrease",
        "InstructionDecrease",
        "InstructionAsteroid",
        "InstructionWormhole",
        "Introduction",
        "Sector",
        "Hyperspace",
        "NoAnomaliesDetected",
        "PrepareToReceiveInstructions"
    };

    // Text from outside may spell a list as null or hold null entries; both read as empty.
    internal void Normalize()
    {
        // The result is assigned back because Clean returns a new list for null; otherwise it is
        // the same instance, edited in place. A second pass changes nothing, which matters because
        // Lexicon.FromJson normalizes both directly and through PostProcess.
        Phrases = Clean(Phrases);
        Verbs = Clean(Verbs);
        Adjectives_beforeNoun_gender1 = Clean(Adjectives_beforeNoun_gender1);
        Adjectives_afterNoun_gender1 = Clean(Adjectives_afterNoun_gender1);
        Adjectives_beforeNoun_gender2 = Clean(Adjectives_beforeNoun_gender2);
        Adjectives_afterNoun_gender2 = Clean(Adjectives_afterNoun_gender2);
        Adjectives_beforeNoun_gender3 = Clean(Adjectives_beforeNoun_gender3);
        Adjectives_afterNoun_gender3 = Clean(Adjectives_afterNoun_gender3);
        Nouns_gender1 = Clean(Nouns_gender1);
        Nouns_gender2 = Clean(Nouns_gender2);
        Nouns_gender3 = Clean(Nouns_gender3);
        CompoundAdjectives_prefix = Clean(CompoundAdjectives_prefix);
        CompoundAdjectives_base_beforeNoun_gender1 = Clean(CompoundAdjectives_base_beforeNoun_gender1);
        CompoundAdjectives_base_afterNoun_gender1 = Clean(CompoundAdjectives_base_afterNoun_gender1);
        CompoundAdjectives_base_beforeNoun_gender2 = Clean(CompoundAdjectives_base_beforeNoun_gender2);
        CompoundAdjectives_base_afterNoun_gender2 = Clean(CompoundAdjectives_base_afterNoun_gender2);
        CompoundAdjectives_base_beforeNoun_gender3 = Clean(CompoundAdjectives_base_beforeNoun_gender3);
        CompoundAdjectives_base_afterNoun_gender3 = Clean(CompoundAdjectives_base_afterNoun_gender3);
        CompoundNouns_prefix = Clean(CompoundNouns_prefix);
        CompoundNouns_base_gender1 = Clean(CompoundNouns_base_gender1);
        CompoundNouns_base_gender2 = Clean(CompoundNouns_base_gender2);
        CompoundNouns_base_gender3 = Clean(CompoundNouns_base_gender3);
        GenericMedals = Clean(GenericMedals);
        // A null entry turned into "" splits into one part, so PostProcess logs it and stores an
        // empty verb pair instead of throwing.
        OnOffVerbs = Clean(OnOffVerbs);
        InstructionSet = Clean(InstructionSet);
        InstructionMax = Clean(InstructionMax);
        InstructionIncrease = Clean(InstructionIncrease);
        InstructionDecrease = Clean(InstructionDecrease);
        InstructionAsteroid = Clean(InstructionAsteroid);
        InstructionWormhole = Clean(InstructionWormhole);
        Introduction = Clean(Introduction);
        Sector = Clean(Sector);
        Hyperspace = Clean(Hyperspace);
        NoAnomaliesDetected = Clean(NoAnomaliesDetected);
        PrepareToReceiveInstructions = Clean(PrepareToReceiveInstructions);
    }

    /// <summary>
    /// Changes the caller's list rather than a copy, and keeps its count and order.
    /// </summary>
    static List<string> Clean(List<string>? list)
    {
        // The field initializers cover only lists absent from the JSON; an explicit null can
        // overwrite them and is caught here.
        if (list == null) return new List<string>();
        // Null entries are blanked, not removed, so indexes hold: "a", null, "b" becomes "a", "",
        // "b". A null in first place still makes Lexicon.IsValidWordList false.
        for (int i = 0; i < list.Count; i++) list[i] ??= "";
        return list;
    }
}
