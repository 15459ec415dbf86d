/*
 * Tests how the Director ties screens, network session and dialogs together, in a device started
 * through the composition root. DirectorKit replaces the session layer with FakeLink, which
 * records its calls, and keeps the vortex fall from ending by itself, so a test decides when the
 * lobby, the game session and the fall arrive. IntoWaitingRoom and IntoGame play the way to those
 * screens, and the tests then check the state, the open dialog and the recorded calls. World code
 * runs inside Do or Get, and effects that need a frame are followed by Step.
 */
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;
using Hullabrig.Tests.Core;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>A session layer that only says whether it is connected and records what it was asked to do.</summary>
public sealed class FakeLink : BosunlinkNetworkManagerBase
{
    /// <summary>
    /// Set by the tests: none of the starting calls turns it on, so a test that wants a live
    /// connection sets it after starting. Cancel turns it off.
    /// </summary>
    public bool connected;
    /// <summary>
    /// Kept in order, so tests can also check that the key comes before the start. An empty key is
    /// recorded as the word Key with a trailing space.
    /// </summary>
    public readonly List<string> calls = new();
    public override void AutoConnect() => calls.Add("AutoConnect");
    public override void StartHosting() => calls.Add("StartHosting");
    public override void StartJoining() => calls.Add("StartJoining");
    public override void StartLocalGameForDebugging() => calls.Add("StartLocalGameForDebugging");
    public override void Cancel() { calls.Add("Cancel"); connected = false; }
    public override void SetPrivateTeamKey(string key) => calls.Add("Key " + key);
    public override bool IsConnected() => connected;
}

/// <summary>A device started through the composition root, on its title screen, with a fake session layer.</summary>
sealed class DirectorKit
{
    public readonly StartUpDevice device = new();
    public readonly Director director;
    public readonly FakeLink link;
    public World world => device.world;
    public LogCapture log => device.log;

    public DirectorKit()
    {
        device.Start(3);
        FakeLink? made = null;
        Do(() =>
        {
            // Removes the session layer made at start-up, inactive ones included, so that FakeLink
            // is the one left.
            foreach (var m in world.FindObjectsOfType<BosunlinkNetworkManagerBase>(true)) SceneObject.Destroy(m.sceneObject);
        });
        // Lets the removal finish before the fake is created and handed to the low-level API
        // below.
        Step();
        Do(() =>
        {
            made = world.CreateObject("FakeLink").AddComponent<FakeLink>();
            BosunlinkLLAPI.instance!.networkManager = made;
        });
        link = made!;
        director = Get(() => Director.instance!);
        // the tests end the fall themselves, and without a door the waiting room opens at once
        Do(() => { director.vortexScreen!.fallDelay = 1000f; director.vortexScreen!.door = null; });
        Step();
        Assert.Equal("Title", State);
    }

    public string State => Get(() => director.ActiveStateName());

    public void Do(Action a) { using (world.Enter()) a(); }

