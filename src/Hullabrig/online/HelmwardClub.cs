using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Visuals;

namespace Hullabrig.Online;

/// <summary>
/// The client of the online membership club: the logged-in member and the caches of lexicons and custom
/// characters (the built-in graded lexicons are cached here too). The lexicon cache lives in the preference
/// store. Objects that peers hand over are cached too, but never in place of one that came from the club
/// or belongs to the logged-in member: a peer could otherwise swap a teacher's lexicon for its own.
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

    readonly ClubCache<Lexicon> lexicons = new("lexicon", l => l._id, l => l.owner, l => l.name);
    readonly ClubCache<CustomCharacter> characters = new("custom character", c => c._id, c => c.owner, c => c.name);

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
            lexicons.Add(kv.Value, fromPeer: false, loggedInMemberId);
        }
    }

    /// <summary>Keeps a lexicon from the club (or built in) under its id, replacing one cached before under the same id.</summary>
    public void AddLexicon(Lexicon lexicon) => lexicons.Add(lexicon, fromPeer: false, loggedInMemberId);

    /// <summary>Keeps a lexicon a peer handed over; false (logged) when it would replace the club's or the member's own.</summary>
    public bool AddLexiconFromPeer(Lexicon lexicon) => lexicons.Add(lexicon, fromPeer: true, loggedInMemberId);

    public void AddCustomCharacter(CustomCharacter character) => characters.Add(character, fromPeer: false, loggedInMemberId);

    public bool AddCustomCharacterFromPeer(CustomCharacter character) => characters.Add(character, fromPeer: true, loggedInMemberId);

    /// <summary>The cached lexicon with that id; none for an absent, empty or unknown id.</summary>
    public static Lexicon? LexiconWithId(string? id) => instance?.lexicons.Get(id);

    public static CustomCharacter? CustomCharacterWithId(string? id) => instance?.characters.Get(id);

    internal (int lexicons, int characters) CachedCounts => (lexicons.Count, characters.Count);

    /// <summary>The cached lexicon cut for a peer: compressed chunks of at most 16000 bytes; none when it is not cached.</summary>
    public static List<DataChunk>? ChunksOfLexiconWithId(string? id) =>
        LexiconWithId(id) is { } l ? DataUtils.SplitObjectIntoChunks(l, DataUtils.MAX_CHUNK_SIZE, true) : null;

    public static List<DataChunk>? ChunksOfCustomCharacterWithId(string? id) =>
        CustomCharacterWithId(id) is { } c ? DataUtils.SplitObjectIntoChunks(c, DataUtils.MAX_CHUNK_SIZE, true) : null;

    /// <summary>
    /// Online, peers fetch content by id from the club service. This build has no club service, so the
    /// answer is what the cache holds (none when it holds nothing), reported once, as a download reports.
    /// </summary>
    public static void DownloadLexiconById(string? lexiconId, Action<Lexicon?> callback)
    {
        var cached = LexiconWithId(lexiconId);
        if (cached == null) Log.Info("Error downloading lexicon: no club service in this build (" + lexiconId + ")");
        callback(cached);
    }

    public static void DownloadCharacterById(string? characterId, Action<CustomCharacter?> callback)
    {
        var cached = CustomCharacterWithId(characterId);
        if (cached == null) Log.Error("Error downloading character: no club service in this build (" + characterId + ")");
        callback(cached);
    }
}

/// <summary>Objects keyed by id, each remembering whether a peer handed it over.</summary>
sealed class ClubCache<T>(string what, Func<T, string?> idOf, Func<T, uint> ownerOf, Func<T, string?> nameOf) where T : class
{
    readonly Dictionary<string, (T value, bool fromPeer)> entries = new(StringComparer.Ordinal);

    public void Clear() => entries.Clear();

    public int Count => entries.Count;

    public T? Get(string? id) => !string.IsNullOrEmpty(id) && entries.TryGetValue(id, out var e) ? e.value : null;

    public bool Add(T? value, bool fromPeer, int loggedInMemberId)
    {
        var id = value == null ? null : idOf(value);
        if (value == null || string.IsNullOrEmpty(id))
        {
            Log.Warning("A " + what + " without an id cannot be cached");
            return false;
        }
        if (fromPeer && entries.TryGetValue(id, out var cached)
            && (!cached.fromPeer || (loggedInMemberId != 0 && ownerOf(cached.value) == (uint)loggedInMemberId)))
        {
            Log.Warning("Received " + what + " '" + nameOf(value) + "' (" + id + ") not cached: the cached one of that id came from "
                        + (cached.fromPeer ? "the logged-in member" : "the club") + " and is kept");
            return false;
        }
        entries[id] = (value, fromPeer);
        return true;
    }
}
