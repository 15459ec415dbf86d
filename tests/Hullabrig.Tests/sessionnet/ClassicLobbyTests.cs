/*
 * Exercises discovery, host election, the ready countdown, aborting a game and the debug overlay
 * of the older lobby variant, with several devices in one process. ClassicDevice builds a world
 * with its own loopback address, a facade and a listener, and Team creates a set of them that
 * share ports. Run advances the worlds of a team together until a condition holds or time runs
 * out. ClassicRecordingListener notes the callbacks it receives, and the tests count them after
 * such a wait. Each test shuts its devices down in a finally block, so a failed assertion does not
 * leave them running.
 */
using System.Net;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>
/// Adds the name of each callback to one list in call order, so a test can tell that a hook ran
/// exactly once or not at all.
/// </summary>
public sealed class ClassicRecordingListener : BosunlinkListener
{
    public readonly List<string> hooks = new();
    /// <summary>
    /// Null until OnStartGame runs, then the very list passed to the latest call, not a copy.
    /// </summary>
    public List<BosunlinkPlayer>? startedWith;
    public int Count(string hook) => hooks.Count(h => h == hook);
    public override void OnStartConnecting() => hooks.Add(nameof(OnStartConnecting));
    public override void OnStopConnecting() => hooks.Add(nameof(OnStopConnecting));
    public override void OnServerCreated() => hooks.Add(nameof(OnServerCreated));
    public override void OnJoinedLobby() => hooks.Add(nameof(OnJoinedLobby));
    public override void OnLeftLobby() => hooks.Add(nameof(OnLeftLobby));
    public override void OnCountdownStarted() => hooks.Add(nameof(OnCountdownStarted));
    public override void OnCountdownCancelled() => hooks.Add(nameof(OnCountdownCancelled));
    public override void OnStartGame(List<BosunlinkPlayer> aStartingPlayers) { hooks.Add(nameof(OnStartGame)); startedWith = aStartingPlayers; }
    public override void OnAbortGame() => hooks.Add(nameof(OnAbortGame));
}

/// <summary>A device of the older lobby variant, on a loopback address of its own, with the test's ports.</summary>
public sealed class ClassicDevice
{
    /// <summary>
    /// The constructor registers this template on each device. A test that passes another
    /// playerTemplate can supply it through register, which runs before the facade is built.
    /// </summary>
    public const string PlayerTemplate = "Classic/Player";
    public readonly World world;
    public readonly LogCapture log = new();
    public readonly Bosunlink facade;
    public readonly BosunlinkListener listener;

    /// <summary>
    /// Settings go into the world first, then templates, then the facade, so that each step finds
    /// what the earlier ones put there. Devices meant to meet need the same discoveryPort and
    /// gamePort but different addresses and peer ids.
    /// </summary>
    public ClassicDevice(string peerId, string address, int discoveryPort, int gamePort, Func<SceneObject, BosunlinkListener>? makeListener = null,
        Action<World>? register = null, string playerTemplate = PlayerTemplate, float countdown = 1f, bool forceServer = false)
    {
        world = new World(peerId);
        world.Log.AddSink(log);
        world.Prefs.SetString(BosunlinkNetworkManagerBase.DEVICE_ID_KEY, peerId);
        var ip = IPAddress.Parse(address);
        world.Set(new UdpTransportSettings { localAddress = ip });
        world.Set(new LanBroadcastSettings { targets = new() { IPAddress.Parse("127.255.255.255") }, localAddress = ip, portOverride = discoveryPort });
        using (world.Enter())
        {
            BosunlinkNetworkManager.RegisterTemplate(world);
            world.Templates.Register(PlayerTemplate, parent => { var o = new SceneObject("BosunlinkPlayer", parent, world); o.AddComponent<BosunlinkPlayer>(); return o; });
            register?.Invoke(world);
            // Build returns only the facade, so the listener is carried out of the callback
            // through this captured variable.
            BosunlinkListener? l = null;
            facade = world.Build(() =>
            {
                var root = world.CreateObject("Bosunlink");
                // The recording listener is used both when no factory is given and when the
                // factory returns null.
                l = makeListener?.Invoke(root) ?? root.AddComponent<ClassicRecordingListener>();
                var f = root.AddComponent<Bosunlink>();
                f.listener = l;
                f.playerTemplate = playerTemplate;
                f.verboseLogging = true;
                f.useDebugGUI = false;
                f.countdownDuration = countdown;
                f.forceServer = forceServer;
                return f;
            });
            listener = l!;
            facade.networkManager!.networkPort = gamePort;
        }
        // Runs one frame, so a test receives a device that has already been stepped once.
        world.Step(HeadlessHost.FrameTime);
    }

