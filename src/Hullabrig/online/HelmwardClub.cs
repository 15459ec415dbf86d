using System.Collections;
using System.Globalization;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Visuals;

namespace Hullabrig.Online;

/// <summary>
/// The client of the online membership club: log-in by member id, downloads of the member's lexicons and
/// characters (and of shared lexicons by keyword), and the two caches of everything the device holds,
/// kept in insertion order in the preference store. Every request is one GET with JSON in reply; a reply
/// of the wrong shape is a failed request. Objects that peers hand over are cached too, but never in place
/// of one that came from the club or belongs to the logged-in member: a peer could otherwise swap a
/// teacher's lexicon for its own.
/// </summary>
public sealed class HelmwardClub : Component, IGoogleSheetReceiver
{
    const string KeyMemberId = "loggedInMemberId";
    const string KeyMember = "loggedInMember";
    const string KeyLexicons = "cachedLexicons";
    const string KeyCharacters = "cachedCharacters";

    public static HelmwardClub? instance
    {
        get => World.Current?.Get<HelmwardClub>();
        set => World.Current?.Set(value);
    }

    public HelmwardClubCustomControl[]? customControls;
    public List<string> customControlVerbs = new();
    public HelmwardClubCustomMedal[]? customMedals;

    public event Action? OnLoginSuccess;
    public event Action? OnLoginFailure;

    /// <summary>The logged-in member's id; 0 when nobody is logged in.</summary>
    public uint loggedInMemberId;
    public ClubMember? loggedInMember;

    public readonly ClubCache<Lexicon> cachedLexicons = new("lexicon", l => l._id, l => l.owner, l => l.name);
    public readonly ClubCache<CustomCharacter> cachedCharacters = new("custom character", c => c._id, c => c.owner, c => c.name);

    /// <summary>
    /// Shows an alert with one button (description, button label). The dialog manager takes this over; until
    /// it is set the alert is only logged.
    /// </summary>
    public Action<string, string>? showAlertWithButton;

    string ServiceUrl => ClubSettings.For(world).CLUB_SERVICE_URL;

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- persistence

    /// <summary>Restores the log-in and both caches from the preference store.</summary>
    public void Load()
    {
        loggedInMemberId = unchecked((uint)PersistentData.GetInt(KeyMemberId, 0));
        loggedInMember = null;
        if (loggedInMemberId != 0)
        {
            var text = PersistentData.GetString(KeyMember, null);
            if (!string.IsNullOrEmpty(text) && JsonShape.IsObject(text)) loggedInMember = Json.FromJson<ClubMember>(text);
            if (loggedInMember == null) Log.Warning("Club: the stored record of member " + loggedInMemberId + " cannot be read");
        }
        LoadCache(KeyLexicons, cachedLexicons, l => l.PostProcess());
        LoadCache(KeyCharacters, cachedCharacters, null);
    }

    // What the device kept counts as the club's: a peer's copy never replaces it.
    void LoadCache<T>(string key, ClubCache<T> cache, Action<T>? postProcess) where T : class
    {
        cache.Clear();
        var text = PersistentData.GetString(key, null);
        if (string.IsNullOrEmpty(text)) return;
        // A damaged cache is logged by the reader and loses only the entries that cannot be read.
        foreach (var kv in JsonExtensions.FromJson<string, T>(text))
        {
            if (kv.Value == null || string.IsNullOrEmpty(kv.Key)) continue;
            postProcess?.Invoke(kv.Value);
            cache.Add(kv.Key, kv.Value, fromPeer: false, loggedInMemberId);
        }
    }

    /// <summary>Writes the log-in and both caches and flushes the store.</summary>
    public void Save()
    {
        PersistentData.SetInt(KeyMemberId, unchecked((int)loggedInMemberId));
        PersistentData.SetString(KeyMember, loggedInMember == null ? "" : Json.ToJson(loggedInMember));
        PersistentData.SetString(KeyLexicons, CacheJson(cachedLexicons));
        PersistentData.SetString(KeyCharacters, CacheJson(cachedCharacters));
        PersistentData.Save();
    }

    static string CacheJson<T>(ClubCache<T> cache) where T : class
        => Json.ToJson(new JsonExtensions.DictionaryWrapper<string, T> { keys = cache.Keys.ToArray(), values = cache.Values.ToArray() });

    // ---------------------------------------------------------------- log-in

    public bool IsLoggedIn() => loggedInMemberId != 0;
    public uint LoggedInMemberId() => loggedInMemberId;

    /// <summary>Asks the service for the member; <see cref="OnLoginSuccess"/> or <see cref="OnLoginFailure"/> tells the outcome.</summary>
    public void LoginWithMemberId(uint memberId) => StartRoutine(LoginRoutine(memberId));

