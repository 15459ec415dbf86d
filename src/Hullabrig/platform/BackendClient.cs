using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hullabrig.Platform;

/// <summary>
/// Where our game back-end is. By default our own service on this machine; a launch switch or the preference
/// "backendServiceUrl" points the game elsewhere. Tests may put an HTTP client of their own here.
/// </summary>
public sealed class BackendSettings
{
    public const string DefaultServiceUrl = "http://127.0.0.1:47880";
    /// <summary>The profile string the game keeps its settings under (the same prefix as the rest of its preferences).</summary>
    public const string ServiceUrlKey = "HullabrigKovra.backendServiceUrl";

    /// <summary>Set by a launch switch; wins over the preference and the default.</summary>
    public string? serviceUrlOverride;

    /// <summary>How long a matchmaking request waits for the notification socket before it goes anyway.</summary>
    public float notificationWaitSeconds = 5f;

    public string ServiceUrl(World world)
    {
        var url = serviceUrlOverride;
        if (string.IsNullOrWhiteSpace(url)) url = world.Prefs.GetString(ServiceUrlKey, "");
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            url = DefaultServiceUrl;
        return url.TrimEnd('/');
    }

    public static BackendSettings For(World? world)
    {
        var s = world?.Get<BackendSettings>();
        if (s != null) return s;
        s = new BackendSettings();
        world?.Set(s);
        return s;
    }
}

/// <summary>The one answer to a back-end request: errors (a JSON object) or a reply.</summary>
public sealed class BackendResponse
{
    public readonly JsonObject? errors;
    public readonly JsonObject reply;

    public BackendResponse(JsonObject? errors, JsonObject? reply)
    {
        this.errors = errors;
        this.reply = reply ?? new JsonObject();
    }

    public bool HasErrors => errors != null;

    public string ErrorsJson => errors?.ToJsonString() ?? "{}";

    /// <summary>The reply's script data as JSON text; "{}" when it has none.</summary>
    public string ScriptDataJson => reply["scriptData"]?.ToJsonString() ?? "{}";

    public static BackendResponse Error(string field, string code) => new(new JsonObject { [field] = code }, null);
}

/// <summary>One participant of a found match as the back-end reports it.</summary>
public sealed record MatchParticipantInfo(string id, string displayName, int? peerId);

/// <summary>A match-found notification: the match's relay, this device's access token and every participant.</summary>
public sealed class MatchFoundNotification
{
    public string matchId = "";
    public string host = "";
    public int? port;
    public string accessToken = "";
    public List<MatchParticipantInfo> participants = new();

    /// <summary>None when the text is not a match-found notification of the right shape.</summary>
    public static MatchFoundNotification? From(JsonObject o)
    {
        try
        {
            var n = new MatchFoundNotification
            {
                matchId = o["matchId"]?.GetValue<string>() ?? "",
                host = o["host"]?.GetValue<string>() ?? "",
                port = o["port"]?.GetValue<int>(),
                accessToken = o["accessToken"]?.GetValue<string>() ?? "",
            };
            if (o["participants"] is not JsonArray list) return null;
            foreach (var p in list)
            {
                if (p is not JsonObject po) return null;
                n.participants.Add(new MatchParticipantInfo(po["id"]?.GetValue<string>() ?? "", po["displayName"]?.GetValue<string>() ?? "", po["peerId"]?.GetValue<int>()));
            }
            return n;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { return null; }
    }
}

/// <summary>
/// The device's client of our game back-end: requests that answer once each, the match notifications and the
/// availability of the back-end. Work runs off the main thread; every answer, notification and availability
/// change is handed over in <see cref="Update"/>, on the main thread. The device's token is kept in the
/// preferences and never logged.
/// </summary>
public sealed class BackendClient : Component
{
    public const string DeviceTokenKey = "BackendDeviceToken";
    public const int DurableAttempts = 5;

    public event Action<bool>? OnAvailable;
    public event Action<MatchFoundNotification>? OnMatchFound;
    public event Action? OnMatchNotFound;