    public T Get<T>(Func<T> f) { using (world.Enter()) return f(); }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) world.Step(HeadlessHost.FrameTime); }

    /// <summary>The message of the open dialog, or none.</summary>
    public string? Dialog => Get(() =>
        DialogBoxManager.IsShowing ? DialogBoxManager.instance!.activeDialogBox!.GetComponentInChildren<DialogBox>(true)!.messageField!.text : null);

    /// <summary>The labels of the open dialog's shown buttons.</summary>
    public string Buttons => Get(() =>
    {
        // Fails when no dialog is open. Hidden buttons are left out and OK comes first, so the
        // leave question reads Exit|Cancel and a one-button alert gives just its own label.
        var box = DialogBoxManager.instance!.activeDialogBox!.GetComponentInChildren<DialogBox>(true)!;
        var labels = new[] { box.okButton, box.cancelButton }.Where(b => b!.sceneObject.ActiveSelf)
            .Select(b => b!.sceneObject.Find("Text")!.GetComponent<Hullabrig.Platform.UI.TextGraphic>()!.text);
        return string.Join("|", labels);
    });

    /// <summary>A game session of this connection announced to the game, in the given level state.</summary>
    public GameSession NewSession(string levelState = "LobbyStateBehaviour", int players = 3)
    {
        GameSession gs = null!;
        Do(() =>
        {
            gs = world.CreateObject("GameSession").AddComponent<GameSession>();
            gs.currentStateName = levelState;
            gs.numPlayers = players;
            GameSession.instance = gs;   // as the session's own start on a client does
            Game.instance!.OnGameSessionCreated(gs);
        });
        return gs;
    }

    public void JoinLobby() => Do(() => HullabrigNetworkListener.instance!.OnJoinedLobby());

    public void FinishFalling() => Do(() => director.vortexScreen!.FinishFalling());

    /// <summary>From the title through the vortex into the waiting room, connected.</summary>
    public GameSession IntoWaitingRoom()
    {
        Do(() => director.StartAutoConnecting());
        // Must be set before the last of the three conditions arrives: the connection is looked at
        // when the waiting room would open, and without one the way leads back to the title.
        link.connected = true;
        var gs = NewSession();
        JoinLobby();
        FinishFalling();
        Assert.Equal("WaitingRoom", State);
        return gs;
    }

    /// <summary>Frames enough for a whole overlay clip of <paramref name="seconds"/>.</summary>
    public static int FramesFor(float seconds) => (int)(seconds * 60f) + 3;

    /// <summary>The team-up, played to its end.</summary>
    public void TeamUp()
    {
        Do(() => director.TeamUp());
        // FramesFor counts sixty frames a second and adds three to be past the end: a two-second
        // clip gives 123.
        Step(FramesFor(Hullabrig.Scene.ScreenObjects.TeamUpSeconds));
    }

    /// <summary>Further, into a running game.</summary>
    public GameSession IntoGame()
    {
        var gs = IntoWaitingRoom();
        // Takes the session out of its lobby state, as in a game that has started. TeamUp then
        // ends in the intermission, and the call after it moves on to the game.
        Do(() => gs.currentStateName = "PlayingStateBehaviour");
        TeamUp();
        Do(() => director.AllPlayersFinishedIntermission());
        Assert.Equal("Game", State);
        return gs;
    }

    public void PressBackKey()
    {
        DeviceBackKey.Of(world).Press();
        Step();
    }

    public void CloseDialog() => Do(DialogBoxManager.DismissDialogBox);

    public bool QuitRequested => ApplicationState.Of(world).quitRequested;
}

public class DirectorTests
{
    public static IEnumerable<object[]> ArrivalOrders() =>
        new[] { "lobby", "session", "fall" }.Permutations().Select(p => new object[] { string.Join(",", p) });

    [Theory]
    [MemberData(nameof(ArrivalOrders))]
    public void TheWaitingRoomOpensExactlyWhenTheLastOfItsThreeConditionsArrives(string order)
    {
        var k = new DirectorKit();
        k.Do(() => k.director.StartAutoConnecting());
        k.link.connected = true;
        Assert.Equal("Vortex", k.State);
        var steps = order.Split(',');
        for (int i = 0; i < steps.Length; i++)
        {
            switch (steps[i])
            {
                case "lobby": k.JoinLobby(); break;
                case "session": k.NewSession(); break;
                case "fall": k.FinishFalling(); break;
            }
            // Checked after each arrival, so opening one step early fails as surely as not opening
            // at the end.
            Assert.Equal(i == steps.Length - 1 ? "WaitingRoom" : "Vortex", k.State);
        }
        // the tips are for a fall that ended before the team was found
        bool fellFirst = Array.IndexOf(steps, "fall") < steps.Length - 1;
        // For fall,lobby,session the fall is at index 0, below 2, and tips are expected; with the
        // fall last, 2 is not below 2 and there are none.
        Assert.Equal(fellFirst, k.Get(() => k.director.vortexScreen!.connectionTipsShown));
    }

