using System.Net;
using System.Reflection;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

[Collection("Lan")]
public class LanHostingTests
{
    [Fact]
    public void AnElectedHostWithTwoPlayersKeepsHosting()
    {
        int discovery = LanTestDevice.FreePort(), messaging = LanTestDevice.FreePort();
        var team = new[]
        {
            new LanManagerDevice("0000000a", "127.0.0.2", discovery, messaging),
            new LanManagerDevice("0000000b", "127.0.0.3", discovery, messaging),
        };
        var worlds = team.Select(d => d.world).ToList();
        try
        {
            foreach (var d in team) d.Do(d.manager.AutoConnect);
            var host = team[0];
            Assert.True(LanTestDevice.RunUntil(worlds, () => host.Hosting && host.Players == 2 && team[1].Joined && team[1].Players == 2, 15f));
            // The second player calls off the give-up check; run late, the check itself also keeps a lobby of two.
            Assert.False(host.manager.IsInvoking("MaybeAbandonHosting"));
            var check = typeof(BosunlinkNetworkManager_Lan).GetMethod("MaybeAbandonHosting", BindingFlags.Instance | BindingFlags.NonPublic)!;
            host.Do(() => check.Invoke(host.manager, null));
            LanTestDevice.RunUntil(worlds, () => false, 2f);
            Assert.True(host.log.Contains("#Lan# MaybeAbandonHosting? 2 players connected"));
            Assert.False(host.log.Contains("#Lan# Abandoning hosting."));
            Assert.True(host.Hosting && host.Players == 2 && team[1].Joined);
        }
        finally { foreach (var d in team) d.Shutdown(); }
    }

    [Fact]
    public void HostsThatGoQuietInTheSamePassAllLeaveTheDiscoveredList()
    {
        var d = new LanTestDevice("0a1b2c3d", 1, IPAddress.Loopback);
        HeadlessHost.RunSeconds(d.world, 1f);
        d.Do(() =>
        {
            foreach (var from in new[] { "10.0.0.5", "10.0.0.6", "10.0.0.7" })
                d.client.OnReceivedBroadcast(from, "1:1111111" + from[^1] + ":1:1:1:::");
        });
        HeadlessHost.RunSeconds(d.world, 3f);
        d.Do(() => d.client.OnReceivedBroadcast("10.0.0.6", "1:11111116:1:1:1:::"));   // still there
        // The expiry pass runs once a second: half a second after it first finds the two silent hosts stale,
        // neither may be left for the next pass.
        HeadlessHost.RunSeconds(d.world, 2.5f);
        Assert.Equal(new[] { "10.0.0.6" }, d.client.discoveredServers.Keys);
    }
}
