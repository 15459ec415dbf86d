/*
 * Plays whole devices against an in-process matchmaking and relay service to check how a lobby
 * ends or refuses someone. Most tests get a seated team from one helper, then make a device leave,
 * inject a notification or exceed the player limit; the last two build their devices by hand to
 * control who searches first and which token is stored. Devices advance only while OnlineRun steps
 * them, so each expectation is awaited with Until, or given extra time with For when nothing
 * should happen. Logs serve both as evidence and as failure messages.
 */
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Online;

/// <summary>How an internet lobby behaves when devices leave, when it is full, and when its host never comes.</summary>
[Collection("Backend")]
public sealed class OnlineLobbyTests
{
    /// <summary>
    /// Starts a service, connects the devices and waits until the expected number sit in the lobby.
    /// That number is the smaller of size and maxPlayers: three devices with two places wait for
    /// two, and the third is returned unseated. The caller must dispose the returned service.
    /// </summary>
    static async Task<(BackendServiceHost service, List<OnlineGameDevice> team, OnlineGameDevice host)> Team(int size, int maxPlayers = 4)
    {
        var service = await new BackendServiceHost().StartAsync();
        var team = Enumerable.Range(0, size).Select(i => new OnlineGameDevice("d" + i, service.Url, "crew", maxPlayers)).ToList();
        foreach (var d in team) d.Connect();
        int seated = Math.Min(size, maxPlayers);
        Assert.True(OnlineRun.Until(team, () => team.Count(d => OnlineRun.InLobby(d, seated)) == seated), OnlineRun.Logs(team));
        return (service, team, team.Single(d => d.Manager.IsHost()));
    }

    [Fact]
    public async Task WhenTheHostLeavesEveryClientLeavesTheLobbyAndNobodyTakesItsPlace()
    {
        var (service, team, host) = await Team(3);
        await using var _ = service;
        int left = 0;
        // Subscribed before the host leaves, so that no event is missed; the host itself is left
        // out of the count.
        foreach (var d in team.Where(d => d != host)) d.Listener.OnLeftLobbyEvent += () => left++;
        host.Leave();
        var clients = team.Where(d => d != host).ToList();
        // From here on only the clients are stepped, so they must notice the host's departure
        // without any further frames on its side.
        Assert.True(OnlineRun.Until(clients, () => clients.All(d => !d.Manager.isConnected)), OnlineRun.Logs(team));
        Assert.Equal(2, left);
        Assert.All(clients, d => Assert.False(d.Manager.IsHost()));
        Assert.All(clients, d => Assert.True(d.Logged("#Backend# Server disconnected: it's over!")));
        // They stay in the relay session until they cancel.
        Assert.All(clients, d => Assert.True(d.Manager.relayClient!.IsConnected));
    }

    [Fact]
    public async Task WhenAClientLeavesMidGameTheHostAbortsAndTheOthersFollow()
    {
        var (service, team, host) = await Team(3);
        await using var _ = service;
        // The game starts once everybody is ready. Waiting for a level session on every device
        // makes sure that the departure below happens mid-game and not in the lobby.
        foreach (var d in team) d.Do(() => ((Hullabrig.Protocol.Player)d.Manager.localPlayer!).CmdSetReady(true));
        Assert.True(OnlineRun.Until(team, () => host.Manager.gameHasStarted && team.All(d => d.Listener.levelSession != null)), OnlineRun.Logs(team));
        var leaver = team.First(d => d != host);
        var other = team.Single(d => d != host && d != leaver);
        leaver.Leave();
        Assert.True(OnlineRun.Until(team, () => !host.Manager.isConnected && !other.Manager.isConnected), OnlineRun.Logs(team));
        Assert.False(host.Manager.gameHasStarted);
        Assert.True(host.Logged("ABORT"), host.Log());
    }

