using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Online;

/// <summary>
/// The client of the online membership club: the logged-in member and the cache of lexicons it has
/// downloaded (the built-in graded lexicons are cached here too). The cache lives in the preference store.
/// </summary>
public sealed class HelmwardClub : Component
{
    public static HelmwardClub? instance
    {
        get => World.Current?.Get<HelmwardClub>();
        set => World.Current?.Set(value);
    }

    /// <summary>The logged-in member's id; 0 when nobody is logged in.</summary>
    public int loggedInMemberId;

    readonly Dictionary<string, Lexicon> lexicons = new(StringComparer.Ordinal);

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Restores the log-in and the lexicon cache from the preference store.</summary>
    public void Load()
    {
        loggedInMemberId = PersistentData.GetInt("loggedInMemberId", 0);
        lexicons.Clear();
        var cached = PersistentData.GetString("cachedLexicons", null);
        if (string.IsNullOrEmpty(cached)) return;
        // A damaged cache is logged by the reader and loses only the entries that cannot be read.
        var stored = JsonExtensions.FromJson<string, Lexicon>(cached);
        foreach (var kv in stored)
        {
            if (kv.Value == null || string.IsNullOrEmpty(kv.Key)) continue;
            kv.Value.PostProcess();
            lexicons[kv.Key] = kv.Value;
        }
    }

    /// <summary>Keeps a lexicon under its id, replacing one cached before under the same id.</summary>
    public void AddLexicon(Lexicon lexicon)
    {
        if (lexicon == null || string.IsNullOrEmpty(lexicon._id))
        {
            Log.Warning("A lexicon without an id cannot be cached");
            return;
        }
        lexicons[lexicon._id] = lexicon;
    }

    /// <summary>The cached lexicon with that id; none for an absent, empty or unknown id.</summary>
    public static Lexicon? LexiconWithId(string? id)
    {
        var club = instance;
        if (club == null || string.IsNullOrEmpty(id)) return null;
        return club.lexicons.TryGetValue(id, out var l) ? l : null;
    }
}
