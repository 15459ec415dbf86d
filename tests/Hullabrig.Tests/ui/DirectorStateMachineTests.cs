/*
 * Holds the screen state machine to a hand-written table of its moves, trying each transition in
 * each state. ScreenMachineKit gives the machine one bare object per screen, all hidden, and steps
 * one frame, after which the loading state is expected. A test brings the machine to a state with
 * Reach, which finds the way in the same table, then triggers a transition and compares the
 * state's name and the active objects. Transitions are triggered either by calling the method of
 * that name or through the by-name dispatcher, and the two do not accept the same names.
 */
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;
using Hullabrig.UI;
using State = Hullabrig.UI.DirectorStateMachine.State;
using Transition = Hullabrig.UI.DirectorStateMachine.Transition;

namespace Hullabrig.Tests.UI;

/// <summary>The screen state machine on its own: one plain object per screen and shared object, all hidden at the start.</summary>
sealed class ScreenMachineKit
{
    public readonly World world;
    public readonly LogCapture log;
    public readonly DirectorStateMachine machine;
    /// <summary>
    /// Keyed by the entries of Names. The same names are used in the wiring below and in ShownBy,
    /// so a renamed entry has to change in all three places.
    /// </summary>
    public readonly Dictionary<string, SceneObject> objects = new();

    static readonly string[] Names =
    {
        "loading", "title", "about", "credits", "howToPlay", "moreGames", "upgrades", "vortex", "waitingRoom",
        "intermission", "game", "gameOver", "clubLogin", "loginFailure", "loginSuccess", "clubHome", "settings",
        "practice", "sharedTop", "sharedBackground", "backgroundCanvas",
    };

    public ScreenMachineKit()
    {
        (world, log) = TestWorlds.Make("screens");
        using var scope = world.Enter();
        foreach (var n in Names)
        {
            var o = world.CreateObject(n);
            // Hidden before the machine exists, so whatever Shown reports later was switched on by
            // the machine.
            o.SetActive(false);
            objects[n] = o;
        }
        machine = world.CreateObject("Director").AddComponent<DirectorStateMachine>();
        var m = machine;
        m.loadingScreen = objects["loading"]; m.titleScreen = objects["title"]; m.aboutScreen = objects["about"];
        m.creditsScreen = objects["credits"]; m.howToPlayScreen = objects["howToPlay"]; m.moreGamesScreen = objects["moreGames"];
        m.upgradesScreen = objects["upgrades"]; m.vortexScreen = objects["vortex"]; m.waitingRoomScreen = objects["waitingRoom"];
        m.intermissionScreen = objects["intermission"]; m.gameScreen = objects["game"]; m.gameOverScreen = objects["gameOver"];
        m.helmwardClubLoginScreen = objects["clubLogin"]; m.loginFailureScreen = objects["loginFailure"];
        m.loginSuccessScreen = objects["loginSuccess"]; m.helmwardClubHomeScreen = objects["clubHome"];
        m.settingsScreen = objects["settings"]; m.practiceScreen = objects["practice"];
        m.sharedTopScreen = objects["sharedTop"]; m.sharedBackground = objects["sharedBackground"];
        m.backgroundCanvas = objects["backgroundCanvas"];
        world.Step(0.016f);
    }

    public string Current => machine.CurrentStateName();

    /// <summary>The names of the objects now shown, sorted.</summary>
    public string Shown() => string.Join(",", objects.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key).Order(StringComparer.Ordinal));

    public void Do(Action a) { using (world.Enter()) a(); }

    /// <summary>
    /// Takes the by-name dispatcher, which logs an error for a name it does not know. Reach calls
    /// the methods directly, so it can also use Settings and Practice.
    /// </summary>
    public void Fire(string name) => Do(() => machine.TriggerEventByName(name));

    /// <summary>Moves the machine from the loading state to <paramref name="target"/> by the shortest way of events.</summary>
    public void Reach(State target)
    {
        // The way to Loading is empty, so then the loop does nothing and just the final check
        // runs. That check catches a wrong row on the way before a test builds on it.
        foreach (var name in DirectorStateMachineTests.PathTo(target))
            Do(() => DirectorStateMachineTests.Call(machine, Enum.Parse<Transition>(name)));
        Assert.Equal(target.ToString(), Current);
    }
}

