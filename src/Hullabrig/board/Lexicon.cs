using System.Text.Json.Serialization;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Board;

/// <summary>
/// One language or content pack of word lists and naming switches, read from JSON. The six verb arrays
/// are derived from the lists once, after reading; after that the record is treated as read-only.
/// </summary>
public sealed class Lexicon
{
    public string _id = "";
    public string type = "";
    public bool locked;
    public bool shared;
    public uint version;
    public uint owner;
    public string name = "";
    public string author = "";
    public string language = "";
    public LexiconLists lists = new();
    public bool dontUseTriggerVerbsForPushButtons;
    public bool dontUseCompoundBaseWithoutPrefix;
    public float chanceOfCompoundWords = 1f;
    public bool useLowercaseNouns;
    public string[] onVerbs = Array.Empty<string>();
    public string[] offVerbs = Array.Empty<string>();
    public string[] buttonVerbs = Array.Empty<string>();
    public string[] instructionVerbs = Array.Empty<string>();
    public string[] buttonPhraseVerbs = Array.Empty<string>();
    public string[] instructionPhraseVerbs = Array.Empty<string>();

    bool postProcessed;

    [JsonIgnore]
    public bool IsPostProcessed => postProcessed;

    /// <summary>A lexicon handed over whole from a peer keeps the sender's flag with its derived lists.</summary>
    internal void SetPostProcessedAsReceived(bool value) => postProcessed = value;

    /// <summary>The lexicon of a JSON text, post-processed; null (logged) when the text is not a lexicon.</summary>
    public static Lexicon? FromJson(string? text)
    {
        var lexicon = Json.FromJson<Lexicon>(text);
        if (lexicon == null) return null;
        lexicon.Normalize();
        lexicon.PostProcess();
        return lexicon;
    }

    // JSON may spell any field as null; absent and null read alike.
    void Normalize()
    {
        _id ??= "";
        type ??= "";
        name ??= "";
        author ??= "";
        language ??= "";
        lists ??= new LexiconLists();
        lists.Normalize();
    }

    // Last resort when nothing better is available: no list or verb table may be absent, so every
    // draw and lookup finds something to work on (empty ones answer with empty words).
    void FillGaps()
    {
        Normalize();
        onVerbs ??= Array.Empty<string>();
        offVerbs ??= Array.Empty<string>();
        buttonVerbs ??= Array.Empty<string>();
        instructionVerbs ??= Array.Empty<string>();
        buttonPhraseVerbs ??= Array.Empty<string>();
        instructionPhraseVerbs ??= Array.Empty<string>();
    }

    public void PostProcess()
    {
        if (postProcessed)
        {
            Log.Warning("Already PostProcessed thie lexicon!");
            return;
        }
        Normalize();
        var onOff = lists.OnOffVerbs;
        onVerbs = new string[onOff.Count];
        offVerbs = new string[onOff.Count];
        for (int i = 0; i < onOff.Count; i++)
        {
            var parts = onOff[i].Split(',');
            if (parts.Length == 2)
            {
                onVerbs[i] = parts[0];
                offVerbs[i] = parts[1];
            }
            else
            {
                Log.Warning("onOffVerb doesn't have 2 parts: " + onOff[i]);
                onVerbs[i] = "";
                offVerbs[i] = "";
            }
        }

        var verbs = lists.Verbs;
        instructionVerbs = new string[verbs.Count];
        buttonVerbs = new string[verbs.Count];
        for (int i = 0; i < verbs.Count; i++)
        {
            var parts = verbs[i].Split('/');
            instructionVerbs[i] = parts[0];
            buttonVerbs[i] = parts.Length >= 2 ? parts[1] : parts[0];
        }

        var phrases = lists.Phrases;
        instructionPhraseVerbs = new string[phrases.Count];
        buttonPhraseVerbs = new string[phrases.Count];
        for (int i = 0; i < phrases.Count; i++)
        {
            var entry = phrases[i];
            int comma = entry.IndexOf(',');
            var verbPart = comma >= 0 ? entry.Substring(0, comma) : entry;
            var parts = verbPart.Split('/');
            instructionPhraseVerbs[i] = parts[0];
            buttonPhraseVerbs[i] = parts.Length >= 2 ? parts[1] : parts[0];
        }
        postProcessed = true;
    }

    public static bool IsValidWordList(List<string>? list)
        => list != null && list.Count > 0 && !string.IsNullOrEmpty(list[0]);

    public bool HasCompoundNouns()
        => IsValidWordList(lists.CompoundNouns_prefix) && IsValidWordList(lists.CompoundNouns_base_gender1);

    public bool HasCompoundAdjectives()
        => IsValidWordList(lists.CompoundAdjectives_prefix)
           && (IsValidWordList(lists.CompoundAdjectives_base_beforeNoun_gender1)
               || IsValidWordList(lists.CompoundAdjectives_base_afterNoun_gender1));

    public bool HasMundaneActions() => IsValidWordList(lists.Phrases);

    public bool IsValid() => IsValidWordList(lists.Nouns_gender1);

    /// <summary>One entry of the list, uniformly over the whole list, from the stream Panels; empty for an empty list.</summary>
    public string RandomWordFrom(List<string> list)
    {
        if (list == null || list.Count == 0)
        {
            Log.Warning("Empty word list!");
            return "";
        }
        return list[RandomIndexFrom(list, 1f)];
    }

