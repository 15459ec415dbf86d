/*
 * Shared equipment for the back-end tests: the service hosted in-process or as a child process,
 * headless games, and a bare protocol client. A test usually starts a host, hands its Url to game
 * devices or raw players, and then drives the games with OnlineRun. Game worlds advance only when
 * stepped, on the test's own thread, whereas the service, the notification reader and child
 * process output run in the background; lists filled from there are locked. Code touching a game's
 * objects goes through Do or Get, which enter its world first.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Scene;
using Hullabrig.Services;
using Hullabrig.SessionNet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Hullabrig.Tests.Online;

/// <summary>The back-end tests share loopback ports and the machine's time: one at a time.</summary>
[CollectionDefinition("Backend", DisableParallelization = true)]
public sealed class BackendCollection { }

/// <summary>Our service (club and back-end) in this process, on loopback ports of its own, with a data folder of its own.</summary>
public sealed class BackendServiceHost : IAsyncDisposable
{
    public readonly string dataFolder = Path.Combine(Path.GetTempPath(), "hullabrig-backend-" + Guid.NewGuid().ToString("N"));
    public readonly WebApplication app;
    public string Url { get; private set; } = "";

    public BackendServiceHost(params string[] extra)
    {
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0", "--DataFolder", dataFolder, "--Relay:Port", "0",
            "--Cluster:SiloPort", FreeTcpPort().ToString(), "--Cluster:GatewayPort", "0",
            "--Matchmaking:GatherSeconds", "0.5", "--Matchmaking:SearchSeconds", "3",
        };
        // The caller's options come after the defaults, so a test can pass an option that is
        // already listed, such as GatherSeconds.
        args.AddRange(extra);
        // Only builds the application; nothing listens and Url stays empty until StartAsync.
        app = ClubService.Build(args.ToArray());
    }

    public async Task<BackendServiceHost> StartAsync()
    {
        await app.StartAsync();
        // Port 0 in the arguments lets the system choose, so the real address can be read only
        // after the start.
        Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return this;
    }

    public ClubStore Store => app.Services.GetRequiredService<ClubStore>();

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is closed again before
    /// returning, so the number is not reserved: use it soon.
    /// </summary>
    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The order matters: the application stops, then SQLite's pooled connections are closed,
    /// because they keep the database file open, and only then is the folder deleted. Failures on
    /// stopping or deleting are swallowed so that they do not hide the test's own result.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try { using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10)); await app.StopAsync(stop.Token); } catch (Exception) { }
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// One headless game in internet mode: the game's scene with its front object switched to the internet
/// transport, pointed at a service, with a team password of its own.
/// </summary>
public sealed class OnlineGameDevice
{
    public readonly World world;
    public readonly LogCapture log = new();
    public readonly string name;
    /// <summary>
    /// Set inside the constructor, once the scene has run a few frames; Manager and Listener read
    /// through it.
    /// </summary>
    BosunlinkLLAPI front = null!;

    /// <summary>
    /// Leaves the game in internet mode but not searching; Connect or TurnDialToPlay starts that.
    /// Pass a preference store to keep hold of what the game saves, or none for an empty one.
    /// </summary>
    public OnlineGameDevice(string name, string serviceUrl, string teamPassword, int maxPlayers = 4, MemoryPreferenceStore? prefs = null)
    {
        this.name = name;
        world = new World(name, prefs ?? new MemoryPreferenceStore());
        // The sink and the service address are in place before the scene is built, so start-up
        // messages are captured and nothing can run with another address.
        world.Log.AddSink(log);
        BackendSettings.For(world).serviceUrlOverride = serviceUrl;
        SceneRoot.Build(world);
        HeadlessHost.Run(world, 3);
        Do(() =>
        {
            front = BosunlinkLLAPI.instance!;
            // Two players with no countdown let a match of two games begin without waiting for
            // more.
            front.minPlayers = 2;
            front.maxPlayers = maxPlayers;
            front.countdownDuration = 0f;
            front.verboseLogging = true;
            Game.instance!.localPlayerInfo.gameSettings.teamPassword = teamPassword;
            front.SetConnectionModeToInternet();
        });
        HeadlessHost.Run(world, 3);
        // Fails here, rather than in a later cast, if the switch did not install the back-end's
        // manager.
        Assert.IsType<BosunlinkNetworkManager_Backend>(Manager);
    }

    /// <summary>
    /// Looked up on each call instead of being cached, so it follows whatever manager the front
    /// object currently holds.
    /// </summary>
    public BosunlinkNetworkManager_Backend Manager => (BosunlinkNetworkManager_Backend)front.networkManager!;

    public HullabrigNetworkListener Listener => (HullabrigNetworkListener)front.listener!;

    /// <summary>
    /// Entering the world makes it the current one for static lookups such as Game.instance; with
    /// several games in one process, these would otherwise not refer to this device.
    /// </summary>
    public void Do(Action a) { using (world.Enter()) a(); }

    public T Get<T>(Func<T> f) { using (world.Enter()) return f(); }

    /// <summary>What the title's dial does in internet mode: the team key from the settings, then the search.</summary>
    public void Connect() => Do(() =>
    {
        // The key has to be set before AutoConnect, which starts the search that uses it.
        front.SetPrivateTeamKey(Game.instance!.localPlayerInfo.gameSettings.teamPassword);
        front.AutoConnect();
    });

    /// <summary>The player turns the title's dial to "PLAY", as in the window: the director's path to the search.</summary>
    public void TurnDialToPlay() => Do(() =>
    {
        var title = world.FindObjectOfType<Hullabrig.UI.Director>()!.titleScreen!;
        // Turning the dial of a hidden title would not be something a player can do, so the test
        // stops here.
        Assert.True(title.sceneObject.activeInHierarchy, "the title is not shown");
        title.dial!.FakeSetControlState(Hullabrig.UI.TitleScreen.DIAL_POSITION_PLAY);
    });

    public void Leave() => Do(() => front.Cancel());

    /// <summary>
    /// Null while the manager has no relay client, so it can be polled before a match is found.
    /// </summary>
    public int? RelayPeerId => Manager.relayClient?.PeerId;

    public bool Logged(string fragment) => log.Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public string Log() => string.Join("\n", log.Entries.Select(e => name + ": " + e.Message));
}

public static class OnlineRun
{
    /// <summary>In a lobby of this many players, every one of whose base records has arrived.</summary>
    public static bool InLobby(OnlineGameDevice d, int players) => d.Manager.isConnected && d.Manager.NumPlayers() == players
        && d.Manager.LobbyPlayers().All(p => p.version != 0);

    /// <summary>Steps every device in turn, with real time passing, until <paramref name="done"/> holds; false after the time-out.</summary>
    public static bool Until(IEnumerable<OnlineGameDevice> devices, Func<bool> done, double seconds = 20)
    {
        // Fixes the sequence once, so a lazy one is not evaluated again, creating new devices, on
        // every round.
        var list = devices.ToList();
        var clock = Stopwatch.StartNew();
        // The condition is tested before the time-out, so one that already holds returns true
        // without a step.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            foreach (var d in list) d.world.Step(HeadlessHost.FrameTime);
            // Replies come over real sockets from other threads, so the loop gives them real time
            // as well as game frames.
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Steps for this long whatever happens.</summary>
    public static void For(IEnumerable<OnlineGameDevice> devices, double seconds) => Until(devices, () => false, seconds);

    public static string Logs(IEnumerable<OnlineGameDevice> devices) => string.Join("\n", devices.Select(d => d.Log()));
}

/// <summary>A device of the back-end's protocol alone, without a game: it authenticates, holds the notification socket and searches.</summary>
public sealed class RawBackendPlayer : IAsyncDisposable
{
    public readonly HttpClient http = new();
    public readonly string url;
    public string token = "";
    public readonly System.Net.WebSockets.ClientWebSocket socket = new();
    /// <summary>
    /// Written by the background reader and read by the test, so every access takes the lock on the
    /// list itself.
    /// </summary>
    readonly List<string> notices = new();

    public RawBackendPlayer(string url) { this.url = url; }

    public async Task<RawBackendPlayer> AuthenticateAsync()
    {
        // Sent without the header, as this request is what yields the token.
        var r = await Post("/backend/auth/device", "{\"displayName\":\"raw\"}", false);
        token = System.Text.Json.Nodes.JsonNode.Parse(await r.Content.ReadAsStringAsync())!["deviceToken"]!.GetValue<string>();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await socket.ConnectAsync(new Uri("ws" + url[4..] + "/backend/notifications"), CancellationToken.None);
        // Not awaited: it reads until the socket closes or fails. DisposeAsync's abort makes the
        // pending receive throw, and the catch ends the task quietly.
        _ = Task.Run(async () =>
        {
            var buffer = new byte[16384];
            try
            {
                while (true)
                {
                    var got = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (got.MessageType == System.Net.WebSockets.WebSocketMessageType.Close) return;
                    lock (notices) notices.Add(System.Text.Encoding.UTF8.GetString(buffer, 0, got.Count));
                }
            }
            catch (Exception) { }
        });
        return this;
    }

    /// <summary>
    /// Puts the same key in the participant data and in the query, since the service refuses a
    /// request where they differ. The key is inserted into the JSON unescaped, so it must not
    /// contain quotes or backslashes.
    /// </summary>
    public Task<HttpResponseMessage> Search(string teamKey) => Post("/backend/match",
        "{\"matchShortCode\":\"hullabrigMatch\",\"skill\":0,\"participantData\":{\"privateTeamKey\":\"" + teamKey + "\"},\"customQuery\":{\"players.participantData.privateTeamKey\":\"" + teamKey + "\"}}", true);

    public async Task<HttpResponseMessage> Post(string path, string json, bool authenticated)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url + path) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };
        if (authenticated) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// Returns a copy, so callers can enumerate it while the reader keeps adding.
    /// </summary>
    public List<string> Notices { get { lock (notices) return notices.ToList(); } }

    /// <summary>The first match-found notice, or none.</summary>
    public System.Text.Json.Nodes.JsonObject? Found => Notices.Select(n => System.Text.Json.Nodes.JsonNode.Parse(n)!.AsObject())
        .FirstOrDefault(o => (string?)o["@class"] == ".MatchFoundMessage");

    public async ValueTask DisposeAsync()
    {
        try { socket.Abort(); } catch (Exception) { }
        socket.Dispose();
        http.Dispose();
        await Task.CompletedTask;
    }
}

/// <summary>Programs beside the tests started as processes of their own, their output collected, all of them stopped at the end.</summary>
public sealed class ChildProcesses : IDisposable
{
    readonly List<Process> processes = new();

    public (Process process, List<string> lines) Start(string dll, IDictionary<string, string>? env, params string[] args)
    {
        // The program is looked for in the tests' output folder, so it has to be copied there by
        // the build.
        var path = Path.Combine(AppContext.BaseDirectory, dll);
        Assert.True(File.Exists(path), "missing beside the tests: " + path);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(path);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env != null) foreach (var kv in env) info.Environment[kv.Key] = kv.Value;
        var lines = new List<string>();
        var p = Process.Start(info)!;
        // Registered straight after the start, so Dispose stops it even if the test fails later.
        processes.Add(p);
        // A null Data marks the end of the stream. Both streams feed one list from background
        // threads, hence the lock; their lines mix in order of arrival.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, lines);
    }

    public static string Text(List<string> lines) { lock (lines) return string.Join("\n", lines); }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            // Kills the whole tree, so nothing the program started outlives the test, then waits
            // up to five seconds so its files and ports are normally released before the caller
            // cleans up.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            p.Dispose();
        }
    }
}