    readonly ConcurrentQueue<Action> mainThread = new();
    readonly CancellationTokenSource closing = new();
    volatile string? bearer;
    volatile bool socketOpen;
    bool available;
    ClientWebSocket? socket;
    string baseUrl = "";
    HttpClient http = null!;
    BackendSettings settings = null!;

    /// <summary>True while the notification socket is open.</summary>
    public bool IsAvailable => available;

    public bool IsAuthenticated => bearer != null;

    /// <summary>The back-end as the current world's first client sees it.</summary>
    public static bool Available => World.Current?.FindObjectOfType<BackendClient>() is { } c && c.IsAlive && c.available;

    protected internal override void Awake()
    {
        settings = BackendSettings.For(world);
        baseUrl = settings.ServiceUrl(world);
        var web = WebRequestSettings.For(world);
        http = web.Client;
        timeoutSeconds = web.timeoutSeconds;
    }

    float timeoutSeconds = 10f;

    protected internal override void Update()
    {
        bool now = socketOpen;
        if (now != available)
        {
            available = now;
            OnAvailable?.Invoke(now);
        }
        while (mainThread.TryDequeue(out var a)) a();
    }

    protected internal override void OnDestroy()
    {
        closing.Cancel();
        try { socket?.Abort(); } catch (ObjectDisposedException) { }
    }

    void Post(Action a) => mainThread.Enqueue(a);

    // ---------------------------------------------------------------- requests

    /// <summary>Authenticates this device, registering it on its first use; the answer carries "userId" and "displayName".</summary>
    public void AuthenticateDevice(string displayName, Action<BackendResponse> callback)
    {
        string stored = world.Prefs.GetString(DeviceTokenKey, "");
        var body = new JsonObject { ["displayName"] = displayName ?? "" };
        if (stored.Length > 0) body["deviceToken"] = stored;
        Send("/backend/auth/device", body, false, response =>
        {
            if (!response.HasErrors)
            {
                string? fresh = response.reply["deviceToken"]?.GetValue<string>();
                if (!string.IsNullOrEmpty(fresh))
                {
                    world.Prefs.SetString(DeviceTokenKey, fresh);
                    world.Prefs.Save();
                    stored = fresh;
                }
                response.reply.Remove("deviceToken");
                bearer = stored;
                OpenNotifications();
            }
            else if (response.errors!["deviceToken"]?.GetValue<string>() == "UNRECOGNISED")
            {
                // The back-end no longer knows this device: the next attempt registers it anew.
                world.Prefs.DeleteKey(DeviceTokenKey);
            }
            callback(response);
        });
    }

    /// <summary>Asks for a match; the answer reports errors only, the outcome arrives as a notification.</summary>
    public void MatchmakingRequest(string matchShortCode, JsonObject participantData, JsonObject customQuery, long skill, Action<BackendResponse> callback)
        => Send("/backend/match", new JsonObject
        {
            ["matchShortCode"] = matchShortCode,
            ["participantData"] = participantData,
            ["customQuery"] = customQuery,
            ["skill"] = skill,
        }, true, callback, waitForNotifications: true);

    public void CancelMatchmakingRequest(string matchShortCode, Action<BackendResponse> callback)
        => Send("/backend/match", new JsonObject { ["matchShortCode"] = matchShortCode, ["action"] = "cancel" }, true, callback);

    /// <summary>
    /// An analytics event with named text and number attributes. A durable one waits for the device's
    /// authentication and is sent again while the back-end cannot be reached.
    /// </summary>
    public void LogEvent(string eventKey, JsonObject attributes, bool durable, Action<BackendResponse> callback)
        => Send("/backend/event", new JsonObject { ["eventKey"] = eventKey, ["attributes"] = attributes }, true, callback,
                attempts: durable ? DurableAttempts : 1, waitForAuthentication: durable);