    /// <summary>
    /// An index into the first part of a list: complexity 1 or more covers it all, below 1 only the first
    /// half plus that share of the rest. Logs and uses the whole list when the share comes out empty.
    /// </summary>
    public static int RandomIndexFrom(List<string> list, float complexity)
    {
        int n = list?.Count ?? 0;
        int m = n;
        if (complexity < 1f)
        {
            int a = (int)(n * 0.5f);
            m = (int)MathF.Floor(a + (n - a) * complexity);
            if (m <= 0)
            {
                Log.Warning("Complexity makes word list too short: picking from entire list");
                m = n;
            }
            m = Math.Min(m, n);
        }
        return RNG.RandomInt(0, m, RNGType.Panels);
    }

    // --- usability of lexicons that reach us from outside ---

    /// <summary>
    /// Why generation could not work with this lexicon (a list it draws from is empty, or a derived verb
    /// table does not match its list); null when the lexicon is usable.
    /// </summary>
    public string? UnusableReason()
    {
        if (lists == null) return "it has no word lists";
        if (!IsValidWordList(lists.Nouns_gender1)) return "Nouns_gender1 is empty";
        (string name, List<string>? list)[] needed =
        {
            ("Verbs", lists.Verbs), ("OnOffVerbs", lists.OnOffVerbs),
            ("InstructionSet", lists.InstructionSet), ("InstructionMax", lists.InstructionMax),
            ("InstructionIncrease", lists.InstructionIncrease), ("InstructionDecrease", lists.InstructionDecrease),
            ("InstructionAsteroid", lists.InstructionAsteroid), ("InstructionWormhole", lists.InstructionWormhole),
            ("PrepareToReceiveInstructions", lists.PrepareToReceiveInstructions), ("GenericMedals", lists.GenericMedals),
            ("Sector", lists.Sector), ("Hyperspace", lists.Hyperspace), ("NoAnomaliesDetected", lists.NoAnomaliesDetected),
        };
        foreach (var (n, l) in needed)
            if (l == null || l.Count == 0) return n + " is empty";
        if (onVerbs == null || offVerbs == null || onVerbs.Length != lists.OnOffVerbs.Count || offVerbs.Length != lists.OnOffVerbs.Count)
            return "its on/off verb tables do not match OnOffVerbs";
        if (instructionVerbs == null || buttonVerbs == null || instructionVerbs.Length != lists.Verbs.Count || buttonVerbs.Length != lists.Verbs.Count)
            return "its verb tables do not match Verbs";
        if (instructionPhraseVerbs == null || buttonPhraseVerbs == null || instructionPhraseVerbs.Length != lists.Phrases.Count || buttonPhraseVerbs.Length != lists.Phrases.Count)
            return "its phrase verb tables do not match Phrases";
        return null;
    }

    /// <summary>
    /// The lexicon itself when generation can use it; else (logged) the built-in lexicon of the word level.
    /// A custom lexicon from a peer or the club may be malformed, and a game must still be playable.
    /// </summary>
    public static Lexicon UsableOrBuiltIn(Lexicon? lexicon, int wordLevel)
    {
        var reason = lexicon == null ? "there is none" : lexicon.UnusableReason();
        if (reason == null) return lexicon!;
        var label = lexicon == null ? "(none)" : "'" + lexicon.name + "' (" + lexicon._id + ")";
        Log.Error("Lexicon " + label + " can't be used for generation: " + reason
                  + "; using the built-in lexicon of word level " + (wordLevel + 1) + " instead");
        var builtIn = BuiltInForWordLevel(wordLevel);
        if (builtIn != null) return builtIn;
        Log.Error("No built-in lexicon could be loaded; generating from the lexicon as it is");
        var asItIs = lexicon ?? new Lexicon();
        asItIs.FillGaps();
        return asItIs;
    }

    public const string BUILT_IN_PATH_PREFIX = "Lexicons/Level";
    public const string ORIGINAL_LEXICON_PATH = "Lexicons/HullabrigOriginal_en";

    sealed class BuiltInCache
    {
        public readonly Dictionary<string, Lexicon?> byPath = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The built-in graded lexicon of a word level (0 to 4; any other value counts as 0), read once per
    /// device; the general English lexicon when that file is missing; null when neither loads.
    /// </summary>
    public static Lexicon? BuiltInForWordLevel(int wordLevel)
    {
        if (wordLevel < 0 || wordLevel > 4) wordLevel = 0;
        return LoadResource(BUILT_IN_PATH_PREFIX + (wordLevel + 1)) ?? LoadResource(ORIGINAL_LEXICON_PATH);
    }

    /// <summary>A lexicon resource, parsed once per device and kept only when usable.</summary>
    public static Lexicon? LoadResource(string path)
    {
        var world = World.Current;
        BuiltInCache? cache = null;
        if (world != null)
        {
            cache = world.Get<BuiltInCache>();
            if (cache == null) { cache = new BuiltInCache(); world.Set(cache); }
            if (cache.byPath.TryGetValue(path, out var hit)) return hit;
        }
        var text = world != null ? world.Resources.LoadText(path) : new ResourceStore(ResourceStore.DefaultRoot).LoadText(path);
        var lexicon = text == null ? null : FromJson(text);
        if (lexicon != null && lexicon.UnusableReason() is { } why)
        {
            Log.Error("Built-in lexicon " + path + " is unusable: " + why);
            lexicon = null;
        }
        if (cache != null) cache.byPath[path] = lexicon;
        return lexicon;
    }
}
