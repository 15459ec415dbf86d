/*
 * Plays a whole dice game between two simulated devices on loopback addresses, using the example
 * scene of the older lobby variant. Each Device owns a World, and its helpers enter that world
 * before touching anything in it. Run advances both worlds together until a condition holds or a
 * time limit passes, so state that crosses the network is waited for before it is compared. The
 * host takes its die values from a queue that Roll fills, which makes every score predictable: one
 * tie, then three rounds won by the guest.
 */
using System.Net;
using BosunlinkExample;
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps tests that use the same
/// loopback addresses from overlapping.
/// </summary>
[Collection("Lan")]
public class ClassicDiceSampleTests
{
    sealed class Device
    {
        public readonly World world;
        public readonly LogCapture log = new();
        public readonly Bosunlink facade;

        public Device(string peerId, string address, int discoveryPort, int gamePort)
        {
            world = new World(peerId);
            world.Log.AddSink(log);
            // Stored before the scene is built, so that the device starts with a known id instead
            // of one the test cannot predict.
            world.Prefs.SetString(BosunlinkNetworkManagerBase.DEVICE_ID_KEY, peerId);
            Hullabrig.Platform.UI.ScreenState.Of(world).SetSize(1080, 1920);
            var ip = IPAddress.Parse(address);
            world.Set(new UdpTransportSettings { localAddress = ip });
            // The loopback broadcast address lets devices on different 127.0.0.x addresses hear
            // each other within one machine, provided they share the discovery port.
            world.Set(new LanBroadcastSettings { targets = new() { IPAddress.Parse("127.255.255.255") }, localAddress = ip, portOverride = discoveryPort });
            facade = ExampleClassicScene.Build(world, f => { f.verboseLogging = true; f.useDebugGUI = false; f.countdownDuration = 1f; });
            // The manager is reached through the built facade, so the port can only be set after
            // Build.
            using (world.Enter()) facade.networkManager!.networkPort = gamePort;
            world.Step(HeadlessHost.FrameTime);
        }

        public T Get<T>(Func<T> f) { using (world.Enter()) return f(); }
        public void Do(Action a) { using (world.Enter()) a(); }
        public BosunlinkNetworkManager Manager => facade.networkManager!;
        /// <summary>
        /// A missing or no longer alive instance becomes plain null, which lets callers use ?. on
        /// the result.
        /// </summary>
        public ExampleGameSession? Session => Get(() => ExampleGameSession.instance.Alive() ? ExampleGameSession.instance : null);
        public ExamplePlayerScript Local => Get(() => (ExamplePlayerScript)Manager.localPlayer!);
        /// <summary>
        /// ToList runs the query while the world is still entered; a lazy sequence would run after
        /// Get had left it.
        /// </summary>
        public List<ExamplePlayerScript> Players => Get(() => Manager.LobbyPlayers().Cast<ExamplePlayerScript>().ToList());

        public List<string> Buttons()
        {
            var sink = new RecordingGuiSink();
            using (world.Enter())
            using (Hullabrig.Platform.Gui.Gui.Frame(world, sink))
                world.RunGuiPass();
            return sink.commands.Where(c => c.kind == GuiCommandKind.Button).Select(c => c.text).ToList();
        }

        public void Shutdown() => Do(() => { facade.Cancel(); Manager.StopHost(); world.UnloadScene(); world.FlushDestroyed(); });
    }

    static bool Run(Device[] team, Func<bool> done, float seconds) => LanTestDevice.RunUntil(team.Select(d => d.world).ToList(), done, seconds);

    static bool AllSee(Device[] team, GameState state) => team.All(d => d.Session?.gameState == state);

    /// <summary>
    /// Queues the value before sending the command, because the host's die dequeues it and an empty
    /// queue would throw. The player is matched by slot, since each device holds its own object for
    /// the same player.
    /// </summary>
    static void Roll(Device[] team, Queue<int> dice, Device who, int value)
    {
        dice.Enqueue(value);
        var me = who.Local;
        Assert.Contains("Roll Die", who.Buttons());
        who.Do(me.CmdRollDie);
        Assert.True(Run(team, () => team.All(d => d.Players.Any(p => p.slot == me.slot && p.rollResult == value)), 5f), "a roll did not arrive");
        Assert.DoesNotContain("Roll Die", who.Buttons());
    }

