/*
 * Plays whole games on simulated devices, and single scenes on one director, to check which screen
 * stands at which moment. The long test runs a team frame by frame, has every device's state noted
 * in its own Timeline after each frame, and only when all have reached the game over compares the
 * noted times with the clip lengths. The shorter tests take a DirectorKit into a waiting room or
 * game, set debug flags or call the director directly, step a counted number of frames and read
 * the screens. Where they need to see what the director reports back, they give the session a
 * StateMachine first.
 */
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Scene;
using Hullabrig.Tests.Core;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>A game's flow through the screens, as each device's director drives it, on the frame clock.</summary>
public class GameFlowTests
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// A change is seen only after the frame in which it happened, and an expected time is itself a
    /// sighting plus a clip length, so both ends can be off by a frame. Two and a half frames,
    /// about 0.042 s, covers that.
    /// </summary>
    const float Slack = 2.5f * Frame;

    /// <summary>What one device shows and where its level machine is, each change with the moment it was seen.</summary>
    sealed class Timeline
    {
        /// <summary>
        /// Each text is the kind, a colon and the value, such as "level:Setup", in the order seen.
        /// </summary>
        public readonly List<(float t, string what)> entries = new();
        /// <summary>
        /// The latest value of each kind, kept so that an unchanged state adds no entry.
        /// </summary>
        readonly Dictionary<string, string> last = new();
        public readonly List<(float ship, float progress)> shipAtDecisions = new();

        public void Note(float t, string kind, string value)
        {
            // The first sighting of a kind has nothing to compare with and is recorded even if
            // nothing moved, so a list can open with an entry such as "overlay:off".
            if (last.TryGetValue(kind, out var v) && v == value) return;
            last[kind] = value;
            entries.Add((t, kind + ":" + value));
        }

        /// <summary>
        /// The bound is inclusive: a change noted in the very frame of the given time counts, which
        /// the checks rely on when two things move together. A change that never came throws with
        /// the whole timeline in the message.
        /// </summary>
        public float First(string what, float after = float.NegativeInfinity)
        {
            foreach (var (t, w) in entries)
                if (w == what && t >= after) return t;
            throw new Xunit.Sdk.XunitException("never " + what + " after " + after + ": " + string.Join(", ", entries.Select(e => e.t.ToString("0.00") + " " + e.what)));
        }

        /// <summary>
        /// Cuts the kind and its colon off, so "level:Setup" gives "Setup". The query is lazy and
        /// reads the entries as they stand when it is walked.
        /// </summary>
        public IEnumerable<string> Of(string kind) => entries.Where(e => e.what.StartsWith(kind + ":")).Select(e => e.what[(kind.Length + 1)..]);
    }

    /// <summary>
    /// The time comes from the device's own clock, so times are compared within one timeline and
    /// not across devices.
    /// </summary>
    static void Note(GameDevice d, Timeline tl) => d.Do(() =>
    {
        var dir = Director.instance!;
        float t = d.world.Clock.time;
        tl.Note(t, "screen", dir.ActiveStateName());
        tl.Note(t, "level", d.Session.stateMachine!.CurrentStateName);
        tl.Note(t, "overlay", dir.overlay!.sceneObject.ActiveSelf ? "on" : "off");
        tl.Note(t, "intermission", dir.intermissionScreen!.sceneObject.ActiveSelf ? "on" : "off");
        tl.Note(t, "game", dir.gameScreen!.sceneObject.ActiveSelf ? "on" : "off");
    });

    static void AssertAt(float expected, float actual, string what) =>
        Assert.True(Math.Abs(expected - actual) <= Slack, $"{what}: expected at {expected:0.000}, seen at {actual:0.000}");

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryDevicePlaysTheTeamUpAWonLevelALostOneAndPlayAgainOnItsOwnScreens(int size)
    {
        // Every device gets the same mode and number before the game starts, so that the run
        // repeats.
        var team = new GameTeam(size, (_, info) =>
        {
            info.gameSettings.ActivatePlayMode(GamePlayMode.Deterministic);
            info.gameSettings.deterministicNumber = 4242;
        });
        var lines = team.devices.Select(_ => new Timeline()).ToList();
        for (int i = 0; i < size; i++)
        {
            var (d, tl) = (team.devices[i], lines[i]);
            // The ship's place is read inside the success event, next to the progress the event
            // carries, because a later reading could already belong to another success.
            void Attach(LevelSession ls) =>
                ls.OnSuccessEvent += (_, p) => tl.shipAtDecisions.Add((d.Get(() => Director.instance!.viewscreen!.shipProgress), p.normalizedProgress));
            d.Do(() =>
            {
                d.Session.OnStartLevelSessionEvent += Attach;
                // A level session that exists by now has had its start event, so it is attached
                // directly; later ones come through the event.
                if (d.Session.levelSession != null) Attach(d.Session.levelSession);
            });
        }
        // a hidden viewscreen shows at once where its ship's animations end: the ship is read at each success
        foreach (var d in team.devices) d.Do(() => Director.instance!.viewscreen!.sceneObject.SetActive(false));
        // the team formed without the vortex: each device's screens are put in its waiting room
        foreach (var d in team.devices) d.Do(() => { Director.instance!.StateMachine!.Play(); Director.instance!.StateMachine!.Connected(); });
        foreach (var d in team.devices) d.Do(() => d.Me.CmdSetReady(true));

        bool over = false;
        // At most 12000 frames, 200 seconds at 60 a second, so a game that hangs fails below and
        // does not run on.
        for (int f = 0; f < 200 * 60 && !over; f++)
        {
            var ls = team.Host.listener.levelSession;
            // The instructions are obeyed in the first level only, which wins it; from the second
            // on nobody acts and the level is lost. With no level session there is nothing to
            // obey.
            if (ls != null && ls.level.levelNumber <= 1) LevelDriver.ObeyInstructions(team);
            team.Run(1);
            // Noted after each single frame; running several frames at a time would blur the times
            // beyond the slack.
            for (int i = 0; i < size; i++) Note(team.devices[i], lines[i]);
            over = lines.All(tl => tl.Of("level").LastOrDefault() == "GameOver");
        }
        Assert.True(over, "the game did not end on every device");

        for (int i = 0; i < size; i++)
        {
            var (d, tl) = (team.devices[i], lines[i]);
            // Timelines keep changes only, so this is the exact order of screens: one level won,
            // one lost, and no screen in between.
            Assert.Equal(new[] { "WaitingRoom", "Intermission", "Game", "Intermission", "Game", "GameOver" }, tl.Of("screen"));

            // team-up: the intermission comes in at the clip's middle, the level machine goes on at its end
            float teamUp = tl.First("overlay:on");
            AssertAt(teamUp + ScreenObjects.TeamUpSeconds / 2f, tl.First("screen:Intermission"), "intermission after team-up");
            // The overlay may have been noted as off before the clip began, so the search starts
            // at the clip.
            AssertAt(teamUp + ScreenObjects.TeamUpSeconds, tl.First("overlay:off", teamUp), "overlay gone after team-up");
            AssertAt(teamUp + ScreenObjects.TeamUpSeconds, tl.First("level:Setup"), "set-up after team-up");

            // preparation: the game screen at once, the intermission fading out for half a second
            float prep = tl.First("level:Prep");
            AssertAt(prep, tl.First("screen:Game"), "game screen on preparation");
            AssertAt(prep + ScreenBase.FadeDuration, tl.First("intermission:off", prep), "intermission faded out");

            // won: the screens move at the end of the hyperspace, the next level's set-up follows
            float won = tl.First("level:WinLevel");
            // The first set-up belongs to the first level; the one after the win marks the end of
            // the hyperspace.
            float hyperspaceEnd = tl.First("level:Setup", won);
            Assert.True(hyperspaceEnd > won);
            AssertAt(hyperspaceEnd, tl.First("screen:Intermission", won), "intermission after hyperspace");

            // lost: the game-over screen at the clip's middle with the game screen hidden, the machine on at its end
            float lost = tl.First("level:LoseLevel");
            // Clip and lost level may be seen in the same frame, which the inclusive bound allows.
            AssertAt(lost, tl.First("overlay:on", lost), "game-over clip");
            AssertAt(lost + ScreenObjects.GameOverTransitionSeconds / 2f, tl.First("screen:GameOver"), "game-over screen");
            AssertAt(lost + ScreenObjects.GameOverTransitionSeconds / 2f, tl.First("game:off", lost), "game screen hidden");
            AssertAt(lost + ScreenObjects.GameOverTransitionSeconds, tl.First("level:GameOver"), "game over after the clip");
            AssertAt(lost + ScreenObjects.GameOverTransitionSeconds, tl.First("overlay:off", lost), "overlay gone after game over");
            Assert.Equal(1, ApplicationState.Of(d.world).vibrations);
            Assert.True(d.Get(() => Director.instance!.SuppressDisconnectionAlert));

            // every player's success moves the ship on every device
            Assert.NotEmpty(tl.shipAtDecisions);
            Assert.All(tl.shipAtDecisions, s => Assert.Equal(s.progress, s.ship));
        }
        // The devices must agree on the number, order and values of the successes, not just each
        // with itself.
        Assert.All(lines, tl => Assert.Equal(lines[0].shipAtDecisions, tl.shipAtDecisions));
        // A ship and a progress that both stood still would pass the equality above, so at least
        // two different values are asked for.
        Assert.True(lines[0].shipAtDecisions.Select(s => s.progress).Distinct().Count() > 1);

        // Each device asks to play again for itself, and the wait ends only when every level
        // machine is back in the lobby.
        foreach (var d in team.devices) d.Do(() => Director.instance!.OnPlayAgain());
        Assert.True(team.RunUntil(() => team.devices.All(d => d.Session.stateMachine!.CurrentStateName == "Lobby")));
        Assert.All(team.devices, d => Assert.Equal("WaitingRoom", d.Get(() => Director.instance!.ActiveStateName())));
    }

    /// <summary>
    /// Puts a machine on the session's own object and hands it to the session, so a test can read
    /// the bools and triggers set on it.
    /// </summary>
    static StateMachine MachineFor(GameSession gs) => gs.stateMachine = gs.sceneObject.AddComponent<StateMachine>();

    /// <summary>Team-up by debug flag: whether the intermission is there at once, and whether it is shown whole or fades in.</summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("skipTransitions", true, false)]
    [InlineData("skipBeamUp", true, true)]
    public void TheTeamUpGoesStraightToTheIntermissionOnlyWhenItsBeamsOrAllTransitionsAreSkipped(string flag, bool atOnce, bool fades)
    {
        var k = new DirectorKit();
        var gs = k.IntoWaitingRoom();
        var machine = k.Get(() => MachineFor(gs));
        k.Do(() =>
        {
            var debug = DebugInfo.instance!;
            // Both flags are written from the case's name, so at most one of them is on.
            debug.skipTransitions = flag == "skipTransitions";
            debug.skipBeamUp = flag == "skipBeamUp";
            k.director.TeamUp();
        });
        float Alpha() => k.Get(() => k.director.intermissionScreen!.GetComponent<Hullabrig.Platform.UI.CanvasGroup>()!.alpha);
        Assert.Equal(atOnce ? "Intermission" : "WaitingRoom", k.State);
        Assert.Equal(atOnce, k.Get(() => machine.GetBool(GameSession.TEAM_UP_FINISHED)));
        Assert.Equal(!atOnce, k.Get(() => k.director.overlay!.sceneObject.ActiveSelf));
        // With all transitions skipped the intermission is whole at once; with only the beams
        // skipped it still starts from 0 and fades in.
        if (atOnce) Assert.Equal(fades ? 0f : 1f, Alpha());
        else
        {
            // Half the clip brings the intermission in under the overlay, its fade barely begun,
            // while the team-up is not yet reported as finished. The second half ends the clip and
            // sets the bool.
            k.Step(DirectorKit.FramesFor(ScreenObjects.TeamUpSeconds / 2f));
            Assert.Equal("Intermission", k.State);
            Assert.True(Alpha() < 0.5f);
            Assert.False(k.Get(() => machine.GetBool(GameSession.TEAM_UP_FINISHED)));
            k.Step(DirectorKit.FramesFor(ScreenObjects.TeamUpSeconds / 2f));
            Assert.True(k.Get(() => machine.GetBool(GameSession.TEAM_UP_FINISHED)));
            Assert.False(k.Get(() => k.director.overlay!.sceneObject.ActiveSelf));
        }
        // One more fade length is enough for every case to reach full alpha, whether the fade
        // began at once or at the clip's middle.
        k.Step(DirectorKit.FramesFor(ScreenBase.FadeDuration));
        Assert.Equal(1f, Alpha());
        Assert.Equal(0f, k.Get(() => k.director.viewscreen!.shipProgress));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGameOverClipRunsTenTimesFasterWhenTransitionsAreSkipped(bool skip)
    {
        var k = new DirectorKit();
        // Set before the game is entered, so that the flag already holds when the level is lost.
        k.Do(() => DebugInfo.instance!.skipTransitions = skip);
        var gs = k.IntoGame();
        var machine = k.Get(() => MachineFor(gs));
        k.Do(() =>
        {
            var ls = k.world.CreateObject("LevelSession").AddComponent<LevelSession>();
            // The game session is told of the level session before the loss, since the loss has to
            // reach the director through it.
            gs.OnLevelSessionCreated(ls);
            ls.OnLoseLevel();
        });
        // Half the clip, divided by ten when transitions are skipped.
        float middle = ScreenObjects.GameOverTransitionSeconds / 2f / (skip ? 10f : 1f);
        // The cast drops a part of a frame, and two frames fewer stop just short of the middle;
        // the four that follow cross it. A middle at 1 s would mean 58 frames and then 62.
        k.Step((int)(middle * 60f) - 2);
        Assert.Equal("Game", k.State);
        k.Step(4);
        Assert.Equal("GameOver", k.State);
        Assert.False(k.Get(() => k.director.gameScreen!.sceneObject.ActiveSelf));
        Assert.False(k.Get(() => machine.IsTriggerPending("GameOverTransitionFinished")));
        // With the frames already run this makes twice the middle plus four, just past the clip's
        // end.
        k.Step((int)(middle * 60f) + 2);
        Assert.True(k.Get(() => machine.IsTriggerPending("GameOverTransitionFinished")));
        Assert.False(k.Get(() => k.director.overlay!.sceneObject.ActiveSelf));
    }

    [Fact]
    public void ASkippedIntermissionPutsTheShipHalfWayAndEndsAtOnce()
    {
        var k = new DirectorKit();
        var gs = k.IntoWaitingRoom();
        var machine = k.Get(() => MachineFor(gs));
        k.Do(() =>
        {
            DebugInfo.instance!.skipIntermission = true;
            k.director.StartIntermission();
        });
        // Read without a step in between, so both the ship's place and the trigger must be there
        // as soon as the call returns.
        Assert.Equal(0.5f, k.Get(() => k.director.viewscreen!.shipProgress));
        Assert.True(k.Get(() => machine.IsTriggerPending("FinishedIntermission")));
    }

    [Fact]
    public void ThePreparationEnteredAgainAfterADisruptionLeavesTheGameScreenAsItIs()
    {
        var k = new DirectorKit();
        k.IntoGame();
        // The fade must be over first, or the full alpha asked for below could not tell an
        // untouched screen from one fading in anew.
        k.Step(DirectorKit.FramesFor(ScreenBase.FadeDuration));
        k.Do(() => k.director.AllPlayersFinishedIntermission());
        // Five frames are far fewer than a fade takes, so a restarted fade would still show as an
        // alpha below 1.
        k.Step(5);
        Assert.Equal("Game", k.State);
        Assert.False(k.Get(() => k.director.intermissionScreen!.sceneObject.ActiveSelf));
        Assert.Equal(1f, k.Get(() => k.director.gameScreen!.GetComponent<Hullabrig.Platform.UI.CanvasGroup>()!.alpha));
    }

    /// <summary>The shared viewscreen stood in the middle of the view over the game screen's upper panels.</summary>
    [Fact]
    public void TheViewscreenLeavesTheBoardFreeOnTheGameScreenAndReturnsToTheMiddleForTheIntermission()
    {
        var k = new DirectorKit();
        k.IntoWaitingRoom();
        k.TeamUp();
        // The bounds during the intermission are kept as the reference for the return.
        var middle = k.Get(() => k.director.viewscreen!.sceneObject.rectTransform!.CanvasBounds());
        k.Do(() => k.director.AllPlayersFinishedIntermission());
        k.Step(DirectorKit.FramesFor(ScreenBase.FadeDuration));
        k.Do(() =>
        {
            var view = k.director.viewscreen!.sceneObject.rectTransform!.CanvasBounds();
            var boardArea = k.director.gameScreen!.board!.sceneObject.Parent!.rectTransform!.CanvasBounds();
            var band = k.director.gameScreen!.viewscreenArea!.CanvasBounds();
            // Canvas y grows upwards, so the viewscreen's lower edge has to be at or above the
            // upper edge of the board's area; touching is allowed.
            Assert.True(view.yMin >= boardArea.yMax, $"the viewscreen ({view}) covers the board ({boardArea})");
            Assert.Equal(band, view);
            k.director.OnHyperspaceTransition();
            // No frame runs after the hyperspace call, so the viewscreen must be back in place at
            // once and not glide there.
            Assert.Equal(middle, k.director.viewscreen!.sceneObject.rectTransform!.CanvasBounds());
        });
    }

    [Fact]
    public void PlayAgainWithoutAGameSessionLeavesToTheTitle()
    {
        var k = new DirectorKit();
        var gs = k.IntoGame();
        k.Do(() => k.director.StateMachine!.GameOver());
        k.Do(() => SceneObject.Destroy(gs.sceneObject));
        // One frame passes after the destroying, so that the press finds the session gone.
        k.Step();
        k.Do(() => k.director.OnPlayAgain());
        Assert.Equal("Title", k.State);
        Assert.Contains("Cancel", k.link.calls);
    }

    [Fact]
    public void TheWormholeTestButtonCyclesThroughTheFourEffects()
    {
        var k = new DirectorKit();
        var started = new List<int>();
        k.Do(() =>
        {
            // The id is static and may hold a value from an earlier use, so the cycle is started
            // from 0.
            Director.DEBUG_wormholeEffectId = 0;
            for (int i = 0; i < 5; i++)
            {
                // Noted before the press moves it on, so the fifth entry is the id after four
                // presses: back to 0.
                started.Add(Director.DEBUG_wormholeEffectId);
                k.director.DEBUG_TestWormholeEffect();
            }
        });
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, started);
    }
}