    public BosunlinkNetworkManager Manager => facade.networkManager!;
    /// <summary>
    /// Throws an InvalidCastException if makeListener supplied a listener of another type, so only
    /// tests with the default listener can rely on it.
    /// </summary>
    public ClassicRecordingListener Recorder => (ClassicRecordingListener)listener;
    public void Do(Action a) { using (world.Enter()) a(); }
    public T Get<T>(Func<T> f) { using (world.Enter()) return f(); }
    /// <summary>
    /// The count must match exactly: a connected device in a lobby of three gives false for
    /// InLobby(2).
    /// </summary>
    public bool InLobby(int players) => Get(() => Manager.IsClientConnected() && Manager.NumPlayers() == players);

    /// <summary>
    /// Ends searching and networking before the scene is unloaded, then flushes the destroyed
    /// objects, all inside the device's world.
    /// </summary>
    public void Shutdown() => Do(() => { facade.Cancel(); Manager.StopHost(); world.UnloadScene(); world.FlushDestroyed(); });

    /// <summary>
    /// Ids and addresses follow the index: index 2 gives peer id 0000000c at 127.0.0.4. The default
    /// forceServerIndex of -1 matches no index, so no server is forced.
    /// </summary>
    public static ClassicDevice[] Team(int count, Func<SceneObject, BosunlinkListener>? makeListener = null, Action<World>? register = null,
        string playerTemplate = PlayerTemplate, int forceServerIndex = -1)
    {
        int discovery = LanTestDevice.FreePort(), game = LanTestDevice.FreePort();
        // ToArray matters because the query is lazy: without it, each enumeration of the team
        // would construct new devices.
        return Enumerable.Range(0, count)
            .Select(i => new ClassicDevice("0000000" + (char)('a' + i), "127.0.0." + (i + 2), discovery, game, makeListener, register, playerTemplate, forceServer: i == forceServerIndex))
            .ToArray();
    }

    public static bool Run(IEnumerable<ClassicDevice> team, Func<bool> done, float seconds)
        => LanTestDevice.RunUntil(team.Select(d => d.world).ToList(), done, seconds);
}

[Collection("Lan")]
public class ClassicLobbyTests
{
    /// <summary>
    /// The second argument is an index into the team. In the second case 0000000c hosts although
    /// its peer id is the highest of the three.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]   // equal scores: the lowest peer id hosts
    [InlineData(2, 2)]    // a forced server wins the election
    public void ThreeDevicesFindEachOtherElectAHostAndFillItsLobby(int forceServerIndex, int expectedHost)
    {
        var team = ClassicDevice.Team(3, forceServerIndex: forceServerIndex);
        try
        {
            foreach (var d in team) d.Do(d.facade.AutoConnect);
            // A player count of three is not enough here, because the slot lists compared below
            // also need every peer id to have arrived.
            Assert.True(ClassicDevice.Run(team, () => team.All(d => d.InLobby(3) && d.Get(() => d.Manager.LobbyPlayers().All(p => p.peerId.Length > 0))), 20f), "no lobby of three");
            var host = team[expectedHost];
            Assert.True(host.Get(host.facade.IsHost));
            Assert.All(team.Where(d => d != host), d => Assert.False(d.Get(d.facade.IsHost)));
            Assert.Equal(1, host.Recorder.Count("OnServerCreated"));
            Assert.All(team, d => Assert.Equal(1, d.Recorder.Count("OnJoinedLobby")));
            // every device sees the same slots with the players' ids, the host's own player in slot 0
            var ids = team.Select(d => d.Get(() => string.Join(",", d.Manager.LobbyPlayers().Select(p => p.slot + "=" + p.peerId)))).ToList();
            Assert.All(ids, s => Assert.Equal(ids[0], s));
            // The joined text begins with, for example, 0=0000000a, so this checks both the host's
            // slot and its place at the front of the list.
            Assert.StartsWith("0=" + host.Get(() => host.Manager.peerId), ids[0]);
            // The 2 is the facade's minimum when a test leaves minPlayers alone; three candidates
            // were found against it.
            Assert.True(host.log.Contains("#Bosunlink# MaybeStartHosting? Found 3/2 candidates"));

            // all ready: every device counts down; only the host starts the game
            foreach (var d in team) d.Do(() => d.Manager.localPlayer!.SendReadyToBeginMessage());
            Assert.True(ClassicDevice.Run(team, () => host.Recorder.Count("OnStartGame") == 1, 5f), "no game");
            Assert.Equal(3, host.Recorder.startedWith!.Count);
            // The other devices learn of the start through gameHasStarted, as their listeners get
            // no OnStartGame.
            Assert.True(ClassicDevice.Run(team, () => team.All(d => d.Get(() => d.Manager.gameHasStarted)), 2f));
            Assert.All(team.Where(d => d != host), d => Assert.Equal(0, d.Recorder.Count("OnStartGame")));
            Assert.All(team, d => Assert.Equal(1, d.Recorder.Count("OnCountdownStarted")));

            // a player leaving during the game aborts it on the host, which then stops everything
            var leaver = team.First(d => d != host);
            leaver.Do(leaver.facade.Cancel);
            // Both parts are needed: the callback shows that the host noticed the loss, and the
            // inactive network shows that it stopped afterwards.
            Assert.True(ClassicDevice.Run(team, () => host.Recorder.Count("OnAbortGame") == 1 && !host.Get(() => host.Manager.isNetworkActive), 20f), "the host kept the aborted game");
        }
        finally { foreach (var d in team) d.Shutdown(); }
    }

