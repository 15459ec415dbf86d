using System.Text.Json.Nodes;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Online;

/// <summary>
/// Reports game start, abort and finish events with team statistics to our back-end while an event code is
/// set, and only from the host of the game. Made by the game singleton at start-up; off until the options
/// switch it on. Reports go once: the back-end client keeps a durable one until the back-end has it.
/// </summary>
public sealed class HullabrigBackendAnalytics
{
    public const string BackendObjectName = "Backend";

    Game? game;
    BackendClient? client;
    // The object made here for the client; none when the client was taken over from its owner.
    SceneObject? ownObject;

    /// <summary>Attaches the reporter to the game singleton whose events it reports.</summary>
    public void Start(Game g)
    {
        game = g;
        g.OnGameSessionCreatedEvent += OnGameSessionCreated;
        g.OnGameStartedEvent += OnGameStarted;
        g.OnGameAbortedEvent += OnGameAborted;
    }

    public bool IsStarted => game != null;

    /// <summary>The back-end client reports go through; none while off, or once its owner destroyed it.</summary>
    public BackendClient? Client
    {
        get
        {
            if (client != null && !client.IsAlive) client = null;
            return client;
        }
    }

    public void Test() { }

    // ---------------------------------------------------------------- start-up hooks

    public void OnGameSessionCreated(GameSession session) => session.OnStatsFinalizedEvent += OnStatsFinalized;

    // ---------------------------------------------------------------- reports

    bool MayReport(GameSession? session) => Client != null && session != null && BosunlinkLLAPI.instance?.IsHost() == true;

    static void Send(BackendClient c, string eventName, LogEventRequest request)
    {
        Log.Info("#ANALYTICS# Sending event: " + eventName);
        request.Send(c, r =>
        {
            if (r.HasErrors) Log.Info("#ANALYTICS# ERROR");
            else Log.Info("#ANALYTICS# RESPONSE: " + r.ScriptDataJson);
        });
    }

    static long Deterministic(GamePlayMode modes, int number) => (modes & GamePlayMode.Deterministic) != 0 ? number : 0;

    public void OnGameStarted(GameSession session)
    {
        if (!MayReport(session)) return;
        var s = session.settings;
        Send(client!, "GameStarted", new LogEventRequest_GameStarted().SetDurable(true)
            .SetTeamName(s.teamName).SetTeamSize(session.numPlayers).SetModes((long)s.playModeFlags).SetLanguage(s.languageCode)
            .SetLexicon(s.customLexiconId).SetEventCode(s.eventCode).SetDeviceGroupId(session.deviceGroupId)
            .SetDeterministic(Deterministic(s.playModeFlags, s.deterministicNumber)));
    }

    public void OnGameAborted(GameSession session)
    {
        if (!MayReport(session)) return;
        var s = session.settings;
        var live = session.stats?.teamStats ?? new TeamStatValues();
        Send(client!, "GameAborted", new LogEventRequest_GameAborted().SetDurable(true)
            .SetTeamName(s.teamName).SetTeamSize(session.numPlayers).SetModes((long)s.playModeFlags).SetLanguage(s.languageCode)
            .SetLexicon(s.customLexiconId).SetEventCode(s.eventCode).SetDeviceGroupId(session.deviceGroupId)
            .SetDeterministic(Deterministic(s.playModeFlags, s.deterministicNumber))
            .SetSector(session.levelReached).SetResults(live));
    }

    public void OnStatsFinalized(GameSession session, TeamStatValues final)
    {
        if (!MayReport(session)) return;
        Send(client!, "GameFinished", new LogEventRequest_GameFinished().SetDurable(true)
            .SetTeamName(final.teamName).SetTeamSize(final.numberOfPlayers).SetModes((long)final.playModeFlags).SetLanguage(final.languageCode)
            .SetLexicon(final.customLexiconId).SetEventCode(final.eventCode).SetDeviceGroupId(final.deviceGroupId)
            .SetDeterministic(Deterministic(final.playModeFlags, final.deterministicNumber))
            .SetSector(final.levelReached).SetResults(final));
    }

    // ---------------------------------------------------------------- switching

    /// <summary>Whether events are reported: switched by the options' event code.</summary>
    public bool IsBackendEnabled => Client != null;

    /// <summary>Switches on: takes over the scene's back-end client where there is one, else makes one of its own.</summary>
    public void EnableBackend()
    {
        if (Client != null) return;
        var world = game != null && game.IsAlive ? game.world : World.Current;
        if (world == null) return;
        using var scope = world.Enter();
        var existing = world.FindObjectOfType<BackendClient>();
        if (existing != null && existing.IsAlive)
        {
            client = existing;
            ownObject = null;
            return;
        }
        ownObject = world.CreateObject(BackendObjectName);
        client = ownObject.AddComponent<BackendClient>();
        ownObject.AddComponent<HullabrigBackend>();
    }

    /// <summary>Switches off: a client made here goes with its object; a taken-over one stays with its owner.</summary>
    public void DisableBackend()
    {
        if (ownObject != null && !ownObject.destroyed) SceneObject.Destroy(ownObject);
        ownObject = null;
        client = null;
    }
}

/// <summary>Authenticates the device with the back-end each time the back-end becomes available.</summary>
public sealed class HullabrigBackend : Component
{
    bool wasAvailable;
    bool authenticating;

    protected internal override void Start() => AuthenticateDevice();