public class DirectorStateMachineTests
{
    /// <summary>Every move the machine makes: event, from, to. Everything else must do nothing.</summary>
    static readonly (string t, string from, string to)[] Moves =
    {
        ("OK", "Loading", "Title"),
        ("Back", "About", "Title"), ("Back", "Credits", "About"), ("Back", "HowToPlay", "About"), ("Back", "MoreGames", "About"),
        ("Back", "Upgrades", "Title"), ("Back", "Vortex", "Title"), ("Back", "WaitingRoom", "Title"), ("Back", "GameOver", "Title"),
        ("Back", "HelmwardClubLogin", "Title"), ("Back", "HelmwardClubHome", "Title"), ("Back", "Settings", "Title"), ("Back", "Practice", "Title"),
        ("Play", "Title", "Vortex"), ("Play", "Practice", "Vortex"), ("Play", "Settings", "Vortex"),
        ("About", "Title", "About"), ("Credits", "About", "Credits"), ("HowToPlay", "About", "HowToPlay"), ("MoreGames", "About", "MoreGames"),
        ("Upgrades", "Title", "Upgrades"), ("Upgrades", "GameOver", "Upgrades"),
        ("Connected", "Vortex", "WaitingRoom"),
        ("Disconnected", "WaitingRoom", "Title"), ("Disconnected", "Intermission", "Title"), ("Disconnected", "Game", "Title"),
        ("GoToIntermission", "WaitingRoom", "Intermission"), ("AllPlayersFinishedIntermission", "Intermission", "Game"),
        ("WinLevel", "Game", "Intermission"), ("GameOver", "Game", "GameOver"), ("PlayAgain", "GameOver", "WaitingRoom"),
        ("HelmwardClubLogin", "Title", "HelmwardClubLogin"), ("HelmwardClubLogin", "About", "HelmwardClubLogin"),
        ("HelmwardClub", "Title", "HelmwardClubHome"),
        ("LoginFailure", "HelmwardClubLogin", "LoginFailure"), ("LoginSuccess", "HelmwardClubLogin", "LoginSuccess"),
        ("Timeout", "LoginFailure", "HelmwardClubLogin"), ("Timeout", "LoginSuccess", "HelmwardClubHome"),
        ("Settings", "Title", "Settings"), ("Practice", "Title", "Practice"),
    };

    /// <summary>What each state shows, by the kit's object names.</summary>
    static readonly Dictionary<string, string> ShownBy = new()
    {
        ["Loading"] = "loading", ["Title"] = "backgroundCanvas,title", ["About"] = "about", ["Credits"] = "credits",
        ["HowToPlay"] = "howToPlay", ["MoreGames"] = "moreGames", ["Upgrades"] = "upgrades", ["Vortex"] = "vortex",
        ["WaitingRoom"] = "waitingRoom", ["Intermission"] = "intermission,sharedBackground,sharedTop",
        ["Game"] = "game,sharedBackground,sharedTop", ["GameOver"] = "gameOver", ["HelmwardClubLogin"] = "clubLogin",
        ["LoginFailure"] = "loginFailure", ["LoginSuccess"] = "loginSuccess", ["HelmwardClubHome"] = "clubHome",
        ["Settings"] = "settings", ["Practice"] = "practice",
    };

