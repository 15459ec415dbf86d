/*
 * Runs several LAN managers in one process, each in its own World on its own loopback address, and
 * checks how they elect a host, join, refuse, leave and search again. A test builds its devices
 * with Team, which gives them shared discovery and messaging ports, and starts or stops them
 * through Do, which enters the device's world for that call. Run then steps the worlds together
 * until a condition holds or the time is up, so it comes between an action and the check of its
 * effect on the other devices. Tests end in Shutdown from a finally block, so a failed assertion
 * still takes the managers down.
 */
using System.Net;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>One Wi-Fi device on its own 127.0.0.x address, beaconing to the loopback broadcast address.</summary>
public sealed class LanManagerDevice
{
    public readonly World world;
    public readonly LogCapture log = new();
    public readonly BosunlinkNetworkManager_Lan manager;
    public readonly RecordingListener listener;
    public readonly string address;

    /// <summary>
    /// The addresses and the discovery port are put into the world before the manager is created in
    /// it. The address is what tells devices apart on the shared ports, so two devices of one team
    /// must not be given the same one.
    /// </summary>
    public LanManagerDevice(string peerId, string address, int discoveryPort, int messagingPort, int minPlayers = 2, int maxPlayers = 4, bool forceServer = false)
    {
        this.address = address;
        world = new World(peerId);
        world.Log.AddSink(log);
        world.Prefs.SetString(BosunlinkNetworkManagerBase.DEVICE_ID_KEY, peerId);
        var ip = IPAddress.Parse(address);
        world.Set(new UdpTransportSettings { localAddress = ip });
        world.Set(new LanBroadcastSettings
        {
            targets = new() { IPAddress.Parse("127.255.255.255") },
            localAddress = ip,
            portOverride = discoveryPort,
        });
        // The callback passed to Create adds the listener, but C# does not let a lambda assign a
        // readonly field, so a local carries it out. This relies on Create running the callback
        // before it returns.
        RecordingListener? l = null;
        manager = BosunlinkNetworkManager_Lan.Create(world, m =>
        {
            m.minPlayers = minPlayers;
            m.maxPlayers = maxPlayers;
            m.forceServer = forceServer;
            m.messagingPort = messagingPort;
            m.verboseLogging = true;
            m.listener = l = m.sceneObject.AddComponent<RecordingListener>();
        });
        listener = l!;
        // One frame passes before a test gets hold of the device.
        world.Step(HeadlessHost.FrameTime);
    }

    /// <summary>
    /// The using block leaves the world again even when the action throws, so a failing call does
    /// not leave this device's world entered while another device is used.
    /// </summary>
    public void Do(Action a) { using (world.Enter()) a(); }

    public bool Hosting => manager.IsHost();
    /// <summary>
    /// A host counts as connected too, so IsConnected alone would not tell a guest from the host.
    /// </summary>
    public bool Joined => manager.IsConnected() && !manager.IsHost();
    public int Players => manager.NumPlayers();
    /// <summary>Neither searching, nor beaconing, nor in a lobby.</summary>
    public bool Idle => !manager.IsJoining() && !manager.IsBroadcasting() && !manager.IsConnected();

    /// <summary>
    /// Cancel comes first, but during a started game it leaves only after a delay and no more
    /// frames run here, so messaging is shut down directly. Messaging may be null. Flushing comes
    /// last, to finish off what unloading the scene destroyed.
    /// </summary>
    public void Shutdown() => Do(() => { manager.Cancel(); manager.messaging?.Shutdown(); world.UnloadScene(); world.FlushDestroyed(); });
}

/// <summary>
/// Sharing the "Lan" collection keeps xUnit from running these tests in parallel with the others in
/// it, which also use loopback addresses and real ports.
/// </summary>
[Collection("Lan")]
public class LanManagerTests
{
    static LanManagerDevice[] Team(int count, int minPlayers = 2, int forceServerIndex = -1, int maxPlayers = 4)
    {
        int discovery = LanTestDevice.FreePort(), messaging = LanTestDevice.FreePort();
        return Enumerable.Range(0, count)
            .Select(i => new LanManagerDevice("0000000" + (char)('a' + i), "127.0.0." + (i + 2), discovery, messaging, minPlayers, maxPlayers, i == forceServerIndex))
            .ToArray();
    }

