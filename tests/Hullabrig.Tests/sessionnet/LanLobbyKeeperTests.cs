/*
 * Tests that LanLobbyKeeper gets devices out of a dead end: a join that never connects, and a
 * lobby whose last guest has left. Team builds managers that share one discovery and one messaging
 * port, and Run steps them until a condition such as Lobby holds. ForgedBeacon supplies the
 * unreachable lobby by advertising it from an address of its own. Each test shuts down its whole
 * team in a finally block, whatever the outcome.
 */
using System.Net;
using System.Net.Sockets;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

[Collection("Lan")]
public class LanLobbyKeeperTests
{
    const string DeadHost = "127.0.0.9";

    static LanManagerDevice[] Team(int count, bool keep)
    {
        int discovery = LanTestDevice.FreePort(), messaging = LanTestDevice.FreePort();
        var team = Enumerable.Range(0, count)
            .Select(i => new LanManagerDevice("0000000" + (char)('a' + i), "127.0.0." + (i + 2), discovery, messaging))
            .ToArray();
        if (keep) foreach (var d in team) d.Do(() => d.manager.sceneObject.AddComponent<LanLobbyKeeper>());
        return team;
    }

    /// <summary>
    /// Steps the devices about three times faster than real time until <paramref name="done"/> holds: the
    /// transport's connect time-out runs on the real clock, the lobby's timers on the game's.
    /// </summary>
    static bool Run(IReadOnlyList<LanManagerDevice> devices, Func<bool> done, float realSeconds, Action? everyFrame = null)
    {
        // The deadline is real time, while each pass gives every world one frame of game time for
        // about 5 ms of sleep. The condition is tested once more after the deadline, so a result
        // from the last step still counts.
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            everyFrame?.Invoke();
            foreach (var d in devices) d.world.Step(HeadlessHost.FrameTime);
            Thread.Sleep(5);
        }
        return done();
    }

    /// <summary>
    /// Both sides must agree on two players, and the guest's address must be this host's, so a
    /// guest connected elsewhere does not pass.
    /// </summary>
    static bool Lobby(LanManagerDevice host, LanManagerDevice guest)
        => host.Hosting && host.Players == 2 && guest.Joined && guest.Players == 2 && guest.manager.networkAddress == host.address;

    /// <summary>An open lobby with one player, beaconed from an address where no lobby listens.</summary>
    sealed class ForgedBeacon : IDisposable
    {
        /// <summary>
        /// Bound to the dead address because listeners know a lobby by the address its datagram
        /// came from. Port 0 lets the system choose a free one, and sending to a broadcast address
        /// requires EnableBroadcast.
        /// </summary>
        readonly UdpClient socket = new(new IPEndPoint(IPAddress.Parse(DeadHost), 0)) { EnableBroadcast = true };
        readonly IPEndPoint target;
        readonly byte[] datagram;
        DateTime next;

        public ForgedBeacon(int port)
        {
            target = new IPEndPoint(IPAddress.Parse("127.255.255.255"), port);
            datagram = LanTestDevice.Beacon(new BroadcastData { peerId = "00000000", isOpen = true, numPlayers = 1, serverScore = 1 }.ToString());
        }

        /// <summary>
        /// The first call sends at once, as next starts at the minimum date. One real second is
        /// about three game seconds in Run, which is within the five seconds a listener keeps a
        /// silent sender.
        /// </summary>
        public void SendIfDue()
        {
            if (DateTime.UtcNow < next) return;
            next = DateTime.UtcNow.AddSeconds(1);
            socket.Send(datagram, datagram.Length, target);
        }

        public void Dispose() => socket.Dispose();
    }

    [Fact]
    public void AfterAJoinThatNeverGotThroughTheDevicesSearchAgainPassOverTheDeadAddressAndMeet()
    {
        var team = Team(2, keep: true);
        int port = LanSettingsPort(team[0]);
        using var forged = new ForgedBeacon(port);
        try
        {
            foreach (var d in team) d.Do(d.manager.AutoConnect);
            // both are drawn to the forged lobby first, as its beacon asks
            Assert.True(Run(team, () => team.All(d => d.log.Contains("#Lan# Joining " + DeadHost)), 10f, forged.SendIfDue));

            // The long limit leaves room for the real-time connect time-out as well as the new
            // search. The forged beacon keeps going out, so the devices can only meet by passing
            // over an address they still hear.
            Assert.True(Run(team, () => Lobby(team[0], team[1]), 40f, forged.SendIfDue),
                string.Join("\n---\n", team.Select(Tail)));
            Assert.All(team, d => Assert.True(d.log.Contains("#Lan# Could not reach the lobby at " + DeadHost)));
            // the beacon went on all the while, but the dead address was not tried a second time
            Assert.All(team, d => Assert.Equal(1, d.log.Count("#Lan# Joining " + DeadHost)));
            Assert.All(team, d => Assert.True(d.log.Contains("#Lan# Not joining " + DeadHost + " again yet")));
        }
        finally { foreach (var d in team) d.Shutdown(); }
    }

    [Fact]
    public void AHostWhoseLastGuestLeftCancelsItsLobbyAndSearchesAgainForTheNextDevice()
    {
        var team = Team(3, keep: false);
        var host = team[0];
        // Only these two are stepped at first, so the third device takes no part until the host
        // has given up its first lobby.
        var stayingOut = new[] { host, team[1] };
        try
        {
            host.Do(() => host.manager.sceneObject.AddComponent<LanLobbyKeeper>());
            foreach (var d in stayingOut) d.Do(d.manager.AutoConnect);
            Assert.True(Run(stayingOut, () => Lobby(host, team[1]), 30f));

            // Only the guest is told to cancel; the host has to drop its lobby by itself, through
            // the keeper added above.
            team[1].Do(team[1].manager.Cancel);
            Assert.True(Run(stayingOut, () => !host.manager.IsConnected(), 15f));

            team[2].Do(team[2].manager.AutoConnect);
            // The guest that left is stepped along with the others, so finding it idle at the end
            // shows that it did not rejoin while it had the chance.
            var later = new[] { host, team[1], team[2] };
            Assert.True(Run(later, () => Lobby(host, team[2]), 30f),
                Tail(host));
            Assert.True(team[1].Idle);
        }
        finally { foreach (var d in team) d.Shutdown(); }
    }

    /// <summary>
    /// The last 40 log messages, used as the failure text of the long waits.
    /// </summary>
    static string Tail(LanManagerDevice d) => string.Join("\n", d.log.Entries.Select(e => e.Message).TakeLast(40));

    static int LanSettingsPort(LanManagerDevice d) => LanBroadcastSettings.For(d.world).portOverride;
}
