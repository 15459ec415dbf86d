using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Board;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;
using Hullabrig.Visuals;

namespace Hullabrig.UI;

/// <summary>
/// The application's flow controller: it turns the network listener's lobby events, the game's session
/// events, the screens' events and the player's navigation into screen transitions, overlay clips and
/// calls into the session layer. It is also where the game hears that the application loses focus, is
/// paused or quits, and those are the moments the device's stored data is flushed.
/// </summary>
public sealed class Director : Component, IFadeTrigger
{
    public static Director? instance
    {
        get => World.Current?.Get<Director>();
        set => World.Current?.Set(value);
    }

    /// <summary>The name of the object whose children are the screens.</summary>
    public const string ScreensObjectName = "Screen";
    public const string PlayTransitionClip = "PlayTransition";
    /// <summary>Seconds of the white fade of <see cref="FadeWithEvent"/>, out and back.</summary>
    public const float WhiteFadeSeconds = 1f;
    /// <summary>The title's background while the vortex is shown (the title fades in from it later).</summary>
    public static readonly Color VortexTitleBackground = new(0f, 0f, 0.08f, 1f);

    public BosunlinkLLAPI? bosunlink;
    /// <summary>The full-screen starfield; each screen shows or hides it when that screen is shown.</summary>
    public SceneObject? fullStarfield;
    /// <summary>The full-screen overlay image; its object carries the transition clips and their callback.</summary>
    public Image? overlay;
    public TitleScreen? titleScreen;
    public VortexScreen? vortexScreen;
    /// <summary>The waiting-room screen in use (one of the two below).</summary>
    public WaitingRoomScreen? waitingRoomScreen;
    public IntermissionScreen? intermissionScreen;
    public GameScreen? gameScreen;
    public HelmwardClubLoginScreen? helmwardClubLoginScreen;
    public UpgradesScreen? upgradesScreen;
    public WaitingRoomScreen? defaultWaitingRoomScreen, specialWaitingRoomScreen;
    public LevelSession? levelSession;

    DirectorStateMachine? stateMachine;
    ScreenFader? fader;
    string? eventToTrigger;
    bool joinedLobby, finishedFalling, suppressDisconnectionAlert;
    bool subscribedToWaitingRoom;
    public static int DEBUG_wormholeEffectId;

    public DirectorStateMachine? StateMachine => stateMachine;
    public bool JoinedLobby => joinedLobby;
    public bool FinishedFalling => finishedFalling;
    public bool SuppressDisconnectionAlert => suppressDisconnectionAlert;

    protected internal override void Awake()
    {
        instance = this;
        stateMachine = GetComponent<DirectorStateMachine>();
        if (stateMachine != null) stateMachine.director = this;
        fullStarfield?.SetActive(false);
        HideAllScreens();
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
        Unsubscribe();
    }

    /// <summary>
    /// From here on only the screen state machine (and the director's own fades) make screens visible; a
    /// scene without the machine keeps its screens as built, since nothing would show them again.
    /// </summary>
    void HideAllScreens()
    {
        if (stateMachine == null) return;
        var screens = world.FindObject(ScreensObjectName, includeInactive: true);
        if (screens == null) return;
        foreach (var child in screens.Children.ToList()) child.SetActive(false);
    }

    protected internal override void Start()
    {
        bosunlink ??= BosunlinkLLAPI.instance;
        fader = GetComponent<ScreenFader>();
        Subscribe();
        OnSpecialAchievementChanged();
        if (overlay != null) overlay.sceneObject.SetActive(false);
    }