    [Fact]
    public void TwoDevicesPlayTheDiceGameOnTheOlderVariant()
    {
        int discovery = LanTestDevice.FreePort(), game = LanTestDevice.FreePort();
        var team = new[] { new Device("0000000a", "127.0.0.2", discovery, game), new Device("0000000b", "127.0.0.3", discovery, game) };
        try
        {
            // The test relies on team[0], with the lower peer id, becoming host: the die is
            // replaced there and Play Again is expected there.
            var (host, guest) = (team[0], team[1]);
            var dice = new Queue<int>();
            host.Do(() => host.world.FindObjectOfType<ExampleListener>()!.rollDie = () => dice.Dequeue());
            foreach (var d in team) d.Do(d.facade.AutoConnect);
            Assert.True(Run(team, () => team.All(d => d.Get(() => d.Manager.IsClientConnected() && d.Manager.NumPlayers() == 2)) && AllSee(team, GameState.Lobby)
                && team.All(d => d.Players.All(p => p.deviceName.Length > 0)), 20f), "no lobby of two with its session");
            // The condition is never true, so this simply lets 0.7 seconds pass, and the result is
            // ignored.
            Run(team, () => false, 0.7f);
            Assert.All(team, d => Assert.Equal(ExampleListener.NetworkState.Connected, d.Get(() => d.world.FindObjectOfType<ExampleListener>()!.networkState)));
            // the colours came through the host to both devices' plates
            Assert.All(team, d => Assert.All(d.Players, p => Assert.Equal(p.myColour, p.image!.color)));
            Assert.Equal(host.Players.Select(p => p.myColour), guest.Players.Select(p => p.myColour));

            foreach (var d in team)
            {
                Assert.Equal(new[] { "Ready" }, d.Buttons());
                d.Do(d.Local.SendReadyToBeginMessage);
            }
            Assert.True(Run(team, () => host.Session!.message.StartsWith("Game Starting in ", StringComparison.Ordinal), 5f));
            Assert.True(Run(team, () => AllSee(team, GameState.WaitingForRolls), 5f), "the game never started");
            Assert.True(guest.Get(() => guest.Session!.gameRulesField!.sceneObject.ActiveSelf));

            foreach (var d in team) Roll(team, dice, d, 6);
            Assert.True(Run(team, () => team.All(d => d.Session!.message == DiceRules.TieMessage), 3f));
            for (int round = 0; round < 3; round++)
            {
                // Waiting for zero matters: a 2 or 5 left from the previous round would satisfy
                // Roll's arrival check at once.
                Assert.True(Run(team, () => AllSee(team, GameState.WaitingForRolls) && team.All(d => d.Local.rollResult == 0), 5f));
                Roll(team, dice, host, 2);
                Roll(team, dice, guest, 5);
            }
            Assert.True(Run(team, () => team.All(d => d.Session!.message == guest.Local.deviceName + " WINS!"), 5f));
            Assert.True(Run(team, () => AllSee(team, GameState.GameOver), 5f));
            // Three rounds of 5 against 2 give the guest 3 points; the opening tie at 6 adds none.
            Assert.All(team, d => Assert.Equal(3, d.Players.Single(p => p.slot == guest.Local.slot).totalPoints));
            Assert.Equal(new[] { "Play Again" }, host.Buttons());
            Assert.Empty(guest.Buttons());
            host.Do(host.Local.CmdPlayAgain);
            Assert.True(Run(team, () => AllSee(team, GameState.WaitingForRolls) && team.All(d => d.Players.All(p => p.totalPoints == 0)), 5f));
        }
        finally { foreach (var d in team) d.Shutdown(); }
    }
}
