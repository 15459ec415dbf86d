using System.Numerics;
using System.Globalization;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;
using Hullabrig.Scene;
using Hullabrig.SessionNet;
using Hullabrig.UI;

namespace Hullabrig.Board;

/// <summary>The session layer of a game that one device plays alone: it serves itself in memory.</summary>
public sealed class SoloLobbyManager : BosunlinkNetworkManagerLLAPI
{
    public override bool IsHost() => messaging != null && messaging.IsServer() && messaging.IsClient();

    public override void Cancel()
    {
        gameHasStarted = false;
        Disconnect();
    }
}

/// <summary>
/// Development scene: a single-device game whose levels are played on the game screen. The device hosts
/// itself in memory and gets ready at once. Until the director's level flow drives the screens, this scene
/// does it from the level session's events: the board comes in at each preparation, the local player's
/// instruction lines come and go with their outcomes, and the panels leave after a won level. After a lost
/// game it gets ready again for the next one. It states on the log what a window test needs to play: the
/// board's panels with their places, and every instruction shown with its outcome.
/// </summary>
public sealed class BoardDevScene : Component
{
    public const int Port = 47778;
    public const string BoardShownLine = "board scene: board shown";

    public const string LobbyState = "Lobby";
    public const float PlayAgainSeconds = 3f;

    public HullabrigNetworkListener? listener;
    public GameScreen? screen;
    bool panelsStated;

    public Board? board => screen?.board;
    public InstructionDisplay? display => screen?.instructionDisplay;

    /// <summary>Builds the game's scene, replaces its session layer by the solo one and adds this scene.</summary>
    public static BoardDevScene Build(World world, int deterministicNumber = 0, bool symbolic = false)
    {
        SceneRoot.Build(world);
        HeadlessHost.Run(world, 3);   // the game's start-up, which makes the saved transport's manager
        using (world.Enter())
        {
            foreach (var m in world.FindObjectsOfType<BosunlinkNetworkManagerBase>(true)) SceneObject.Destroy(m.sceneObject);
            foreach (var f in world.FindObjectsOfType<BosunlinkLLAPI>(true)) SceneObject.Destroy(f.sceneObject);
        }
        world.Step(HeadlessHost.FrameTime);
        var scope = world.Enter();
        if (deterministicNumber != 0 && Game.instance is { } game)
        {
            game.localPlayerInfo.gameSettings.ActivatePlayMode(GamePlayMode.Deterministic);
            game.localPlayerInfo.gameSettings.deterministicNumber = deterministicNumber;
        }
        if (symbolic) Game.instance?.localPlayerInfo.gameSettings.ActivatePlayMode(GamePlayMode.Symbolic);

        var root = new SceneObject("GameNetwork", null, world);
        var listener = root.AddComponent<HullabrigNetworkListener>();
        var manager = world.Build(() =>
        {
            var m = root.AddComponent<SoloLobbyManager>();
            m.minPlayers = 1;
            m.maxPlayers = 1;
            m.allReadyCountdownDuration = 0f;
            m.playerTemplate = HullabrigNetworkListener.PLAYER_TEMPLATE;
            m.listener = listener;
            return m;
        });
        manager.messaging = new BosunlinkMessaging_Memory(new InMemoryNetwork(), MemoryDelivery.Queued, world);
        scope.Dispose();
        // the manager starts its first frame before it can host
        world.Step(HeadlessHost.FrameTime);
        scope = world.Enter();
        if (!manager.StartHost(Port)) world.Log.Error("board scene: the solo game could not be hosted");

        var scene = BuildScreen(world, listener);
        scope.Dispose();
        return scene;
    }

    /// <summary>
    /// The scene's game screen for the device that <paramref name="listener"/> serves; call with
    /// <paramref name="world"/> current.
    /// </summary>
    public static BoardDevScene BuildScreen(World world, HullabrigNetworkListener listener)
    {
        var canvas = new SceneObject("BoardScene", null, world).AddComponent<Canvas>();
        var scene = canvas.sceneObject.AddComponent<BoardDevScene>();
        scene.listener = listener;
        scene.screen = GameScreenTemplates.Create(world, canvas.sceneObject);
        if (scene.screen == null) world.Log.Error("board scene: no game screen template");
        return scene;
    }

    GameSession? Session => listener?.gameSession;