    [Theory]
    [InlineData("skipTransitions")]
    [InlineData("skipVortex")]
    public void WithTheFallSkippedTheLobbyAndTheSessionAreEnough(string flag)
    {
        // FinishFalling is not called here and the kit's fall delay is 1000, so the fall cannot be
        // what opens the room. The flag is set before the start.
        var k = new DirectorKit();
        k.Do(() =>
        {
            var debug = DebugInfo.instance!;
            if (flag == "skipVortex") debug.skipVortex = true; else debug.skipTransitions = true;
            k.director.StartAutoConnecting();
        });
        k.link.connected = true;
        k.NewSession();
        k.JoinLobby();
        Assert.Equal("WaitingRoom", k.State);
    }

    [Fact]
    public void TheFallStartsAfreshOnEachWayInAndEndsByItself()
    {
        var k = new DirectorKit();
        // Undoes the kit's long delay. At sixty frames a second 20 frames are about 0.33 s, short
        // of the 0.5 s fall, and 40 are about 0.67 s, past it.
        k.Do(() => { k.director.vortexScreen!.fallDelay = 0f; k.director.vortexScreen!.fallDuration = 0.5f; });
        k.Do(() => k.director.StartAutoConnecting());
        k.link.connected = true;
        k.NewSession();
        k.JoinLobby();
        k.Step(20);
        Assert.Equal("Vortex", k.State);
        k.Step(20);
        Assert.Equal("WaitingRoom", k.State);

        k.Do(() => k.director.waitingRoomScreen!.PressExitDoor());
        k.Do(() => k.director.StartAutoConnecting());
        // The first fall's result must not count for the second attempt, or the waiting room could
        // open before the new fall is over.
        Assert.False(k.Get(() => k.director.FinishedFalling));   // a new attempt waits for a new fall
        k.Step(40);
        Assert.True(k.Get(() => k.director.FinishedFalling));
    }

