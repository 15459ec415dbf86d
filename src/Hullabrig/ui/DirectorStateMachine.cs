using Hullabrig.Platform;

namespace Hullabrig.UI;

/// <summary>
/// Decides which top-level screen is visible. Each state shows a fixed set of objects when entered and hides
/// the same set when left; each transition acts only in the states it names and is ignored, without a
/// trace, in every other. The director decides when to move.
/// </summary>
public sealed class DirectorStateMachine : Component
{
    public enum State
    {
        Loading, Title, About, Credits, HowToPlay, MoreGames, Upgrades, Vortex, WaitingRoom, Intermission, Game,
        GameOver, HelmwardClubLogin, LoginFailure, LoginSuccess, HelmwardClubHome, Settings, Practice,
    }

    public enum Transition
    {
        OK, Back, Play, About, Credits, HowToPlay, MoreGames, Upgrades, Connected, Disconnected, GoToIntermission,
        AllPlayersFinishedIntermission, WinLevel, GameOver, PlayAgain, HelmwardClubLogin, HelmwardClub,
        LoginFailure, LoginSuccess, Timeout, Settings, Practice,
    }

    /// <summary>Seconds a login result stays on screen before the machine moves on.</summary>
    public const float LoginResultSeconds = 4f;

    SimpleStateMachine<State>? machine;

    public SceneObject? loadingScreen, titleScreen, aboutScreen, creditsScreen, howToPlayScreen, moreGamesScreen,
        upgradesScreen, vortexScreen, waitingRoomScreen, intermissionScreen, gameScreen, gameOverScreen,
        helmwardClubLoginScreen, loginFailureScreen, loginSuccessScreen, helmwardClubHomeScreen, settingsScreen,
        practiceScreen;

    /// <summary>Shown with the intermission and game screens (they share the viewscreen).</summary>
    public SceneObject? sharedTopScreen, sharedBackground;

    /// <summary>Shown with the title screen.</summary>
    public SceneObject? backgroundCanvas;

    float loginResultTimer;
    public Director? director;

    /// <summary>Every (transition, from, to); a transition absent for the current state does nothing.</summary>
    static readonly (Transition t, State from, State to)[] Table =
    {
        (Transition.OK, State.Loading, State.Title),
        (Transition.Back, State.About, State.Title),
        (Transition.Back, State.Credits, State.About),
        (Transition.Back, State.HowToPlay, State.About),
        (Transition.Back, State.MoreGames, State.About),
        (Transition.Back, State.Upgrades, State.Title),
        (Transition.Back, State.Vortex, State.Title),
        (Transition.Back, State.WaitingRoom, State.Title),
        (Transition.Back, State.GameOver, State.Title),
        (Transition.Back, State.HelmwardClubLogin, State.Title),
        (Transition.Back, State.HelmwardClubHome, State.Title),
        (Transition.Back, State.Settings, State.Title),
        (Transition.Back, State.Practice, State.Title),
        (Transition.Play, State.Title, State.Vortex),
        (Transition.Play, State.Practice, State.Vortex),
        (Transition.Play, State.Settings, State.Vortex),
        (Transition.About, State.Title, State.About),
        (Transition.Credits, State.About, State.Credits),
        (Transition.HowToPlay, State.About, State.HowToPlay),
        (Transition.MoreGames, State.About, State.MoreGames),
        (Transition.Upgrades, State.Title, State.Upgrades),
        (Transition.Upgrades, State.GameOver, State.Upgrades),
        (Transition.Connected, State.Vortex, State.WaitingRoom),
        (Transition.Disconnected, State.WaitingRoom, State.Title),
        (Transition.Disconnected, State.Intermission, State.Title),
        (Transition.Disconnected, State.Game, State.Title),
        (Transition.GoToIntermission, State.WaitingRoom, State.Intermission),
        (Transition.AllPlayersFinishedIntermission, State.Intermission, State.Game),
        (Transition.WinLevel, State.Game, State.Intermission),
        (Transition.GameOver, State.Game, State.GameOver),
        (Transition.PlayAgain, State.GameOver, State.WaitingRoom),
        (Transition.HelmwardClubLogin, State.Title, State.HelmwardClubLogin),
        (Transition.HelmwardClubLogin, State.About, State.HelmwardClubLogin),
        (Transition.HelmwardClub, State.Title, State.HelmwardClubHome),
        (Transition.LoginFailure, State.HelmwardClubLogin, State.LoginFailure),
        (Transition.LoginSuccess, State.HelmwardClubLogin, State.LoginSuccess),
        (Transition.Timeout, State.LoginFailure, State.HelmwardClubLogin),
        (Transition.Timeout, State.LoginSuccess, State.HelmwardClubHome),
        (Transition.Settings, State.Title, State.Settings),
        (Transition.Practice, State.Title, State.Practice),
    };

    /// <summary>The names the dispatcher knows; <see cref="Transition.Settings"/> and <see cref="Transition.Practice"/> have none.</summary>
    static readonly Dictionary<string, Transition> Names = Enum.GetValues<Transition>()
        .Where(t => t is not (Transition.Settings or Transition.Practice))
        .ToDictionary(t => t.ToString(), StringComparer.Ordinal);

    /// <summary>The target of <paramref name="t"/> from <paramref name="from"/>, or none when it does not act there.</summary>
    public static State? Target(Transition t, State from)
    {
        foreach (var row in Table)
            if (row.t == t && row.from == from) return row.to;
        return null;
    }