    IEnumerator LoginRoutine(uint memberId)
    {
        var request = Get("{0}/members/{1}", memberId.ToString(CultureInfo.InvariantCulture));
        yield return request.untilDone;
        if (!Succeeded(request))
        {
            Log.Info("ERROR = " + ErrorText(request));
            // Only the service's own "no such member" ends a log-in; a time-out or a server fault says
            // nothing about the member, and logging out on it would drop a teacher mid-lesson.
            if (IsRefusal(request)) EndLogin();
            else Log.Warning("Club: log-in of member " + memberId + " got no usable answer; the log-in in force stays");
            OnLoginFailure?.Invoke();
            yield break;
        }
        var member = JsonShape.IsObject(request.text) ? Json.FromJson<ClubMember>(request.text) : null;
        if (member == null)
        {
            Log.Error("Club: the reply to the log-in of member " + memberId + " is not a member record");
            OnLoginFailure?.Invoke();
            yield break;
        }
        if (member.type != ClubMember.WordlarkType)
        {
            Log.Error("Member is valid but not an Wordlark member!");
            EndLogin();
            OnLoginFailure?.Invoke();
            yield break;
        }
        loggedInMemberId = memberId;
        loggedInMember = member;
        PersistentData.SetInt(KeyMemberId, unchecked((int)memberId));
        PersistentData.SetString(KeyMember, request.text);
        PersistentData.Save();
        OnLoginSuccess?.Invoke();
    }

    // A refused log-in leaves the local player's custom lexicon and character alone; only Logout clears them.
    void EndLogin()
    {
        loggedInMemberId = 0;
        loggedInMember = null;
        PersistentData.SetInt(KeyMemberId, 0);
        PersistentData.SetString(KeyMember, "");
        PersistentData.Save();
    }

    public void Logout()
    {
        loggedInMemberId = 0;
        loggedInMember = null;
        var info = Game.instance?.localPlayerInfo;
        if (info != null)
        {
            info.gameSettings.SetCustomLexicon(null);
            info.character.SetCustomCharacter(null);
        }
        PersistentData.SetInt(KeyMemberId, 0);
        PersistentData.SetString(KeyMember, "");
        PersistentData.Save();
    }

    // ---------------------------------------------------------------- downloads

    public void DownloadLexicons(uint memberId, Action<Lexicon[]?> callback)
        => StartRoutine(DownloadList(Get("{0}/lexicons/list/{1}", memberId.ToString(CultureInfo.InvariantCulture)),
            "ERROR = ", false, Lexicon.FromJson, l => { l.owner = memberId; AddLexicon(l); }, callback));

    public void DownloadSharedLexicon(string keyword, Action<string, Lexicon?> callback)
    {
        if (!ClubPath.IsValidKeyword(keyword))
        {
            Log.Error("Club: keyword \"" + Printable(keyword) + "\" has characters a keyword cannot have; nothing is asked");
            callback(keyword, null);
            return;
        }
        StartRoutine(DownloadOne(Get("{0}/lexicons/keyword/{1}", ClubPath.Segment(keyword)), "Error downloading lexicon: ", false,
            Lexicon.FromJson, AddLexicon, l => callback(keyword, l)));
    }

    public void DownloadLexiconById(string? lexiconId, Action<Lexicon?> callback)
    {
        if (!CheckId(lexiconId, "lexicon")) { callback(null); return; }
        StartRoutine(DownloadOne(Get("{0}/lexicons/{1}", ClubPath.Segment(lexiconId!)), "Error downloading lexicon: ", true,
            Lexicon.FromJson, AddLexicon, callback));
    }

    public void DownloadCustomCharacters(uint memberId, Action<CustomCharacter[]?> callback)
        => StartRoutine(DownloadList(Get("{0}/characters/list/{1}", memberId.ToString(CultureInfo.InvariantCulture)),
            "Error downloading character: ", true, CustomCharacter.FromJson, c => { c.owner = memberId; AddCustomCharacter(c); }, callback));

    public void DownloadCharacterById(string? characterId, Action<CustomCharacter?> callback)
    {
        if (!CheckId(characterId, "character")) { callback(null); return; }
        StartRoutine(DownloadOne(Get("{0}/character/{1}", ClubPath.Segment(characterId!)), "Error downloading character: ", true,
            CustomCharacter.FromJson, AddCustomCharacter, callback));
    }

    static bool CheckId(string? id, string what)
    {
        if (ClubPath.IsValidId(id)) return true;
        Log.Error("Club: " + what + " id \"" + Printable(id) + "\" is not an id (letters, digits, _ and -, at most "
                  + ClubPath.MaxLength + "); nothing is asked");
        return false;
    }