    protected internal override void Update()
    {
        var c = GetComponent<BackendClient>();
        if (c == null) return;
        bool available = c.IsAvailable;
        if (available && !wasAvailable)
        {
            wasAvailable = true;
            // Our client opens its availability only after an authentication; a second one here would be a repeat.
            if (!c.IsAuthenticated) AuthenticateDevice();
        }
        else if (!available) wasAvailable = false;
    }

    public void OnBackendAvailable() => AuthenticateDevice();

    public void AuthenticateDevice()
    {
        var c = GetComponent<BackendClient>();
        if (c == null || authenticating) return;
        authenticating = true;
        Log.Info("#ANALYTICS# Authenticating device");
        c.AuthenticateDevice(SystemInfo.deviceName, r =>
        {
            authenticating = false;
            if (!r.HasErrors)
            {
                Log.Info("Device Authenticated...");
                return;
            }
            Log.Info("Error Authenticating Device...");
            SceneObject.Destroy(sceneObject);
        });
    }
}

/// <summary>A durable log-event request of our back-end: the event's key and its attributes, texts as strings, numbers as 64-bit integers.</summary>
public abstract class LogEventRequest
{
    public const string RequestType = "LogEventRequest";

    readonly string eventKey;
    protected readonly JsonObject attributes = new();
    bool durable;

    protected LogEventRequest(string eventKey) { this.eventKey = eventKey; }

    public string EventKey => eventKey;
    public JsonObject Attributes => attributes;
    public bool Durable => durable;

    protected void Text(string name, string? value) => attributes[name] = value;
    protected void Number(string name, long value) => attributes[name] = value;
    protected void MarkDurable(bool value) => durable = value;

    public void Send(BackendClient client, Action<BackendResponse> answer)
    {
        // A text with no source goes as it is: an empty attribute, never a made-up one.
        var sent = new JsonObject();
        foreach (var (k, v) in attributes) sent[k] = v?.DeepClone() ?? "";
        client.LogEvent(eventKey, sent, durable, answer);
    }
}

/// <summary>Chained setters of the attributes every game event carries (1 to 8).</summary>
public abstract class LogEventRequest<TSelf> : LogEventRequest where TSelf : LogEventRequest<TSelf>
{
    protected LogEventRequest(string eventKey) : base(eventKey) { }

    TSelf Me => (TSelf)this;

    public TSelf SetDurable(bool value) { MarkDurable(value); return Me; }
    public TSelf SetTeamName(string? value) { Text("teamName", value); return Me; }
    public TSelf SetTeamSize(long value) { Number("teamSize", value); return Me; }
    public TSelf SetModes(long value) { Number("modes", value); return Me; }
    public TSelf SetLanguage(string? value) { Text("language", value); return Me; }
    public TSelf SetLexicon(string? value) { Text("lexicon", value); return Me; }
    public TSelf SetEventCode(string? value) { Text("eventCode", value); return Me; }
    public TSelf SetDeviceGroupId(string? value) { Text("deviceGroupId", value); return Me; }
    public TSelf SetDeterministic(long value) { Number("deterministic", value); return Me; }
}

/// <summary>Chained setters of the outcome of a game (attributes 9 to 16).</summary>
public abstract class LogEventRequest_GameResult<TSelf> : LogEventRequest<TSelf> where TSelf : LogEventRequest_GameResult<TSelf>
{
    protected LogEventRequest_GameResult(string eventKey) : base(eventKey) { }

    TSelf Me => (TSelf)this;

    public TSelf SetSector(long value) { Number("sector", value); return Me; }
    public TSelf SetTime(long value) { Number("time", value); return Me; }
    public TSelf SetSuccesses(long value) { Number("successes", value); return Me; }
    public TSelf SetFailures(long value) { Number("failures", value); return Me; }
    public TSelf SetUnnecessaryChanges(long value) { Number("unnecessaryChanges", value); return Me; }
    public TSelf SetAsteroidsAvoided(long value) { Number("asteroidsAvoided", value); return Me; }
    public TSelf SetWormholesAvoided(long value) { Number("wormholesAvoided", value); return Me; }
    public TSelf SetNearDeathSaves(long value) { Number("nearDeathSaves", value); return Me; }

    /// <summary>Attributes 10 to 16 from one set of team statistics; the play time is cut to whole seconds.</summary>
    public TSelf SetResults(TeamStatValues t) => SetTime((long)t.totalPlayTime).SetSuccesses(t.instructionsCompletedSuccessfully)
        .SetFailures(t.instructionsFailed).SetUnnecessaryChanges(t.unnecessaryControlChanges).SetAsteroidsAvoided(t.asteroidsAvoided)
        .SetWormholesAvoided(t.wormholesAvoided).SetNearDeathSaves(t.nearDeathSaves);
}

public sealed class LogEventRequest_GameStarted : LogEventRequest<LogEventRequest_GameStarted>
{
    public LogEventRequest_GameStarted() : base("GameStarted") { }
}

public sealed class LogEventRequest_GameAborted : LogEventRequest_GameResult<LogEventRequest_GameAborted>
{
    public LogEventRequest_GameAborted() : base("GameAborted") { }
}

public sealed class LogEventRequest_GameFinished : LogEventRequest_GameResult<LogEventRequest_GameFinished>
{
    public LogEventRequest_GameFinished() : base("GameFinished") { }
}