    // Removing before adding keeps one subscription when the first frame runs again after a reload.
    void Subscribe()
    {
        Unsubscribe();
        if (HullabrigNetworkListener.instance is { } listener)
        {
            listener.OnJoinedLobbyEvent += OnJoinedLobby;
            listener.OnLeftLobbyEvent += OnLeftLobby;
            listener.OnConnectionAbortedEvent += OnConnectionAborted;
        }
        if (Game.instance is { } game)
        {
            game.OnGameSessionCreatedEvent += OnGameSessionCreated;
            game.OnGameAbortedEvent += OnGameAborted;
            game.OnPlayerInfoChangedEvent += OnPlayerInfoChanged;
            game.OnSpecialAchievementChangedEvent += OnSpecialAchievementChanged;
        }
        if (titleScreen != null)
        {
            titleScreen.OnPlay += OnTitleScreenPlay;
            titleScreen.OnHost += OnTitleScreenHost;
            titleScreen.OnJoin += OnTitleScreenJoin;
            titleScreen.OnCredits += GoToCredits;
            titleScreen.OnUpgrades += GoToUpgrades;
        }
        if (vortexScreen != null) vortexScreen.OnFinishedFalling += OnFinishedFalling;
        if (helmwardClubLoginScreen != null)
        {
            helmwardClubLoginScreen.OnLoginSuccess += OnHelmwardClubLoginSuccess;
            helmwardClubLoginScreen.OnLoginFailure += OnHelmwardClubLoginFailure;
        }
        if (gameScreen != null) gameScreen.OnAbortEvent += OnAbortGameManually;
    }

    void Unsubscribe()
    {
        if (HullabrigNetworkListener.instance is { } listener)
        {
            listener.OnJoinedLobbyEvent -= OnJoinedLobby;
            listener.OnLeftLobbyEvent -= OnLeftLobby;
            listener.OnConnectionAbortedEvent -= OnConnectionAborted;
        }
        if (Game.instance is { } game)
        {
            game.OnGameSessionCreatedEvent -= OnGameSessionCreated;
            game.OnGameAbortedEvent -= OnGameAborted;
            game.OnPlayerInfoChangedEvent -= OnPlayerInfoChanged;
            game.OnSpecialAchievementChangedEvent -= OnSpecialAchievementChanged;
        }
        if (titleScreen != null)
        {
            titleScreen.OnPlay -= OnTitleScreenPlay;
            titleScreen.OnHost -= OnTitleScreenHost;
            titleScreen.OnJoin -= OnTitleScreenJoin;
            titleScreen.OnCredits -= GoToCredits;
            titleScreen.OnUpgrades -= GoToUpgrades;
        }
        if (vortexScreen != null) vortexScreen.OnFinishedFalling -= OnFinishedFalling;
        if (helmwardClubLoginScreen != null)
        {
            helmwardClubLoginScreen.OnLoginSuccess -= OnHelmwardClubLoginSuccess;
            helmwardClubLoginScreen.OnLoginFailure -= OnHelmwardClubLoginFailure;
        }
        if (gameScreen != null) gameScreen.OnAbortEvent -= OnAbortGameManually;
    }

    // --- the screen state machine, by event name ---

    public void TriggerFsmEvent(string eventName)
    {
        if (stateMachine != null) stateMachine.TriggerEventByName(eventName);
        else world.Log.Warning($"Director: no screen state machine for \"{eventName}\"");
    }

    /// <summary>A white fade; at its middle, with the screen covered, the named screen event is raised.</summary>
    public void FadeWithEvent(string eventName)
    {
        eventToTrigger = eventName;
        if (fader == null || overlay == null)
        {
            FadeTrigger();
            return;
        }
        fader.FadeTo(overlay, Color.white, WhiteFadeSeconds);
    }

    public void FadeTrigger()
    {
        var pending = eventToTrigger;
        eventToTrigger = null;
        if (pending != null) TriggerFsmEvent(pending);
    }

    /// <summary>The name of the current screen state; "null" while there is no screen state machine.</summary>
    public string ActiveStateName() => stateMachine != null ? stateMachine.CurrentStateName() : "null";

    // --- menus ---

    public void GoToCredits() => stateMachine?.Credits();
    public void GoToUpgrades() => stateMachine?.Upgrades();
    public void GoToSettings() => stateMachine?.Settings();
    public void GoToPractice() => stateMachine?.Practice();

    public void GoToHelmwardClub()
    {
        var club = Game.instance?.helmwardClub;
        if (club != null && club.loggedInMemberId != 0) stateMachine?.HelmwardClub();
        else stateMachine?.HelmwardClubLogin();
    }

    public void OnHelmwardClubLoginSuccess() => stateMachine?.LoginSuccess();
    public void OnHelmwardClubLoginFailure() => stateMachine?.LoginFailure();