    [Fact]
    public async Task ASecondMatchFoundForAMatchedDeviceIsIgnored()
    {
        var (service, team, host) = await Team(2);
        await using var _ = service;
        var client = team.Single(d => d != host);
        var session = client.Manager.sessionInfo!;
        // The hub addresses players by their service id, so the client's relay peer id is first
        // looked up in the session's player list.
        string me = session.GetPlayerList().Single(p => p.peerId == client.RelayPeerId).id;
        var hub = (Hullabrig.Services.Backend.NotificationHub)service.app.Services.GetService(typeof(Hullabrig.Services.Backend.NotificationHub))!;
        // The message is well formed and lists this very player, so what must stop it is that the
        // device already has a match.
        Assert.True(await hub.SendAsync(me, "{\"@class\":\".MatchFoundMessage\",\"matchId\":\"other\",\"host\":\"127.0.0.1\",\"port\":9,\"accessToken\":\"x\",\"participants\":[{\"id\":\"" + me + "\",\"displayName\":\"a\",\"peerId\":1}]}"));
        Assert.True(OnlineRun.Until(team, () => client.Logged("#Backend# Ignoring a match-found notification")), client.Log());
        // Half a second more gives a wrongly accepted match time to replace the session or drop
        // the connection.
        OnlineRun.For(team, 0.5);
        Assert.Same(session, client.Manager.sessionInfo);
        Assert.True(client.Manager.isConnected);
        Assert.Equal(2, host.Manager.NumPlayers());
    }

    [Fact]
    public async Task APeerWithoutAFreeSlotStaysInTheRelaySessionWithoutAPlayer()
    {
        // All three are matched and reach the relay, but the host has two slots, so the helper
        // waits for two seated devices.
        var (service, team, host) = await Team(3, maxPlayers: 2);
        await using var _ = service;
        OnlineRun.For(team, 1);
        var slotless = team.Single(d => d != host && d.Manager.localPlayer == null);
        Assert.Equal(2, host.Manager.NumPlayers());
        Assert.True(slotless.Manager.relayClient!.IsConnected);
        Assert.True(host.Logged("No empty slot found for player."));
    }

    [Fact]
    public async Task AHostThatNeverReachesTheRelayMakesTheOthersGiveUpWithAClearMessage()
    {
        await using var service = await new BackendServiceHost("--Matchmaking:GatherSeconds", "2").StartAsync();
        await using var absent = await new RawBackendPlayer(service.Url).AuthenticateAsync();
        // This player searches before the others connect and never joins the relay, which leaves
        // the match with a host that does not come.
        Assert.True((await absent.Search("crew")).IsSuccessStatusCode);
        var team = new[] { "d1", "d2" }.Select(n => new OnlineGameDevice(n, service.Url, "crew")).ToList();
        // Shortens the wait for the host; it is set before Connect so that it applies to this
        // attempt.
        foreach (var d in team) d.Do(() => d.Manager.hostWaitSeconds = 2f);
        int aborted = 0;
        foreach (var d in team) d.Listener.OnConnectionAbortedEvent += () => aborted++;
        foreach (var d in team) d.Connect();
        Assert.True(OnlineRun.Until(team, () => team.All(d => d.Logged("#Backend# The host of the match never reached the relay")), 30), OnlineRun.Logs(team));
        // The absent device was matched first, so it held peer id 1 and was everybody's host; both had joined its lobby.
        Assert.Equal(1, (int)absent.Found!["participants"]![0]!["peerId"]!);
        Assert.All(team, d => Assert.Equal(1, d.Manager.ServerPeerId()));
        Assert.All(team, d => Assert.True(d.Logged("#LLAPI# Client_OnConnectedToServer")));
        Assert.All(team, d => Assert.False(d.Manager.isConnected));
        Assert.Equal(2, aborted);
    }

    [Fact]
    public async Task AnUnknownDeviceTokenIsAnAuthenticationErrorThatStartsNoSearchAndTheNextAttemptRegistersAnew()
    {
        await using var service = await new BackendServiceHost().StartAsync();
        var prefs = new MemoryPreferenceStore();
        // Planted before the device exists, so its first authentication presents a token the
        // service never issued.
        prefs.SetString(BackendClient.DeviceTokenKey, "forged-token");
        var d = new OnlineGameDevice("d", service.Url, "crew", prefs: prefs);
        d.Connect();
        Assert.True(OnlineRun.Until(new[] { d }, () => d.Logged("#Backend# Error Authenticating User")), d.Log());
        // One more second shows that the failure does not lead on to a search after all.
        OnlineRun.For(new[] { d }, 1);
        Assert.False(d.Manager.isAuthenticated);
        Assert.False(d.Logged("Searching For Players..."));
        Assert.False(d.Logged("forged-token"));
        d.Connect();
        Assert.True(OnlineRun.Until(new[] { d }, () => d.Logged("Searching For Players...")), d.Log());
        // The second attempt got as far as searching, and the refused token is no longer the
        // stored one.
        Assert.NotEqual("forged-token", prefs.GetString(BackendClient.DeviceTokenKey, ""));
    }
}
