using System.Net;
using System.Text;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Services;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;

namespace Hullabrig.Tests.Online;

/// <summary>Our club service in process, with a database of its own in a fresh folder.</summary>
public sealed class ClubServiceFactory : WebApplicationFactory<ClubStore>
{
    public readonly string dataFolder = Path.Combine(Path.GetTempPath(), "hullabrig-club-" + Guid.NewGuid().ToString("N"));
    readonly string password;

    public ClubServiceFactory(string password = "") { this.password = password; }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("DataFolder", dataFolder);
        builder.UseSetting("Worksheets:Password", password);
        // The back-end beside the club takes ports of its own: free ones, as tests run side by side.
        builder.UseSetting("Relay:Port", "0");
        builder.UseSetting("Cluster:SiloPort", BackendServiceHost.FreeTcpPort().ToString());
        builder.UseSetting("Cluster:GatewayPort", "0");
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Between the game and the service: records every path asked for and can stall a request or put another
/// reply in place of the service's, to show the client's handling of faults.
/// </summary>
public sealed class FaultHandler : DelegatingHandler
{
    public readonly List<string> paths = new();
    /// <summary>When set, requests wait for it (or for their cancellation) before reaching the service.</summary>
    public TaskCompletionSource? stall;
    /// <summary>When set, answers in place of the service.</summary>
    public Func<HttpRequestMessage, HttpResponseMessage>? replace;

    public FaultHandler(HttpMessageHandler inner) : base(inner) { }

    public int Count { get { lock (paths) return paths.Count; } }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        lock (paths) paths.Add(request.RequestUri!.AbsolutePath + request.RequestUri.Query);
        if (stall != null) await stall.Task.WaitAsync(token);
        if (replace != null) return replace(request);
        return await base.SendAsync(request, token);
    }

    public static HttpResponseMessage Reply(string text, HttpStatusCode code = HttpStatusCode.OK)
        => new(code) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
}

/// <summary>One device with a club client (and whatever else a test puts on the club's object), talking to a service.</summary>
public sealed class ClubDevice
{
    public const string ServiceUrl = "http://127.0.0.1:47880";

    public readonly World world;
    public readonly MemoryPreferenceStore prefs;
    public readonly LogCapture log = new();
    public readonly SceneObject clubObject;
    public readonly HelmwardClub club;
    public readonly FaultHandler handler;

    public ClubDevice(ClubServiceFactory service, MemoryPreferenceStore? prefs = null)
        : this(new FaultHandler(service.Server.CreateHandler()), prefs) { }

    public ClubDevice(FaultHandler handler, MemoryPreferenceStore? prefs = null)
    {
        this.handler = handler;
        this.prefs = prefs ?? new MemoryPreferenceStore();
        world = new World("club", this.prefs);
        world.Log.AddSink(log);
        WebRequestSettings.For(world).client = new HttpClient(handler);
        ClubSettings.For(world).serviceUrlOverride = ServiceUrl;
        using var scope = world.Enter();
        clubObject = world.CreateObject("Game");
        club = clubObject.AddComponent<HelmwardClub>();
        HeadlessHost.Run(world, 1);
        club.Load();
    }

    public World.Scope Enter() => world.Enter();

    /// <summary>Steps the device until <paramref name="done"/> holds; false when 10 s of real time pass first.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            HeadlessHost.Run(world, 1);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Starts a download and waits for its callback; fails the test if it never comes.</summary>
    public T? Await<T>(Action<HelmwardClub, Action<T?>> start) where T : class
    {
        T? result = null;
        int calls = 0;
        using (Enter()) start(club, r => { result = r; calls++; });
        Assert.True(RunUntil(() => calls > 0), "the callback never came");
        HeadlessHost.Run(world, 3);
        Assert.Equal(1, calls);
        return result;
    }

    /// <summary>Logs a member in and says which of the two events came.</summary>
    public bool? Login(uint memberId)
    {
        bool? outcome = null;
        Action ok = () => outcome = true, no = () => outcome = false;
        club.OnLoginSuccess += ok;
        club.OnLoginFailure += no;
        using (Enter()) club.LoginWithMemberId(memberId);
        RunUntil(() => outcome != null);
        club.OnLoginSuccess -= ok;
        club.OnLoginFailure -= no;
        return outcome;
    }

    public string Stored(string key) => prefs.GetString(Hullabrig.Core.PersistentData.KeyPrefix + key, "<absent>");

    public bool Logged(string fragment) => log.Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
}
