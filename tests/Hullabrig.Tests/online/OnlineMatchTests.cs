using Hullabrig.Core;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.Online;

/// <summary>Headless games in internet mode against our service in this process: matched by team password, hosted by the lowest relay peer id.</summary>
[Collection("Backend")]
public sealed class OnlineMatchTests
{
    [Fact]
    public async Task ThreeGamesOfOneTeamAreMatchedPlayOverTheRelayAndAnotherTeamIsNeverMatchedWithThem()
    {
        await using var service = await new BackendServiceHost().StartAsync();
        var team = new[] { "ada", "bea", "cy" }.Select(n => new OnlineGameDevice(n, service.Url, "crew")).ToList();
        var stranger = new OnlineGameDevice("dan", service.Url, "other");
        var all = team.Append(stranger).ToList();
        // The team turns the title's dial; the stranger's search starts the same way underneath.
        foreach (var d in team) d.TurnDialToPlay();
        stranger.Connect();

        Assert.True(OnlineRun.Until(all, () => team.All(d => OnlineRun.InLobby(d, 3))), OnlineRun.Logs(all));
        // The host is the lowest relay peer id on every device; exactly one device hosts.
        var host = team.Single(d => d.Manager.IsHost());
        Assert.Equal(team.Min(d => d.RelayPeerId), host.RelayPeerId);
        Assert.All(team, d => Assert.Equal(host.RelayPeerId, d.Manager.ServerPeerId()));
        Assert.Equal(0, host.Manager.localPlayer!.slot);
        Assert.All(team, d => Assert.Equal(team.Select(t => t.RelayPeerId).OrderBy(i => i), d.Manager.relayClient!.ActivePeers.Select(i => (int?)i).OrderBy(i => i)));

        // The stranger searches on, alone, through several time-outs of the search.
        OnlineRun.For(all, 4);
        Assert.Null(stranger.Manager.sessionInfo);
        Assert.True(stranger.Logged("Match Not Found, retrying..."));
        Assert.All(team, d => Assert.Equal(3, d.Manager.NumPlayers()));

        // Everybody says ready: the host starts the game on every device, and it is played to its end (nobody
        // obeys an instruction, so the ship is lost), the final statistics reaching every device over the relay.
        var finals = team.ToDictionary(d => d, _ => 0);
        foreach (var d in team) d.Listener.gameSession!.OnStatsFinalizedEvent += (_, _) => finals[d]++;
        // Two devices have an event code: only the host's reports count.
        foreach (var d in new[] { host, team.First(t => t != host) }) d.Do(() => Game.instance!.analytics!.EnableBackend());
        foreach (var d in team) d.Do(() => ((Hullabrig.Protocol.Player)d.Manager.localPlayer!).CmdSetReady(true));
        Assert.True(OnlineRun.Until(team, () => host.Manager.gameHasStarted && team.All(d => d.Listener.levelSession != null)), OnlineRun.Logs(team));
        Assert.All(team, d => Assert.Equal(3, d.Listener.gameSession!.numPlayers));
        Assert.True(OnlineRun.Until(team, () => finals.Values.All(n => n == 1), 60), OnlineRun.Logs(team));

        // The host's reports of the whole game are in the service's store.
        List<(string key, string attributes)> events = new();
        Assert.True(OnlineRun.Until(team, () => (events = service.Store.BackendEventsAsync().GetAwaiter().GetResult()).Count >= 2), OnlineRun.Logs(team));
        OnlineRun.For(team, 1);
        events = await service.Store.BackendEventsAsync();
        Assert.Equal(new[] { "GameStarted", "GameFinished" }, events.Select(e => e.key));
        var finished = System.Text.Json.Nodes.JsonNode.Parse(events[1].attributes)!.AsObject();
        Assert.Equal(3, (int)finished["teamSize"]!);
        Assert.Equal(host.Listener.gameSession!.deviceGroupId, (string)finished["deviceGroupId"]!);
        Assert.Equal(16, finished.Count);
        Assert.Equal(8, System.Text.Json.Nodes.JsonNode.Parse(events[0].attributes)!.AsObject().Count);

        // The host's matchmaking request closed with the start: a latecomer of the team is not let in.
        var late = new OnlineGameDevice("eve", service.Url, "crew");
        late.Connect();
        OnlineRun.For(team.Append(late), 4);
        Assert.Null(late.Manager.sessionInfo);
        Assert.All(team, d => Assert.Equal(3, d.Manager.NumPlayers()));
        Assert.DoesNotContain(all.Append(late), d => d.Logged("crew"));
    }
}
