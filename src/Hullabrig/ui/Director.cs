using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.UI;

/// <summary>
/// The application's flow controller. It is also where the game hears that the application loses focus,
/// is paused or quits, and those are the moments the device's stored data is flushed.
/// </summary>
public sealed class Director : Component
{
    public static Director? instance
    {
        get => World.Current?.Get<Director>();
        set => World.Current?.Set(value);
    }

    /// <summary>The full-screen starfield; each screen shows or hides it when that screen is shown.</summary>
    public SceneObject? fullStarfield;

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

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

    /// <summary>In a game of several players the host learns when this device goes away and comes back.</summary>
    static void ReportSignal(bool disrupted)
    {
        var gs = GameSession.instance;
        if (gs != null && gs.numPlayers > 1) gs.player?.CmdSignalDisrupted(disrupted);
    }

    protected internal override void OnApplicationQuit() => PersistentData.Save();

    // --- starting a connection: the title screen's play, host and join ---

    public void StartAutoConnecting() => Connect(front => front.AutoConnect());

    public void StartHosting() => Connect(front => front.StartHosting());

    public void StartJoining() => Connect(front => front.StartJoining());

    /// <summary>
    /// The team key is set anew before every start, from the local settings as they are now: a team that
    /// switched its password off, or changed it, meets the right devices at its next search.
    /// </summary>
    static void Connect(Action<SessionNet.BosunlinkLLAPI> start)
    {
        var front = SessionNet.BosunlinkLLAPI.instance;
        if (front == null)
        {
            Log.Warning("Director: no session-layer front object; not connecting");
            return;
        }
        front.SetPrivateTeamKey(PrivateTeamKey());
        start(front);
    }

    /// <summary>The local team password while the private-team mode or the internet connection uses it, else empty.</summary>
    static string PrivateTeamKey()
    {
        var game = Game.instance;
        return game != null && game.IsUsingTeamPassword() ? game.localPlayerInfo.gameSettings.teamPassword ?? "" : "";
    }

    // --- the game's flow: the sessions and the level state machine call these ---
    // Until the screens exist, every sequence (team-up, intermission, hyperspace and game-over
    // transitions) ends as soon as it starts, as it does with the debug switches that skip them.

    public GameSession? gameSession;

    /// <summary>The name of the current screen state; "null" while there is no screen state machine.</summary>
    public string ActiveStateName() => "null";

    protected internal override void Start()
    {
        var game = Game.instance;
        if (game == null) return;
        game.OnGameSessionCreatedEvent -= OnGameSessionCreated;
        game.OnGameSessionCreatedEvent += OnGameSessionCreated;
    }

    public void OnGameSessionCreated(GameSession gs)
    {
        gs.director = this;
        gameSession = gs;
        gs.OnStartLevelSessionEvent -= OnStartLevelSession;
        gs.OnStartLevelSessionEvent += OnStartLevelSession;
    }

    void OnStartLevelSession(LevelSession ls)
    {
        ls.OnWinLevelEvent -= OnWinLevel;
        ls.OnWinLevelEvent += OnWinLevel;
        ls.OnLoseLevelEvent -= OnLoseLevel;
        ls.OnLoseLevelEvent += OnLoseLevel;
    }

    void OnWinLevel(Level level) => OnHyperspaceFinished();

    /// <summary>A lost level ends the game: the layer hears the game is finished (the lobby stays) before the transition.</summary>
    void OnLoseLevel(Level level)
    {
        SessionNet.BosunlinkNetworkManagerBase.singleton?.FinishGame();
        Screen<GameOverScreen>()?.Show();
        GameOverTransitionFinished();
    }

    StateMachine? Machine => (gameSession ?? GameSession.instance)?.stateMachine;

    /// <summary>Seconds the team-up sequence lasts on this device; none until its animation exists.</summary>
    public float teamUpDuration;

    public void TeamUp()
    {
        if (teamUpDuration > 0f) DelayedCallbacks.CallAfterDelay(teamUpDuration, TeamUpFinished);
        else TeamUpFinished();
    }

    public void TeamUpFinished() => Machine?.SetBool(GameSession.TEAM_UP_FINISHED, true);

    /// <summary>The level is introduced on the intermission screen where the scene has one; else it ends at once.</summary>
    public void StartIntermission()
    {
        var screen = Screen<IntermissionScreen>();
        var ls = (gameSession ?? GameSession.instance)?.levelSession;
        if (screen == null || ls == null)
        {
            FinishedIntermission();
            return;
        }
        screen.Show();
        screen.StartIntermission(ls, FinishedIntermission);
    }

    public void FinishedIntermission() => Machine?.SetTrigger("FinishedIntermission");

    public void AllPlayersFinishedIntermission() => Screen<IntermissionScreen>()?.Hide();

    /// <summary>The scene's screen of a kind, shown or not; none while the scene has none.</summary>
    T? Screen<T>() where T : ScreenBase => world.FindObjectsOfType<T>(true).FirstOrDefault();

    /// <summary>After a won level: this device moves on, and the host starts the next level.</summary>
    public void OnHyperspaceFinished()
    {
        Machine?.SetTrigger("HyperspaceTransitionFinished");
        var gs = gameSession ?? GameSession.instance;
        if (gs != null && Protocol.HullabrigNetworkListener.IsHost()) gs.GoToNextLevel();
    }

    public void GameOverTransitionFinished() => Machine?.SetTrigger("GameOverTransitionFinished");

    /// <summary>Play again from the game-over screen: the record goes out again and the device returns to the lobby.</summary>
    public void OnPlayAgain()
    {
        var gs = gameSession ?? GameSession.instance;
        if (gs == null) return;
        gs.player?.SendMyPlayerInfo();
        Screen<GameOverScreen>()?.Hide();
        Machine?.SetTrigger("ReturnToLobby");
    }

    public void OnGameOverExit()
    {
        Screen<GameOverScreen>()?.Hide();
        Machine?.SetTrigger("ReturnToLobby");
    }

    /// <summary>Debug: every panel with the id is set as if operated; without screens the change goes straight to the level session.</summary>
    public void FakeInputToPanel(int controlId, int newValue) =>
        (gameSession ?? GameSession.instance)?.levelSession?.OnControlStateChanged(controlId, newValue, false);
}