    [Fact]
    public void AConnectionGoneWhenTheDoorOpensLeadsBackToTheTitle()
    {
        var k = new DirectorKit();
        // The link's connected flag is left false, so all three conditions are met without a
        // connection. The Director then goes to the title and shows no alert.
        k.Do(() => k.director.StartHosting());
        k.NewSession();
        k.JoinLobby();
        k.FinishFalling();
        Assert.Equal("Title", k.State);
        Assert.Null(k.Dialog);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "Kovra7")]
    public void EveryStartSetsTheTeamKeyBeforeConnecting(bool privateTeam, string key)
    {
        var k = new DirectorKit();
        k.Do(() =>
        {
            var settings = Game.instance!.localPlayerInfo.gameSettings;
            // The password is stored in both cases, but it is sent only in private-team mode;
            // otherwise the key is empty.
            settings.teamPassword = "Kovra7";
            if (privateTeam) settings.ActivatePlayMode(GamePlayMode.PrivateTeam);
            k.director.StartJoining();
        });
        Assert.Equal(new[] { "Key " + key, "StartJoining" }, k.link.calls);
        Assert.Equal("Vortex", k.State);
    }

    [Fact]
    public void TheTitlesPlayRunsTheTransitionAndConnectsAtItsMiddle()
    {
        var k = new DirectorKit();
        k.Do(() => k.director.titleScreen!.Play());
        // After 5 frames the transition is still in its first half and nothing has been called; 60
        // more take it past the middle and the end.
        k.Step(5);
        Assert.Empty(k.link.calls);
        Assert.Equal("Title", k.State);
        k.Step(60);
        Assert.Equal(new[] { "Key ", "AutoConnect" }, k.link.calls);
        Assert.Equal("Vortex", k.State);
        Assert.False(k.Get(() => k.director.overlay!.sceneObject.ActiveSelf));   // the clip hides the overlay at its end
    }

    /// <summary>Each way of leaving: where it starts, what it does, the alert it shows (empty for none).</summary>
    public static IEnumerable<object[]> LeavingPaths()
    {
        yield return new object[] { "exit door, connected", "" };
        yield return new object[] { "exit door, not connected", "" };
        yield return new object[] { "lobby closed in the waiting room", "Waiting room closed." };
        yield return new object[] { "lobby lost in a game", "Signal integrity lost." };
        yield return new object[] { "lobby lost in the intermission", "Signal integrity lost." };
        yield return new object[] { "abort from the disruption overlay", "" };
        yield return new object[] { "stop confirmed in a game", "" };
        yield return new object[] { "vortex cancelled", "" };
        yield return new object[] { "connection aborted in the vortex", "" };
        yield return new object[] { "exit from the game over", "" };
    }

    [Theory]
    [MemberData(nameof(LeavingPaths))]
    public void EveryWayOfLeavingEndsOnTheTitleWithItsAlertOrNone(string path, string alert)
    {
        var k = new DirectorKit();
        int aborted = 0;
        k.Do(() => Game.instance!.OnGameAbortedEvent += _ => aborted++);
        // Whether the session layer should be told to cancel. The paths where the lobby or the
        // connection went first, and the exit without a connection, turn it off.
        bool cancels = true;
        switch (path)
        {
            case "exit door, connected":
                k.IntoWaitingRoom();
                k.Do(() => k.director.waitingRoomScreen!.PressExitDoor());
                Assert.True(k.log.Contains("CANCELLING"));
                break;
            case "exit door, not connected":
                k.IntoWaitingRoom();
                k.link.connected = false;
                k.Do(() => k.director.waitingRoomScreen!.PressExitDoor());
                Assert.True(k.log.Contains("Cancel but NOT connected"));
                cancels = false;
                break;
            case "lobby closed in the waiting room":
                k.IntoWaitingRoom();
                k.Do(() => HullabrigNetworkListener.instance!.OnLeftLobby());
                cancels = false;
                break;
            case "lobby lost in a game":
                k.IntoGame();
                k.Do(() => HullabrigNetworkListener.instance!.OnLeftLobby());
                cancels = false;
                break;
            case "lobby lost in the intermission":
                var gs = k.IntoWaitingRoom();
                // The session is taken out of its lobby state first, since this path has to report
                // an aborted game.
                k.Do(() => gs.currentStateName = "IntermissionStateBehaviour");
                k.TeamUp();
                Assert.Equal("Intermission", k.State);
                k.Do(() => HullabrigNetworkListener.instance!.OnLeftLobby());
                cancels = false;
                break;
            case "abort from the disruption overlay":
                k.IntoGame();
                k.Do(() => k.director.gameScreen!.ShowSignalDisruptionOverlay());
                k.Step();
                k.Do(() => k.director.gameScreen!.SignalDisruptionOverlayObject!.GetComponent<SignalDisruptionOverlay>()!.OnAbortButtonPressed());
                k.Step();
                Assert.Null(k.Get(() => k.director.gameScreen!.SignalDisruptionOverlayObject));
                break;
            case "stop confirmed in a game":
                k.IntoGame();
                k.Do(() => k.director.StopGameSessionCallback("Exit"));
                break;
            case "vortex cancelled":
                k.Do(() => k.director.StartAutoConnecting());
                // Joining first gives the cancel something to undo: JoinedLobby must be false
                // again, or the next attempt would start with a condition already met. Cancel
                // reaches the session layer here although connected was never set.
                k.JoinLobby();
                k.Do(() => k.director.OnVortexCancel());
                Assert.False(k.Get(() => k.director.JoinedLobby));
                break;
            case "connection aborted in the vortex":
                k.Do(() => k.director.StartAutoConnecting());
                k.Do(() => HullabrigNetworkListener.instance!.OnConnectionAborted());
                cancels = false;
                break;
            case "exit from the game over":
                k.IntoGame();
                // Goes to the game-over screen straight through the state machine, with no lost
                // level. Leaving from there still cancels the session but is not counted as an
                // aborted game.
                k.Do(() => k.director.StateMachine!.GameOver());
                k.Do(() => k.director.OnGameOverExit());
                break;
        }
        Assert.Equal("Title", k.State);
        Assert.Equal(cancels, k.link.calls.Contains("Cancel"));
        Assert.Equal(alert == "" ? null : alert, k.Dialog);
        if (alert != "") Assert.Equal("Spacerats!", k.Buttons);
        // a game that had started is reported aborted whichever way it ended
        bool started = path is "lobby lost in a game" or "lobby lost in the intermission" or "abort from the disruption overlay" or "stop confirmed in a game";
        Assert.Equal(started ? 1 : 0, aborted);
    }

    [Fact]
    public void DisconnectedOutsideTheWaitingRoomAndTheGameDoesNothing()
    {
        var k = new DirectorKit();
        k.Do(() => k.director.StartAutoConnecting());
        // The vortex is not among the states that Disconnected leaves, so a lost lobby changes no
        // screen here and must not raise an alert either.
        k.Do(() => HullabrigNetworkListener.instance!.OnLeftLobby());
        Assert.Equal("Vortex", k.State);
        Assert.Null(k.Dialog);
    }

    [Fact]
    public void AfterALostLevelTheFirstDisconnectionIsSilentAndTheNextIsNot()
    {
        var k = new DirectorKit();
        var gs = k.IntoGame();
        // the level is lost: the game-over screen, then play again into the waiting room
        k.Do(() =>
        {
            // The loss is announced through a level session of the running game, so the Director
            // itself leads to the game-over screen, with the transition waited for below.
            var ls = k.world.CreateObject("LevelSession").AddComponent<LevelSession>();
            gs.OnLevelSessionCreated(ls);
            ls.OnLoseLevel();
        });
        k.Step(DirectorKit.FramesFor(Hullabrig.Scene.ScreenObjects.GameOverTransitionSeconds));
        Assert.Equal("GameOver", k.State);
        k.Do(() => k.director.StateMachine!.PlayAgain());
        // A lost level silences one alert. This disconnection uses it up, and the one after the
        // next join must show the usual text again.
        k.Do(() => HullabrigNetworkListener.instance!.OnLeftLobby());
        Assert.Equal(("Title", (string?)null), (k.State, k.Dialog));

        k.IntoWaitingRoom();
        k.Do(() => HullabrigNetworkListener.instance!.OnLeftLobby());
        Assert.Equal("Waiting room closed.", k.Dialog);
    }
    /// <summary>The back key in each state: where the screens end up, and the dialog then open (empty for none).</summary>
    [Theory]
    [InlineData("Title", "Title", "Are you sure you want to leave?")]
    [InlineData("Vortex", "Title", "")]
    [InlineData("WaitingRoom", "Title", "")]
    [InlineData("Upgrades", "Title", "")]
    [InlineData("Game", "Game", "Are you sure you want to leave?")]
    [InlineData("Intermission", "Intermission", "Are you sure you want to leave?")]
    [InlineData("Credits", "About", "")]
    [InlineData("About", "Title", "")]
    [InlineData("HelmwardClubLogin", "Title", "")]
    [InlineData("LoginFailure", "LoginFailure", "")]
    public void TheBackKeyActsByScreen(string state, string after, string dialog)
    {
        // A dialog text marks the states where the key asks first. In the others it goes one
        // screen back, except in LoginFailure, where it does nothing.
        var k = new DirectorKit();
        Into(k, state);
        k.PressBackKey();
        Assert.Equal(after, k.State);
        Assert.Equal(dialog == "" ? null : dialog, k.Dialog);
        if (dialog != "") Assert.Equal("Exit|Cancel", k.Buttons);
        Assert.False(k.QuitRequested);
        // one press, one call: the next frame without a press does nothing more
        k.Step();
        Assert.Equal(after, k.State);
    }

    static void Into(DirectorKit k, string state)
    {
        var m = k.Get(() => k.director.StateMachine!);
        switch (state)
        {
            case "Title": break;
            case "Vortex": k.Do(() => k.director.StartAutoConnecting()); break;
            case "WaitingRoom": k.IntoWaitingRoom(); break;
            case "Game": k.IntoGame(); break;
            case "Intermission": k.IntoWaitingRoom(); k.TeamUp(); break;
            case "Upgrades": k.Do(() => k.director.GoToUpgrades()); break;
            // Credits can be entered only from About, so that comes first.
            case "Credits": k.Do(() => { m.About(); k.director.GoToCredits(); }); break;
            case "About": k.Do(m.About); break;
            case "HelmwardClubLogin": k.Do(k.director.GoToHelmwardClub); break;
            // This screen leaves by itself after four seconds, so a test has to act on it within
            // that time.
            case "LoginFailure": k.Do(() => { k.director.GoToHelmwardClub(); k.director.OnHelmwardClubLoginFailure(); }); break;
        }
        Assert.Equal(state, k.State);
    }

    [Fact]
    public void TheBackKeyOnTheQuitQuestionQuitsAfterSaving()
    {
        var k = new DirectorKit();
        k.PressBackKey();
        Assert.NotNull(k.Dialog);
        // The first press opened the question and the second answers it with a quit. The value
        // written between them gives the save something to store, and the count must rise by
        // exactly one.
        k.Do(() => PersistentData.SetString("teamName", "Kestrel"));
        int saves = k.device.prefs.SaveCount;
        k.PressBackKey();
        Assert.True(k.QuitRequested);
        Assert.Equal(saves + 1, k.device.prefs.SaveCount);
    }

    [Fact]
    public void TheBackKeyDuringAGameWithADialogOpenStopsTheGameWithoutAnAlert()
    {
        var k = new DirectorKit();
        k.IntoGame();
        // An open dialog makes the key skip its question: in a game it stops the session at once.
        // This dialog is not the leave question, so it is left open.
        k.Do(() => DialogBoxManager.ShowAlertWithButton("Something else", "OK"));
        k.PressBackKey();
        Assert.Equal("Title", k.State);
        Assert.Equal("Something else", k.Dialog);   // the other dialog stays, nothing is added
        Assert.Contains("Cancel", k.link.calls);
        Assert.False(k.QuitRequested);
    }

    [Theory]
    [InlineData("Cancel", false)]
    [InlineData("Exit", true)]
    public void TheQuitQuestionQuitsOnlyOnExit(string answer, bool quits)
    {
        var k = new DirectorKit();
        k.PressBackKey();
        k.Do(() =>
        {
            var box = DialogBoxManager.instance!.activeDialogBox!.GetComponentInChildren<DialogBox>(true)!;
            (answer == "Exit" ? box.okButton : box.cancelButton)!.onClick.Invoke();
        });
        Assert.Equal(quits, k.QuitRequested);
        Assert.Null(k.Dialog);
        Assert.Equal("Title", k.State);
    }

    [Fact]
    public void WithoutADialogManagerTheBackKeyDecidesNothing()
    {
        var k = new DirectorKit();
        // With no manager the question cannot be asked, and a missing answer must not count as
        // Exit: the key only logs.
        k.Do(() => SceneObject.Destroy(DialogBoxManager.instance!.sceneObject));
        k.Step();
        k.PressBackKey();
        Assert.False(k.QuitRequested);
        Assert.True(k.log.Contains("the confirmation cannot be shown"));
    }

    [Theory]
    [InlineData(3, true, true)]      // a team game: the host hears it
    [InlineData(1, true, false)]     // alone: nobody to tell
    [InlineData(3, false, false)]    // the local player object is already gone
    public void LosingFocusTellsTheHostInATeamGameAndAlwaysSaves(int players, bool playerAlive, bool sends)
    {
        var k = new DirectorKit();
        var gs = k.NewSession("PlayingStateBehaviour", players);
        k.Do(() =>
        {
            var player = k.world.CreateObject("Player").AddComponent<Player>();
            gs.player = player;
            // Leaves gs.player pointing at a destroyed object, the case in which nothing may be
            // sent and nothing may fail.
            if (!playerAlive) SceneObject.Destroy(player.sceneObject);
            PersistentData.SetString("teamName", "Kestrel");
        });
        k.Step();
        k.log.Clear();
        int saves = k.device.prefs.SaveCount;
        k.world.NotifyFocus(false);
        // The test has no live connection, so an attempt to send shows up as a log line saying
        // that the message was not sent; without that line there was no attempt.
        Assert.Equal(sends, k.log.Contains("Message " + HullabrigMsgType.SignalDisrupted + " not sent"));
        Assert.False(k.log.Contains("failed", LogLevel.Error));
        Assert.Equal(saves + 1, k.device.prefs.SaveCount);
    }

    /// <summary>
    /// Rounded up, so 29.2 reads 30 and 1 stays until the time is gone; whole values are kept, and
    /// a negative rest is held at 0.
    /// </summary>
    [Theory]
    [InlineData(30f, "30")]
    [InlineData(29.2f, "30")]
    [InlineData(29f, "29")]
    [InlineData(0.01f, "1")]
    [InlineData(0f, "0")]
    [InlineData(-2.5f, "0")]
    public void TheAbortCountdownShowsTheSecondsLeftRoundedUp(float left, string shown)
    {
        var k = new DirectorKit();
        Assert.Equal("ABORTING MISSION IN: " + shown, k.Get(() => SignalDisruptionOverlay.CountdownText(left)));
    }

    [Theory]
    [InlineData(2, "TeammateOk,TeammateDisrupted")]
    [InlineData(4, "TeammateOk,TeammateOk,TeammateOk,TeammateDisrupted")]
    public void TheOverlayShowsTheTeamWithTheDisruptedFigureLastAndCountsDownEveryFrame(int players, string figures)
    {
        var k = new DirectorKit();
        var gs = k.IntoGame();
        k.Do(() =>
        {
            gs.numPlayers = players;
            // 12.5 must read 13 and, after the change below, 3.4 must read 4: the overlay follows
            // the session's timer rather than a count of its own. There is one figure per player,
            // so 2 players give one ok figure and one disrupted.
            gs.signalDisruptionTimer = 12.5f;
            k.director.gameScreen!.ShowSignalDisruptionOverlay();
        });
        k.Step();
        var overlay = k.Get(() => k.director.gameScreen!.SignalDisruptionOverlayObject!.GetComponent<SignalDisruptionOverlay>()!);
        Assert.Equal(figures, k.Get(() => string.Join(",", overlay.dollsRoot!.sceneObject.Children.Select(c => c.name))));
        Assert.Equal("ABORTING MISSION IN: 13", k.Get(() => overlay.countdown!.text));
        k.Do(() => gs.signalDisruptionTimer = 3.4f);
        k.Step();
        Assert.Equal("ABORTING MISSION IN: 4", k.Get(() => overlay.countdown!.text));
    }
}


static class Permutation
{
    public static IEnumerable<T[]> Permutations<T>(this T[] items)
    {
        // Ends the recursion. One item or none gives a single arrangement, and it is the given
        // array itself, not a copy.
        if (items.Length <= 1) { yield return items; yield break; }
        // Puts each item first in turn, followed by each arrangement of the rest, so three items
        // give 3 x 2 = 6. The rest is picked by index, not by value, so equal items are kept apart
        // and yield repeated arrangements.
        for (int i = 0; i < items.Length; i++)
            foreach (var rest in items.Where((_, j) => j != i).ToArray().Permutations())
                yield return new[] { items[i] }.Concat(rest).ToArray();
    }
}
