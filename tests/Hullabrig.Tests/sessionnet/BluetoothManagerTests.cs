/*
 * Runs whole Bluetooth lobbies inside one process, with a simulated Bluetooth plugin and real UDP
 * traffic on loopback addresses. Each BluetoothTestDevice owns a World, a plugin, a manager and a
 * listener; calls into a device go through Do, which enters its world first. Team builds devices
 * that share a rendezvous port and a lobby port, Meet brings them into one lobby, and Run or
 * RunRealTime steps their worlds until a condition holds. Outcomes are read from the listener's
 * recorded hooks, the captured log and the plugin's mode. Each test shuts its team down in a
 * finally block, so that a failed assertion does not leave sockets or scenes behind.
 */
using System.Net;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>
/// Adds the two connection hooks to the recorded ones, so that tests can count them by method name.
/// </summary>
public sealed class BluetoothRecordingListener : RecordingListener
{
    public override void OnStartConnecting() => hooks.Add(nameof(OnStartConnecting));
    public override void OnConnectionAborted() => hooks.Add(nameof(OnConnectionAborted));
}

/// <summary>One device with the desktop's Bluetooth stand-in and the Bluetooth manager, on a loopback address of its own.</summary>
public sealed class BluetoothTestDevice
{
    public readonly World world;
    public readonly LogCapture log = new();
    public readonly SimulatedBluetoothMultiplayer plugin;
    public readonly BosunlinkNetworkManager_BluetoothAndroid manager;
    public readonly BluetoothRecordingListener listener;

    /// <summary>
    /// The order matters: device id, transport address and plugin are in place before the manager
    /// is built, so that it starts with them. The optional adapter callback runs before the plugin
    /// is installed, which lets a test begin with the adapter missing or switched off.
    /// </summary>
    public BluetoothTestDevice(string peerId, string address, int rendezvousPort, int lobbyPort, Action<SimulatedBluetoothMultiplayer>? adapter = null, float countdown = 1f)
    {
        world = new World(peerId);
        world.Log.AddSink(log);
        world.Prefs.SetString(BosunlinkNetworkManagerBase.DEVICE_ID_KEY, peerId);
        var ip = IPAddress.Parse(address);
        world.Set(new UdpTransportSettings { localAddress = ip });
        plugin = new SimulatedBluetoothMultiplayer(world, ip, "Phone " + peerId) { rendezvousPort = rendezvousPort };
        adapter?.Invoke(plugin);
        BluetoothMultiplayerPlugin.Install(world, plugin);
        using (world.Enter())
        {
            // A readonly field cannot be assigned inside a lambda, not even in the constructor, so
            // this local carries the listener out of the Build callback.
            BluetoothRecordingListener? l = null;
            manager = world.Build(() =>
            {
                var o = world.CreateObject("BosunlinkNetworkManager_Bluetooth");
                var m = o.AddComponent<BosunlinkNetworkManager_BluetoothAndroid>();
                // Added only where the world has no live instance yet, to avoid a second one.
                if (!Hullabrig.Core.DelayedCallbacks.instance.Alive()) o.AddComponent<Hullabrig.Core.DelayedCallbacks>();
                m.lobbyPort = lobbyPort;
                m.verboseLogging = true;
                m.allReadyCountdownDuration = countdown;
                m.listener = l = o.AddComponent<BluetoothRecordingListener>();
                return m;
            });
            listener = l!;
        }
        world.Step(HeadlessHost.FrameTime);
    }

    public void Do(Action a) { using (world.Enter()) a(); }

    /// <summary>
    /// Being connected is not enough: the device must also count the expected number of players,
    /// which shows that it has heard of the others.
    /// </summary>
    public bool InLobby(int players) => manager.IsConnected() && manager.NumPlayers() == players;

    /// <summary>Picks the host in this device's picker once the picker shows it.</summary>
    public bool PickWhenShown(BluetoothTestDevice host)
    {
        // Returns false without side effects until the picker is open and lists the host, so the
        // method can be polled as a Run condition. The call that returns true has also made the
        // pick, which ends the polling.
        if (!plugin.IsPickerOpen) return false;
        var d = plugin.PickerDevices.FirstOrDefault(x => x.name == host.plugin.deviceName);
        if (d == null) return false;
        Do(() => plugin.PickDevice(d));
        return true;
    }