    public void RateApp() => SystemPopups.RateApp();

    /// <summary>The issue-report page <see cref="ReportBug"/> opens.</summary>
    public string issueReportUrl = "https://hullabrig.example/report-a-problem";

    public void ReportBug() => SystemPopups.ShowWebPage(issueReportUrl);

    // --- from the title into the vortex ---

    public void OnTitleScreenPlay() => PlayTransition(StartAutoConnecting);
    public void OnTitleScreenHost() => PlayTransition(StartHosting);
    public void OnTitleScreenJoin() => PlayTransition(StartJoining);

    /// <summary>The local player gets a new doll, and the connection starts at the transition clip's trigger point.</summary>
    void PlayTransition(Action start)
    {
        Game.instance?.localPlayerInfo.PickRandomDoll();
        var player = overlay != null ? overlay.GetComponent<AnimationPlayer>() : null;
        var callback = overlay != null ? overlay.GetComponent<AnimationCallback>() : null;
        if (player == null || callback == null || !player.HasClip(PlayTransitionClip))
        {
            world.Log.Warning("Director: no play transition on the overlay; connecting at once");
            start();
            return;
        }
        overlay!.sceneObject.SetActive(true);
        callback.onTrigger = start;
        if (DebugTools.DebugInfo.instance?.skipTransitions == true) player.speed = 10f;
        player.Play(PlayTransitionClip);
    }

    public void StartAutoConnecting() => Connect(front => front.AutoConnect());

    public void StartHosting() => Connect(front => front.StartHosting());

    public void StartJoining() => Connect(front => front.StartJoining());

    /// <summary>
    /// The team key is set anew before every start, from the local settings as they are now: a team that
    /// switched its password off, or changed it, meets the right devices at its next search.
    /// </summary>
    void Connect(Action<BosunlinkLLAPI> start)
    {
        joinedLobby = finishedFalling = false;
        var front = Front;
        if (front == null)
        {
            Log.Warning("Director: no session-layer front object; not connecting");
            return;
        }
        front.SetPrivateTeamKey(PrivateTeamKey());
        start(front);
        GoToVortexScreen();
    }

    /// <summary>The local team password while the private-team mode or the internet connection uses it, else empty.</summary>
    static string PrivateTeamKey()
    {
        var game = Game.instance;
        return game != null && game.IsUsingTeamPassword() ? game.localPlayerInfo.gameSettings.teamPassword ?? "" : "";
    }

    public void GoToVortexScreen()
    {
        VortexScreen.restart = true;
        if (titleScreen?.background != null) titleScreen.background.color = VortexTitleBackground;
        stateMachine?.Play();
    }

    // --- into the waiting room: lobby joined, game session present, fall finished, in any order ---

    public bool ReadyToEnterWaitingRoom()
    {
        var debug = DebugTools.DebugInfo.instance;
        bool fallen = finishedFalling || debug is { skipTransitions: true } || debug is { skipVortex: true };
        return joinedLobby && gameSession.Alive() && fallen;
    }

    bool TryEnterWaitingRoom()
    {
        if (!ReadyToEnterWaitingRoom()) return false;
        if (vortexScreen != null) vortexScreen.DiscoverDoor(GoToWaitingRoom);
        else GoToWaitingRoom();
        return true;
    }

    public void OnJoinedLobby()
    {
        joinedLobby = true;
        TryEnterWaitingRoom();
        suppressDisconnectionAlert = false;
    }

    public void OnFinishedFalling()
    {
        finishedFalling = true;
        if (!TryEnterWaitingRoom()) vortexScreen?.ShowConnectionTips();
    }

    public void GoToWaitingRoom()
    {
        if (IsConnected()) stateMachine?.Connected();
        else stateMachine?.Back();
    }

    public void OnFinishedVortexDoorAnimation() { }

    /// <summary>The session layer's front object; after a scene reload the one found anew.</summary>
    BosunlinkLLAPI? Front => bosunlink.Alive() ? bosunlink : BosunlinkLLAPI.instance;

    bool IsConnected() => Front?.IsConnected() ?? false;

