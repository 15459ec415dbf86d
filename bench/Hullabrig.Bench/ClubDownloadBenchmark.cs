/*
 * Compares a plain HTTP fetch with the game's own download path, both against one service run in
 * the same process. Set-up starts the service, then points an HttpClient and the club client of a
 * headless world at its address, and the measured methods reuse all of these. Clean-up stops the
 * service before it deletes the data folder, which has a fresh name per instance so that runs
 * don't share a database.
 */
using BenchmarkDotNet.Attributes;
using Hullabrig.Board;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Hullabrig.Bench;

/// <summary>
/// One lexicon download from our club service on loopback (real Kestrel, SQLite): the bare GET, and the game's
/// club client fetching, checking, reading and caching it with its device's frames stepped as fast as they go.
/// Requests per second are 1 / Mean.
/// </summary>
[MemoryDiagnoser]
public class ClubDownloadBenchmark
{
    const string LexiconId = "lx-ada-crew";
    readonly string dataFolder = Path.Combine(Path.GetTempPath(), "hullabrig-bench-club-" + Guid.NewGuid().ToString("N"));
    WebApplication app = null!;
    HttpClient http = null!;
    World world = null!;
    HelmwardClub club = null!;
    string url = "";

    [GlobalSetup]
    public void Setup()
    {
        app = ClubService.Build(new[] { "--urls", "http://127.0.0.1:0", "--DataFolder", dataFolder, "--Logging:LogLevel:Default", "Warning",
            "--Relay:Port", "0", "--Cluster:SiloPort", FreePort().ToString(), "--Cluster:GatewayPort", "0" });
        app.StartAsync().GetAwaiter().GetResult();
        // The HTTP port was given as 0, so the system picks it while binding and the real address
        // is known only after StartAsync.
        url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        http = new HttpClient { BaseAddress = new Uri(url) };

        world = new World("bench-club");
        // Set before the club component exists, so the override is in place from its first frame.
        ClubSettings.For(world).serviceUrlOverride = url;
        using var scope = world.Enter();
        club = world.CreateObject("Game").AddComponent<HelmwardClub>();
        HeadlessHost.Run(world, 1);
    }

    static int FreePort()
    {
        // Binding to port 0 makes the system assign an unused port; it is read while bound, then
        // released so the silo can bind it.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Pooled SQLite connections keep the database file open after the service stops, which can
        // block the folder's deletion.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int BareGet() => http.GetStringAsync("/lexicons/" + LexiconId).GetAwaiter().GetResult().Length;

    [Benchmark]
    public Lexicon? ClubClientDownload()
    {
        Lexicon? result = null;
        bool done = false;
        // The callback can only end the wait if the world is stepped, so the loop below runs one
        // frame at a time until it has fired.
        using (world.Enter()) club.DownloadLexiconById(LexiconId, l => { result = l; done = true; });
        while (!done) HeadlessHost.Run(world, 1);
        return result;
    }
}