    /// <summary>
    /// The manager and its messaging stop while the plugin still exists; the plugin is disposed
    /// next, and the scene is unloaded and flushed last. Messaging may be null when no connection
    /// was ever started.
    /// </summary>
    public void Shutdown() => Do(() =>
    {
        manager.Cancel();
        manager.messaging?.Shutdown();
        plugin.Dispose();
        world.UnloadScene();
        world.FlushDestroyed();
    });
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps tests that
/// use loopback addresses and ports out of each other's way.
/// </summary>
[Collection("Lan")]
public class BluetoothManagerTests
{
    static BluetoothTestDevice[] Team(int count, Action<SimulatedBluetoothMultiplayer>? hostAdapter = null)
    {
        int rendezvous = LanTestDevice.FreePort(), lobby = LanTestDevice.FreePort();
        return Enumerable.Range(0, count)
            .Select(i => new BluetoothTestDevice("0000000" + (char)('a' + i), "127.0.0." + (i + 2), rendezvous, lobby, i == 0 ? hostAdapter : null))
            .ToArray();
    }

    static bool Run(IEnumerable<BluetoothTestDevice> team, Func<bool> done, float seconds)
        => LanTestDevice.RunUntil(team.Select(d => d.world).ToList(), done, seconds);

    /// <summary>Steps the devices at about the real pace, for what the transport decides by the wall clock.</summary>
    static bool RunRealTime(IEnumerable<BluetoothTestDevice> team, Func<bool> done, float realSeconds)
    {
        // The limit is measured on the stopwatch, not in game time. Each round steps the devices
        // by one frame and then sleeps, so that time-outs counted in real time can expire.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < realSeconds)
        {
            if (done()) return true;
            foreach (var d in team) d.world.Step(HeadlessHost.FrameTime);
            Thread.Sleep(15);
        }
        // Asks once more after the limit, so a condition met by the last step still counts.
        return done();
    }

    static void Shutdown(IEnumerable<BluetoothTestDevice> team) { foreach (var d in team) d.Shutdown(); }

    /// <summary>The host hosts, each guest picks it in its picker, and all three are in one lobby.</summary>
    static void Meet(BluetoothTestDevice[] team)
    {
        var host = team[0];
        host.Do(host.manager.StartHosting);
        // Guests start only once the host is discoverable. They then join one after the other,
        // while the whole team keeps being stepped so that the host can answer.
        Assert.True(Run(team, () => host.manager.IsBroadcasting(), 5f), "host never became discoverable");
        foreach (var guest in team.Skip(1))
        {
            guest.Do(guest.manager.StartJoining);
            Assert.True(Run(team, () => guest.PickWhenShown(host), 5f), "the picker never showed the host");
        }
        Assert.True(Run(team, () => team.All(d => d.InLobby(team.Length)), 15f), "no lobby of " + team.Length);
    }

    [Fact]
    public void AHostAndTwoGuestsMeetThroughTheStandInAndPlayAGame()
    {
        var team = Team(3);
        try
        {
            var host = team[0];
            Meet(team);
            Assert.True(host.manager.IsHost());
            Assert.All(team.Skip(1), g => Assert.False(g.manager.IsHost()));
            Assert.All(team.Skip(1), g => Assert.Equal(1, g.listener.Count("OnStartConnecting")));
            // the lobby's traffic goes over the links: every guest reached the host at its own offered address
            Assert.All(team.Skip(1), g => Assert.True(g.log.Contains("#LLAPI# StartClient " + g.plugin.address + " : " + g.manager.lobbyPort)));

            foreach (var d in team) d.Do(() => d.manager.localPlayer!.SendReadyStatusToServer(true));
            Assert.True(Run(team, () => host.listener.Count("OnStartGame") == 1, 10f), "the game never started");
            // The host starts with three players, so it counts itself along with the two guests.
            Assert.Equal(3, host.listener.startedWith!.Count);
            Assert.True(host.manager.HasGameStarted());
            // discoverability is given up at the start of the game
            Assert.False(host.manager.isBroadcasting);

            // cancelling on the host aborts the game and ends the lobby for everybody
            host.Do(host.manager.Cancel);
            // Checked without a step in between: the abort must be reported inside the Cancel call
            // itself. The guests learn of it over the network, hence the waits that follow.
            Assert.Equal(1, host.listener.Count("OnAbortGame"));
            Assert.True(Run(team, () => team.All(d => !d.manager.IsConnected()), 20f), "the lobby outlived the host's cancel");
            Assert.True(Run(team, () => team.Skip(1).All(g => g.log.Contains("#Bluetooth# DisconnectedFromServer: ")), 3f), "a link outlived the host's cancel");
            Assert.Equal(BluetoothMultiplayerMode.None, host.plugin.GetCurrentMode());
        }
        finally { Shutdown(team); }
    }