    /// <summary>
    /// Returns whether the condition was met in time. With a condition of () =&gt; false it simply
    /// lets that many seconds pass, and the result is ignored.
    /// </summary>
    static bool Run(IEnumerable<LanManagerDevice> devices, Func<bool> done, float seconds)
        => LanTestDevice.RunUntil(devices.Select(d => d.world).ToList(), done, seconds);

    static void Shutdown(IEnumerable<LanManagerDevice> devices) { foreach (var d in devices) d.Shutdown(); }

    /// <summary>
    /// Both ends must agree: the player count, which includes the host, is compared on the host and
    /// on each guest passed in. Devices left out of the guests are not looked at.
    /// </summary>
    static bool Lobby(LanManagerDevice host, IEnumerable<LanManagerDevice> guests, int players)
        => host.Hosting && host.Players == players && guests.All(g => g.Joined && g.Players == players);

    [Theory]
    [InlineData(-1, 0)]   // equal scores: the lowest peer id hosts
    [InlineData(2, 2)]    // a forced server hosts although its peer id is the highest
    public void ThreeDevicesStartedAtOnceElectOneHostAndTheOthersJoinIt(int forceServerIndex, int expectedHost)
    {
        var team = Team(3, forceServerIndex: forceServerIndex);
        try
        {
            foreach (var d in team) d.Do(d.manager.AutoConnect);
            var host = team[expectedHost];
            var guests = team.Where(d => d != host).ToArray();
            Assert.True(Run(team, () => Lobby(host, guests, 3), 15f),
                string.Join(" | ", team.Select(d => $"{d.manager.peerId}: host {d.Hosting} joined {d.Joined} players {d.Players}")));

            Assert.Single(team, d => d.Hosting);
            foreach (var g in guests)
            {
                Assert.Equal(host.address, g.manager.networkAddress);
                Assert.False(g.manager.IsJoining());
                Assert.False(g.manager.IsBroadcasting());
            }
            // Gives the beacon text a second to catch up with the last player to join.
            Run(team, () => false, 1f);
            // The fourth field is the player count and the fifth the score, 999 for a forced
            // server. The two cases give "1:0000000a:1:3:1:::" and "1:0000000c:1:3:999:::".
            Assert.Equal($"1:{host.manager.peerId}:1:3:{(forceServerIndex >= 0 ? 999 : 1)}:::", host.manager.discoveryServer!.Discovery.broadcastData);

            // a full enough lobby keeps its host past the give-up time
            Run(team, () => false, BosunlinkNetworkManager_Lan.abandonHostingDelay + 1f);
            Assert.True(Lobby(host, guests, 3));
            Assert.False(host.log.Contains("#Lan# Abandoning hosting."));
        }
        finally { Shutdown(team); }
    }

    [Fact]
    public void ADeviceWithAnotherTeamPasswordNeverJoinsThem()
    {
        var team = Team(3);
        try
        {
            team[0].Do(() => team[0].manager.SetPrivateTeamKey("crew of the Gull"));
            team[1].Do(() => team[1].manager.SetPrivateTeamKey("crew of the Gull"));
            team[2].Do(() => team[2].manager.SetPrivateTeamKey("landlubbers"));
            foreach (var d in team) d.Do(d.manager.AutoConnect);

            Assert.True(Run(team, () => Lobby(team[0], new[] { team[1] }, 2), 15f));
            // Eight more seconds in which the stranger keeps hearing the lobby and could still
            // join it.
            Run(team, () => false, 8f);

            Assert.True(Lobby(team[0], new[] { team[1] }, 2));
            var stranger = team[2];
            Assert.False(stranger.manager.IsConnected());
            Assert.True(stranger.manager.IsJoining());
            Assert.True(stranger.log.Contains("#Lan# Private keys don't match"));
            // The stranger has found the host and sees it as open, so it stays out because of the
            // key and not because discovery failed.
            Assert.Contains(stranger.manager.discoveryClient!.discoveredServers.Values, s => s.peerId == team[0].manager.peerId && s.isOpen);
            // the passwords themselves never reach a beacon or a log line
            foreach (var d in team)
            {
                Assert.DoesNotContain("crew", d.manager.discoveryServer!.Discovery.broadcastData);
                Assert.DoesNotContain(d.log.Entries, e => e.Message.Contains("crew") || e.Message.Contains("landlubbers"));
            }
        }
        finally { Shutdown(team); }
    }

