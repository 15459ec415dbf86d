/*
 * Starts the service as a separate dotnet process, matches two headless games through it, and then
 * searches the collected output for secrets. The process gets a loopback port picked beforehand,
 * and the test polls it over HTTP until it answers before any game connects. The log checks come
 * last, when authentication, matchmaking and the relay session have all had their chance to write
 * something.
 */
using Hullabrig.Platform;

namespace Hullabrig.Tests.Online;

/// <summary>Our service as a process of its own on loopback, and two games matched through it.</summary>
[Collection("Backend")]
public sealed class BackendProcessTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "hullabrig-backend-process-" + Guid.NewGuid().ToString("N"));
    readonly ChildProcesses processes = new();

    public void Dispose()
    {
        // The process goes first, since it works in the folder that is deleted next.
        processes.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task TwoGamesAreMatchedThroughTheServiceProcessAndItsLogHoldsNoTokenAndNoTeamKey()
    {
        string url = "http://127.0.0.1:" + BackendServiceHost.FreeTcpPort();
        var (service, lines) = processes.Start("Hullabrig.Services.dll", null, "--urls", url, "--DataFolder", Path.Combine(folder, "data"),
            "--Relay:Port", "0", "--Cluster:SiloPort", BackendServiceHost.FreeTcpPort().ToString(), "--Cluster:GatewayPort", "0",
            "--Matchmaking:GatherSeconds", "0.5");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // A service that died at start-up fails the test at once, with its output, instead of
            // after the full 60 seconds.
            Assert.False(service.HasExited, ChildProcesses.Text(lines));
            // A refused connection only means the service is not listening yet, so it counts as
            // another try.
            try { if ((await http.GetAsync(url + "/test")).IsSuccessStatusCode) break; }
            catch (HttpRequestException) { }
            Assert.True(DateTime.UtcNow < until, "the service never answered:\n" + ChildProcesses.Text(lines));
            await Task.Delay(200);
        }

        // Kept outside the devices so that each game's stored device token can be looked up for
        // the log check below.
        var prefs = new[] { new MemoryPreferenceStore(), new MemoryPreferenceStore() };
        var team = new[] { 0, 1 }.Select(i => new OnlineGameDevice("p" + i, url, "s3cret-crew", prefs: prefs[i])).ToList();
        foreach (var d in team) d.Connect();
        Assert.True(OnlineRun.Until(team, () => team.All(d => d.Manager.isConnected && d.Manager.NumPlayers() == 2)), OnlineRun.Logs(team));
        Assert.Single(team, d => d.Manager.IsHost());

        string log = ChildProcesses.Text(lines);
        Assert.Contains("POST /backend/match 200", log);
        Assert.DoesNotContain("s3cret-crew", log);
        foreach (var p in prefs) Assert.DoesNotContain(p.GetString(BackendClient.DeviceTokenKey, "<none>"), log);
        // Searches for the second dot-separated part of the access token alone, so a log line that
        // dropped the part before the dot would still be caught.
        foreach (var d in team) Assert.DoesNotContain(d.Manager.sessionInfo!.GetAccessToken().Split('.')[1], log);
        Assert.DoesNotContain(team, d => d.Logged("s3cret-crew") || d.Logged(d.Manager.sessionInfo!.GetAccessToken()));
    }
}