    [Fact]
    public void TwoGuestsLinkingInTheSameFrameReachOneLobbyWithOneServer()
    {
        var team = Team(3);
        try
        {
            var host = team[0];
            host.Do(host.manager.StartHosting);
            Assert.True(Run(team, () => host.manager.IsBroadcasting(), 5f));
            foreach (var g in team.Skip(1)) g.Do(g.manager.StartJoining);
            // Both pickers must show the host before either guest picks. The two picks then follow
            // each other with no step between them, which puts both link requests into the same
            // frame.
            Assert.True(Run(team, () => team.Skip(1).All(g => g.plugin.IsPickerOpen && g.plugin.PickerDevices.Any(x => x.name == host.plugin.deviceName)), 5f));
            foreach (var g in team.Skip(1)) Assert.True(g.PickWhenShown(host));
            Assert.True(Run(team, () => team.All(d => d.InLobby(3)), 15f), "a guest was lost");
            // The second link must join the server that the first one brought up; a second start
            // would raise this count to 2.
            Assert.Equal(1, host.listener.Count("OnServerStarted"));
        }
        finally { Shutdown(team); }
    }

    [Fact]
    public void TheHostsAdapterSwitchedOffEndsTheLobbyOnEveryDevice()
    {
        var team = Team(2);
        try
        {
            Meet(team);
            var host = team[0];
            host.Do(host.plugin.SwitchAdapterOff);
            // the guest hears the link drop at once, its lobby client only when its transport gives up on the host
            Assert.True(Run(team, () => team[1].log.Contains("#Bluetooth# DisconnectedFromServer: "), 2f));
            // Stepping at full speed would use up the game time before the transport's real-time
            // limit had passed, so this wait follows the wall clock.
            Assert.True(RunRealTime(team, () => team.All(d => !d.manager.IsConnected()), 12f), "the lobby outlived the adapter");
            Assert.True(host.log.Contains("#Bluetooth# AdapterDisabled()"));
            Assert.All(team, d => Assert.Contains("OnLeftLobby", d.listener.hooks));
            Assert.False(host.manager.isBluetoothEnabled);
            Assert.Contains("[BLUETOOTH] available disabled\n", host.manager.NetworkDebugString());
        }
        finally { Shutdown(team); }
    }

    [Theory]
    [InlineData(true)]    // the user agrees: hosting starts once the adapter is on
    [InlineData(false)]   // the user declines: the connection is aborted
    public void HostingWithTheAdapterOffAsksTheUserFirst(bool userAgrees)
    {
        var team = Team(1, p => { p.adapterOn = false; p.userAcceptsAdapterRequest = userAgrees; });
        var host = team[0];
        try
        {
            host.Do(host.manager.StartHosting);
            // A condition that is never true runs the full three seconds. The result is ignored on
            // purpose, since both cases are judged by the state afterwards.
            Run(team, () => false, 3f);
            Assert.True(host.log.Contains("#LLAPI# Waiting for Bluetooth..."));
            if (userAgrees)
            {
                Assert.True(host.log.Contains("#LLAPI# Bluetooth ready!"));
                Assert.Equal(BluetoothMultiplayerMode.Server, host.plugin.GetCurrentMode());
                Assert.True(host.manager.IsBroadcasting());
                Assert.DoesNotContain("OnConnectionAborted", host.listener.hooks);
            }
            else
            {
                Assert.True(host.log.Contains("#Bluetooth# AdapterEnableFailed()"));
                Assert.Equal(1, host.listener.Count("OnConnectionAborted"));
                Assert.Equal(BluetoothMultiplayerMode.None, host.plugin.GetCurrentMode());
                Assert.False(host.manager.IsBroadcasting());
            }
        }
        finally { Shutdown(team); }
    }

