using BenchmarkDotNet.Attributes;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Scene;
using Hullabrig.SessionNet;

namespace Hullabrig.Bench;

/// <summary>
/// The host of an eight-player game in the playing state: the playing loop alone, the host's whole
/// frame around it without a screen, and with the host's game screen (the largest board, the instruction
/// line and the timer bar) laid out and drawn into a draw list as a window would. The level's instructions
/// never run out and nobody acts, so every measured frame does the same work: eight instructions counted
/// down and judged, every clock advanced, the arrow bouncing and the timer bar shrinking.
/// </summary>
[MemoryDiagnoser]
public class PlayingLoopBenchmark
{
    sealed class MemoryLobbyManager : BosunlinkNetworkManagerLLAPI
    {
        public override bool IsHost() => messaging != null && messaging.IsServer() && messaging.IsClient();
    }

    const int Players = 8;
    const int Port = 47778;

    readonly List<World> worlds = new();
    readonly List<HullabrigNetworkListener> listeners = new();
    World host = null!;
    StateMachine machine = null!;
    PlayingStateBehaviour playing = null!;
    StateInfo playingState;

    [GlobalSetup(Targets = new[] { nameof(PlayingLoop), nameof(HostFrame) })]
    public void Setup() => Setup(largestBoard: false);

    void Setup(bool largestBoard)
    {
        var network = new InMemoryNetwork();
        for (int i = 0; i < Players; i++) worlds.Add(MakeDevice("device" + i, network));
        host = worlds[0];
        using (host.Enter())
        {
            var table = LevelProgression.Find(LevelProgression.DEFAULT_OBJECT_NAME)!;
            int largest = Math.Max(table.max?.boardSize ?? 0, table.levels.Max(l => l.boardSize));
            foreach (var l in table.levels)
            {
                if (largestBoard) l.boardSize = largest;
                l.instructionTimeout = 1e6f;
                l.prepTime = 0.05f;
                l.threatDelay = 1e6f;
                l.eventFrequency = 0f;
            }
            Assert(BosunlinkNetworkManagerBase.singleton is BosunlinkNetworkManagerLLAPI m && m.StartHost(Port));
        }
        HeadlessHost.RunAll(worlds, 3);
        for (int i = 1; i < Players; i++)
        {
            using (worlds[i].Enter()) Assert(((BosunlinkNetworkManagerLLAPI)BosunlinkNetworkManagerBase.singleton!).StartClient("memory", Port));
            HeadlessHost.RunAll(worlds, 3);
        }
        foreach (var w in worlds)
            using (w.Enter()) GameSession.instance!.player!.CmdSetReady(true);
        Assert(HeadlessHost.RunUntil(worlds, () => listeners.All(l => l.gameSession?.stateMachine?.CurrentStateName == "Playing"), 60 * 60));
        using (host.Enter())
        {
            machine = listeners[0].gameSession!.stateMachine!;
            playing = machine.GetBehaviour<PlayingStateBehaviour>()!;
            playingState = new StateInfo("Playing", StateMachine.StringToHash("Playing"));
        }
        HeadlessHost.RunAll(worlds, 10);
        for (int i = 0; i < 30; i++) host.Step(HeadlessHost.FrameTime);
    }

    [GlobalSetup(Target = nameof(HostFrameWithGameScreen))]
    public void SetupWithGameScreen()
    {
        Setup(largestBoard: true);
        using (host.Enter()) Hullabrig.Board.BoardDevScene.BuildScreen(host, listeners[0]);
        host.Renderer = new DrawListRenderer();
        // the board is built and its panels slide in; measure once they are in place
        for (int i = 0; i < 10 * 60; i++) host.Step(HeadlessHost.FrameTime);
        using (host.Enter())
        {
            var screen = host.FindObjectOfType<Hullabrig.UI.GameScreen>();
            Assert(screen?.board is { } b && b.sceneObject.GetComponentsInChildren<Hullabrig.Board.Panel>().Count > 0);
            Assert(screen!.instructionDisplay!.Lines().Any());
        }
    }

    Hullabrig.UI.GameScreen? effectsScreen;
    Hullabrig.Visuals.ShipsCat? cat;
    Hullabrig.Visuals.ScreenShakeEffect? shaker;

    [GlobalSetup(Target = nameof(HostFrameWithScreenEffects))]
    public void SetupWithScreenEffects()
    {
        SetupWithGameScreen();
        using (host.Enter())
        {
            effectsScreen = host.FindObjectOfType<Hullabrig.UI.GameScreen>()!;
            cat = effectsScreen.sceneObject.GetComponentInChildren<Hullabrig.Visuals.ShipsCat>();
            shaker = effectsScreen.sceneObject.GetComponentInParent<Hullabrig.Visuals.ScreenShakeEffect>();
            effectsScreen.InvertColours();
            effectsScreen.StartWormholeEffect(2);
        }
        // warm: every effect has run through once and is running again
        for (int i = 0; i < 3 * 60; i++) HostFrameWithScreenEffects();
    }