    IEnumerator DownloadOne<T>(WebRequest request, string failureLog, bool asError, Func<string, T?> read, Action<T> add, Action<T?> callback) where T : class
    {
        yield return request.untilDone;
        T? result = null;
        if (!Succeeded(request)) LogFailure(failureLog + ErrorText(request), asError);
        else if (!JsonShape.IsObject(request.text)) LogFailure(failureLog + "the reply from " + request.url + " is not a JSON object", asError);
        else if ((result = read(request.text)) == null) LogFailure(failureLog + "the reply from " + request.url + " cannot be read", asError);
        else add(result);
        callback(result);
    }

    IEnumerator DownloadList<T>(WebRequest request, string failureLog, bool asError, Func<string, T?> read, Action<T> add, Action<T[]?> callback) where T : class
    {
        yield return request.untilDone;
        if (!Succeeded(request))
        {
            LogFailure(failureLog + ErrorText(request), asError);
            callback(null);
            yield break;
        }
        var items = JsonShape.ArrayOfObjects(request.text);
        if (items == null)
        {
            LogFailure(failureLog + "the reply from " + request.url + " is not a JSON array of objects", asError);
            callback(null);
            yield break;
        }
        var result = new List<T>(items.Count);
        foreach (var item in items)
        {
            var value = read(item);
            if (value == null) continue; // the reader has logged why
            add(value);
            result.Add(value);
        }
        callback(result.ToArray());
    }

    static void LogFailure(string line, bool asError)
    {
        if (asError) Log.Error(line);
        else Log.Info(line);
    }

    WebRequest Get(string format, string argument)
        => WebRequest.Get(string.Format(CultureInfo.InvariantCulture, format, ServiceUrl, argument), world);

    /// <summary>No error, and a reply that is not empty.</summary>
    static bool Succeeded(WebRequest r) => r.succeeded && !string.IsNullOrEmpty(r.text);

    static string ErrorText(WebRequest r) => string.IsNullOrEmpty(r.error) ? "empty reply from " + r.url : r.error;

    // The service answered, and said no: a client error other than "too slow" or "too many".
    static bool IsRefusal(WebRequest r) => r.responseCode is >= 400 and < 500 and not 408 and not 429;

    static string Printable(string? s)
    {
        if (s == null) return "";
        var t = new string(s.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length > 80 ? t + "…" : t;
    }

    // ---------------------------------------------------------------- caches

    /// <summary>Keeps a lexicon from the club (or built in) under its id; one cached before under the same id is replaced in its place.</summary>
    public void AddLexicon(Lexicon lexicon) => cachedLexicons.Add(lexicon, fromPeer: false, loggedInMemberId);

    /// <summary>Keeps a lexicon a peer handed over; false (logged) when it would replace the club's or the member's own.</summary>
    public bool AddLexiconFromPeer(Lexicon lexicon) => cachedLexicons.Add(lexicon, fromPeer: true, loggedInMemberId);

    public void AddCustomCharacter(CustomCharacter character) => cachedCharacters.Add(character, fromPeer: false, loggedInMemberId);

    public bool AddCustomCharacterFromPeer(CustomCharacter character) => cachedCharacters.Add(character, fromPeer: true, loggedInMemberId);

    public Lexicon[] MyLexicons() => cachedLexicons.Values.Where(l => l.owner == loggedInMemberId).ToArray();
    public Lexicon[] SharedLexicons() => cachedLexicons.Values.Where(l => l.shared).ToArray();
    public CustomCharacter[] MyCharacters() => cachedCharacters.Values.Where(c => c.owner == loggedInMemberId).ToArray();

    /// <summary>The cached lexicon with that id; none for an absent, empty or unknown id.</summary>
    public static Lexicon? LexiconWithId(string? id) => instance?.cachedLexicons.Get(id);

    public static CustomCharacter? CustomCharacterWithId(string? id) => instance?.cachedCharacters.Get(id);

    internal (int lexicons, int characters) CachedCounts => (cachedLexicons.Count, cachedCharacters.Count);

    /// <summary>The cached lexicon cut for a peer: compressed chunks of at most 16000 bytes; none when it is not cached.</summary>
    public static List<DataChunk>? ChunksOfLexiconWithId(string? id) =>
        LexiconWithId(id) is { } l ? DataUtils.SplitObjectIntoChunks(l, DataUtils.MAX_CHUNK_SIZE, true) : null;

    public static List<DataChunk>? ChunksOfCustomCharacterWithId(string? id) =>
        CustomCharacterWithId(id) is { } c ? DataUtils.SplitObjectIntoChunks(c, DataUtils.MAX_CHUNK_SIZE, true) : null;

    // ---------------------------------------------------------------- connectivity

    /// <summary>The probe as a routine for the caller to start: a plain-HTTP GET of "/test" on the service's host.</summary>
    public IEnumerator CheckForInternetConnection(Action<bool> callback)
    {
        var url = ProbeUrl();
        if (url == null)
        {
            callback(false);
            yield break;
        }
        var request = WebRequest.Get(url, world);
        yield return request.untilDone;
        callback(string.IsNullOrEmpty(request.error));
    }

    string? ProbeUrl()
    {
        if (!Uri.TryCreate(ServiceUrl, UriKind.Absolute, out var u)) return null;
        return "http://" + u.Authority + "/test";
    }

    /// <summary>Runs the probe; calls back only when connected, and otherwise shows the alert.</summary>
    public void RequireInternetConnection(Action callback)
        => StartRoutine(CheckForInternetConnection(connected =>
        {
            if (connected)
            {
                callback();
                return;
            }
            var store = LocalizationStore.Current;
            string description = store.GetTranslation("InternetRequiredDescription"), button = store.GetTranslation("Spacerats!");
            Log.Warning("Club: no connection to " + ServiceUrl + "; alert: " + description);
            showAlertWithButton?.Invoke(description, button);
        }));

    // ---------------------------------------------------------------- worksheet rows

    public void ReceiveJsonFromGoogleSheet(GoogleSheetConnectorResponse response)
    {
        if (response == null) return;
        switch (response.worksheetName)
        {
            case "CustomControls":
                customControls = JsonArrayParser<HelmwardClubCustomControl>.FromJsonArray(response.jsonData);
                customControlVerbs = new List<string>();
                foreach (var row in customControls)
                {
                    if (row == null) continue;
                    customControlVerbs.Add(row.triggerVerb0);
                    customControlVerbs.Add(row.triggerVerb1);
                    customControlVerbs.Add(row.triggerVerb2);
                }
                break;
            case "CustomMedals":
                customMedals = JsonArrayParser<HelmwardClubCustomMedal>.FromJsonArray(response.jsonData);
                break;
        }
    }
}

/// <summary>
/// Objects keyed by id in the order they first came, each remembering whether a peer handed it over. A
/// replaced entry keeps its place.
/// </summary>
public sealed class ClubCache<T> : IReadOnlyDictionary<string, T> where T : class
{
    readonly OrderedDictionary<string, (T value, bool fromPeer)> entries = new(StringComparer.Ordinal);
    readonly string what;
    readonly Func<T, string?> idOf;
    readonly Func<T, uint> ownerOf;
    readonly Func<T, string?> nameOf;