    void Send(string path, JsonObject body, bool authenticated, Action<BackendResponse> callback,
              bool waitForNotifications = false, int attempts = 1, bool waitForAuthentication = false)
    {
        string json = body.ToJsonString();
        var token = closing.Token;
        float notificationWait = settings.notificationWaitSeconds;
        Task.Run(async () =>
        {
            BackendResponse response = BackendResponse.Error("connection", "NO_ANSWER");
            try
            {
                if (waitForAuthentication)
                    for (int i = 0; i < 600 && bearer == null; i++) await Task.Delay(100, token);
                if (authenticated && bearer == null) response = BackendResponse.Error("authentication", "NOT_AUTHENTICATED");
                else
                {
                    if (waitForNotifications)
                        for (int i = 0; i < notificationWait * 20 && !socketOpen; i++) await Task.Delay(50, token);
                    for (int attempt = 0; attempt < attempts; attempt++)
                    {
                        if (attempt > 0) await Task.Delay(TimeSpan.FromSeconds(Math.Min(30, 1 << attempt)), token);
                        response = await Post(path, json, authenticated, token);
                        if (response.errors?["connection"] == null) break;
                    }
                }
            }
            catch (OperationCanceledException) { return; }
            Post(() => callback(response));
        });
    }

    async Task<BackendResponse> Post(string path, string json, bool authenticated, CancellationToken token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
            if (authenticated && bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
            using var reply = await http.SendAsync(request, timeout.Token);
            string text = await reply.Content.ReadAsStringAsync(timeout.Token);
            JsonObject? o = null;
            try { o = JsonNode.Parse(text) as JsonObject; } catch (JsonException) { }
            if (!reply.IsSuccessStatusCode)
                return new BackendResponse(o?["error"] as JsonObject is { } e ? (JsonObject)e.DeepClone() : new JsonObject { ["status"] = (int)reply.StatusCode }, null);
            return o == null ? BackendResponse.Error("reply", "NOT_JSON") : new BackendResponse(null, o);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested) { return BackendResponse.Error("connection", "TIMEOUT"); }
        catch (HttpRequestException) { return BackendResponse.Error("connection", "NO_ANSWER"); }
    }

    // ---------------------------------------------------------------- notifications

    bool notificationsRunning;

    void OpenNotifications()
    {
        if (notificationsRunning) return;
        notificationsRunning = true;
        var token = closing.Token;
        string url = "ws" + baseUrl[4..] + "/backend/notifications";
        Task.Run(async () =>
        {
            while (!token.IsCancellationRequested)
            {
                var ws = new ClientWebSocket();
                ws.Options.SetRequestHeader("Authorization", "Bearer " + bearer);
                socket = ws;
                try
                {
                    await ws.ConnectAsync(new Uri(url), token);
                    socketOpen = true;
                    await Receive(ws, token);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or InvalidOperationException) { }
                finally
                {
                    socketOpen = false;
                    ws.Dispose();
                }
                try { await Task.Delay(1000, token); } catch (OperationCanceledException) { }
            }
        });
    }

    async Task Receive(ClientWebSocket ws, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        while (ws.State == WebSocketState.Open)
        {
            int filled = 0;
            WebSocketReceiveResult r;
            do
            {
                if (filled == buffer.Length) return;   // no notification of ours is this long
                r = await ws.ReceiveAsync(new ArraySegment<byte>(buffer, filled, buffer.Length - filled), token);
                if (r.MessageType == WebSocketMessageType.Close) return;
                filled += r.Count;
            } while (!r.EndOfMessage);
            JsonObject? o = null;
            try { o = JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, filled)) as JsonObject; } catch (JsonException) { }
            string kind = o?["@class"]?.GetValueKind() == JsonValueKind.String ? o["@class"]!.GetValue<string>() : "";
            if (kind == ".MatchFoundMessage" && MatchFoundNotification.From(o!) is { } found) Post(() => OnMatchFound?.Invoke(found));
            else if (kind == ".MatchNotFoundMessage") Post(() => OnMatchNotFound?.Invoke());
            else Post(() => Log.Warning("Back-end: an unreadable notification was ignored"));
        }
    }
}
