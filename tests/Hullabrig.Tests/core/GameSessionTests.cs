/*
 * Plays complete games on one or more simulated devices and compares what each device went through
 * with what the rules demand. A test builds a team, attaches a Journal to each device, readies the
 * players and then advances frames until a condition holds. Play and Step sample every device's
 * state after each frame, while level, outcome and statistics events reach the journal by
 * subscription. Journals therefore have to exist before the frames they should cover, and frames
 * run straight through the team leave no states in them. Journals and devices are paired by index,
 * so both lists must grow together and in the same order.
 */
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Protocol;
using Hullabrig.UI;

namespace Hullabrig.Tests.Core;

/// <summary>Whole games, headless: the level state machine runs on every device and the host's barriers hold the team together.</summary>
public class GameSessionTests
{
    /// <summary>
    /// Frames per simulated second, used to turn times into frame budgets: 3 * Seconds is 180
    /// frames.
    /// </summary>
    const int Seconds = 60;

    /// <summary>
    /// Gives every device the same mode and number whatever its index, so the course of the game
    /// depends on the number and not on the clock.
    /// </summary>
    static GameTeam Team(int size, int number = 777) => new(size, (_, info) =>
    {
        info.gameSettings.ActivatePlayMode(GamePlayMode.Deterministic);
        info.gameSettings.deterministicNumber = number;
    });

    /// <summary>What one device went through, in order: states entered, levels, boards, instructions and outcomes.</summary>
    sealed class Journal
    {
        /// <summary>
        /// Holds a state once for each unbroken stay, however many frames it lasted; returning to
        /// it after another state adds it again. Because it is sampled once per frame, a state
        /// entered and left within one frame does not show.
        /// </summary>
        public readonly List<string> states = new();
        public readonly List<string> events = new();
        public TeamStatValues? finalStats;
        /// <summary>
        /// Counted apart from finalStats, because a second finalisation would merely overwrite that
        /// field and go unnoticed.
        /// </summary>
        public int finalisations;

        /// <summary>
        /// Subscribes first and then notes the current state, so the list begins with the state the
        /// device is in before any frame runs, "Lobby" for a new team.
        /// </summary>
        public Journal(GameDevice d)
        {
            var gs = d.Session;
            gs.OnStatsFinalizedEvent += (_, t) => { finalStats = t; finalisations++; };
            gs.OnStartLevelSessionEvent += Attach;
            // A device that joined late already has a level session by the time its journal is
            // made, and this journal did not hear that session's start event.
            if (gs.levelSession != null) Attach(gs.levelSession);
            Note(d);

            void Attach(LevelSession ls)
            {
                // Writes every player's panels into the level entry, players parted by "|" and
                // panels by ",". Comparing the events of two devices thus also compares all the
                // boards they hold; a player without a board leaves an empty part.
                ls.OnStartLevelEvent += l => events.Add("level " + l.levelNumber + " " + ls.specialEvent + " "
                    + string.Join("|", gs.teamPlayers.Select(p => string.Join(",", p.board?.panels.Select(x => x.globalControlId + x.name) ?? Array.Empty<string>()))));
                // The running count is part of the text, so two devices must agree on the tally as
                // well as on the instruction.
                ls.OnSuccessEvent += (i, p) => events.Add("success " + i.InstructionId + " " + i.DisplayText + " " + p.numSuccesses);
                ls.OnFailureEvent += (i, p) => events.Add("failure " + i.InstructionId + " " + i.DisplayText + " " + p.numFailures);
                ls.OnWinLevelEvent += l => events.Add("won " + l.levelNumber);
                ls.OnLoseLevelEvent += l => events.Add("lost " + l.levelNumber);
            }
        }

        public void Note(GameDevice d)
        {
            var name = d.Session.stateMachine!.CurrentStateName;
            if (states.Count == 0 || states[^1] != name) states.Add(name);
        }
    }

    static List<Journal> Journals(GameTeam team) => team.devices.Select(d => new Journal(d)).ToList();

    /// <summary>
    /// Each device readies its own player. The ready flag is down again after a game, so this is
    /// needed before every game and not just the first.
    /// </summary>
    static void ReadyUp(GameTeam team)
    {
        foreach (var d in team.devices) d.Do(() => d.Me.CmdSetReady(true));
    }