    /// <summary>
    /// The host's whole frame with its game screen while every screen effect runs at once: the colours
    /// inverted, a wormhole's ripple, the screen shaking, a shock's flash and the ship's cat playing with the
    /// ship. An effect that has ended is started again, and what the renderer reads of them is read too.
    /// </summary>
    [Benchmark]
    public void HostFrameWithScreenEffects()
    {
        host.Step(HeadlessHost.FrameTime);
        using (host.Enter())
        {
            var screen = effectsScreen!;
            if (shaker is { IsShaking: false }) screen.ShakeScreen();
            if (screen.sceneObject.GetComponentInChildren<Hullabrig.Visuals.ScreenShockEffect>() == null) screen.ShockScreen();
            if (cat is { IncidentRunning: false }) cat.StartIncident(3);
            effectsState = Hullabrig.Visuals.ScreenEffectState.Read(host);
        }
    }

    Hullabrig.Visuals.ScreenEffectState effectsState;

    [GlobalSetup(Target = nameof(HostFrameWithEveryPanelEffect))]
    public void SetupWithEveryPanelEffect()
    {
        SetupWithGameScreen();
        using (host.Enter())
        {
            var board = host.FindObjectOfType<Hullabrig.UI.GameScreen>()!.board!;
            const float forever = 1e6f;
            int i = 0;
            foreach (var p in board.PanelsInOrder)
            {
                // every panel runs one lasting effect, the first also slime that pours without end, and
                // every label is jittered as in the labelling malfunction
                switch (i++ % 5)
                {
                    case 0: p.Spark((int)Hullabrig.Board.PanelEdge.Top, forever, 2); break;
                    case 1: p.Smoke(forever, 2); break;
                    case 2: p.Flake(1); p.Flake(1); p.Flake(1); break;
                    case 3: p.Shock(forever, 2); break;
                    case 4: p.Shine(forever, 1); break;
                }
                p.label?.AddComponent<Hullabrig.Visuals.LabellingMalfunction>()?.Mangle(1f);
            }
            var first = board.PanelsInOrder[0];
            first.Slime(forever, 2);
            first.Slimed!.pourLeft = float.MaxValue;
        }
        for (int i = 0; i < 3 * 60; i++) host.Step(HeadlessHost.FrameTime);
    }

    World MakeDevice(string name, InMemoryNetwork network)
    {
        var world = new World(name, new MemoryPreferenceStore());
        SceneRoot.Build(world);
        HeadlessHost.Run(world, 3);
        using (world.Enter())
        {
            foreach (var m in world.FindObjectsOfType<BosunlinkNetworkManagerBase>(true)) SceneObject.Destroy(m.sceneObject);
            foreach (var f in world.FindObjectsOfType<BosunlinkLLAPI>(true)) SceneObject.Destroy(f.sceneObject);
        }
        world.Step(HeadlessHost.FrameTime);
        using (world.Enter())
        {
            var root = new SceneObject("GameNetwork", null, world);
            var listener = root.AddComponent<HullabrigNetworkListener>();
            listeners.Add(listener);
            var manager = world.Build(() =>
            {
                var m = root.AddComponent<MemoryLobbyManager>();
                m.minPlayers = Players;
                m.maxPlayers = Players;
                m.allReadyCountdownDuration = 0f;
                m.playerTemplate = HullabrigNetworkListener.PLAYER_TEMPLATE;
                m.listener = listener;
                return m;
            });
            manager.messaging = new BosunlinkMessaging_Memory(network, MemoryDelivery.Queued, world);
        }
        world.Step(HeadlessHost.FrameTime);
        return world;
    }

    static void Assert(bool condition)
    {
        if (!condition) throw new InvalidOperationException("benchmark set-up failed");
    }

    /// <summary>The playing state's every-frame work on the host, by itself.</summary>
    [Benchmark]
    public void PlayingLoop()
    {
        using (host.Enter()) playing.OnStateUpdate(machine, playingState);
    }

    /// <summary>The host's whole frame in the playing state.</summary>
    [Benchmark]
    public void HostFrame() => host.Step(HeadlessHost.FrameTime);

    /// <summary>The host's whole frame with its game screen, the draw list included.</summary>
    [Benchmark]
    public void HostFrameWithGameScreen() => host.Step(HeadlessHost.FrameTime);

    /// <summary>The same frame with every panel effect running at once and every label malfunctioning.</summary>
    [Benchmark]
    public void HostFrameWithEveryPanelEffect() => host.Step(HeadlessHost.FrameTime);
}
