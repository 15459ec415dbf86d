using System.Net;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>Guests leaving a Wi-Fi lobby: what the host's beacon says afterwards, heard by a real listener.</summary>
[Collection("Lan")]
public class LanLobbyLeaveTests
{
    static LanManagerDevice[] Team(int count, int discovery, int maxPlayers)
    {
        int messaging = LanTestDevice.FreePort();
        return Enumerable.Range(0, count)
            .Select(i => new LanManagerDevice("0000000" + (char)('a' + i), "127.0.0." + (i + 2), discovery, messaging, 2, maxPlayers))
            .ToArray();
    }

    static bool Run(IEnumerable<LanManagerDevice> devices, LanTestDevice observer, Func<bool> done, float seconds)
        => LanTestDevice.RunUntil(devices.Select(d => d.world).Append(observer.world).ToList(), done, seconds);

    static bool Lobby(LanManagerDevice host, IEnumerable<LanManagerDevice> guests, int players)
        => host.Hosting && host.Players == players && guests.All(g => g.Joined && g.Players == players);

    /// <summary>The host's beacon as the observer last heard it.</summary>
    static BroadcastData? Heard(LanTestDevice observer, LanManagerDevice host)
        => observer.client.discoveredServers.TryGetValue(host.address, out var s) ? s : null;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AfterGuestsLeaveTheHostsBeaconStatesTheRealCount(int leaving)
    {
        int discovery = LanTestDevice.FreePort();
        var team = Team(4, discovery, maxPlayers: 5);
        var observer = new LanTestDevice("ffffffff", discovery, IPAddress.Parse("127.0.0.20"));
        observer.Do(() => observer.client.StartJoining());
        var host = team[0];
        try
        {
            foreach (var d in team) d.Do(d.manager.AutoConnect);
            Assert.True(Run(team, observer, () => Lobby(host, team[1..], 4), 15f));
            Assert.True(Run(team, observer, () => Heard(observer, host) is { isOpen: true, numPlayers: 4 }, 5f));

            // the guests walk away in one frame
            foreach (var g in team[^leaving..]) g.Do(g.manager.Cancel);
            int left = 4 - leaving;
            Assert.True(Run(team, observer, () => Lobby(host, team[1..^leaving], left), 10f));
            Run(team, observer, () => false, 3f);

            Assert.Equal(left, host.manager.discoveryServer!.numPlayers);
            var heard = Heard(observer, host);
            Assert.NotNull(heard);
            Assert.Equal(left, heard!.numPlayers);
            Assert.True(heard.isOpen);
        }
        finally
        {
            foreach (var d in team) d.Shutdown();
            observer.world.UnloadScene(); observer.world.FlushDestroyed();
        }
    }
}

/// <summary>
/// A guest that is ready and leaves at once: its ready flag and its leave reach the host in one network
/// step, and the host's own copy of the flag arrives a step later. Neither the game nor the countdown may
/// start again from that copy.
/// </summary>
[Collection("Lan")]
public class LanLateReadyTests
{
    static bool Lobby(LanManagerDevice host, IEnumerable<LanManagerDevice> guests, int players)
        => host.Hosting && host.Players == players && guests.All(g => g.Joined && g.Players == players);

    static LanManagerDevice[] ReadyLobbyButOne(float countdown)
    {
        int discovery = LanTestDevice.FreePort(), messaging = LanTestDevice.FreePort();
        var team = Enumerable.Range(0, 3)
            .Select(i => new LanManagerDevice("0000000" + (char)('a' + i), "127.0.0." + (i + 2), discovery, messaging))
            .ToArray();
        foreach (var d in team) d.manager.allReadyCountdownDuration = countdown;
        foreach (var d in team) d.Do(d.manager.AutoConnect);
        Assert.True(LanTestDevice.RunUntil(team.Select(d => d.world).ToList(), () => Lobby(team[0], team[1..], 3), 15f));
        foreach (var d in team[..2]) d.Do(() => d.manager.localPlayer!.SendReadyStatusToServer(true));
        Assert.True(LanTestDevice.RunUntil(team.Select(d => d.world).ToList(), () => team.All(d => d.manager.NumReadyPlayers() == 2), 3f));
        return team;
    }

    /// <summary>The last guest says it is ready and leaves; both reach the host before its next step.</summary>
    static void ReadyAndLeave(LanManagerDevice host, LanManagerDevice guest)
    {
        guest.Do(() => guest.manager.localPlayer!.SendReadyStatusToServer(true));
        guest.world.Step(HeadlessHost.FrameTime);
        // the transport sends on its own thread: let the flag go out before the goodbye replaces it
        Thread.Sleep(50);
        guest.world.Step(HeadlessHost.FrameTime);
        guest.Do(guest.manager.Cancel);
        guest.world.Step(HeadlessHost.FrameTime);
        Thread.Sleep(50);
        host.world.Step(HeadlessHost.FrameTime);
    }

    [Fact]
    public void AGuestLeavingInTheFrameOfTheStartMakesTheHostStartAndAbortOnceOnly()
    {
        var team = ReadyLobbyButOne(countdown: 0f);
        var host = team[0];
        try
        {
            ReadyAndLeave(host, team[2]);
            Assert.Equal(1, host.listener.Count("OnStartGame"));
            Assert.Equal(1, host.listener.Count("OnAbortGame"));

            // the guest who stays repeats its ready request while the aborted lobby is being closed
            var stays = team[1];
            stays.Do(() => stays.manager.localPlayer!.SendReadyStatusToServer(true));
            stays.world.Step(HeadlessHost.FrameTime);
            Thread.Sleep(50);
            host.world.Step(HeadlessHost.FrameTime);

            LanTestDevice.RunUntil(team.Select(d => d.world).ToList(), () => false, 3f);
            Assert.Equal(1, host.listener.Count("OnStartGame"));
            Assert.Equal(1, host.listener.Count("OnAbortGame"));
            Assert.False(host.manager.HasGameStarted());
        }
        finally { foreach (var d in team) d.Shutdown(); }
    }

    [Fact]
    public void AGuestLeavingRightAfterTheCountdownStartsIsNotFollowedByAStart()
    {
        var team = ReadyLobbyButOne(countdown: 1f);
        var host = team[0];
        try
        {
            ReadyAndLeave(host, team[2]);
            Assert.Equal(1, host.listener.Count("OnCountdownStarted"));
            Assert.Equal(1, host.listener.Count("OnCountdownCancelled"));

            LanTestDevice.RunUntil(team.Select(d => d.world).ToList(), () => false, 3f);
            Assert.Equal(0, host.listener.Count("OnStartGame"));
            Assert.Equal(1, host.listener.Count("OnCountdownStarted"));
            Assert.False(host.manager.HasGameStarted());
            Assert.Equal(0f, host.manager.allReadyCountdown);
            // the two who stay are still in the lobby, and a flag that becomes true again starts anew
            Assert.True(Lobby(host, new[] { team[1] }, 2));
        }
        finally { foreach (var d in team) d.Shutdown(); }
    }
}