    void CancelConnection() => Front?.Cancel();

    // --- leaving a team ---

    public void OnVortexCancel()
    {
        joinedLobby = finishedFalling = false;
        CancelConnection();
        stateMachine?.Back();
    }

    public void OnWaitingRoomExit()
    {
        if (IsConnected())
        {
            world.Log.Info("CANCELLING");
            suppressDisconnectionAlert = true;
            CancelConnection();
            stateMachine?.Disconnected();
        }
        else
        {
            world.Log.Info("Cancel but NOT connected");
            stateMachine?.Back();
        }
    }

    public void OnAbortGameManually()
    {
        suppressDisconnectionAlert = true;
        CancelConnection();
        stateMachine?.Disconnected();
    }

    public void OnLeftLobby() => stateMachine?.Disconnected();

    public void OnConnectionAborted() => stateMachine?.Back();

    public void OnGameAborted(GameSession session) { }

    /// <summary>After the screen state machine moved to the title on a disconnection.</summary>
    public void OnDisconnected()
    {
        var gs = gameSession.Alive() ? gameSession : null;
        bool started = gs != null && gs.HasStarted();
        if (started) gs!.OnGameAborted();
        if (overlay != null)
        {
            overlay.GetComponent<AnimationPlayer>()?.Stop();
            overlay.sceneObject.SetActive(false);
        }
        var game = Game.instance;
        if (game != null) game.localization?.SetLanguage(game.localPlayerInfo.gameSettings.languageCode);
        if (suppressDisconnectionAlert)
        {
            suppressDisconnectionAlert = false;
            return;
        }
        var message = RuntimeText(started ? "SignalIntegrityLost" : "Waiting room closed.");
        DialogBoxManager.ShowAlertWithButton(message, RuntimeText("Spacerats!"));
    }

    static string RuntimeText(string key) => Board.RuntimeLocalization.GetLocalizedString(key);

    // --- the back key ---

    public void GoBack()
    {
        switch (ActiveStateName())
        {
            case "Title": AskToExitApplication(); break;
            case "Vortex": OnVortexCancel(); break;
            case "WaitingRoom":
                if (waitingRoomScreen != null) waitingRoomScreen.PressExitDoor();
                else OnWaitingRoomExit();
                break;
            case "Upgrades":
                if (upgradesScreen != null) upgradesScreen.GoBack();
                else stateMachine?.Back();
                break;
            case "Game":
            case "Intermission": AskToStopGameSession(); break;
            default: stateMachine?.Back(); break;
        }
    }

    public void AskToExitApplication() => AskToConfirm(ExitApplicationCallback);

    public void AskToStopGameSession() => AskToConfirm(StopGameSessionCallback);

    /// <summary>
    /// Asks "Exit" or "Cancel". Dialogs are never queued: while another dialog is open the question counts
    /// as answered "Exit". Without any dialog to show (no dialog manager) nothing is decided for the player.
    /// </summary>
    void AskToConfirm(Action<string> callback)
    {
        var exit = RuntimeText("Exit");
        bool another = DialogBoxManager.IsShowing;
        if (DialogBoxManager.ShowAlertWithButtons(RuntimeText("ConfirmQuitDescription"), new[] { exit, RuntimeText("Cancel") }, callback)) return;
        if (another) callback(exit);
        else world.Log.Warning("Director: the confirmation cannot be shown; nothing is done");
    }

    public void ExitApplicationCallback(string buttonLabel)
    {
        if (buttonLabel != RuntimeText("Exit")) return;
        PersistentData.Save();
        Platform.Application.Quit();
    }

    public void StopGameSessionCallback(string buttonLabel)
    {
        if (buttonLabel == RuntimeText("Exit")) OnAbortGameManually();
    }

    // --- focus, pause, quit ---

    protected internal override void OnApplicationFocus(bool focus)
    {
        ReportSignal(!focus);
        if (!focus) PersistentData.Save();
    }

    protected internal override void OnApplicationPause(bool pause)
    {
        ReportSignal(pause);
        if (pause) PersistentData.Save();
    }

    protected internal override void OnApplicationQuit() => PersistentData.Save();

    public void TestPause() => OnApplicationPause(true);

