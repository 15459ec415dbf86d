using System.Numerics;
using System.Globalization;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;
using Hullabrig.Scene;
using Hullabrig.SessionNet;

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
/// Development scene: a single-device game whose levels are played on the local board. The device hosts
/// itself in memory and gets ready at once; every level's board is built and slid in, the player's own
/// instructions are shown as plain text above it, panel changes go to the level session, and the level's
/// disasters and successes reach the board. After a lost game it gets ready again for the next one.
/// </summary>
public sealed class BoardDevScene : Component, IOnControlPanelStateChanged, IOnStartDanglingPanel, IOnFixedDanglingPanel
{
    public const int Port = 47778;
    public const string BoardShownLine = "board scene: board shown";

    public HullabrigNetworkListener? listener;
    public Board? board;
    public Text? instructions;
    // the level and the panels (control and name) of the board on screen
    int shownLevel = -1;
    readonly List<(int id, string name)> shownPanels = new();
    LevelSession? subscribed;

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
    /// The scene's screen (the instruction text above the local board) for the device that <paramref name="listener"/>
    /// serves; call with <paramref name="world"/> current.
    /// </summary>
    public static BoardDevScene BuildScreen(World world, HullabrigNetworkListener listener)
    {
        var canvas = new SceneObject("BoardScene", null, world).AddComponent<Canvas>();
        var scene = canvas.sceneObject.AddComponent<BoardDevScene>();
        scene.listener = listener;
        var bg = UiObjects.Create("Background", canvas.rectTransform, 0, 0);
        bg.Stretch();
        bg.Add<Image>().color = new Color(0.03f, 0.04f, 0.07f, 1f);
        var text = UiObjects.Create("Instructions", canvas.rectTransform, 0, 0);
        text.anchorMin = new Vector2(0f, 720f / 1280f);
        text.anchorMax = Vector2.One;
        text.sizeDelta = new Vector2(-40, -40);
        scene.instructions = text.Add<Text>();
        scene.instructions.fontSize = 34;
        scene.instructions.alignment = TextAnchor.MiddleCenter;
        scene.instructions.raycastTarget = false;
        var area = UiObjects.Create("BoardArea", canvas.rectTransform, 720, 720);
        area.anchorMin = area.anchorMax = new Vector2(0.5f, 0f);
        area.pivot = new Vector2(0.5f, 0f);
        scene.board = world.Instantiate(PanelTemplates.BOARD_PATH, area.sceneObject)?.GetComponent<Board>();
        return scene;
    }

    GameSession? Session => listener?.gameSession;

    protected internal override void Update()
    {
        var gs = Session;
        var me = gs?.player;
        if (me == null || board == null) return;
        // in the lobby: ready for the next game
        if (gs!.levelSession == null && !me.IsReady()) me.CmdSetReady(true);
        var ls = gs.levelSession;
        if (ls != subscribed && ls != null)
        {
            subscribed = ls;
            ls.disasters.OnPanelDisasterEvent += (id, type, duration, strength) => board?.OnPanelDisaster(id, (int)type, duration, strength);
            ls.OnPanelSuccessEvent += id => board?.OnPanelSuccess(id);
        }
        // the same board may arrive again as a new record: only a new level's board is built again
        int level = ls?.level.levelNumber ?? 0;
        if (me.board != null && !IsShown(me.board, level))
        {
            Remember(me.board, level);
            board.ClearEffects();
            board.ConstructBoard(me.board, new PanelConstructor(ControlLibrary.Find()), 0, ls?.level.eventSeverity ?? 0f);
            board.AnimatePanelsIn();
            Log.Info($"{BoardShownLine} ({me.board.panels.Length} panels, level {ls?.level.levelNumber})");
        }
        if (instructions != null)
        {
            // written into a kept buffer every frame; the text only changes when the characters do
            WriteInstructionText(ls, gs.LocalPlayerIndex());
            instructions.SetCharacters(textBuffer.AsSpan(0, textLength));
        }
    }

    bool IsShown(BoardData record, int level)
    {
        var panels = record.panels;
        if (shownLevel != level || shownPanels.Count != panels.Length) return false;
        for (int i = 0; i < panels.Length; i++)
            if (shownPanels[i].id != panels[i].globalControlId || shownPanels[i].name != panels[i].name) return false;
        return true;
    }

    void Remember(BoardData record, int level)
    {
        shownLevel = level;
        shownPanels.Clear();
        foreach (var p in record.panels) shownPanels.Add((p.globalControlId, p.name));
    }

    char[] textBuffer = new char[256];
    int textLength;

    void WriteInstructionText(LevelSession? ls, int me)
    {
        textLength = 0;
        if (ls == null) return;
        Append("Level "); Append(ls.level.levelNumber); Append("   ");
        Append(ls.progress.numSuccesses); Append(" done, "); Append(ls.progress.numFailures); Append(" missed\n\n");
        foreach (var i in ls.activeInstructions)
        {
            if (i.Owner != me || i.Finished()) continue;
            Append(i.DisplayText); Append("  ("); Append(MathF.Max(0f, i.RemainingTime)); Append(" s)\n");
        }
    }

    void Append(ReadOnlySpan<char> s)
    {
        Room(s.Length);
        s.CopyTo(textBuffer.AsSpan(textLength));
        textLength += s.Length;
    }

    void Append(int n)
    {
        Room(11);
        n.TryFormat(textBuffer.AsSpan(textLength), out int written, default, CultureInfo.InvariantCulture);
        textLength += written;
    }

    /// <summary>Whole seconds, rounded as the number format does.</summary>
    void Append(float seconds)
    {
        int written;
        while (!seconds.TryFormat(textBuffer.AsSpan(textLength), out written, "0")) Room(textBuffer.Length);
        textLength += written;
    }

    void Room(int more)
    {
        if (textLength + more > textBuffer.Length) Array.Resize(ref textBuffer, Math.Max(textBuffer.Length * 2, textLength + more));
    }

    public void OnStartDanglingPanel(int globalControlId) => Session?.levelSession?.disasters.StartDanglingPanel(globalControlId);

    public void OnFixedDanglingPanel(int globalControlId) => Session?.levelSession?.disasters.StopDanglingPanel(globalControlId);

    public void OnControlPanelStateChanged(Panel panel)
    {
        var c = panel.control;
        if (panel.specs == null || c == null) return;
        Session?.levelSession?.OnControlStateChanged(panel.specs.globalControlId, c.GetControlState(), c.isResetting);
    }
}
