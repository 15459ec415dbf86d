/*
 * Runs the game back-end inside the web application: Add registers the services, the rate limits
 * and the Orleans silo before the host is built, and Map then puts the middleware and the four
 * endpoints in place. A device first gets a token, of which the store keeps just the hash; the
 * other endpoints hash the bearer token again to find the player. A match request is answered at
 * once with an empty object while the search runs on in a grain, and its outcome goes out through
 * NotificationHub, so a device needs its notification socket open before it searches.
 * SearchRegistry remembers the player's team for a later cancel.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Orleans.Configuration;

namespace Hullabrig.Services.Backend;

/// <summary>
/// Our game back-end beside the club: device authentication, matchmaking by team key, the notification socket,
/// durable analytics events and this node's relay. Every request answers once; a malformed one gets 400, an
/// unknown token 401, too many from one address 429. Tokens travel in the Authorization header only.
/// </summary>
public static class BackendService
{
    public const string MatchShortCode = "hullabrigMatch";
    /// <summary>
    /// One literal property name, dots included: it is looked up as a whole and not walked as a
    /// path.
    /// </summary>
    public const string TeamKeyQuery = "players.participantData.privateTeamKey";
    const string JsonType = "application/json; charset=utf-8";
    const int MaxDisplayName = 64;
    /// <summary>
    /// Counted in UTF-16 characters, as the other text limits are; MaxBodyBytes counts raw bytes.
    /// </summary>
    const int MaxTeamKey = 256;
    const int MaxBodyBytes = 16 * 1024;

    public static void Add(WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        var rules = MatchRules.From(config);
        builder.Services.AddSingleton(rules);
        builder.Services.AddSingleton<NotificationHub>();
        builder.Services.AddSingleton<RelayServer>();
        // Hands the host the singleton registered above. Registering the type by itself would
        // start a second relay, apart from the one injected elsewhere.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<RelayServer>());
        builder.Services.AddSingleton<SearchRegistry>();

        // The limiter refuses a window or permit count below one, so a setting of 0 or -5 becomes
        // 1 instead of failing requests later.
        int window = Math.Max(1, config.GetValue("Backend:RateWindowSeconds", 10));
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Endpoints that name the same policy draw on one budget per address: device
            // authentication and the notification socket share "auth", matchmaking and events
            // share "match". With the defaults, the 31st "auth" request from an address within a
            // 10-second window gets 429.
            foreach (var (policy, setting, fallback) in new[] { ("auth", "Backend:AuthPerWindow", 30), ("match", "Backend:MatchPerWindow", 60) })
            {
                int limit = Math.Max(1, config.GetValue(setting, fallback));
                // Requests without a remote address share the partition of the empty string. A
                // queue limit of 0 refuses the surplus at once instead of holding it until the
                // next window.
                o.AddPolicy(policy, ctx => RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "",
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = limit, Window = TimeSpan.FromSeconds(window), QueueLimit = 0 }));
            }
        });

        builder.Host.UseOrleans(silo =>
        {
            int siloPort = config.GetValue("Cluster:SiloPort", 11111);
            int gatewayPort = config.GetValue("Cluster:GatewayPort", 30000);
            string clusterId = config["Cluster:Id"] ?? "hullabrig";
            // Only "postgres", in any letter case, selects the shared database; a missing or any
            // other value falls to localhost clustering below.
            var clustering = config["Cluster:Membership"] ?? "localhost";
            if (string.Equals(clustering, "postgres", StringComparison.OrdinalIgnoreCase))
            {
                var cs = config.GetConnectionString("Cluster");
                if (string.IsNullOrWhiteSpace(cs)) throw new InvalidOperationException("Cluster:Membership is postgres but ConnectionStrings:Cluster is not set");
                // The membership's times are written as they come, as plain timestamps in UTC.
                AppContext.SetSwitch("Npgsql.EnableLegacyTimestampBehavior", true);
                // Has to be done before the silo starts, because Orleans loads its membership
                // queries from the table this fills.
                ClusterSchema.EnsurePostgres(cs);
                System.Data.Common.DbProviderFactories.RegisterFactory("Npgsql", Npgsql.NpgsqlFactory.Instance);
                silo.UseAdoNetClustering(o => { o.Invariant = "Npgsql"; o.ConnectionString = cs; });
                // A missing or unreadable address becomes loopback. As the silo listens on this
                // address alone, nodes on different machines need it set to one the others can
                // reach.
                var address = IPAddress.TryParse(config["Cluster:AdvertisedAddress"], out var a) ? a : IPAddress.Loopback;
                silo.ConfigureEndpoints(address, siloPort, gatewayPort, listenOnAnyHostAddress: false);
                // Nodes join each other only under the same cluster id; in the membership tables
                // it is the DeploymentId.
                silo.Configure<ClusterOptions>(o => { o.ClusterId = clusterId; o.ServiceId = "hullabrig"; });
            }
            else
            {
                // The null primary endpoint makes this silo its own primary, so it starts without
                // waiting for another node.
                silo.UseLocalhostClustering(siloPort, gatewayPort, null, "hullabrig", clusterId);
                // A host that adds settings of its own (a test's) adds them after this point: the ports are read again
                // from the finished configuration.
                silo.Services.AddOptions<EndpointOptions>().Configure<IConfiguration>((o, cfg) =>
                {
                    o.SiloPort = cfg.GetValue("Cluster:SiloPort", siloPort);
                    o.GatewayPort = cfg.GetValue("Cluster:GatewayPort", gatewayPort);
                });
                // The primary endpoint must follow the port read again above. If the port went
                // from 11111 to 12000 and this stayed behind, the silo would look for its primary
                // where nobody listens.
                silo.Services.AddOptions<DevelopmentClusterMembershipOptions>().Configure<IConfiguration>((o, cfg) =>
                    o.PrimarySiloEndpoint = new IPEndPoint(IPAddress.Loopback, cfg.GetValue("Cluster:SiloPort", siloPort)));
            }
            // A search may wait its whole time-out inside one call.
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = rules.searchTimeout + rules.gatherDelay + TimeSpan.FromSeconds(30));
        });
    }

    public static void Map(WebApplication app)
    {
        // The policies named on the endpoints below are enforced by this middleware, and the
        // notification endpoint can accept a socket only with the WebSocket middleware in the
        // pipeline.
        app.UseRateLimiter();
        app.UseWebSockets();

        app.MapPost("/backend/auth/device", DeviceAuthentication).RequireRateLimiting("auth");
        app.MapPost("/backend/match", Matchmaking).RequireRateLimiting("match");
        app.MapPost("/backend/event", LogEvent).RequireRateLimiting("match");
        app.Map("/backend/notifications", Notifications).RequireRateLimiting("auth");
    }

    // ---------------------------------------------------------------- authentication

    static async Task<IResult> DeviceAuthentication(HttpRequest request, ClubStore store)
    {
        var body = await ReadObject(request);
        if (body == null) return Error(400, "body", "NOT_A_JSON_OBJECT");
        if (!OptionalText(body, "displayName", MaxDisplayName, out var name)) return Error(400, "displayName", "INVALID");
        if (!OptionalText(body, "deviceToken", 128, out var token)) return Error(400, "deviceToken", "INVALID");
        // An absent, null or empty name arrives here as an empty string.
        name = name.Length == 0 ? "Player" : name;
        // A token marks a returning device. An unknown one is refused and not turned into a new
        // player, so a device learns that its identity is not known here.
        if (token.Length > 0)
        {
            var known = await store.BackendPlayerAsync(TokenHash(token));
            if (known == null) return Error(401, "deviceToken", "UNRECOGNISED");
            if (known.Value.displayName != name) await store.RenameBackendPlayerAsync(known.Value.playerId, name);
            return Ok(new JsonObject { ["userId"] = known.Value.playerId, ["displayName"] = name, ["newPlayer"] = false });
        }
        string playerId = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        // 32 random bytes give 44 Base64 characters, 43 once the padding is cut. The two
        // replacements make the token URL-safe, and it fits both the 128-character limit above and
        // the header limit in Caller.
        string fresh = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The store receives the hash alone, so this reply is the one time the token can be handed
        // out; a device that loses it has to register anew.
        await store.AddBackendPlayerAsync(playerId, TokenHash(fresh), name);
        return Ok(new JsonObject { ["userId"] = playerId, ["displayName"] = name, ["newPlayer"] = true, ["deviceToken"] = fresh });
    }

    /// <summary>
    /// Serves as the lookup key for players, so equal tokens must give equal text. Changing the
    /// encoding or the upper-case hex would leave every stored device unrecognised.
    /// </summary>
    public static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The player the request's bearer token belongs to, or none.</summary>
    static async Task<(string playerId, string displayName)?> Caller(HttpRequest request, ClubStore store)
    {
        // A missing header reads as an empty string and fails the prefix test, which callers turn
        // into 401.
        string header = request.Headers.Authorization.ToString();
        // The scheme is matched with exact case. The length cap keeps long headers from being
        // hashed and looked up; an issued token needs 50 characters with its prefix.
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 200) return null;
        return await store.BackendPlayerAsync(TokenHash(header[7..].Trim()));
    }

    // ---------------------------------------------------------------- matchmaking

    static async Task<IResult> Matchmaking(HttpRequest request, ClubStore store, IGrainFactory grains, NotificationHub hub, SearchRegistry searches, ILoggerFactory logs)
    {
        // The body is judged before the token, so a malformed request gets 400 even from an
        // unknown caller.
        var body = await ReadObject(request);
        if (body == null) return Error(400, "body", "NOT_A_JSON_OBJECT");
        var caller = await Caller(request, store);
        if (caller == null) return Error(401, "authentication", "NOT_AUTHENTICATED");
        // An absent code comes back as an empty string with success, so the comparison is what
        // refuses it.
        if (!OptionalText(body, "matchShortCode", 64, out var code) || code != MatchShortCode) return Error(400, "matchShortCode", "UNKNOWN");
        if (!OptionalText(body, "action", 16, out var action)) return Error(400, "action", "INVALID");
        var (playerId, displayName) = caller.Value;
        if (action == "cancel")
        {
            // Waits for the grain, so the reply comes after the cancel was handled. A player with
            // no search noted here gets the same empty success.
            if (searches.Take(playerId) is { } teamGrain) await grains.GetGrain<IMatchmakingGrain>(teamGrain).Cancel(playerId);
            return Ok(new JsonObject());
        }
        // Leaving the action out is what starts a search; any text other than "cancel" is refused.
        if (action.Length > 0) return Error(400, "action", "UNKNOWN");
        if (!OnlyEntry(body["participantData"], "privateTeamKey", out var ownKey)
            || !OnlyEntry(body["customQuery"], TeamKeyQuery, out var queryKey)) return Error(400, "participantData", "INVALID");
        // Only the query decides whom a device meets; a device whose own data does not pass it could never be met.
        if (ownKey != queryKey) return Error(400, "customQuery", "NOT_MET_BY_OWN_DATA");
        // Optional, and checked for form alone: the search below does not receive it. 12 passes,
        // 1.5 or "12" gets 400.
        if (body["skill"] is JsonNode skill && (skill.GetValueKind() != JsonValueKind.Number || !skill.AsValue().TryGetValue<long>(out _)))
            return Error(400, "skill", "INVALID");

        // Equal keys give equal digests and so lead to the same grain, which is how members of a
        // team meet.
        string team = TeamDigest(queryKey);
        // Noted before the search starts, so that a cancel sent right after the reply finds it.
        searches.Put(playerId, team);
        var grain = grains.GetGrain<IMatchmakingGrain>(team);
        var log = logs.CreateLogger("Hullabrig.Matchmaking");
        // Not awaited, since a search may outlast any sensible request. The task uses the grain,
        // the hub and the log but not the request, which is over by then; failures must be caught
        // inside, as nobody observes the task.
        _ = Task.Run(async () =>
        {
            try
            {
                var outcome = await grain.Search(new MatchSeeker(playerId, displayName));
                // A withdrawn search ends silently: the device gets neither a found nor a
                // not-found message.
                if (outcome.end == SearchEnd.Withdrawn) return;
                string json = outcome.found is { } f ? MatchFoundJson(f) : new JsonObject { ["@class"] = ".MatchNotFoundMessage" }.ToJsonString();
                // The outcome is offered once. A false result is logged and nothing is kept for a
                // socket opened later.
                if (!await hub.SendAsync(playerId, json)) log.LogWarning("Player {Player} has no notification socket here; its search outcome is lost", playerId);
            }
            catch (Exception e)
            {
                // The device hears "not found" and searches again, instead of waiting for an answer that never comes.
                log.LogError("Search of player {Player} failed: {Error}", playerId, e.Message);
                await hub.SendAsync(playerId, new JsonObject { ["@class"] = ".MatchNotFoundMessage" }.ToJsonString());
            }
        });
        return Ok(new JsonObject());
    }

    /// <summary>The grain key of a team: a digest, so that no key ever appears in a log or a cluster table.</summary>
    public static string TeamDigest(string teamKey)
        => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("hullabrig-team:" + teamKey))).ToLowerInvariant();

    static string MatchFoundJson(MatchFound f)
    {
        var list = new JsonArray();
        foreach (var p in f.participants)
            list.Add(new JsonObject { ["id"] = p.playerId, ["displayName"] = p.displayName, ["peerId"] = p.peerId });
        return new JsonObject
        {
            ["@class"] = ".MatchFoundMessage",
            ["matchId"] = f.matchId,
            ["host"] = f.relayHost,
            ["port"] = f.relayPort,
            ["accessToken"] = f.accessToken,
            ["participants"] = list,
        }.ToJsonString();
    }

    // ---------------------------------------------------------------- notifications

    static async Task Notifications(HttpContext context, ClubStore store, NotificationHub hub)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        // The token is checked before the socket is accepted, because after the upgrade a 401
        // status can no longer be sent.
        var caller = await Caller(context.Request, store);
        if (caller == null)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        // The request lives as long as this call: once it returns, the socket is disposed.
        // HoldAsync therefore has to last until the connection is done with.
        await hub.HoldAsync(caller.Value.playerId, socket, context.RequestAborted);
    }

    // ---------------------------------------------------------------- analytics

    static async Task<IResult> LogEvent(HttpRequest request, ClubStore store)
    {
        var body = await ReadObject(request);
        if (body == null) return Error(400, "body", "NOT_A_JSON_OBJECT");
        var caller = await Caller(request, store);
        if (caller == null) return Error(401, "authentication", "NOT_AUTHENTICATED");
        // OptionalText accepts an absent key, so the length test makes it required.
        if (!OptionalText(body, "eventKey", 64, out var key) || key.Length == 0) return Error(400, "eventKey", "INVALID");
        // The object is required but may be empty.
        if (body["attributes"] is not JsonObject attributes || attributes.Count > 32) return Error(400, "attributes", "INVALID");
        foreach (var (name, value) in attributes)
        {
            // Names take 1 to 64 characters, values are strings up to 256 characters or whole
            // numbers. Null, true, 1.5 or a nested object fails, and one bad entry refuses the
            // whole event.
            bool fine = name.Length is > 0 and <= 64 && value != null && value.GetValueKind() switch
            {
                JsonValueKind.String => value.GetValue<string>().Length <= 256,
                JsonValueKind.Number => value.AsValue().TryGetValue<long>(out _),
                _ => false,
            };
            if (!fine) return Error(400, "attributes", "INVALID");
        }
        // Made anew for each request, so an event sent twice is stored twice under different ids.
        // The id is returned only after the store call has finished.
        string id = Guid.NewGuid().ToString("N");
        await store.AddBackendEventAsync(id, caller.Value.playerId, key, attributes.ToJsonString());
        return Ok(new JsonObject { ["scriptData"] = new JsonObject { ["eventId"] = id } });
    }

    // ---------------------------------------------------------------- input

    static async Task<JsonObject?> ReadObject(HttpRequest request)
    {
        // Refuses a declared oversize without reading it. A chunked body declares no length,
        // passes this test and is caught by the count in the loop.
        if (request.ContentLength is > MaxBodyBytes) return null;
        try
        {
            using var limited = new MemoryStream();
            var buffer = new byte[4096];
            int n;
            while ((n = await request.Body.ReadAsync(buffer)) > 0)
            {
                // Tested before the write, so the buffer never holds more than the limit: with
                // 16,000 bytes held, a read of 1,000 makes 17,000, over 16,384, and gives null.
                if (limited.Length + n > MaxBodyBytes) return null;
                limited.Write(buffer, 0, n);
            }
            // An empty or broken body throws and ends as null; valid JSON that is not an object,
            // such as an array, becomes null through the cast.
            return JsonNode.Parse(limited.ToArray()) as JsonObject;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// True means absent, null or a string within the limit, the first two giving an empty value;
    /// false means another type or too long. Callers that require the field must test for the empty
    /// string themselves.
    /// </summary>
    static bool OptionalText(JsonObject o, string name, int maxLength, out string value)
    {
        value = "";
        if (!o.TryGetPropertyValue(name, out var node) || node == null) return true;
        if (node.GetValueKind() != JsonValueKind.String) return false;
        value = node.GetValue<string>();
        return value.Length <= maxLength;
    }

    /// <summary>
    /// Stricter than OptionalText: the object must hold this entry and no other.
    /// {"privateTeamKey":"x","level":3} fails on its count of 2, so a condition the search would
    /// not honour is refused and not ignored.
    /// </summary>
    static bool OnlyEntry(JsonNode? node, string name, out string value)
    {
        value = "";
        if (node is not JsonObject o || o.Count != 1 || o[name] is not JsonNode v || v.GetValueKind() != JsonValueKind.String) return false;
        value = v.GetValue<string>();
        return value.Length <= MaxTeamKey;
    }

    static IResult Ok(JsonObject reply) => Results.Text(reply.ToJsonString(), JsonType);

    /// <summary>
    /// The field becomes the key and the code its value: Error(401, "deviceToken", "UNRECOGNISED")
    /// sends {"error":{"deviceToken":"UNRECOGNISED"}}.
    /// </summary>
    static IResult Error(int status, string field, string code)
        => Results.Text(new JsonObject { ["error"] = new JsonObject { [field] = code } }.ToJsonString(), JsonType, statusCode: status);
}

/// <summary>Which team's search each player has open through this node, so that a cancel finds it.</summary>
public sealed class SearchRegistry
{
    /// <summary>
    /// Held in this process's memory and shared by parallel requests. A cancel has to reach the
    /// node that took the search, and a restart empties it.
    /// </summary>
    readonly ConcurrentDictionary<string, string> teamOf = new();

    /// <summary>
    /// One team per player: a later search replaces the earlier entry.
    /// </summary>
    public void Put(string playerId, string team) => teamOf[playerId] = team;

    /// <summary>
    /// Reads the entry and leaves it in place, so a repeated cancel, or one after the search has
    /// ended, still reaches the grain.
    /// </summary>
    public string? Take(string playerId) => teamOf.TryGetValue(playerId, out var t) ? t : null;
}