    public void TestUnpause() => OnApplicationPause(false);

    /// <summary>
    /// In a game of several players the host learns when this device goes away and comes back. The local
    /// player object may already be gone (the connection ended as the window lost focus): then there is
    /// nobody to tell.
    /// </summary>
    void ReportSignal(bool disrupted)
    {
        var gs = gameSession.Alive() ? gameSession : GameSession.instance;
        if (!gs.Alive() || gs!.numPlayers <= 1) return;
        if (gs.player.Alive()) gs.player!.CmdSignalDisrupted(disrupted);
    }

    // --- the waiting room in use ---

    public void OnSpecialAchievementChanged()
    {
        var rewards = Game.instance?.localPlayerInfo.rewards;
        SwitchWaitingRoom(rewards != null && rewards.HasSpecialAchievement(SpecialAchievementType.SpecialWaitingRoom));
    }

    public void SwitchWaitingRoom(bool special) => SwitchWaitingRoom(special ? specialWaitingRoomScreen : defaultWaitingRoomScreen);

    public void SwitchWaitingRoom(WaitingRoomScreen? newWaitingRoomScreen)
    {
        if (newWaitingRoomScreen == null) return;
        if (waitingRoomScreen != null && subscribedToWaitingRoom) waitingRoomScreen.OnExit -= OnWaitingRoomExit;
        waitingRoomScreen = newWaitingRoomScreen;
        waitingRoomScreen.OnExit -= OnWaitingRoomExit;
        waitingRoomScreen.OnExit += OnWaitingRoomExit;
        subscribedToWaitingRoom = true;
        stateMachine?.ReplaceWaitingRoomScreen(waitingRoomScreen.sceneObject);
    }

    public void OnPlayerInfoChanged(Player player) => waitingRoomScreen?.OnPlayerInfoChanged(player);

    // --- test games ---

    public void DEBUG_StartTestGame()
    {
        Game.instance?.localPlayerInfo.PickRandomDoll();
        joinedLobby = finishedFalling = false;
        Front?.StartLocalGameForDebugging();
        GoToVortexScreen();
    }

    public void StartSinglePlayerPracticeGame()
    {
        Game.instance?.localPlayerInfo.PickRandomDoll();
        joinedLobby = finishedFalling = false;
        var front = Front;
        front?.SetConnectionMode(ConnectionMode.Wifi);
        GoToVortexScreen();
        DelayedCallbacks.CallAfterDelay(0.5f, StartLocalGameForDebugging);
    }

    void StartLocalGameForDebugging() => Front?.StartLocalGameForDebugging();

    // --- the game's flow: the sessions and the level state machine call these ---
    // The level state machine runs on every device and waits at its parameters below; each device sets
    // them when its own sequence ends, so a slower device holds only itself (the host's barriers hold the team).

    public const string TeamUpClip = "TeamUp";
    public const string GameOverTransitionClip = "GameOverTransition";
    /// <summary>The shared colours of a decided instruction's flash.</summary>
    public static readonly Color SuccessFlash = new(0f, 1f, 0f, 1f), FailureFlash = new(1f, 0f, 0f, 1f);

    public GameSession? gameSession;
    public Viewscreen? viewscreen;
    public InstructionDisplay? instructionDisplay;
    public AudioSource? successSound, failureSound, explosionSound;

    /// <summary>The instruction display in use: the one set on the scene, else the game screen's.</summary>
    InstructionDisplay? Display => instructionDisplay ?? gameScreen?.instructionDisplay;

    GameSession? Session => gameSession.Alive() ? gameSession : GameSession.instance.Alive() ? GameSession.instance : null;

    StateMachine? Machine => Session?.stateMachine;

    static bool SkipTransitions => DebugTools.DebugInfo.instance?.skipTransitions == true;

    public void OnGameSessionCreated(GameSession gs)
    {
        gs.director = this;
        gameSession = gs;
        gs.OnStartLevelSessionEvent -= OnStartLevelSession;
        gs.OnStartLevelSessionEvent += OnStartLevelSession;
        TryEnterWaitingRoom();
    }

    LevelSessionFollower? follower;

