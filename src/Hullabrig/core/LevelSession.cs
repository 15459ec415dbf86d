/*
 * Runs a level from setup to the local player's control feedback. On the host, StartLevel picks
 * the special event, has CreateBoards make boards and number the controls, builds the first
 * instructions, then sends states, instructions and the start message through the Rpc methods; the
 * matching Client_Rpc methods apply the states and the start on a device. Later,
 * OnControlStateChanged passes a local change to the host and on to TriggerControlFeedback, which
 * judges it against the instructions and counts mistakes towards a disaster. Both halves share
 * controlStates, where the control with global id g sits at index g - 1. OnStartClient must have
 * found the game session first, since the team, settings and generators come from it.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.DebugTools;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Visuals;

namespace Hullabrig.Core;

/// <summary>
/// The networked object of the level being played, one on every device of a connection, made once and
/// reused for every level of every game on it. The host sets each level up (random streams, special event,
/// boards, global control ids, control states, first instructions) and broadcasts it; every device applies
/// the broadcasts, keeps the synchronised control states and the active instructions, reports the local
/// player's control changes to the host and gives local feedback on them. Nothing here runs per frame by
/// itself: the level state machine's behaviours advance the timers and judge the instructions.
/// </summary>
public sealed partial class LevelSession : Component
{
    public const int NUM_MISTAKES_TO_CAUSE_DISASTER = 3;

    public bool isFirstLevel;
    public LevelProgress progress = new();
    public Level level = new();
    public SpecialEvent specialEvent;
    /// <summary>
    /// Wrong control changes in a row on this device; a change that completes an instruction, a
    /// triggered disaster or a new level sets it back to 0.
    /// </summary>
    public int mistakeStreak;
    /// <summary>
    /// Starts at 3 and drops by one with each disaster down to 1, so a run of mistakes gets
    /// punished faster and faster until a success or a new level restores it.
    /// </summary>
    public int mistakeStreakNeededToCauseDisaster = NUM_MISTAKES_TO_CAUSE_DISASTER;
    /// <summary>
    /// Zeroed only when the first level starts, so it carries over from one level to the next
    /// within a game.
    /// </summary>
    public float totalPlayTime;
    public float threatTimer;
    public float wormholeTimer;
    public float specialEventDisasterTimer;
    public float catIncidentTimer;
    public GameSession? gameSession;
    public InstructionGenerator? instructionGenerator;
    public Disasters disasters = new();
    public PanelCollection? allPanels;
    public List<Instruction> activeInstructions = new();
    /// <summary>
    /// Ids start at 1, so index 0 holds the control with id 1. The length equals the count returned
    /// by CreateBoards; read it through GetControlState, which does the shift and the range check.
    /// </summary>
    public int[] controlStates = Array.Empty<int>();
    public Instruction? finalInstruction;
    public bool startedPlaying;
    /// <summary>The preparation phase has started in this level.</summary>
    public bool startedPrep;

    public delegate void LevelEvent(Level level);
    public delegate void InstructionEvent(Instruction instruction, LevelProgress progress);
    public delegate void PanelEvent(int globalControlId);
    public delegate void ControlEvent(int globalControlId, int newControlState);

    public event LevelEvent? OnStartLevelEvent;
    public event LevelEvent? OnStartPrepEvent;
    public event LevelEvent? OnStartPlayingEvent;
    public event LevelEvent? OnWinLevelEvent;
    public event LevelEvent? OnLoseLevelEvent;
    public event InstructionEvent? OnSuccessEvent;
    public event InstructionEvent? OnFailureEvent;
    public event InstructionEvent? OnNewInstructionEvent;
    public event PanelEvent? OnPanelSuccessEvent;
    public event PanelEvent? OnPanelMistakeEvent;
    public event ControlEvent? OnControlStateChangedEvent;
    public event Action? OnAsteroidCollisionEvent;
    public event Action? OnWormholeStartEvent;
    public event Action? OnWormholeEndEvent;
    public event Action? OnTriggerCatIncidentEvent;
    public event Action? OnUpdateImminentFailureWarningEvent;

    // --- life ---

    public void OnStartClient()
    {
        // The registered instance wins and the scene search is only the fallback. When both give
        // null, gameSession stays null, the helpers below return their defaults and StartLevel
        // refuses to set up a level.
        gameSession = GameSession.instance ?? world.FindObjectOfType<GameSession>();
        if (gameSession == null)
        {
            Log.Warning("LevelSession: no game session to register with");
            return;
        }
        gameSession.OnLevelSessionCreated(this);
    }

    protected internal override void OnDestroy()
    {
        ClearEventDelegates();
        gameSession = null;
    }

    /// <summary>
    /// Setting an event to null drops all its subscribers at once, which only code inside this
    /// class can do. An event added to the class needs its line here too, or its subscribers stay
    /// attached after the session is destroyed.
    /// </summary>
    public void ClearEventDelegates()
    {
        OnStartLevelEvent = null;
        OnStartPrepEvent = null;
        OnStartPlayingEvent = null;
        OnWinLevelEvent = null;
        OnLoseLevelEvent = null;
        OnSuccessEvent = null;
        OnFailureEvent = null;
        OnNewInstructionEvent = null;
        OnPanelSuccessEvent = null;
        OnPanelMistakeEvent = null;
        OnControlStateChangedEvent = null;
        OnAsteroidCollisionEvent = null;
        OnWormholeStartEvent = null;
        OnWormholeEndEvent = null;
        OnTriggerCatIncidentEvent = null;
        OnUpdateImminentFailureWarningEvent = null;
        disasters.ClearEventDelegates();
    }

    /// <summary>
    /// Without a game session each read builds a fresh default object, so callers need no null
    /// check, but anything written to that object is lost.
    /// </summary>
    GameSettings Settings => gameSession?.settings ?? new GameSettings();

    WordlarkSettings.GameSpeed Speed => Settings.wordlarkSettings?.gameSpeed ?? WordlarkSettings.GameSpeed.Normal;

    static bool IsHost() => HullabrigNetworkListener.IsHost();

    /// <summary>
    /// -1 stands for no game session, so check it before using it as an index into Team.
    /// </summary>
    int LocalPlayerIndex() => gameSession?.LocalPlayerIndex() ?? -1;

    /// <summary>
    /// Empty without a game session, so loops over the team simply do nothing. A position in this
    /// list is the team index used for panel owners and for generating instructions.
    /// </summary>
    IReadOnlyList<Player> Team => gameSession?.teamPlayers ?? (IReadOnlyList<Player>)Array.Empty<Player>();

    // --- level start (host) ---

    public void StartLevel(Level aLevel, bool aFirstLevel)
    {
        // Both fields are set before anything else because the steps below read them:
        // ShouldShowIntro needs isFirstLevel, and CreateBoards needs the level's board size and
        // event severity.
        level = aLevel;
        isFirstLevel = aFirstLevel;
        var gs = gameSession;
        if (gs == null)
        {
            Log.Error("StartLevel: no game session");
            return;
        }
        var settings = Settings;
        // Seeding comes before the event pick and the boards, so their draws already follow the
        // seed. The second argument differs per level: level 3 passes 300.
        if (settings.IsPlayModeActive(GamePlayMode.Deterministic))
            RNG.SetRandomSeed(settings.deterministicNumber, level.levelNumber * 100);
        // Must precede CreateBoards, which reads specialEvent to decide the share of symbols on
        // the panels.
        specialEvent = PickSpecialEventForLevel(level);
        gs.panelGenerator?.Reset();
        int n = CreateBoards();

        allPanels = new PanelCollection(gs.controlLibrary);
        foreach (var p in Team)
        {
            // The collection is filled only once all boards exist, and the instruction generator
            // below takes it. The board sync goes to every team member, also to one whose board is
            // null.
            if (p.HasPanels()) allPanels.AddBoard(p.board);
            p.RpcSyncPlayerBoard();
        }

        // One slot per id handed out, all starting at 0; a new array also drops the states of the
        // previous level.
        controlStates = new int[n];
        RpcSyncControlStates(controlStates);

        if (gs.controlNameGenerator == null)
        {
            Log.Error("StartLevel: the game has no name generator; no instructions");
            // The level still starts, with an empty instruction list, so the devices receive the
            // start message instead of waiting for one that never comes.
            RpcSyncInstructions(Array.Empty<Instruction>());
            RpcStartLevel(level, isFirstLevel, specialEvent);
            return;
        }
        instructionGenerator = new InstructionGenerator(Team, allPanels, gs.controlNameGenerator);
        activeInstructions = new List<Instruction>();

        float prep = (DebugInfo.instance?.skipPrep ?? false) ? 0.01f : level.prepTime;
        // Preparation instructions go in for the whole team before the first ordinary ones, so a
        // player who takes instructions ends up with two entries: with two such players the list
        // is prep, prep, ordinary, ordinary.
        for (int i = 0; i < Team.Count; i++)
            if (Team[i].HasInstructions())
                activeInstructions.Add(instructionGenerator.GeneratePrepInstructionForPlayer(i, settings, prep));

        // A copy, so whatever the generator does to the list leaves controlStates alone; all
        // players' calls share it, so a change made during one call is visible to the next.
        var states = new List<int>(controlStates);
        for (int i = 0; i < Team.Count; i++)
            if (Team[i].HasInstructions())
                activeInstructions.Add(instructionGenerator.GenerateInstructionForPlayer(i, level, specialEvent, settings, null, states));

        RpcSyncInstructions(activeInstructions.ToArray());
        // Sent last, because handling it sets the ReceivedSetupData trigger, and by then the
        // boards, states and instructions have been sent.
        RpcStartLevel(level, isFirstLevel, specialEvent);
    }

    /// <summary>
    /// The checks run in order of precedence: screenshot modes, a forced debug event, the intro,
    /// and only then chance. The early returns make no random draw, so they leave the Panels stream
    /// where it was.
    /// </summary>
    public SpecialEvent PickSpecialEventForLevel(Level aLevel)
    {
        var debug = DebugInfo.instance;
        int screenshot = debug?.screenshotMode ?? 0;
        if (screenshot is 1 or 2) return SpecialEvent.NONE;
        if (screenshot == 3) return SpecialEvent.LogographicMalfunction;
        if (debug != null && debug.forceSpecialEvent != SpecialEvent.NONE) return debug.forceSpecialEvent;
        if (ShouldShowIntro()) return SpecialEvent.Intro;
        if (aLevel.eventFrequency <= 0f) return SpecialEvent.NONE;
        // eventFrequency is a percentage: at 25 an event happens when the draw is below 0.25, and
        // a draw of 0.4 gives none.
        if (RNG.RandomFloat(0f, 1f, RNGType.Panels) >= aLevel.eventFrequency / 100f) return SpecialEvent.NONE;

        var choices = new List<SpecialEvent>
        {
            SpecialEvent.Trouble, SpecialEvent.HeavyTurbulence, SpecialEvent.ElectricalStorm, SpecialEvent.MagneticStorm,
            SpecialEvent.ThermalStorm, SpecialEvent.SlimeContainmentMalfunction,
        };
        // Choices that depend on the settings or the level are added conditionally, so the length
        // of the list varies. Adding or reordering entries can change which event a seeded level
        // gets.
        if (!Settings.IsPlayModeActive(GamePlayMode.Symbolic)) choices.Add(SpecialEvent.LabellingMalfunction);
        if (aLevel.asteroidFrequency > 0f) choices.Add(SpecialEvent.AsteroidField);
        if (aLevel.wormholeFrequency > 0f) choices.Add(SpecialEvent.WormholeNest);
        choices.Add(SpecialEvent.ChromaticInversion);
        choices.Add(SpecialEvent.StructuralMalfunction);
        Log.Info("Picking special event from choices: " + MyStringUtils.ToDelimitedString(choices));
        return RNG.RandomFromList(choices, RNGType.Panels);
    }

    /// <summary>Generates every team board and hands out the level's global control ids; returns how many.</summary>
    public int CreateBoards()
    {
        var gs = gameSession;
        var settings = Settings;
        // Symbolic mode puts the share at 1 whatever the event; otherwise only
        // LogographicMalfunction raises it above 0, to the level's event severity.
        float symbolShare = settings.IsPlayModeActive(GamePlayMode.Symbolic) ? 1f
            : specialEvent == SpecialEvent.LogographicMalfunction ? level.eventSeverity : 0f;
        bool acknowledged = settings.IsPlayModeActive(GamePlayMode.Acknowledged);
        // The last id handed out, shared by panels and personal controls. If a player's board
        // leaves it at 12, motion controls take 13 and 14, the acknowledge control takes 15, and
        // the next player's ids start at 16.
        int c = 0;
        for (int i = 0; i < Team.Count; i++)
        {
            var p = Team[i];
            if (p.HasPanels() && gs?.panelGenerator != null)
            {
                var board = gs.panelGenerator.GeneratePanelBoard(new Vector2(level.boardSize, level.boardSize), gs.lexicon,
                    1f, symbolShare, Skin.DefaultSkin(), ref c);
                // The owner is the team index, which OwnerOfControl returns for a panel.
                foreach (var panel in board.panels) panel.owner = i;
                p.board = board;
            }
            else p.board = null;
            if (p.HasMotionControls())
            {
                p.shakeControlId = c + 1;
                p.flipControlId = c + 2;
                c += 2;
            }
            else p.shakeControlId = p.flipControlId = 0;
            // Acknowledged mode gives every team member an id, including those without panels or
            // motion controls. As with shake and flip, 0 marks that the player has no such
            // control.
            if (acknowledged)
            {
                p.acknowledgedControlId = c + 1;
                c += 1;
            }
            else p.acknowledgedControlId = 0;
        }
        return c;
    }

    public void RpcSyncControlStates(int[] states) =>
        HullabrigNetworkListener.SendToAll(HullabrigMsgType.SyncControlStates, new SyncControlStatesMessage { controlStates = states });

    public void RpcSyncInstructions(Instruction[] instructions) =>
        HullabrigNetworkListener.SendToAll(HullabrigMsgType.SyncInstructions, new SyncInstructionsMessage { instructions = instructions });

    public void RpcStartLevel(Level aLevel, bool aFirstLevel, SpecialEvent anEvent) =>
        HullabrigNetworkListener.SendToAll(HullabrigMsgType.StartLevel,
            new StartLevelMessage { level = aLevel, isFirstLevel = aFirstLevel, specialEvent = anEvent });

    // --- level start (every device) ---

    public void Client_RpcStartLevel(Level aLevel, bool aFirstLevel, SpecialEvent anEvent)
    {
        Log.Info("Starting level " + aLevel.levelNumber);
        level = aLevel;
        isFirstLevel = aFirstLevel;
        specialEvent = anEvent;
        // A new object instead of a reset one, so a reference kept from the previous level still
        // shows that level's result.
        progress = new LevelProgress();
        mistakeStreak = 0;
        mistakeStreakNeededToCauseDisaster = NUM_MISTAKES_TO_CAUSE_DISASTER;
        // Depends on level, assigned above, and on the game speed; the other timers simply start
        // from 0.
        threatTimer = WordlarkGame.ModifiedThreatDelay(level, Speed);
        wormholeTimer = 0f;
        specialEventDisasterTimer = 0f;
        catIncidentTimer = 0f;
        if (isFirstLevel) totalPlayTime = 0f;
        var machine = gameSession?.stateMachine;
        if (machine != null)
        {
            // A win or loss that was broadcast more than once (two decisions in one frame), or a barrier
            // passed twice around a signal disruption, must not carry over into the new level.
            machine.ResetTrigger(WIN_LEVEL_TRIGGER);
            machine.ResetTrigger(LOSE_LEVEL_TRIGGER);
            machine.ResetTrigger("AllPlayersFinishedSetup");
            machine.ResetTrigger("AllPlayersFinishedIntermission");
            machine.SetTrigger("ReceivedSetupData");
        }
        else Log.Warning("Starting level without a level state machine");
        startedPlaying = false;
        startedPrep = false;
        // Raised after the fields above are reset, so handlers see the new level's values.
        OnStartLevelEvent?.Invoke(level);
        Game.instance?.SendLevelStartedEvent(this, level);
    }

    public bool ShouldShowIntro() => isFirstLevel && !(DebugInfo.instance?.skipIntro ?? false);

    // --- control states ---

    public int GetControlState(int globalControlId)
    {
        // Id 1 reads index 0, and the highest valid id equals the array length. Anything outside,
        // 0 included, is logged and read as state 0.
        if (globalControlId >= 1 && globalControlId <= controlStates.Length) return controlStates[globalControlId - 1];
        Log.Warning("Invalid global control id! " + globalControlId);
        return 0;
    }

    public void Client_RpcSyncControlStates(int[]? states)
    {
        // A null or empty message leaves the present states as they are. Otherwise the array is
        // replaced only when the number of controls differs, and the values are then copied in.
        if (states == null || states.Length == 0) return;
        if (states.Length != controlStates.Length) controlStates = new int[states.Length];
        Array.Copy(states, controlStates, states.Length);
    }

    /// <summary>
    /// The team index of the player a control belongs to: a panel's owner, or the player whose shake, flip
    /// or acknowledge control it is; <see cref="Instruction.CONTROL_OWNER_EVERYBODY"/> when it has no single owner.
    /// </summary>
    public int OwnerOfControl(int globalControlId)
    {
        var panel = allPanels?.PanelWithGlobalId(globalControlId);
        if (panel != null) return panel.owner;
        for (int i = 0; i < Team.Count; i++)
        {
            var p = Team[i];
            // Without a panel collection the boards themselves are searched, so panel owners can
            // still be found from the players' boards.
            if (allPanels == null && p.board != null)
                foreach (var x in p.board.panels) if (x.globalControlId == globalControlId) return i;
            if (globalControlId == p.shakeControlId || globalControlId == p.flipControlId || globalControlId == p.acknowledgedControlId)
                return i;
        }
        return Instruction.CONTROL_OWNER_EVERYBODY;
    }

    /// <summary>A control of the local player changed: tell the host and give the player feedback.</summary>
    public void OnControlStateChanged(int controlId, int newControlState, bool isResetting)
    {
        // An unchanged value stops here: no message, no event and no counted mistake. The method
        // does not write controlStates itself.
        if (newControlState == GetControlState(controlId)) return;
        var local = gameSession?.player;
        if (local != null) local.CmdSetControlState(controlId, newControlState);
        else Log.Warning("Control change without a local player: " + controlId);
        OnControlStateChangedEvent?.Invoke(controlId, newControlState);
        // A control being put back still reaches the host and raises the event, but is not judged,
        // so a reset can neither count as a mistake nor complete an instruction.
        if (!isResetting) TriggerControlFeedback(controlId, newControlState);
    }

    public void TriggerControlFeedback(int globalControlId, int newState)
    {
        if (AnyInstructionsCompletedBy(globalControlId, newState, true))
        {
            OnPanelSuccessEvent?.Invoke(globalControlId);
            mistakeStreak = 0;
            mistakeStreakNeededToCauseDisaster = NUM_MISTAKES_TO_CAUSE_DISASTER;
            return;
        }
        OnPanelMistakeEvent?.Invoke(globalControlId);
        mistakeStreak++;
        // From a fresh start the third mistake triggers a disaster and lowers the threshold to 2,
        // two more trigger the next and lower it to 1, and from then on each mistake triggers one.
        // The check below keeps the threshold from reaching 0.
        if (mistakeStreak >= mistakeStreakNeededToCauseDisaster)
        {
            disasters.TriggerRandomDisaster(specialEvent, globalControlId, level.disasterDuration);
            mistakeStreak = 0;
            if (mistakeStreakNeededToCauseDisaster >= 2) mistakeStreakNeededToCauseDisaster--;
        }
    }

    /// <summary>A panel of the local player's board, or null when it has none.</summary>
    public PanelSpecs? RandomLocalPanel()
    {
        // A missing session, player or board all end up as null here, so the caller has a single
        // case to handle. The draw uses the Disasters stream and so does not advance the Panels
        // one.
        var panels = gameSession?.player?.board?.panels;
        if (panels == null || panels.Length == 0) return null;
        return panels[RNG.RandomInt(0, panels.Length, RNGType.Disasters)];
    }

    /// <summary>The global id of <see cref="RandomLocalPanel"/>, or 0 when there is no local panel.</summary>
    public int RandomLocalPanelId() => RandomLocalPanel()?.globalControlId ?? 0;
}