    [Theory]
    [InlineData("crew of the Gull", "crew of the Gull", true)]
    [InlineData("", "", true)]
    [InlineData("crew of the Gull", "", false)]          // a device that does not know the password
    [InlineData("crew of the Gull", "crew of the Gul", false)]
    [InlineData("", "landlubbers", false)]
    public void OnlyADeviceWithTheHostsTeamPasswordIsLetIntoItsLobby(string hostKey, string guestKey, bool admitted)
    {
        var team = Team(2);
        var (host, guest) = (team[0], team[1]);
        try
        {
            host.Do(() => host.manager.SetPrivateTeamKey(hostKey));
            host.Do(host.manager.StartHosting);
            Assert.True(Run(team, () => host.Hosting, 5f));

            // straight at the host's address, past the beacons' key comparison
            guest.Do(() => guest.manager.SetPrivateTeamKey(guestKey));
            guest.Do(() => guest.manager.StartClient(host.address, host.manager.messagingPort));
            const string refused = "whose connect key is not this lobby's";
            if (admitted) Assert.True(Run(team, () => guest.Joined && host.Players == 2, 10f));
            else
            {
                // Waits for the host's warning, since a guest that has not connected yet would
                // look the same as one turned away.
                Assert.True(Run(team, () => host.log.Contains(refused, LogLevel.Warning), 10f));
                Run(team, () => false, 1f);
                Assert.False(guest.manager.IsConnected());
                Assert.Equal(1, host.Players);
            }
            // && binds tighter than ||, so each key is searched for only under its own guard.
            foreach (var d in team)
                Assert.DoesNotContain(d.log.Entries, e => hostKey != "" && e.Message.Contains(hostKey) || guestKey != "" && e.Message.Contains(guestKey));
        }
        finally { Shutdown(team); }
    }

    [Fact]
    public void WhenTheHostLeavesBeforeTheGameTheOthersStopAndASecondSearchElectsAgain()
    {
        var team = Team(3);
        try
        {
            foreach (var d in team) d.Do(d.manager.AutoConnect);
            Assert.True(Run(team, () => Lobby(team[0], team[1..], 3), 15f));

            team[0].Do(team[0].manager.Cancel);
            // The guests go idle as well: losing the host does not set them searching by
            // themselves.
            Assert.True(Run(team, () => team.All(d => d.Idle), 10f));
            Assert.All(team[1..], d => Assert.Empty(d.manager.discoveryClient!.discoveredServers));
            Assert.All(team[1..], d => Assert.Contains("OnDisconnected", d.listener.hooks));

            // the game sends its players back to the title, and pressing play searches again
            foreach (var d in team[1..]) d.Do(d.manager.AutoConnect);
            // Device 1 now has the lowest peer id of the two searching. Device 0 was not started
            // again and must stay idle.
            Assert.True(Run(team, () => Lobby(team[1], new[] { team[2] }, 2), 15f));
            Assert.Equal(team[1].address, team[2].manager.networkAddress);
            Assert.True(team[0].Idle);
        }
        finally { Shutdown(team); }
    }