    internal ClubCache(string what, Func<T, string?> idOf, Func<T, uint> ownerOf, Func<T, string?> nameOf)
    {
        this.what = what;
        this.idOf = idOf;
        this.ownerOf = ownerOf;
        this.nameOf = nameOf;
    }

    public int Count => entries.Count;
    public IEnumerable<string> Keys => entries.Keys;
    public IEnumerable<T> Values => entries.Values.Select(e => e.value);
    public T this[string id] => entries[id].value;
    public bool ContainsKey(string id) => entries.ContainsKey(id);

    public bool TryGetValue(string id, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T value)
    {
        var found = entries.TryGetValue(id, out var e);
        value = found ? e.value : null;
        return found;
    }

    public T? Get(string? id) => !string.IsNullOrEmpty(id) && entries.TryGetValue(id, out var e) ? e.value : null;

    public bool CameFromPeer(string id) => entries.TryGetValue(id, out var e) && e.fromPeer;

    public bool Remove(string id) => entries.Remove(id);

    public void Clear() => entries.Clear();

    /// <summary>Keeps the object under its own id; false (logged) when it has none or a peer's copy is refused.</summary>
    public bool Add(T? value, bool fromPeer, uint loggedInMemberId) => Add(value == null ? null : idOf(value), value, fromPeer, loggedInMemberId);

    internal bool Add(string? id, T? value, bool fromPeer, uint loggedInMemberId)
    {
        if (value == null || string.IsNullOrEmpty(id))
        {
            Log.Warning("A " + what + " without an id cannot be cached");
            return false;
        }
        if (fromPeer && entries.TryGetValue(id, out var cached)
            && (!cached.fromPeer || (loggedInMemberId != 0 && ownerOf(cached.value) == loggedInMemberId)))
        {
            Log.Warning("Received " + what + " '" + nameOf(value) + "' (" + id + ") not cached: the cached one of that id came from "
                        + (cached.fromPeer ? "the logged-in member" : "the club") + " and is kept");
            return false;
        }
        entries[id] = (value, fromPeer);
        return true;
    }

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator()
    {
        foreach (var kv in entries) yield return new KeyValuePair<string, T>(kv.Key, kv.Value.value);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