    /// <summary>The objects a state shows while it is current.</summary>
    IEnumerable<SceneObject?> Shown(State s) => s switch
    {
        State.Loading => new[] { loadingScreen },
        State.Title => new[] { titleScreen, backgroundCanvas },
        State.About => new[] { aboutScreen },
        State.Credits => new[] { creditsScreen },
        State.HowToPlay => new[] { howToPlayScreen },
        State.MoreGames => new[] { moreGamesScreen },
        State.Upgrades => new[] { upgradesScreen },
        State.Vortex => new[] { vortexScreen },
        // read when the state is entered and left: the director may have selected another waiting room
        State.WaitingRoom => new[] { waitingRoomScreen },
        State.Intermission => new[] { intermissionScreen, sharedTopScreen, sharedBackground },
        State.Game => new[] { gameScreen, sharedTopScreen, sharedBackground },
        State.GameOver => new[] { gameOverScreen },
        State.HelmwardClubLogin => new[] { helmwardClubLoginScreen },
        State.LoginFailure => new[] { loginFailureScreen },
        State.LoginSuccess => new[] { loginSuccessScreen },
        State.HelmwardClubHome => new[] { helmwardClubHomeScreen },
        State.Settings => new[] { settingsScreen },
        State.Practice => new[] { practiceScreen },
        _ => Array.Empty<SceneObject?>(),
    };

    void SetShown(State s, bool shown)
    {
        foreach (var o in Shown(s))
            if (o != null && o.IsAlive) o.SetActive(shown);
    }

    protected internal override void Start() => Build();

    /// <summary>Registers the states and enters <see cref="State.Loading"/>; runs once, at the first frame.</summary>
    void Build()
    {
        if (machine != null) return;
        machine = new SimpleStateMachine<State>();
        foreach (var s in Enum.GetValues<State>())
        {
            var state = s;
            Action? update = state is State.LoginFailure or State.LoginSuccess ? CountDownLoginResult : null;
            machine.AddState(state,
                start: () =>
                {
                    world.Log.Info("Screen: " + state);
                    SetShown(state, true);
                    if (update != null) loginResultTimer = LoginResultSeconds;
                },
                update: update,
                stop: () => SetShown(state, false));
        }
        machine.SetState(State.Loading);
    }

    protected internal override void Update() => machine?.Update();

    void CountDownLoginResult()
    {
        loginResultTimer -= world.Clock.deltaTime;
        if (loginResultTimer <= 0f) Timeout();
    }

    /// <summary>The current state's name, as in <see cref="State"/>; empty before the machine is built.</summary>
    public string CurrentStateName() => machine is { HasState: true } m ? m.State.ToString() : "";

    public State? CurrentState => machine is { HasState: true } m ? m.State : null;

    /// <summary>Requests <paramref name="t"/>: moves when the current state is one of its sources, otherwise does nothing.</summary>
    public void Request(Transition t)
    {
        if (machine is not { HasState: true } m) return;
        if (Target(t, m.State) is not { } to) return;
        m.SetState(to);
        if (t == Transition.Disconnected) director?.OnDisconnected();
    }

    /// <summary>Requests the transition of the same name (exact, case-sensitive); any other name is logged and changes nothing.</summary>
    public void TriggerEventByName(string? eventName)
    {
        if (eventName != null && Names.TryGetValue(eventName, out var t)) Request(t);
        else world.Log.Error("UNRECOGNIZED NAME: " + eventName);
    }

    /// <summary>Replaces the waiting-room screen object; a shown old one is hidden and the new one shown in its place.</summary>
    public void ReplaceWaitingRoomScreen(SceneObject? screen)
    {
        if (screen == waitingRoomScreen) return;
        bool inWaitingRoom = CurrentState == State.WaitingRoom;
        if (inWaitingRoom) SetShown(State.WaitingRoom, false);
        waitingRoomScreen = screen;
        if (inWaitingRoom) SetShown(State.WaitingRoom, true);
    }

    public void OK() => Request(Transition.OK);
    public void Back() => Request(Transition.Back);
    public void Play() => Request(Transition.Play);
    public void About() => Request(Transition.About);
    public void Credits() => Request(Transition.Credits);
    public void HowToPlay() => Request(Transition.HowToPlay);
    public void MoreGames() => Request(Transition.MoreGames);
    public void Upgrades() => Request(Transition.Upgrades);
    public void Connected() => Request(Transition.Connected);
    public void Disconnected() => Request(Transition.Disconnected);
    public void GoToIntermission() => Request(Transition.GoToIntermission);
    public void AllPlayersFinishedIntermission() => Request(Transition.AllPlayersFinishedIntermission);
    public void WinLevel() => Request(Transition.WinLevel);
    public void GameOver() => Request(Transition.GameOver);
    public void PlayAgain() => Request(Transition.PlayAgain);
    public void HelmwardClubLogin() => Request(Transition.HelmwardClubLogin);
    public void HelmwardClub() => Request(Transition.HelmwardClub);
    public void LoginFailure() => Request(Transition.LoginFailure);
    public void LoginSuccess() => Request(Transition.LoginSuccess);
    public void Timeout() => Request(Transition.Timeout);
    public void Settings() => Request(Transition.Settings);
    public void Practice() => Request(Transition.Practice);
}
