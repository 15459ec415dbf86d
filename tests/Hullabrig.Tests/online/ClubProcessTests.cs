/*
 * Starts the club service and the headless desktop build as child processes and checks that a
 * member is logged in over real HTTP between them. The service has to answer /test before the game
 * is started, because the game is given the service's address and the member on its command line.
 * Both waits poll with a deadline and stop early if the process exits. The data and preferences of
 * both go into one temporary folder with a unique name.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hullabrig.Tests.Online;

/// <summary>The club service as a process of its own on a free loopback port, and the desktop build logging in through it.</summary>
public sealed class ClubProcessTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "hullabrig-club-process-" + Guid.NewGuid().ToString("N"));
    readonly ChildProcesses processes = new();

    public void Dispose()
    {
        // The processes go first, since a running one may still hold files in the folder. A folder
        // that cannot be deleted is left behind without failing the test.
        processes.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    (Process process, List<string> lines) Start(string dll, IDictionary<string, string>? env, params string[] args) => processes.Start(dll, env, args);

    static int FreeLoopbackPort() => BackendServiceHost.FreeTcpPort();

    static string Text(List<string> lines) => ChildProcesses.Text(lines);

    [Fact]
    public async Task TheHeadlessDesktopBuildLogsAMemberInThroughTheServiceProcess()
    {
        int port = FreeLoopbackPort();
        string url = "http://127.0.0.1:" + port;
        var (service, serviceLines) = Start("Hullabrig.Services.dll", null, "--urls", url, "--DataFolder", Path.Combine(folder, "data"),
            "--Relay:Port", "0", "--Cluster:SiloPort", FreeLoopbackPort().ToString(), "--Cluster:GatewayPort", "0");
        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(5) };
        var until = DateTime.UtcNow.AddSeconds(60);
        bool up = false;
        while (!up && DateTime.UtcNow < until && !service.HasExited)
        {
            // Until the service listens, the connection is refused and GetAsync throws; that just
            // means waiting 100 ms and asking again.
            try { up = (await http.GetAsync("/test")).IsSuccessStatusCode; }
            catch (HttpRequestException) { await Task.Delay(100); }
        }
        Assert.True(up, "the service did not come up:\n" + Text(serviceLines));
        Assert.True(File.Exists(Path.Combine(folder, "data", "club.db")));

        // the real server's answer to what the in-process one refuses before the service sees it
        foreach (var path in new[] { "/members/1001%00", "/lexicons/keyword/%00", "/lexicons/%C0%AF" })
            Assert.True((await http.GetAsync(path)).StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, path);

        // Moves the game's preferences into the test folder, away from those of the user running
        // the tests.
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(folder, "xdg") };
        var (game, gameLines) = Start("Hullabrig.Desktop.dll", env, "--headless", "--profile", "club", "--club-url", url, "--club-login", "1001");
        until = DateTime.UtcNow.AddSeconds(60);
        while (!Text(gameLines).Contains("Club: member 1001 logged in as Ada Lindqvist") && DateTime.UtcNow < until && !game.HasExited)
            await Task.Delay(50);
        Assert.Contains("Club: member 1001 logged in as Ada Lindqvist", Text(gameLines));
        // The log line shows the log-in in memory; the file shows it had also reached the disk by
        // then. Its name carries the profile passed above, club.
        var prefs = await File.ReadAllTextAsync(Path.Combine(folder, "xdg", "Hullabrig", "prefs-club.json"));
        Assert.Contains("Ada Lindqvist", prefs);
        Assert.False(service.HasExited);
    }
}
