/*
 * Tests level play at two depths. The team tests start complete games on one or two simulated
 * devices, and LevelDriver holds their state machines, plays frames and answers instructions, so a
 * change travels from a client to the host and returns as a broadcast. The rule tests build a bare
 * session without a network and call its methods directly. In both, a win or loss is read as a
 * pending trigger or a condition, since no state machine moves the game on. Messages must be
 * delivered with Settle or a world step before their effects are checked.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Core;

/// <summary>Drives levels through the level session's own operations, as the playing state will every frame.</summary>
public static class LevelDriver
{
    /// <summary>
    /// The same step is given to the session's clocks and to the world, so both run at sixty frames
    /// a second.
    /// </summary>
    public const float Dt = 1f / 60f;

    /// <summary>Every device gets its game ready by hand: the level state machine stands still, its triggers only pend.</summary>
    public static void HoldStateMachines(GameTeam team)
    {
        foreach (var d in team.devices) d.Do(() => d.Session.stateMachine!.enabled = false);
    }

    /// <summary>
    /// The state machines are held before the session starts, so the triggers raised by the set-up
    /// stay pending for the tests to read. Settle then delivers the host's messages to the whole
    /// team.
    /// </summary>
    public static void StartGame(GameTeam team)
    {
        HoldStateMachines(team);
        team.Host.Do(() => team.Host.Session.StartSession(team.LobbyPlayers()));
        team.Settle();
    }

    /// <summary>One frame of the playing loop on every device, then the frame itself (which delivers messages).</summary>
    public static void PlayFrame(GameTeam team)
    {
        // JudgeInstructions needs these lists for its results. They are not read here; tests learn
        // the outcome from events, progress and triggers.
        var successes = new List<Instruction>();
        var failures = new List<Instruction>();
        foreach (var d in team.devices)
        {
            d.Do(() =>
            {
                var ls = d.Level;
                ls.OnStartPlaying();
                ls.AdvanceWormhole(Dt);
                ls.AdvanceThreat(Dt);
                ls.AdvanceSpecialEventDisasters(Dt);
                ls.AdvanceCatIncident(Dt);
                ls.JudgeInstructions(Dt, successes, failures);
                ls.totalPlayTime += Dt;
            });
            // Stepping the world comes after the device's own turn, so what it sent while judging
            // can go out in the same frame.
            d.world.Step(Dt);
        }
    }

    /// <summary>Each player sets every control of its own that an active instruction asks for, as if it heard the call.</summary>
    public static void ObeyInstructions(GameTeam team)
    {
        foreach (var d in team.devices)
            d.Do(() =>
            {
                var ls = d.Level;
                int me = d.Session.LocalPlayerIndex();
                // Iterates over a copy, because changing a control can lead to changes in the
                // active list during the loop.
                foreach (var inst in ls.activeInstructions.ToList())
                {
                    // Finished instructions no longer need an answer, and Prep ones are not
                    // answered by setting controls.
                    if (inst.Finished() || inst.Type == InstructionType.Prep) continue;
                    for (int k = 0; k < inst.NumControlsInvolved; k++)
                    {
                        int id = inst.GlobalControlIds[k];
                        // Board panels are matched through their owner. Shake, flip and
                        // acknowledge have no panel, so their ids are compared with the player's
                        // own. An instruction that involves several players is thus completed by
                        // each device doing its part.
                        if (ls.OwnerOfControl(id) == me || OwnsPseudoControl(d.Me, id))
                            ls.OnControlStateChanged(id, inst.TargetValues[k], false);
                    }
                }
            });
    }

    static bool OwnsPseudoControl(Player p, int id) => id == p.shakeControlId || id == p.flipControlId || id == p.acknowledgedControlId;

    public static bool Pending(GameDevice d, string trigger) => d.Session.stateMachine!.IsTriggerPending(trigger);
}

public class LevelSessionTests
{
    /// <summary>
    /// The set-up ignores its first argument and so gives each member the same mode and number,
    /// which makes the drawn boards and instructions repeat from run to run.
    /// </summary>
    static GameTeam DeterministicTeam(int size, int number = 4242) => new(size, (_, info) =>
    {
        info.gameSettings.ActivatePlayMode(GamePlayMode.Deterministic);
        info.gameSettings.deterministicNumber = number;
    });

    [Fact]
    public void TheHostSetsUpALevelAndItsOwnClientAppliesTheBroadcasts()
    {
        var team = DeterministicTeam(1);
        var host = team.Host;
        var levels = new List<int>();
        // Subscribed before the game starts; the level-started event is raised during StartGame
        // and would otherwise be missed.
        host.Do(() => Game.instance!.OnLevelStartedEvent += (_, l) => levels.Add(l.levelNumber));
        LevelDriver.StartGame(team);

        var ls = host.Level;
        var me = host.Me;
        Assert.Equal(new[] { 1 }, levels);
        Assert.Equal(SpecialEvent.Intro, ls.specialEvent);
        Assert.True(ls.isFirstLevel);
        int panels = me.board!.panels.Length;
        Assert.True(panels > 0);
        // Ids start at 1 and run over the panels, followed by shake and flip. With 6 panels these
        // would be 7 and 8, and controlStates would hold 8 zeros.
        Assert.Equal(Enumerable.Range(1, panels), me.board.panels.Select(p => p.globalControlId));
        Assert.Equal((panels + 1, panels + 2), (me.shakeControlId, me.flipControlId));
        Assert.Equal(new int[panels + 2], ls.controlStates);
        // The player starts with two instructions, the preparation one with id 1 and the first
        // real one with id 2, and both are active from the start.
        Assert.Equal(new[] { InstructionType.Prep, InstructionType.SingleControl }, ls.activeInstructions.Select(i => i.Type));
        Assert.Equal(new[] { 1, 2 }, ls.activeInstructions.Select(i => i.InstructionId));
        Assert.True(LevelDriver.Pending(host, "ReceivedSetupData"));
        // The threat clock begins at the full delay for the chosen speed and counts down from
        // there.
        Assert.Equal(WordlarkGame.ModifiedThreatDelay(ls.level, WordlarkSettings.GameSpeed.Normal), ls.threatTimer);
        Assert.Contains(host.log.Entries, e => e.Message == "Starting level 1");
    }

    [Fact]
    public void AControlChangeTravelsToTheHostAndBackAndGivesLocalFeedback()
    {
        var team = DeterministicTeam(1);
        LevelDriver.StartGame(team);
        var host = team.Host;
        var ls = host.Level;
        // The target of the active instruction is used so that the change counts as a success and
        // raises the panel success event.
        var inst = ls.activeInstructions.First(i => i.Type == InstructionType.SingleControl);
        int id = inst.GlobalControlIds[0], target = inst.TargetValues[0];
        var successes = new List<int>();
        var changes = new List<(int, int)>();
        ls.OnPanelSuccessEvent += successes.Add;
        ls.OnControlStateChangedEvent += (c, s) => changes.Add((c, s));

        host.Do(() => ls.OnControlStateChanged(id, target, false));
        Assert.Equal(0, ls.GetControlState(id));   // not written locally: only the host's broadcast changes it
        team.Settle();

        Assert.Equal(target, ls.GetControlState(id));
        Assert.Equal(new[] { id }, successes);
        Assert.Equal(new[] { (id, target) }, changes);

        host.Do(() => ls.OnControlStateChanged(id, target, false));   // already synchronised: nothing at all
        Assert.Single(changes);
    }

    [Fact]
    public void PlayingTheInstructionsWinsTheLevel()
    {
        var team = DeterministicTeam(1);
        LevelDriver.StartGame(team);
        var host = team.Host;
        var ls = host.Level;
        var progressSeen = new List<int>();
        ls.OnSuccessEvent += (_, p) => progressSeen.Add(p.numSuccesses);
        int w = ls.level.successesNeededToWin;

        // The condition itself plays the game: each check answers the open instructions, runs one
        // frame and then looks for the win.
        Assert.True(team.RunUntil(() =>
        {
            LevelDriver.ObeyInstructions(team);
            LevelDriver.PlayFrame(team);
            return LevelDriver.Pending(host, LevelSession.WIN_LEVEL_TRIGGER);
        }, 60 * 60));

        // Successes are reported one by one from 1 up to the number needed, so none is skipped or
        // counted twice.
        Assert.Equal(Enumerable.Range(1, w), progressSeen);
        Assert.Equal((w, 0, 1f), (ls.progress.numSuccesses, ls.progress.numFailures, ls.progress.normalizedProgress));
        Assert.False(LevelDriver.Pending(host, LevelSession.LOSE_LEVEL_TRIGGER));
        team.Settle();
        // The winning success issues no next instruction, and every judged one has been removed.
        Assert.DoesNotContain(ls.activeInstructions, i => i.Type == InstructionType.SingleControl && !i.Finished());
    }

    [Fact]
    public void LettingEveryInstructionRunOutLosesTheLevelAndBreaksAPanelEachTime()
    {
        var team = DeterministicTeam(1);
        LevelDriver.StartGame(team);
        var host = team.Host;
        var ls = host.Level;
        var failures = new List<(int, float)>();
        int disasters = 0;
        ls.OnFailureEvent += (_, p) => failures.Add((p.numFailures, p.normalizedProgress));
        ls.disasters.OnPanelDisasterEvent += (_, _, _, _) => disasters++;
        int l = ls.level.failuresNeededToLose;

        // No instruction is answered, so each one fails when its time runs out. The limit is three
        // times that of the winning test because waiting takes much longer than obeying.
        Assert.True(team.RunUntil(() =>
        {
            LevelDriver.PlayFrame(team);
            return LevelDriver.Pending(host, LevelSession.LOSE_LEVEL_TRIGGER);
        }, 60 * 60 * 3));

        Assert.Equal(Enumerable.Range(1, l), failures.Select(f => f.Item1));
        Assert.Equal(0f, failures[^1].Item2);
        // One panel breaks for each failure, including the last one that loses the level.
        Assert.Equal(l, disasters);
        Assert.NotNull(ls.finalInstruction);
        Assert.False(LevelDriver.Pending(host, LevelSession.WIN_LEVEL_TRIGGER));
        // About one instruction time-out per failure: the lose test fires at the L-th.
        Assert.InRange(ls.totalPlayTime, l * ls.level.instructionTimeout - 1f, l * ls.level.instructionTimeout + 1f);
    }

    [Fact]
    public void TwoDevicesHoldTheSameLevelThroughoutAndBothSeeTheWin()
    {
        var team = DeterministicTeam(2);
        LevelDriver.StartGame(team);
        var (host, guest) = (team.Host, team.devices[1]);

        // Compares what both devices must agree on: control states, the order, owner and text of
        // active instructions, and the counts. It is only meaningful once messages have been
        // delivered.
        void AssertSame()
        {
            Assert.Equal(host.Level.controlStates, guest.Level.controlStates);
            Assert.Equal(host.Level.activeInstructions.Select(i => (i.InstructionId, i.Owner, i.DisplayText)),
                guest.Level.activeInstructions.Select(i => (i.InstructionId, i.Owner, i.DisplayText)));
            Assert.Equal((host.Level.progress.numSuccesses, host.Level.progress.numFailures),
                (guest.Level.progress.numSuccesses, guest.Level.progress.numFailures));
        }

        AssertSame();
        Assert.Equal(host.Level.level.levelNumber, guest.Level.level.levelNumber);
        Assert.Equal(host.Level.specialEvent, guest.Level.specialEvent);
        Assert.Equal(host.Session.teamPlayers.Select(p => p.board!.panels.Length),
            guest.Session.teamPlayers.Select(p => p.board!.panels.Length));
        // Two players with a Prep and a SingleControl instruction each make four.
        Assert.Equal(4, host.Level.activeInstructions.Count);

        int frames = 0;
        Assert.True(team.RunUntil(() =>
        {
            // Between frames a broadcast may still be under way, so the team is settled before the
            // comparison. Checking each twentieth frame catches a drift close to where it begins.
            if (++frames % 20 == 0) { team.Settle(); AssertSame(); }
            LevelDriver.ObeyInstructions(team);
            LevelDriver.PlayFrame(team);
            return LevelDriver.Pending(host, LevelSession.WIN_LEVEL_TRIGGER);
        }, 60 * 60 * 2));
        team.Settle();

        AssertSame();
        Assert.True(LevelDriver.Pending(guest, LevelSession.WIN_LEVEL_TRIGGER));
        // A failure has to be made up by one more success, so the win comes when successes minus
        // failures reach the number needed, whatever happened on the way.
        Assert.Equal(host.Level.level.successesNeededToWin, guest.Level.progress.numSuccesses - guest.Level.progress.numFailures);
    }

    [Fact]
    public void GlobalIdsRunOverEveryBoardThenShakeFlipAndAcknowledgePerPlayerInTeamOrder()
    {
        var team = new GameTeam(2, (_, info) => info.gameSettings.ActivatePlayMode(GamePlayMode.Acknowledged));
        LevelDriver.StartGame(team);
        var host = team.Host;
        // Carries the next free id from player to player. With two boards of 5 panels, the first
        // player has 1 to 5 and then 6, 7 and 8; the second has 9 to 13 and then 14, 15 and 16,
        // which makes 16 control states.
        int next = 1;
        foreach (var p in host.Session.teamPlayers)
        {
            Assert.Equal(Enumerable.Range(next, p.board!.panels.Length), p.board.panels.Select(x => x.globalControlId));
            next += p.board.panels.Length;
            Assert.Equal((next, next + 1, next + 2), (p.shakeControlId, p.flipControlId, p.acknowledgedControlId));
            next += 3;
        }
        // After the loop, next is one past the last id, so there is one state for each id and no
        // gap.
        Assert.Equal(next - 1, host.Level.controlStates.Length);
        var guestView = team.devices[1].Session.teamPlayers;
        Assert.Equal(host.Session.teamPlayers.Select(p => p.acknowledgedControlId), guestView.Select(p => p.acknowledgedControlId));
        // Every device of an acknowledged game holds its push buttons down for the longer press.
        Assert.All(team.devices, d => Assert.Equal(2.0f, d.Get(() => Hullabrig.Board.PushButtonControl.DEFAULT_PUSH_TIMEOUT)));
    }

    [Theory]
    [InlineData(true, "success")]
    [InlineData(false, "failure")]
    public void InTheAcknowledgedModeThePressDecidesAndTheHostResetsTheButton(bool atTarget, string outcome)
    {
        var team = new GameTeam(1, (_, info) =>
        {
            info.gameSettings.ActivatePlayMode(GamePlayMode.Acknowledged);
            info.gameSettings.ActivatePlayMode(GamePlayMode.Deterministic);
            info.gameSettings.deterministicNumber = 99;
        });
        LevelDriver.StartGame(team);
        var host = team.Host;
        var ls = host.Level;
        var inst = ls.activeInstructions.First(i => i.Type == InstructionType.SingleControl);
        Assert.True(inst.RequiresAcknowledgement);
        var outcomes = new List<string>();
        ls.OnSuccessEvent += (_, _) => outcomes.Add("success");
        ls.OnFailureEvent += (_, _) => outcomes.Add("failure");
        int ack = host.Me.acknowledgedControlId;

        // Only the success case sets the control. In the failure case the button is pressed while
        // the control is still away from its target.
        if (atTarget)
        {
            host.Do(() => ls.OnControlStateChanged(inst.GlobalControlIds[0], inst.TargetValues[0], false));
            team.Settle();
            // Half a second of play shows that reaching the target does not settle the instruction
            // by itself.
            for (int f = 0; f < 30; f++) LevelDriver.PlayFrame(team);
            Assert.Empty(outcomes);   // at its target but not acknowledged: still in play
        }
        host.Do(() => ls.OnControlStateChanged(ack, 1, false));
        team.Settle();
        LevelDriver.PlayFrame(team);
        team.Settle();

        Assert.Equal(new[] { outcome }, outcomes);
        // The button is back at 0 after being judged, so that the next press is again a change of
        // state.
        Assert.Equal(0, ls.GetControlState(ack));
    }

    [Fact]
    public void ALevelStartClearsAWinOrLossSentTwiceForThePreviousLevel()
    {
        var team = DeterministicTeam(1);
        LevelDriver.StartGame(team);
        var host = team.Host;
        host.Do(() =>
        {
            // Win and loss are both sent, the win twice, to leave as many old triggers as
            // possible. With the state machine held, nothing uses them up before the next level.
            host.Level.WinLevel();
            host.Level.WinLevel();
            host.Level.LoseLevel();
        });
        team.Settle();
        Assert.True(LevelDriver.Pending(host, LevelSession.WIN_LEVEL_TRIGGER));

        host.Do(() => host.Session.GoToNextLevel());
        team.Settle();

        Assert.Equal(2, host.Level.level.levelNumber);
        Assert.False(host.Level.isFirstLevel);
        Assert.False(LevelDriver.Pending(host, LevelSession.WIN_LEVEL_TRIGGER));
        Assert.False(LevelDriver.Pending(host, LevelSession.LOSE_LEVEL_TRIGGER));
        // Only the old outcome is cleared. The trigger for the new level's set-up must survive, or
        // the device would never leave the waiting state.
        Assert.True(LevelDriver.Pending(host, "ReceivedSetupData"));
    }
}

/// <summary>The level session's rules on one bare device, without a network.</summary>
public class LevelSessionRuleTests
{
    /// <summary>
    /// Puts a game session and a level session on one object and joins them by hand, with the
    /// threat clock at its starting delay as a level start would leave it. The world is left again
    /// on return, so each test must enter it itself.
    /// </summary>
    static (World world, LevelSession ls, GameSession gs) Bare(Level level, WordlarkSettings.GameSpeed speed = WordlarkSettings.GameSpeed.Normal)
    {
        var (world, _) = TestWorlds.Make();
        using var _ = world.Enter();
        var o = new SceneObject("session", null, world);
        var gs = o.AddComponent<GameSession>();
        gs.settings.wordlarkSettings.gameSpeed = speed;
        var ls = o.AddComponent<LevelSession>();
        ls.gameSession = gs;
        ls.level = level;
        ls.threatTimer = WordlarkGame.ModifiedThreatDelay(level, speed);
        return (world, ls, gs);
    }

    /// <summary>
    /// With W = 10 and L = 5 the position is L + s - f on a scale of 15. For 2 successes and 4
    /// failures that is 3, or 3/15. The level is won when s - f reaches 10 and lost when the threat
    /// level reaches the position, so threat 3 loses there but not at 2 and 3, where the position
    /// is 4. Progress is clamped to 1 and does not fall below the threat: 2, 0 and threat 9 gives
    /// 9/15 = 0.6, not 7/15.
    /// </summary>
    [Theory]
    // s, f, threat level, normalised progress, won, lost (W = 10, L = 5)
    [InlineData(10, 0, 0, 1f, true, false)]
    [InlineData(10, 1, 0, 14f / 15f, false, false)]
    [InlineData(11, 1, 0, 1f, true, false)]
    [InlineData(9, 0, 0, 14f / 15f, false, false)]
    [InlineData(0, 5, 0, 0f, false, true)]
    [InlineData(0, 4, 0, 1f / 15f, false, false)]
    [InlineData(2, 4, 3, 3f / 15f, false, true)]
    [InlineData(2, 3, 3, 4f / 15f, false, false)]
    [InlineData(5, 3, 7, 7f / 15f, false, true)]
    [InlineData(5, 3, 6, 7f / 15f, false, false)]
    [InlineData(3, 0, 8, 8f / 15f, false, true)]
    [InlineData(2, 0, 0, 7f / 15f, false, false)]
    [InlineData(12, 0, 0, 1f, true, false)]
    [InlineData(2, 0, 9, 0.6f, false, true)]
    public void WinLoseAndProgressFollowSuccessesFailuresAndThreat(int s, int f, int threat, float normalised, bool won, bool lost)
    {
        // A threat time of 150 seconds over 10 + 5 steps makes each step 10 seconds long, which
        // the timer value below relies on.
        var level = new Level { successesNeededToWin = 10, failuresNeededToLose = 5, threatTime = 150f };
        var (world, ls, _) = Bare(level);
        using var _ = world.Enter();
        ls.threatTimer = -(threat * 10f + 5f);   // midway into the threat step, clear of rounding
        ls.progress = new LevelProgress { numSuccesses = s, numFailures = f };
        Assert.Equal(threat, ls.ThreatLevel());
        Assert.Equal(normalised, ls.GetNormalizedProgress(), 5);
        Assert.Equal(won, ls.WinningConditionsSatisfied());
        Assert.Equal(lost, ls.LosingConditionsSatisfied());
        Assert.Equal(lost, ls.FailuresLeftBeforeLosing() <= 0);
    }

    /// <summary>
    /// Speed stretches the delay and the length of a step, but not the 100 seconds of threat time.
    /// At normal speed a step is 100 / 15 = 6.67 seconds and all 15 fit. Slow doubles it to 13.33,
    /// so 7 fit, and VerySlow triples it to 20, so 5 fit. The stop is the stretched delay plus 100.
    /// </summary>
    [Theory]
    [InlineData(WordlarkSettings.GameSpeed.Normal, 20f, 120f, 15)]
    [InlineData(WordlarkSettings.GameSpeed.Slow, 40f, 140f, 7)]
    [InlineData(WordlarkSettings.GameSpeed.VerySlow, 60f, 160f, 5)]
    public void TheThreatRisesAfterItsDelayAndStopsAtTheLevelsThreatTime(WordlarkSettings.GameSpeed speed, float delay, float stop, int top)
    {
        var level = new Level { successesNeededToWin = 10, failuresNeededToLose = 5, threatDelay = 20f, threatTime = 100f };
        var (world, ls, _) = Bare(level, speed);
        using var _ = world.Enter();
        int warnings = 0;
        ls.OnUpdateImminentFailureWarningEvent += () => warnings++;
        const float dt = 1f / 60f;
        // Turns seconds into a whole number of frames, rounded so that a product just under an
        // integer does not lose a frame.
        void Play(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / dt); i++) ls.AdvanceThreat(dt); }

        Play(delay - 0.5f);
        Assert.True(ls.ThreatProgress() < 0f);
        Assert.Equal((0, 0), (ls.ThreatLevel(), warnings));
        // Continues from half a second before the delay ends to half a second after the threat
        // should have stopped.
        Play(stop - delay + 1f);
        Assert.Equal(top, ls.ThreatLevel());
        // One warning is raised for each level reached, none during the delay and none after the
        // stop.
        Assert.Equal(top, warnings);
        float stopped = ls.threatTimer;
        Play(30f);
        Assert.Equal(stopped, ls.threatTimer);
        // The timer stops on the first frame at or past -100, so it may overshoot by up to one
        // frame.
        Assert.InRange(ls.threatTimer, -level.threatTime - dt, -level.threatTime);
    }

    /// <summary>
    /// Nine events are open to a plain level. Symbolic mode takes LabellingMalfunction away,
    /// leaving 8, and asteroid and wormhole frequencies above zero add one each, making 11.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 9)]
    [InlineData(true, 0f, 0f, 8)]
    [InlineData(false, 10f, 5f, 11)]
    public void ASpecialEventIsDrawnEvenlyFromTheCandidatesTheLevelAndModesAllow(bool symbolic, float asteroids, float wormholes, int candidates)
    {
        // A frequency of 100 percent means each draw gives an event, so NONE does not enter the
        // set.
        var level = new Level { eventFrequency = 100f, asteroidFrequency = asteroids, wormholeFrequency = wormholes };
        var (world, ls, gs) = Bare(level);
        if (symbolic) gs.settings.ActivatePlayMode(GamePlayMode.Symbolic);
        using var _ = world.Enter();
        var seen = new HashSet<SpecialEvent>();
        // With at most 11 even candidates, 400 draws make it practically certain that each one
        // turns up.
        for (int i = 0; i < 400; i++) seen.Add(ls.PickSpecialEventForLevel(level));
        Assert.Equal(candidates, seen.Count);
        Assert.Equal(!symbolic, seen.Contains(SpecialEvent.LabellingMalfunction));
        Assert.Equal(asteroids > 0f, seen.Contains(SpecialEvent.AsteroidField));
        Assert.DoesNotContain(SpecialEvent.TranslatorMalfunction, seen);

        // The first level gets Intro regardless of frequency and candidates.
        ls.isFirstLevel = true;
        Assert.Equal(SpecialEvent.Intro, ls.PickSpecialEventForLevel(level));
    }

    [Theory]
    [InlineData(25f)]
    [InlineData(70f)]
    public void ALevelGetsASpecialEventAsOftenAsItsEventFrequencySays(float percent)
    {
        var (world, ls, _) = Bare(new Level { eventFrequency = percent });
        using var _ = world.Enter();
        int events = 0;
        for (int i = 0; i < 4000; i++) if (ls.PickSpecialEventForLevel(ls.level) != SpecialEvent.NONE) events++;
        // Of 4000 draws, 40 for each percent should be events: 1000 at 25 percent and 2800 at 70.
        // The margin of 150 is about five standard deviations, so chance alone hardly ever fails
        // the test.
        Assert.InRange(events, 40f * percent - 150f, 40f * percent + 150f);
    }

    [Fact]
    public void ALevelWithoutEventsMakesNoDrawFromThePanelsStream()
    {
        var (world, ls, _) = Bare(new Level { eventFrequency = 0f });
        using var _ = world.Enter();
        RNG.SetRandomSeed(5, 0);
        Assert.Equal(SpecialEvent.NONE, ls.PickSpecialEventForLevel(ls.level));
        // The next number drawn after the pick must equal the first number of a freshly seeded
        // stream. A hidden draw would shift the panels that follow and break repeatable games.
        float next = RNG.RandomFloat(0f, 1f, RNGType.Panels);
        RNG.SetRandomSeed(5, 0);
        Assert.Equal(RNG.RandomFloat(0f, 1f, RNGType.Panels), next);
    }

    [Theory]
    // event, disasters at the start of preparation, special-event clock armed, later expiries break panels
    [InlineData(SpecialEvent.NONE, 0, false, false)]
    [InlineData(SpecialEvent.ElectricalStorm, 3, true, true)]
    [InlineData(SpecialEvent.HeavyTurbulence, 4, true, true)]
    [InlineData(SpecialEvent.LabellingMalfunction, 0, true, false)]
    [InlineData(SpecialEvent.ChromaticInversion, 1, true, true)]
    [InlineData(SpecialEvent.AsteroidField, 2, false, false)]
    public void ThePreparationPhaseStartsTheLevelsSpecialEventOnTheLocalBoard(SpecialEvent ev, int atStart, bool armed, bool breaksLater)
    {
        var level = new Level { disasterMax = 3, asteroidDisasters = 2, disasterDuration = 4f, instructionTimeout = 8f };
        var (world, ls, gs) = Bare(level);
        using var _ = world.Enter();
        var me = new SceneObject("me", null, world).AddComponent<Player>();
        // The board has panels 1 to 4, which gives the events something to break and fixes the
        // range checked below.
        me.board = new BoardData { panels = Enumerable.Range(1, 4).Select(i => new PanelSpecs { globalControlId = i }).ToArray() };
        gs.player = me;
        gs.teamPlayers = new List<Player> { me };
        var hit = new List<int>();
        int asteroids = 0;
        ls.disasters.OnPanelDisasterEvent += (id, _, _, _) => hit.Add(id);
        ls.OnAsteroidCollisionEvent += () => asteroids++;
        ls.specialEvent = ev;

        ls.PrepareSpecialEvent(ev);
        Assert.Equal(atStart, hit.Count);
        // HeavyTurbulence may also report id 0, which is not a panel on this board; the other
        // events must name real panels.
        Assert.All(hit, id => Assert.InRange(id, ev == SpecialEvent.HeavyTurbulence ? 0 : 1, 4));
        // A timer above zero means the event goes on causing trouble during play. AsteroidField
        // hits its two panels at once and leaves the timer alone.
        Assert.Equal(armed, ls.specialEventDisasterTimer > 0f);
        Assert.Equal(ev == SpecialEvent.AsteroidField ? 1 : 0, asteroids);
        Assert.Equal(0f, ls.catIncidentTimer);

        // Twenty seconds of play give an armed clock time to expire. LabellingMalfunction is armed
        // as well but must still break nothing.
        for (int i = 0; i < 60 * 20; i++) ls.AdvanceSpecialEventDisasters(1f / 60f);
        Assert.Equal(breaksLater, hit.Count > atStart);
    }

    [Theory]
    [InlineData("PrepStateBehaviour", true)]
    [InlineData("PlayingStateBehaviour", true)]
    [InlineData("IntermissionStateBehaviour", false)]
    [InlineData("WinLevelStateBehaviour", false)]
    public void AWormholeSwallowsTheShipOnlyDuringPreparationAndPlay(string state, bool swallowed)
    {
        var (world, ls, gs) = Bare(new Level { wormholeDuration = 6f });
        using var _ = world.Enter();
        int starts = 0, ends = 0;
        ls.OnWormholeStartEvent += () => starts++;
        ls.OnWormholeEndEvent += () => ends++;
        // The current state is known by its name, so the state classes and the names compared in
        // the session have to stay in step.
        gs.currentStateName = state;
        ls.TriggerWormholeCollision();
        Assert.Equal(swallowed ? 1 : 0, starts);
        // Seven seconds outlast the wormhole's six, so its end must have been raised exactly once,
        // and not at all if it never started.
        for (int i = 0; i < 60 * 7; i++) ls.AdvanceWormhole(1f / 60f);
        Assert.Equal(swallowed ? 1 : 0, ends);
    }

    [Fact]
    public void MistakesInARowBreakTheChangedControlEverMoreOftenUntilASuccess()
    {
        var (world, ls, _) = Bare(new Level { disasterDuration = 3f });
        using var _ = world.Enter();
        ls.controlStates = new int[4];
        var broken = new List<int>();
        ls.disasters.OnPanelDisasterEvent += (id, _, _, _) => broken.Add(id);
        var breaks = new List<int>();
        // Control 2 is changed with no instruction asking for it, so each call is a mistake. The
        // first break comes at the third, the next two later, and from then on each mistake breaks
        // the control.
        for (int m = 1; m <= 10; m++)
        {
            int before = broken.Count;
            ls.TriggerControlFeedback(2, 1);
            if (broken.Count > before) breaks.Add(m);
        }
        Assert.Equal(new[] { 3, 5, 6, 7, 8, 9, 10 }, breaks);
        Assert.All(broken, id => Assert.Equal(2, id));

        // Asks for control 3 at value 2, so the change below matches an active instruction and
        // counts as a success.
        ls.activeInstructions.Add(new Instruction { NumControlsInvolved = 1, GlobalControlIds = { [0] = 3 }, TargetValues = { [0] = 2 }, RemainingTime = 5f });
        ls.TriggerControlFeedback(3, 2);   // a success brings the next break back to the third mistake
        broken.Clear();
        // Two mistakes after the success break nothing and the third does, so the count started
        // over instead of carrying on at a break each time.
        for (int m = 0; m < 2; m++) ls.TriggerControlFeedback(2, 1);
        Assert.Empty(broken);
        ls.TriggerControlFeedback(2, 1);
        Assert.Single(broken);
    }

    [Fact]
    public void ControlStateReadsAndBroadcastsToleratePeerMistakes()
    {
        var (world, ls, _) = Bare(new Level());
        var log = new LogCapture();
        world.Log.AddSink(log);
        using var _ = world.Enter();
        // Two states make ids 1 and 2 valid. Reading 0 or 3 gives 0 and logs a message instead of
        // throwing.
        ls.Client_RpcSyncControlStates(new[] { 1, 2 });
        Assert.Equal(0, ls.GetControlState(0));
        Assert.Equal(0, ls.GetControlState(3));
        Assert.Contains(log.Entries, e => e.Message == "Invalid global control id! 0");
        // An empty or null broadcast is ignored and the last known states are kept.
        ls.Client_RpcSyncControlStates(Array.Empty<int>());
        ls.Client_RpcSyncControlStates(null);
        Assert.Equal(new[] { 1, 2 }, ls.controlStates);
        // A broadcast of another length replaces the whole array, so the number of controls
        // follows what was received.
        ls.Client_RpcSyncControlStates(new[] { 3, 0, 5 });
        Assert.Equal(new[] { 3, 0, 5 }, ls.controlStates);
    }

    [Fact]
    public void ADanglingPanelReportedFixedTwiceLeavesTheCountAtZero()
    {
        var disasters = new Disasters();
        disasters.StartDanglingPanel(4);
        disasters.StopDanglingPanel(4);
        // Stopping a panel that no longer dangles must change nothing; simply subtracting one
        // would take the count to -1.
        disasters.StopDanglingPanel(4);
        Assert.Equal(0, disasters.NumDanglingPanels());
        Assert.Contains(DisasterType.Dangle, disasters.AllDisastersForSpecialEvent(SpecialEvent.NONE));
    }
}