    /// <summary>The level session lives as long as the connection; it is followed once however often it is announced.</summary>
    public void OnStartLevelSession(LevelSession aSession)
    {
        levelSession = aSession;
        follower ??= new LevelSessionFollower
        {
            onStartLevel = OnStartLevel, onStartPrep = OnStartPrep, onStartPlaying = OnStartPlaying,
            onSuccess = OnSuccess, onFailure = OnFailure, onNewInstruction = OnNewInstruction,
            onWinLevel = OnWinLevel, onLoseLevel = OnLoseLevel,
        };
        follower.Follow(aSession);
    }

    // --- team-up ---

    public void TeamUp()
    {
        waitingRoomScreen?.PrepareForTeamUp();
        var debug = DebugTools.DebugInfo.instance;
        if (debug != null && (debug.skipTransitions || debug.skipBeamUp))
        {
            GoToIntermission();
            TeamUpFinished();
            return;
        }
        PlayOverlayClip(TeamUpClip, GoToIntermission, TeamUpFinished);
    }

    public void GoToIntermission()
    {
        stateMachine?.GoToIntermission();
        PlaceViewscreen(onGameScreen: false);
        viewscreen?.SetShipProgress(0f);
        viewscreen?.SetThreatProgress(0f);
        if (intermissionScreen == null) return;
        if (SkipTransitions) intermissionScreen.Show();
        else intermissionScreen.FadeIn();
    }

    public void TeamUpFinished()
    {
        overlay?.sceneObject.SetActive(false);
        Machine?.SetBool(GameSession.TEAM_UP_FINISHED, true);
    }

    /// <summary>
    /// Shows the overlay and plays one of its clips with its trigger and finish points. An overlay without
    /// the clip still lets the game go on: both points are reached at once.
    /// </summary>
    void PlayOverlayClip(string clip, Action onTrigger, Action onFinished, float? speed = null)
    {
        var player = overlay != null ? overlay.GetComponent<AnimationPlayer>() : null;
        var callback = overlay != null ? overlay.GetComponent<AnimationCallback>() : null;
        if (player == null || callback == null || !player.HasClip(clip))
        {
            world.Log.Warning($"Director: no \"{clip}\" clip on the overlay; its sequence ends at once");
            onTrigger();
            onFinished();
            return;
        }
        overlay!.sceneObject.SetActive(true);
        callback.onTrigger = onTrigger;
        callback.onFinished = onFinished;
        if (speed is { } sp) player.speed = sp;
        player.Play(clip);
    }

    // --- intermission and preparation ---

    public void StartIntermission()
    {
        if (DebugTools.DebugInfo.instance?.skipIntermission == true)
        {
            viewscreen?.SetShipProgress(0.5f);
            FinishedIntermission();
            return;
        }
        var ls = levelSession ?? Session?.levelSession;
        if (intermissionScreen == null || ls == null)
        {
            world.Log.Warning("Director: no intermission screen or level session; the intermission ends at once");
            FinishedIntermission();
            return;
        }
        intermissionScreen.StartIntermission(ls, FinishedIntermission);
    }

    public void FinishedIntermission() => Machine?.SetTrigger("FinishedIntermission");

    /// <summary>
    /// The preparation state is entered again when a signal disruption ends there: the game screen is
    /// already up then, and fading the intermission over it or building the board anew would be wrong.
    /// </summary>
    public void AllPlayersFinishedIntermission()
    {
        if (stateMachine?.CurrentState == DirectorStateMachine.State.Game) return;
        stateMachine?.AllPlayersFinishedIntermission();
        PlaceViewscreen(onGameScreen: true);
        if (SkipTransitions)
        {
            intermissionScreen?.Hide();
            gameScreen?.Show();
            gameScreen?.IntroPanels();
            return;
        }
        intermissionScreen?.FadeOut();
        if (gameScreen != null) gameScreen.FadeIn(gameScreen.IntroPanels);
    }