    /// <summary>The shortest list of events from the loading state to <paramref name="target"/>, over the moves above.</summary>
    internal static List<string> PathTo(State target)
    {
        // Breadth-first search: for each state reached, this keeps the state before it and the
        // event between them. A state is entered the first time it is met, which is by the fewest
        // events, and the seen set also stops the loops in the table, such as Title to About and
        // back.
        var way = new Dictionary<string, (string from, string t)>();
        var queue = new Queue<string>(new[] { "Loading" });
        var seen = new HashSet<string> { "Loading" };
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (var (t, from, to) in Moves.Where(m => m.from == s))
                if (seen.Add(to)) { way[to] = (s, t); queue.Enqueue(to); }
        }
        var path = new List<string>();
        // Walks back from the target and puts each event in front. For Credits it finds Credits
        // from About, About from Title and OK from Loading, giving OK, About, Credits. A state
        // that no row leads to throws here, as it has no entry to look up.
        for (var s = target.ToString(); s != "Loading"; s = way[s].from) path.Insert(0, way[s].t);
        return path;
    }

    /// <summary>The operation of each transition, by its name.</summary>
    internal static void Call(DirectorStateMachine m, Transition t) =>
        typeof(DirectorStateMachine).GetMethod(t.ToString(), Type.EmptyTypes)!.Invoke(m, null);

    /// <summary>
    /// Pairs the enums' values at run time, so a newly added state or transition is tested without
    /// a change here; a new state needs a row in Moves and an entry in ShownBy.
    /// </summary>
    public static IEnumerable<object[]> EveryStateAndTransition() =>
        from s in Enum.GetValues<State>() from t in Enum.GetValues<Transition>() select new object[] { s, t };

    [Theory]
    [MemberData(nameof(EveryStateAndTransition))]
    public void EveryTransitionInEveryStateMovesAsTheTableSaysOrNotAtAll(State from, Transition t)
    {
        var k = new ScreenMachineKit();
        k.Reach(from);
        // Drops what the way here logged, so the last check sees the entries of this one
        // transition.
        k.log.Clear();
        k.Do(() => Call(k.machine, t));
        // Null when the table has no such row, and the state must then stay. Back in Credits gives
        // About; Back in Title has no row, so Title is expected with its two objects still shown
        // and an empty log.
        var move = Moves.Where(m => m.t == t.ToString() && m.from == from.ToString()).Select(m => m.to).FirstOrDefault();
        var expected = move ?? from.ToString();
        Assert.Equal(expected, k.Current);
        Assert.Equal(ShownBy[expected], k.Shown());
        if (move == null) Assert.Empty(k.log.Entries);   // an ignored request leaves no trace
    }

    [Fact]
    public void AtStartOnlyTheLoadingScreenIsShownAndOkShowsTheTitleWithItsBackground()
    {
        var k = new ScreenMachineKit();
        Assert.Equal(("Loading", "loading"), (k.Current, k.Shown()));
        k.Fire("OK");
        Assert.Equal(("Title", "backgroundCanvas,title"), (k.Current, k.Shown()));
    }

    /// <summary>
    /// Settings and Practice are real transitions, and the title state would accept both, yet the
    /// dispatcher has no such names. Matching is exact: a different case or a trailing space makes
    /// a name unknown. For null and the empty string the message ends after its colon and space.
    /// </summary>
    [Theory]
    [InlineData("Settings")]
    [InlineData("Practice")]
    [InlineData("back")]
    [InlineData("OK ")]
    [InlineData("")]
    [InlineData(null)]
    public void NamesTheDispatcherDoesNotKnowAreLoggedAndChangeNothing(string? name)
    {
        var k = new ScreenMachineKit();
        k.Fire("OK");
        k.Fire(name!);
        Assert.Equal("Title", k.Current);
        Assert.Equal(1, k.log.Count("UNRECOGNIZED NAME: " + name));
        Assert.True(k.log.Contains("UNRECOGNIZED NAME: " + name, LogLevel.Error));
    }

    [Fact]
    public void EveryOtherTransitionIsReachedByItsName()
    {
        foreach (var (t, from, to) in Moves.Where(m => m.t is not ("Settings" or "Practice")))
        {
            var k = new ScreenMachineKit();
            k.Reach(Enum.Parse<State>(from));
            k.Fire(t);
            Assert.Equal((t, from, to), (t, from, k.Current));
        }
    }

    [Theory]
    [InlineData("LoginFailure", "HelmwardClubLogin")]
    [InlineData("LoginSuccess", "HelmwardClubHome")]
    public void ALoginResultStaysFourSecondsAndALongFrameEndsItInThatFrame(string result, string after)
    {
        var k = new ScreenMachineKit();
        k.Reach(Enum.Parse<State>(result));
        // Steps of 0.25 are exact in binary, so 15 of them make 3.75 with no rounding and the 16th
        // lands on exactly 4.
        for (int i = 0; i < 15; i++) k.world.Step(0.25f);   // 3.75 s
        Assert.Equal(result, k.Current);
        k.world.Step(0.25f);
        Assert.Equal(after, k.Current);

        var again = new ScreenMachineKit();
        again.Reach(Enum.Parse<State>(result));
        // Eleven seconds in two frames: the second frame runs far past the four seconds, and the
        // change must come within it and lead no further than the next state.
        again.world.Step(1f);
        again.world.Step(10f);
        Assert.Equal(after, again.Current);
    }

    [Fact]
    public void WinningALevelKeepsTheSharedObjectsShownAcrossTheChange()
    {
        var k = new ScreenMachineKit();
        k.Reach(State.Game);
        k.Do(() => k.machine.WinLevel());
        // Both states use the shared objects, so hiding those of the old state must not switch off
        // what the new one needs.
        Assert.Equal(("Intermission", "intermission,sharedBackground,sharedTop"), (k.Current, k.Shown()));
    }

    [Fact]
    public void AnotherWaitingRoomIsTheOneShownAndHiddenFromThenOn()
    {
        var k = new ScreenMachineKit();
        SceneObject special = null!;
        k.Do(() =>
        {
            special = k.world.CreateObject("special");
            special.SetActive(false);
            k.machine.ReplaceWaitingRoomScreen(special);
        });
        k.Reach(State.WaitingRoom);
        Assert.True(special.ActiveSelf);
        Assert.False(k.objects["waitingRoom"].ActiveSelf);
        k.Fire("Back");
        // Leaving the state has to hide the replacement, while the object it replaced must stay
        // hidden throughout.
        Assert.False(special.ActiveSelf);
        Assert.False(k.objects["waitingRoom"].ActiveSelf);
    }
}
