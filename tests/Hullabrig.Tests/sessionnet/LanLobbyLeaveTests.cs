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