    [Fact]
    public void AHostLeftAloneGivesUpAfterThirtySecondsAndSearchesAgain()
    {
        var team = Team(2);
        try
        {
            // An open discovery server marks the election. Cancelling the other device before
            // another frame runs leaves it no chance to join.
            foreach (var d in team) d.Do(d.manager.AutoConnect);
            // the other device walks away the moment the host is elected, before it can join
            Assert.True(Run(team, () => team[0].manager.discoveryServer!.isOpen, 10f));
            // Taken from the host's own world clock, so the thirty seconds are measured in the
            // time its manager lives by.
            float elected = team[0].world.Clock.time;
            team[1].Do(team[1].manager.Cancel);

            Assert.True(Run(team, () => team[0].log.Contains("#Lan# Abandoning hosting."), 35f));
            Assert.InRange(team[0].world.Clock.time - elected, 29.9f, 30.2f);
            Assert.True(Run(team, () => team[0].manager.IsJoining() && team[0].manager.IsBroadcasting(), 2f));
            Assert.False(team[0].manager.IsConnected());
            Assert.False(team[0].manager.discoveryServer!.isOpen);
            Assert.True(team[1].Idle);
        }
        finally { Shutdown(team); }
    }

    [Fact]
    public void AFullLobbyStopsBeaconingAndBeaconsAgainWhenAPlayerLeaves()
    {
        // The maximum equals the team size, so the third player fills the lobby. With the default
        // of four, a lobby of three goes on beaconing.
        var team = Team(3, maxPlayers: 3);
        try
        {
            foreach (var d in team) d.Do(d.manager.AutoConnect);
            var host = team[0];
            Assert.True(Run(team, () => Lobby(host, team[1..], 3), 15f));
            Run(team, () => false, 1f);
            Assert.False(host.manager.IsBroadcasting());
            Assert.True(host.log.Contains("#Lan# Max players reached, stopping broadcast"));

            team[2].Do(team[2].manager.Cancel);
            Assert.True(Run(team, () => host.manager.IsBroadcasting(), 10f));
            Assert.Equal($"1:{host.manager.peerId}:1:2:1:::", host.manager.discoveryServer!.Discovery.broadcastData);
            Assert.True(Lobby(host, new[] { team[1] }, 2));
        }
        finally { Shutdown(team); }
    }

    [Fact]
    public void TooFewSearchersForTheMinimumNeverElectAHost()
    {
        var team = Team(2, minPlayers: 3);
        try
        {
            foreach (var d in team) d.Do(d.manager.AutoConnect);
            Run(team, () => false, 12f);
            Assert.All(team, d => Assert.False(d.manager.IsConnected()));
            // Two devices give "2/3", so a searcher counts itself among the candidates. Two or
            // more such lines show that the check is repeated, not dropped after the first
            // failure.
            Assert.All(team, d => Assert.True(d.log.Count("#Lan# MaybeStartHosting? Found 2/3 candidates") >= 2));
        }
        finally { Shutdown(team); }
    }

    [Fact]
    public void CancelDuringAGameAbortsOnTheHostFirstAndLeavesATenthOfASecondLater()
    {
        var team = Team(2);
        try
        {
            foreach (var d in team) d.Do(d.manager.AutoConnect);
            Assert.True(Run(team, () => Lobby(team[0], team[1..], 2), 15f));
            var host = team[0];
            // Set by hand, as no game is played here; it is what makes Cancel abort first and
            // leave later.
            host.manager.gameHasStarted = true;
            host.Do(host.manager.Cancel);
            Assert.Equal(1, host.listener.Count("OnAbortGame"));
            // No frame has run since Cancel, so the host must still be connected at this point.
            Assert.True(host.manager.IsConnected());

            Assert.True(Run(team, () => !host.manager.IsConnected(), 0.3f));
            // Still one: the delayed leave must not report the abort a second time.
            Assert.Equal(1, host.listener.Count("OnAbortGame"));
            Assert.True(Run(team, () => team.All(d => d.Idle), 10f));
            Assert.Equal(0, team[1].listener.Count("OnAbortGame"));
        }
        finally { Shutdown(team); }
    }
}