    /// <summary>
    /// The shared viewscreen stands in the middle of the intermission; on the game screen it takes that
    /// screen's viewscreen band, as it would otherwise cover the board's upper panels and the timer. Both
    /// screens and the viewscreen's parent fill the view, so the band's layout serves the viewscreen as is.
    /// </summary>
    public void PlaceViewscreen(bool onGameScreen)
    {
        var rt = viewscreen?.sceneObject.rectTransform;
        if (rt == null) return;
        var band = onGameScreen ? gameScreen?.viewscreenArea : null;
        if (band != null)
        {
            rt.anchorMin = band.anchorMin;
            rt.anchorMax = band.anchorMax;
            rt.pivot = band.pivot;
            rt.sizeDelta = band.sizeDelta;
            rt.anchoredPosition = band.anchoredPosition;
            return;
        }
        rt.anchorMin = rt.anchorMax = rt.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.sizeDelta = ViewscreenTemplates.Size;
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    // --- the level session's events ---

    void OnStartLevel(Level level) => viewscreen?.ClearOverlay();

    void OnStartPrep(Level level)
    {
        if (viewscreen != null && levelSession != null) viewscreen.FlyShipIn(levelSession.GetNormalizedProgress());
    }

    void OnStartPlaying(Level level)
    {
        var display = Display;
        if (display == null) return;
        display.ClearAllInstructions();
        display.beginSound?.Play();
    }

    /// <summary>A preparation line shows without an intro; every other line plays its intro.</summary>
    void OnNewInstruction(Instruction inst, LevelProgress progress)
    {
        var line = Display?.AddNewInstruction(inst);
        if (line != null && inst.Type != InstructionType.Prep) line.Intro();
        // the board may have moved since the last one (a panel left dangling, a new level's board)
        if (ScreenTextLog.On && inst.Type != InstructionType.Prep)
        {
            if (gameScreen?.board is { } board) ScreenTextLog.Panels(board);
            ScreenTextLog.Instruction(inst);
        }
    }

    /// <summary>The sound, the flash and the ship are the whole team's; only the reader's device animates the line.</summary>
    void OnSuccess(Instruction inst, LevelProgress progress)
    {
        OnDecided(inst, progress, successSound, SuccessFlash);
        if (ScreenTextLog.On) ScreenTextLog.Outcome(inst, true);
        if (IsLocalPlayers(inst)) Display?.OutroInstructionWithSuccess(inst);
        if (inst.Type == InstructionType.Wormhole) gameScreen?.ShowWormholeSuccess();
        else if (inst.Type == InstructionType.Asteroid) gameScreen?.ShowAsteroidSuccess();
    }

    void OnFailure(Instruction inst, LevelProgress progress)
    {
        OnDecided(inst, progress, failureSound, FailureFlash);
        if (ScreenTextLog.On) ScreenTextLog.Outcome(inst, false);
        if (IsLocalPlayers(inst)) Display?.OutroInstructionWithFailure(inst);
        if (inst.Type == InstructionType.Wormhole) gameScreen?.ShowWormholeFailure();
        else if (inst.Type == InstructionType.Asteroid) gameScreen?.ShowAsteroidFailure();
    }

    void OnDecided(Instruction inst, LevelProgress progress, AudioSource? sound, Color flash)
    {
        sound?.Play();
        viewscreen?.Flash(flash);
        viewscreen?.AnimateShipProgress(progress.normalizedProgress);
    }

    bool IsLocalPlayers(Instruction inst) => Session is { } gs && gs.player != null && inst.Owner == gs.LocalPlayerIndex();

    // --- a won level: hyperspace ---

    void OnWinLevel(Level level)
    {
        Display?.ClearAllInstructions();
        if (ScreenTextLog.On) ScreenTextLog.LevelEnd(level, true);
        if (viewscreen == null)
        {
            OnHyperspaceTransition();
            OnHyperspaceFinished();
        }
        else
        {
            var lexicon = Session?.lexicon;
            if (viewscreen.hyperspaceText != null && lexicon != null)
                viewscreen.hyperspaceText.text = Board.RuntimeLocalization.FixRTL_IfNeeded(lexicon.RandomWordFrom(lexicon.lists.Hyperspace));
            viewscreen.OnHyperspaceTransitionEvent = OnHyperspaceTransition;
            viewscreen.OnHyperspaceFinishedEvent = OnHyperspaceFinished;
            viewscreen.TriggerHyperspace();
        }
        gameScreen?.OutroPanels();
    }

    /// <summary>The screen is fully white: the game screen gives way to the intermission under it.</summary>
    public void OnHyperspaceTransition()
    {
        viewscreen?.SetShipProgress(0f);
        PlaceViewscreen(onGameScreen: false);
        if (SkipTransitions)
        {
            gameScreen?.Hide();
            intermissionScreen?.Show();
            return;
        }
        gameScreen?.FadeOut();
        intermissionScreen?.FadeIn();
    }

    /// <summary>After a won level: this device moves on, and the host starts the next level.</summary>
    public void OnHyperspaceFinished()
    {
        Machine?.SetTrigger("HyperspaceTransitionFinished");
        var gs = Session;
        if (gs != null && HullabrigNetworkListener.IsHost()) gs.GoToNextLevel();
        stateMachine?.WinLevel();
    }

    // --- a lost level: game over ---

    /// <summary>A lost level ends the game: the layer hears the game is finished (the lobby stays).</summary>
    void OnLoseLevel(Level level)
    {
        Platform.Application.Vibrate();
        Display?.ClearAllInstructions();
        if (ScreenTextLog.On) ScreenTextLog.LevelEnd(level, false);
        GameOverTransition();
        BosunlinkNetworkManagerBase.singleton?.FinishGame();
        // the team ends here together; a lobby closing after this is no surprise to anyone
        suppressDisconnectionAlert = true;
    }

    public void GameOverTransition()
    {
        PlayOverlayClip(GameOverTransitionClip, GoToGameOverScreen, GameOverTransitionFinished, SkipTransitions ? 10f : null);
        explosionSound?.Play();
    }

    public void GoToGameOverScreen()
    {
        stateMachine?.GameOver();
        gameScreen?.Hide();
    }

    public void GameOverTransitionFinished()
    {
        overlay?.sceneObject.SetActive(false);
        Machine?.SetTrigger("GameOverTransitionFinished");
    }

    /// <summary>Play again from the game-over screen: the record goes out again and the device returns to the lobby.</summary>
    public void OnPlayAgain()
    {
        var gs = Session;
        if (gs == null)
        {
            OnGameOverExit();
            return;
        }
        if (gs.player.Alive()) gs.player!.SendMyPlayerInfo();
        Machine?.SetTrigger("ReturnToLobby");
        stateMachine?.PlayAgain();
    }

    /// <summary>Leaving from the game-over screen: the level machine returns to the lobby, this device leaves the team.</summary>
    public void OnGameOverExit()
    {
        if (gameSession.Alive()) Machine?.SetTrigger("ReturnToLobby");
        if (IsConnected())
        {
            suppressDisconnectionAlert = true;
            CancelConnection();
            stateMachine?.Disconnected();
        }
        stateMachine?.Back();
    }

    public void ShowSignalDisruption() => gameScreen?.ShowSignalDisruptionOverlay();

    public void HideSignalDisruption() => gameScreen?.HideSignalDisruptionOverlay();

    // --- debug ---

    /// <summary>
    /// Debug: every shown panel with the id is operated as if by the player, and the change travels from
    /// there; a device without such a panel hands the change straight to the level session.
    /// </summary>
    public void FakeInputToPanel(int controlId, int newValue)
    {
        bool found = false;
        if (gameScreen != null)
            foreach (var panel in gameScreen.sceneObject.GetComponentsInChildren<Board.Panel>())
            {
                if (panel.specs?.globalControlId != controlId || panel.control == null) continue;
                panel.control.FakeSetControlState(newValue);
                found = true;
            }
        if (!found) Session?.levelSession?.OnControlStateChanged(controlId, newValue, false);
    }

    /// <summary>Successive presses cycle through the four wormhole effects.</summary>
    public void DEBUG_TestWormholeEffect()
    {
        gameScreen?.StartWormholeEffect(DEBUG_wormholeEffectId);
        DEBUG_wormholeEffectId = (DEBUG_wormholeEffectId + 1) % 4;
    }

    public void DEBUG_StopWormholeEffect() => gameScreen?.StopWormholeEffect();
}