    [Fact]
    public void WithoutAnAdapterEveryStartOnlyLogsAndAutoConnectDoesNothing()
    {
        var team = Team(1, p => p.adapterPresent = false);
        var d = team[0];
        try
        {
            // Four calls but only two availability messages are expected: StartHosting and
            // StartJoining log one each, AutoConnect stays silent, and SetPrivateTeamKey logs a
            // message of its own.
            d.Do(() => { d.manager.StartHosting(); d.manager.StartJoining(); d.manager.AutoConnect(); d.manager.SetPrivateTeamKey("secret"); });
            Run(team, () => false, 2f);
            Assert.Equal(2, d.log.Count("#LLAPI# Bluetooth is not available!"));
            Assert.True(d.log.Contains("Android Bluetooth doesn't currently support private team keys!"));
            Assert.Equal(BluetoothMultiplayerMode.None, d.plugin.GetCurrentMode());
            Assert.False(d.plugin.IsPickerOpen);
            // The text says unavailable here, while an adapter that is present but switched off
            // reads available disabled.
            Assert.Equal("NumPlayers = 0\n\n[BLUETOOTH] unavailable disabled\n", d.manager.NetworkDebugString());
        }
        finally { Shutdown(team); }
    }

    [Fact]
    public void AFailedLinkShowsThePickerAgainAfterASecond()
    {
        var team = Team(1);
        var d = team[0];
        try
        {
            d.Do(d.manager.StartJoining);
            Run(team, () => false, 0.5f);
            // a device that is not there any more: nobody answers the link request
            int dead = LanTestDevice.FreePort();
            d.Do(() => d.plugin.PickDevice(new BluetoothDevice("Gone", "127.0.0.9:" + dead, "stand-in", true)));
            Assert.False(d.plugin.IsPickerOpen);
            Assert.True(Run(team, () => d.log.Contains("#Bluetooth# ConnectionToServerFailed: "), 6f));
            // The picker is still closed at the moment of failure and has to reappear within the
            // next 1.5 seconds. Checking both sides shows that the retry is delayed and not
            // immediate.
            Assert.False(d.plugin.IsPickerOpen);
            Assert.True(Run(team, () => d.plugin.IsPickerOpen, 1.5f), "the picker did not come back");
            Assert.True(d.log.Contains("#Bluetooth# Retrying join..."));
            // cancelling ends the retries and the picker
            d.Do(d.manager.Cancel);
            Assert.False(d.plugin.IsPickerOpen);
            // No retry may remain scheduled after Cancel, otherwise the picker would pop up again
            // on a device that has given up.
            Assert.False(d.manager.IsInvoking(d.manager.retryJoiningFunction));
        }
        finally { Shutdown(team); }
    }

    [Fact]
    public void DiscoverabilityIsRenewedTwoSecondsAfterItRunsOut()
    {
        var team = Team(1);
        var d = team[0];
        try
        {
            d.Do(d.manager.StartHosting);
            Run(team, () => false, 1f);
            Assert.Equal(1, d.log.Count("#Bluetooth# DiscoverabilityEnabled(): 60 seconds"));
            // Together with the first second this makes 62 seconds, past the 60 of discoverability
            // but before the renewal. IsBroadcasting() gives the actual state, while the
            // isBroadcasting field keeps the wish to be discoverable, which is why the two differ
            // here.
            HeadlessHost.RunSeconds(d.world, 61f);
            // the system ended discoverability; the cached answer follows within a second, the flag stays
            Assert.False(d.manager.IsBroadcasting());
            Assert.True(d.manager.isBroadcasting);
            // Two more seconds cover the delay before the renewal, after which the enabled message
            // has been logged a second time.
            HeadlessHost.RunSeconds(d.world, 2f);
            Assert.True(d.log.Contains("#LLAPI# Re-enabling discoverability after timeout"));
            Assert.Equal(2, d.log.Count("#Bluetooth# DiscoverabilityEnabled(): 60 seconds"));
            Assert.True(d.manager.IsBroadcasting());
        }
        finally { Shutdown(team); }
    }
}