    /// <summary>Plays frames; the players carry out the instructions of the first <paramref name="levelsToWin"/> levels and then stop.</summary>
    static bool Play(GameTeam team, List<Journal> journals, Func<bool> done, int levelsToWin, int maxFrames)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            if (done()) return true;
            var ls = team.Host.listener.levelSession;
            // The host's level decides for the whole team, so all players stop obeying at the same
            // frame. There is no level session before the first level, and then frames simply
            // pass.
            if (ls != null && ls.level.levelNumber <= levelsToWin) LevelDriver.ObeyInstructions(team);
            team.Run(1);
            for (int i = 0; i < journals.Count; i++) journals[i].Note(team.devices[i]);
        }
        // The last frame may have fulfilled the condition, which the loop had no more chance to
        // see.
        return done();
    }

    /// <summary>
    /// Advances a fixed number of frames without obeying instructions. It serves where a test needs
    /// exact timing but the journals must still see the states.
    /// </summary>
    static void Step(GameTeam team, List<Journal> journals, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            team.Run(1);
            for (int i = 0; i < journals.Count; i++) journals[i].Note(team.devices[i]);
        }
    }

    static bool AllIn(GameTeam team, string state) => team.devices.All(d => d.Session.stateMachine!.CurrentStateName == state);

    /// <summary>
    /// Text for assertion messages: it shows which device was in which state when the team was not
    /// where it should be.
    /// </summary>
    static string States(GameTeam team) => string.Join(", ", team.devices.Select(d => d.world.Name + " " + d.Session.stateMachine!.CurrentStateName));

    /// <summary>
    /// The states of every level up to its outcome, in order. WinLevel leads back to the start of
    /// this path, LoseLevel on to GameOver.
    /// </summary>
    static readonly string[] LevelPath = { "Setup", "FinishedSetup", "Intermission", "FinishedIntermission", "Prep", "Playing" };

    [Fact]
    public void ADeviceAlonePlaysSeveralWonLevelsThenLosesAndGetsItsFinalStatisticsAndMedal()
    {
        var team = Team(1);
        var journals = Journals(team);
        var host = team.Host;
        ReadyUp(team);

        // GameOver alone is not enough to stop at: the final statistics come through their own
        // event, so both are awaited.
        Assert.True(Play(team, journals, () => AllIn(team, "GameOver") && journals[0].finalStats != null, 3, 400 * Seconds));

        var j = journals[0];
        // The list is exact: two opening states, three won levels of seven states each, six for
        // the fourth level and two for the loss, 31 in all.
        var expected = new List<string> { "Lobby", "TeamUp" };
        for (int n = 1; n <= 3; n++) { expected.AddRange(LevelPath); expected.Add("WinLevel"); }
        expected.AddRange(LevelPath);
        expected.AddRange(new[] { "LoseLevel", "GameOver" });
        Assert.Equal(expected, j.states);
        Assert.Equal(new[] { "won 1", "won 2", "won 3", "lost 4" }, j.events.Where(e => e.StartsWith("won") || e.StartsWith("lost")));

        var table = host.Session.levelProgression!;
        // Only the first three levels add successes, since nobody acts in the fourth. The sum is
        // read from the progression table, so rebalancing the levels does not break the test.
        int wins = Enumerable.Range(1, 3).Sum(n => table.GetLevel(n).successesNeededToWin);
        var stats = j.finalStats!;
        Assert.Equal((1, 4, wins), (stats.numberOfPlayers, stats.levelReached, stats.instructionsCompletedSuccessfully));
        Assert.InRange(stats.instructionsFailed, 1, table.GetLevel(4).failuresNeededToLose);
        Assert.Equal(j.events.Count(e => e.StartsWith("failure")), stats.instructionsFailed);
        Assert.True(stats.totalPlayTime > 0f);
        Assert.False(string.IsNullOrEmpty(Assert.Single(stats.playerMedals)));
        Assert.Equal(1, j.finalisations);
        Assert.Single(host.log.Entries, e => e.Message.StartsWith("DEVICE GROUP ID = ", StringComparison.Ordinal));
        Assert.False(host.Me.IsReady());
    }

    /// <summary>
    /// Builds a new team on each call, so two runs have nothing but the number in common. Two
    /// levels are won and the third is lost.
    /// </summary>
    static List<Journal> PlayThreeDeviceGame(int number)
    {
        var team = Team(3, number);
        var journals = Journals(team);
        ReadyUp(team);
        Assert.True(Play(team, journals, () => AllIn(team, "GameOver") && journals.All(j => j.finalStats != null), 2, 600 * Seconds));
        return journals;
    }

    [Fact]
    public void ThreeDevicesPlayTheSameGameAndTheSameNumberGivesTheSameGameAgain()
    {
        var first = PlayThreeDeviceGame(31337);
        // Measures each guest against the host's journal. A guest that skipped a state, or saw an
        // instruction or outcome in another order, fails here.
        foreach (var j in first.Skip(1))
        {
            Assert.Equal(first[0].states, j.states);
            Assert.Equal(first[0].events, j.events);
            Assert.Equal(first[0].finalStats!.playerMedals, j.finalStats!.playerMedals);
            Assert.Equal(first[0].finalStats!.instructionsCompletedSuccessfully, j.finalStats!.instructionsCompletedSuccessfully);
        }
        Assert.Equal(new[] { "won 1", "won 2", "lost 3" }, first[0].events.Where(e => e.StartsWith("won") || e.StartsWith("lost")));
        Assert.Equal(3, first[0].finalStats!.playerMedals.Length);

        var again = PlayThreeDeviceGame(31337);
        Assert.Equal(first[0].events, again[0].events);
        Assert.Equal(first[0].finalStats!.playerMedals, again[0].finalStats!.playerMedals);
    }

    /// <summary>A team of three in the playing state of its first level.</summary>
    static (GameTeam team, List<Journal> journals) PlayingTeam()
    {
        // Returns at the first frame on which all three devices are in Playing, so the level's
        // clocks have hardly moved when a test takes over.
        var team = Team(3);
        var journals = Journals(team);
        ReadyUp(team);
        Assert.True(Play(team, journals, () => AllIn(team, "Playing"), 1, 60 * Seconds));
        return (team, journals);
    }

    [Fact]
    public void ASignalDisruptionHoldsEveryDeviceUntilTheLastDisruptedPlayerIsBack()
    {
        var (team, journals) = PlayingTeam();
        var (g1, g2) = (team.devices[1], team.devices[2]);
        // Subscribed when play has already begun, so any count above zero would mean that coming
        // back from the disruption started play afresh.
        int playingStarts = 0;
        g1.Level.OnStartPlayingEvent += _ => playingStarts++;

        g1.world.NotifyFocus(false);
        Step(team, journals, 4);
        Assert.True(AllIn(team, "Disrupted"));
        // Read once the team is held, then compared 120 frames later: neither the threat nor the
        // instruction may have lost any time.
        float threat = g1.Level.threatTimer, remaining = g1.Level.activeInstructions[0].RemainingTime;
        // The second player drops out before the first one returns, so the two disruptions overlap
        // and the first return must not release the team.
        g2.world.NotifyPause(true);
        Step(team, journals, 60);
        g1.world.NotifyFocus(true);
        Step(team, journals, 60);
        Assert.True(AllIn(team, "Disrupted"));
        Assert.Equal((threat, remaining), (g1.Level.threatTimer, g1.Level.activeInstructions[0].RemainingTime));

        g2.world.NotifyPause(false);
        Step(team, journals, 4);
        Assert.True(AllIn(team, "Playing"));
        // A single entry shows that no device slipped back into Playing between the two
        // disruptions.
        foreach (var j in journals) Assert.Equal(1, j.states.Count(s => s == "Disrupted"));
        Assert.Equal(0, playingStarts);
        Assert.Equal(0f, team.Host.Session.signalDisruptionTimer);
    }

    [Fact]
    public void ADisruptionThatRunsOutTakesTheWholeTeamBackToTheLobby()
    {
        var (team, journals) = PlayingTeam();
        team.devices[1].world.NotifyFocus(false);
        // Stops half a second short of the timeout, when the team must still be waiting; the 60
        // frames that follow end half a second beyond it.
        team.Run((int)(DisruptedStateBehaviour.SIGNAL_DISRUPTION_TIMEOUT * Seconds) - 30);
        Assert.True(AllIn(team, "Disrupted"));
        team.Run(60);
        Assert.True(AllIn(team, "Lobby"), States(team));
        Assert.False(team.Host.manager.HasGameStarted());
        Assert.Contains(team.Host.log.Entries, e => e.Message == "ABORT");

        // The team can play again on the same connection, the guest's device included.
        team.devices[1].world.NotifyFocus(true);
        ReadyUp(team);
        Assert.True(Play(team, journals, () => AllIn(team, "Playing"), 1, 60 * Seconds));
    }

    [Fact]
    public void TheHostTakesTheSenderFromTheConnectionAndOnlyLetsAPlayerSetItsOwnControls()
    {
        var (team, _) = PlayingTeam();
        var (host, guest) = (team.Host, team.devices[1]);
        var hostPanel = host.Me.board!.panels[0].globalControlId;
        var guestPanel = guest.Me.board!.panels[0].globalControlId;

        // Three requests from the guest: a state for the host's slot, a control on the host's
        // board and one on its own. The last must succeed, which shows that messages do arrive and
        // that the first two were refused rather than lost.
        guest.Do(() =>
        {
            HullabrigNetworkListener.SendToServer(HullabrigMsgType.SetPlayerState, new SetPlayerStateMessage { slot = host.Me.slot, playerState = 12345 });
            guest.Me.CmdSetControlState(hostPanel, 7);
            guest.Me.CmdSetControlState(guestPanel, 7);
        });
        team.Settle();
        var onHost = host.Session.teamPlayers;
        // a state for somebody else's slot is nobody's: neither the named player nor the sender takes it
        Assert.NotEqual(12345, onHost[1].playerState);
        Assert.NotEqual(12345, onHost[0].playerState);
        Assert.NotEqual(7, host.Level.GetControlState(hostPanel));
        Assert.Equal(7, host.Level.GetControlState(guestPanel));
        Assert.Equal(host.Level.controlStates, guest.Level.controlStates);

        // The slot in the message names the host, but the guest sends it; neither player may end
        // up marked as disrupted.
        guest.Do(() => HullabrigNetworkListener.SendToServer(HullabrigMsgType.SignalDisrupted,
            new SignalDisruptedMessage { slot = host.Me.slot, disrupted = true }));
        team.Settle();
        Assert.Equal((false, false), (onHost[0].signalDisrupted, onHost[1].signalDisrupted));
        Assert.Contains(host.log.Entries, e => e.Message.Contains("may not set control " + hostPanel));
    }

    [Fact]
    public void TheDebugReadOutNamesTheDevicesStatesAndTheLevel()
    {
        var (team, _) = PlayingTeam();
        var host = team.Host;
        team.Settle();   // the last state reports reach the host
        var lines = host.Get(() => host.Session.SessionDebugString()).Split('\n');
        Assert.Equal("SERVER: " + host.Me.peerId, lines[0]);
        Assert.Equal("Playing,Playing,Playing", lines[1]);
        // the test team connects through the session layer directly, so its screens stay on the title
        Assert.Equal("gameState = Playing, directorState = Title", lines[2]);
        Assert.StartsWith("Level 1: time ", lines[4]);
        Assert.Equal("{" + string.Join(",", host.Level.controlStates) + "}", lines[5]);
        Assert.StartsWith("CLIENT: ", team.devices[1].Get(() => team.devices[1].Session.SessionDebugString()));
    }

    [Fact]
    public void WhilePausedNoClockOrInstructionMovesButStatesAreStillReported()
    {
        var (team, _) = PlayingTeam();
        var host = team.Host;
        // Set on each device in turn, because pausing one does not stand for the team.
        foreach (var d in team.devices) d.Do(() => DebugTools.DebugInfo.instance!.paused = true);
        float threat = host.Level.threatTimer, play = host.Level.totalPlayTime;
        var remaining = host.Level.activeInstructions.Select(i => i.RemainingTime).ToList();
        // Two seconds of frames, time enough for any running clock to show a difference.
        team.Run(120);
        Assert.Equal((threat, play), (host.Level.threatTimer, host.Level.totalPlayTime));
        Assert.Equal(remaining, host.Level.activeInstructions.Select(i => i.RemainingTime));
        Assert.True(host.Session.AllPlayersAreInState(StateMachine.StringToHash("Playing")));
    }

    [Fact]
    public void ADisruptionDuringPreparationContinuesThePreparationInsteadOfStartingItAgain()
    {
        var team = Team(2);
        var journals = Journals(team);
        var guest = team.devices[1];
        int prepStarts = 0;
        // Hooked on the session's start event before anybody is ready, so it is in place when the
        // level session whose preparation is counted begins.
        guest.Session.OnStartLevelSessionEvent += ls => ls.OnStartPrepEvent += _ => prepStarts++;
        ReadyUp(team);
        // Stops as soon as the guest has begun its preparation, so the disruption falls in the
        // middle of it. A missing level session counts as not begun.
        Assert.True(Play(team, journals, () => guest.listener.levelSession?.startedPrep == true, 0, 60 * Seconds));
        guest.world.NotifyFocus(false);
        Step(team, journals, 30);
        Assert.True(AllIn(team, "Disrupted"));
        guest.world.NotifyFocus(true);
        Assert.True(Play(team, journals, () => AllIn(team, "Playing"), 0, 60 * Seconds));
        Assert.Equal(1, prepStarts);
    }

    [Fact]
    public void AnObserverWithoutBoardOrInstructionsGoesThroughTheWholeGameWithTheTeam()
    {
        // Only the device at index 1 becomes an observer; the host at index 0 is left as the one
        // player who can own instructions.
        var team = new GameTeam(2, (k, info) => { if (k == 1) info.type = PlayerType.Observer; });
        var journals = Journals(team);
        ReadyUp(team);
        Assert.True(Play(team, journals, () => AllIn(team, "GameOver") && journals.All(j => j.finalStats != null), 0, 300 * Seconds));
        var observer = team.devices[1];
        Assert.Empty(observer.Me.board!.panels);
        Assert.Equal(journals[0].states, journals[1].states);
        Assert.All(team.Host.Level.activeInstructions, i => Assert.Equal(0, i.Owner));
        // The observer has its own entry among the medals, so the array follows the size of the
        // team and not the number of active players.
        Assert.Equal(2, journals[1].finalStats!.playerMedals.Length);
    }

    [Fact]
    public void PersonalStatisticsArrivingAfterTheEndFinaliseNothingAgain()
    {
        var team = Team(2);
        var journals = Journals(team);
        ReadyUp(team);
        Assert.True(Play(team, journals, () => journals.All(j => j.finalStats != null), 0, 300 * Seconds));
        var guest = team.devices[1];
        // 99 serves as a marker: had the late record been summed in, it would show up in the panel
        // disasters.
        guest.Do(() => guest.Me.CmdSendPersonalStats(new PersonalStatValues { finalized = true, disasters = 99 }));
        team.Settle();
        Assert.All(journals, j => Assert.Equal(1, j.finalisations));
        Assert.NotEqual(99, journals[0].finalStats!.panelDisasters);
    }

    [Fact]
    public void ALaterTeamUpHoldsTheSetUpAndADeviceThatJoinedAfterTheFirstLevelPlaysTheNextGame()
    {
        var team = Team(2);
        var journals = Journals(team);
        ReadyUp(team);
        Assert.True(Play(team, journals, () => AllIn(team, "GameOver") && journals.All(j => j.finalStats != null), 0, 300 * Seconds));
        foreach (var d in team.devices) d.Do(() => Director.instance!.OnPlayAgain());
        team.Settle();
        Assert.True(AllIn(team, "Lobby"), States(team));

        // A focus change in the lobby is no disruption: nothing of it may wait for the next game.
        team.devices[1].world.NotifyFocus(false);
        team.Settle();
        team.devices[1].world.NotifyFocus(true);
        team.Settle();
        // Marks where the second game begins in the host's journal, so the check for "Disrupted"
        // below looks only at later states.
        int statesBefore = journals[0].states.Count;

        var late = new GameDevice("late", team.network, info =>
        {
            info.gameSettings.ActivatePlayMode(GamePlayMode.Deterministic);
            info.gameSettings.deterministicNumber = 777;
        });
        // The device joins the list before its journal does, and no journalled frame runs in
        // between: Play and Step look up devices by journal index.
        team.devices.Add(late);
        late.Join();
        Assert.True(team.RunUntil(() => late.listener.gameSession?.player != null && late.listener.levelSession != null));
        Assert.Same(late.Level, late.Session.levelSession);
        journals.Add(new Journal(late));

        // the late device's team-up clip runs slower than everybody else's
        late.Do(() => Director.instance!.overlay!.GetComponent<AnimationPlayer>()!.speed = 0.4f);
        ReadyUp(team);
        team.Run(3 * Seconds);
        // The late device is still in its team-up: nobody passes the set-up barrier before it arrives.
        Assert.Equal("TeamUp", late.Session.stateMachine!.CurrentStateName);
        Assert.Equal("FinishedSetup", team.Host.Session.stateMachine!.CurrentStateName);
        Assert.True(Play(team, journals, () => AllIn(team, "Playing"), 0, 60 * Seconds));
        Assert.Equal(3, team.Host.Session.numPlayers);
        Assert.DoesNotContain("Disrupted", journals[0].states.Skip(statesBefore));
        team.Settle();
        // The late device never saw the first game, yet must hold the same control states and the
        // same instructions in the same order as the host.
        Assert.Equal(team.Host.Level.controlStates, late.Level.controlStates);
        Assert.Equal(team.Host.Level.activeInstructions.Select(i => i.InstructionId), late.Level.activeInstructions.Select(i => i.InstructionId));
    }
}