    [Fact]
    public void WithTooFewDevicesNobodyHostsAndTheTriesGoOn()
    {
        int discovery = LanTestDevice.FreePort(), game = LanTestDevice.FreePort();
        var team = new[] { new ClassicDevice("0000000a", "127.0.0.2", discovery, game), new ClassicDevice("0000000b", "127.0.0.3", discovery, game) };
        try
        {
            // The minimum is raised to one more than the devices present, before the search
            // starts.
            foreach (var d in team) d.Do(() => { d.facade.minPlayers = 3; d.facade.AutoConnect(); });
            // Never satisfied on purpose, so the full seconds pass and leave room for repeated
            // hosting attempts.
            ClassicDevice.Run(team, () => false, 7f);
            Assert.All(team, d => Assert.Equal(0, d.Recorder.Count("OnServerCreated")));
            // Two log entries or more prove that a device tried again after its first refusal.
            Assert.All(team, d => Assert.True(d.log.Count("#Bosunlink# MaybeStartHosting? Found 2/3 candidates") >= 2));
            // Rules out a device that sits alone in a lobby of its own.
            Assert.All(team, d => Assert.False(d.InLobby(1)));
        }
        finally { foreach (var d in team) d.Shutdown(); }
    }

    [Fact]
    public void TheOverlayOffersTheStartButtonsThenCancelThenDisconnect()
    {
        var team = ClassicDevice.Team(2);
        try
        {
            var host = team[0];
            // The device was built with useDebugGUI off, so the overlay component is switched on
            // directly, and only on the host.
            host.Do(() => host.Manager.GetComponent<BosunlinkDebugGUI>()!.enabled = true);
            ClassicDevice.Run(team, () => false, 0.2f);
            // Draws one GUI pass into a recording sink and returns its commands, a snapshot of the
            // overlay at this moment.
            List<Hullabrig.Platform.Gui.GuiCommand> Pass()
            {
                var sink = new RecordingGuiSink();
                using (host.world.Enter())
                using (Hullabrig.Platform.Gui.Gui.Frame(host.world, sink))
                    host.world.RunGuiPass();
                return sink.commands;
            }
            List<string> Buttons(List<Hullabrig.Platform.Gui.GuiCommand> pass) => pass.Where(c => c.kind == Hullabrig.Platform.Gui.GuiCommandKind.Button).Select(c => c.text).ToList();
            // Depends on the status text being the last command drawn; anything drawn after it
            // would be returned instead.
            string Status(List<Hullabrig.Platform.Gui.GuiCommand> pass) => pass.Last().text;

            var idle = Pass();
            Assert.Equal(new[] { "Auto Connect", "Host", "Join" }, Buttons(idle));
            Assert.Equal("[SERVER]\n\n[CLIENT]\n", Status(idle));

            foreach (var d in team) d.Do(() => { d.facade.SetPrivateTeamKey("s3cret"); d.facade.AutoConnect(); });
            // Long enough for beacons to arrive, yet it has to end before the lobby forms, because
            // the next pass expects the searching state.
            ClassicDevice.Run(team, () => false, 1.5f);
            var searching = Pass();
            Assert.Equal(new[] { "Cancel" }, Buttons(searching));
            // the team key travels in the beacons (the two devices of one team meet) but is never shown
            Assert.StartsWith("[SERVER]\nBroadcasting: 1:0000000a:0:0:1:::\n\n[CLIENT]\nDiscovered servers =\n- (me) 127.0.0.2 : 1:0000000a:0:0:1:::\n", Status(searching));
            Assert.DoesNotContain("s3cret", Status(searching));
            Assert.Contains("\nReceived broadcasts =\n", Status(searching));

            Assert.True(ClassicDevice.Run(team, () => team.All(d => d.InLobby(2)), 20f));
            var lobby = Pass();
            Assert.Equal(new[] { "Disconnect" }, Buttons(lobby));
            // Nobody has sent a ready message, so the count is 0 of the 2 players.
            Assert.Contains("\nPlayers Ready = 0/2\n", Status(lobby));
        }
        finally { foreach (var d in team) d.Shutdown(); }
    }
}