    protected internal override void Update()
    {
        var gs = Session;
        var me = gs?.player;
        if (me == null || screen == null) return;
        // in the lobby: ready for the next game
        if ((gs!.levelSession == null || gs.stateMachine?.CurrentStateName == LobbyState) && !me.IsReady()) me.CmdSetReady(true);
        var ls = gs.levelSession;
        if (ls != follower?.Session && ls != null) Subscribe(ls);
    }

    LevelSessionFollower? follower;

    void Subscribe(LevelSession ls)
    {
        follower ??= new LevelSessionFollower
        {
            onStartPrep = OnStartPrep, onStartPlaying = OnStartPlaying, onNewInstruction = OnNewInstruction,
            onSuccess = OnSuccess, onFailure = OnFailure, onWinLevel = OnWinLevel, onLoseLevel = OnLoseLevel,
        };
        follower.Follow(ls);
        // a scene that comes in during a level shows it as it stands
        if (ls.startedPrep)
        {
            OnStartPrep(ls.level);
            if (ls.MyCurrentInstruction() is { } current) OnNewInstruction(current, ls.GetProgress());
        }
    }

    void OnStartPrep(Level level)
    {
        if (screen == null) return;
        screen.FadeIn();
        screen.IntroPanels();
        panelsStated = false;
        Log.Info($"{BoardShownLine} ({screen.board?.PanelsInOrder.Count ?? 0} panels, level {level.levelNumber})");
    }

    void OnStartPlaying(Level level)
    {
        display?.ClearAllInstructions();
        display?.beginSound?.Play();
    }

    void OnNewInstruction(Instruction inst, LevelProgress progress)
    {
        var line = display?.AddNewInstruction(inst);
        if (inst.Type == InstructionType.Prep) return;
        line?.Intro();
        // the panels are in place by the first real instruction
        if (!panelsStated)
        {
            StatePanels();
            if (DebugInfo.instance?.forcePanelEffects == true) PlayEveryPanelEffect();
        }
        ScreenTextLog.Instruction(inst);
    }

    bool Mine(Instruction inst) => inst.Owner == (Session?.LocalPlayerIndex() ?? -1);

    void OnSuccess(Instruction inst, LevelProgress progress)
    {
        if (Mine(inst)) display?.OutroInstructionWithSuccess(inst);
        if (inst.Type == InstructionType.Wormhole) screen?.ShowWormholeSuccess();
        if (inst.Type == InstructionType.Asteroid) screen?.ShowAsteroidSuccess();
        ScreenTextLog.Outcome(inst, true);
    }

    void OnFailure(Instruction inst, LevelProgress progress)
    {
        if (Mine(inst)) display?.OutroInstructionWithFailure(inst);
        if (inst.Type == InstructionType.Wormhole) screen?.ShowWormholeFailure();
        if (inst.Type == InstructionType.Asteroid) screen?.ShowAsteroidFailure();
        ScreenTextLog.Outcome(inst, false);
    }

    void OnWinLevel(Level level)
    {
        display?.ClearAllInstructions();
        screen?.OutroPanels();
    }

    /// <summary>A lost game: after a look at the lost level, play again as the game-over screen would.</summary>
    void OnLoseLevel(Level level)
    {
        display?.ClearAllInstructions();
        Invoke("PlayAgain", () => Director.instance?.OnPlayAgain(), PlayAgainSeconds);
    }

    public const string SlimeLinePrefix = "panel effects: slime on panel ";

    public const string HeldLine = "panel effects: held still";

    // the slimed panel's rectangle goes to the log in reference units (top-left origin), for a test to wipe
    void PlayEveryPanelEffect()
    {
        if (DebugInfo.instance?.holdPanelEffectsAfter is > 0f and var hold)
            // the pointer still works on a stopped clock, so the held slime can be wiped
            Invoke("HoldPanelEffects", () => { world.Clock.timeScale = 0f; Log.Info(HeldLine); }, hold);
        var p = board?.PlayEveryPanelEffect();
        var rt = p?.rectTransform;
        if (p?.specs == null || rt == null || board == null) return;
        var canvas = RectTransformUtility.RootCanvas(board.sceneObject.rectTransform!);
        float height = canvas?.size.Y ?? ScreenState.DefaultHeight;
        var a = rt.TransformPoint(rt.rect.min);
        var b = rt.TransformPoint(rt.rect.max);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{SlimeLinePrefix}{p.specs.globalControlId} from {a.X:0} {height - b.Y:0} to {b.X:0} {height - a.Y:0}"));
    }

    void StatePanels()
    {
        panelsStated = true;
        if (board != null) ScreenTextLog.Panels(board);
    }
}
