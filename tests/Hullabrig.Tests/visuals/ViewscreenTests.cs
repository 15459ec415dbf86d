/*
 * Checks the viewscreen's ship, threat, flash and hyperspace sequence, either by calling the
 * viewscreen directly or by raising level events that reach it through the driver. Each test
 * builds its own rig, acts on it, checks what changes at once, and then runs frames to check how
 * the animation ends. Waits go a little past the expected duration, such as 0.6 s for a
 * half-second flight, so that the final values can be compared exactly.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Visuals;

public class ViewscreenTests
{
    const string Thruster = ViewscreenTemplates.THRUSTER_SOUND;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void TheShipIsPlacedByItsProgressFromJustLeftOfTheScreenToJustRightOfIt(float p)
    {
        var r = new ViewscreenRig();
        r.Do(() => r.viewscreen.SetShipProgress(p));
        r.Step();
        var ship = r.viewscreen.ship!;
        // Position and pivot change together. At 0 the anchor is half a screen left of centre and
        // the pivot is the ship's right edge; at 1 it is half a screen right and the pivot is the
        // left edge. At 0.5 both are centred. The ship thus travels the screen's width plus its
        // own.
        Assert.Equal(p * r.W - 0.5f * r.W, ship.anchoredPosition.X, 3);
        Assert.Equal(1f - p, ship.pivot.X, 5);
        // the ship's own rectangle in the viewscreen's frame: wholly left of the left edge at 0, right of the right edge at 1
        var bounds = ship.localPosition.X + ship.rect.xMin;
        if (p == 0f) Assert.Equal(-0.5f * r.W - ship.rect.width, bounds, 2);
        if (p == 1f) Assert.Equal(0.5f * r.W, bounds, 2);
    }

    /// <summary>
    /// Only the volume is clamped. At 1.5 the threat stands one and a half screen widths along
    /// while its sound stays at 1, and at -0.3 it lies behind its zero point in silence.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    public void TheThreatFollowsItsProgressAndItsSoundTheProgressClampedToZeroToOne(float p, float volume)
    {
        var r = new ViewscreenRig();
        r.Do(() => r.viewscreen.SetThreatProgress(p));
        r.Step();
        Assert.Equal(p * r.W, r.viewscreen.threat!.anchoredPosition.X, 3);
        Assert.Equal(volume, r.viewscreen.threatSound!.volume, 5);
    }

    [Fact]
    public void TheThreatIsFedFromTheLevelSessionOnlyWhilePlaying()
    {
        var r = new ViewscreenRig();
        r.Do(() => r.level.threatTimer = -30f); // half of the 60 s threat time gone
        // The level session already holds a half-spent timer here, so a progress of 0 shows that
        // the state name, not the timer, holds the threat back.
        r.Step(3);
        Assert.Equal(0f, r.viewscreen.threatProgress);
        r.Play();
        r.Step();
        // The four decimals also show that the step leaves the timer alone: one frame of a 60 s
        // threat is about 0.0003, which would fail this check.
        Assert.Equal(0.5f, r.viewscreen.threatProgress, 4);
    }

    [Fact]
    public void MovingForwardFlaresTheThrusterAndSoundsItAndEasesTheShipOutOverHalfASecond()
    {
        var r = new ViewscreenRig();
        r.Do(() => r.viewscreen.SetShipProgress(0.2f));
        r.Do(() => r.viewscreen.AnimateShipProgress(0.6f));
        // Sound and flare are checked before any frame runs, so both must start in the call itself
        // and not in a later update.
        Assert.Equal(1, r.Played(Thruster));
        Assert.Equal(10f, r.viewscreen.thruster!.localScale.X, 3);
        r.Seconds(0.25f);
        // the quadratic ease-out is three quarters of the way at half time
        Assert.Equal(0.2f + 0.4f * 0.75f, r.viewscreen.shipProgress, 2);
        r.Seconds(0.3f);
        Assert.Equal(0.6f, r.viewscreen.shipProgress);
        Assert.Equal(1f, r.viewscreen.thruster!.localScale.X);
    }

    /// <summary>
    /// The first case keeps the ship where it is, so an equal target must count as not moving
    /// forward.
    /// </summary>
    [Theory]
    [InlineData(0.6f)]
    [InlineData(0.4f)]
    public void StayingOrMovingBackIsSilentAndFlaresTheThrusterBackward(float to)
    {
        var r = new ViewscreenRig();
        r.Do(() => r.viewscreen.SetShipProgress(0.6f));
        r.Do(() => r.viewscreen.AnimateShipProgress(to));
        Assert.Equal(0, r.Played(Thruster));
        Assert.Equal(0.3f, r.viewscreen.thruster!.localScale.X, 3);
        r.Seconds(0.6f);
        Assert.Equal(to, r.viewscreen.shipProgress);
    }

    [Fact]
    public void FlyingInToWhereTheShipIsPlaysNoStartSoundButElsewhereItDoes()
    {
        var r = new ViewscreenRig();
        r.Do(() => r.viewscreen.SetShipProgress(0.5f));
        r.Do(() => r.viewscreen.FlyShipIn(0.5f));
        r.Seconds(0.6f);
        Assert.Equal(0, r.Played(ViewscreenTemplates.START_LEVEL_SOUND));
        Assert.Equal(0.5f, r.viewscreen.shipProgress);
        // Moving the ship away from the target makes the same FlyShipIn call start the sound. It
        // was silent before only because the ship already stood at 0.5.
        r.Do(() => r.viewscreen.SetShipProgress(0f));
        r.Do(() => r.viewscreen.FlyShipIn(0.5f));
        Assert.Equal(1, r.Played(ViewscreenTemplates.START_LEVEL_SOUND));
    }

    [Fact]
    public void ThePreparationFliesTheShipInToTheLevelsProgressWithTheStartSound()
    {
        var r = new ViewscreenRig(successesToWin: 4, failuresToLose: 4);
        r.Do(() => r.level.OnStartPrep());
        Assert.Equal(1, r.Played(ViewscreenTemplates.START_LEVEL_SOUND));
        r.Seconds(0.6f);
        // With no decisions yet, a level of 4 successes and 4 failures starts in the middle, at 4
        // / 8.
        Assert.Equal(0.5f, r.viewscreen.shipProgress);
    }

    [Fact]
    public void DecidedInstructionsFlashGreenOrRedAndMoveTheShipToTheCarriedProgress()
    {
        var r = new ViewscreenRig(successesToWin: 4, failuresToLose: 4);
        r.Decide(InstructionType.SingleControl, true);
        var flash = r.viewscreen.flash!;
        Assert.Equal(new Color(0f, 1f, 0f, 0.8f), flash.color);
        r.Seconds(1.05f);
        Assert.Equal(0f, flash.color.a);
        // A success moves the ship one eighth forward, from 4/8 to 5/8, and the failure below
        // takes it back to 4/8. The size of a step comes from the sum of both limits.
        Assert.Equal(5f / 8f, r.viewscreen.shipProgress);
        r.Decide(InstructionType.SingleControl, false);
        Assert.Equal(new Color(1f, 0f, 0f, 0.8f), flash.color);
        r.Seconds(0.6f);
        Assert.Equal(0.5f, r.viewscreen.shipProgress);
    }

    [Fact]
    public void AWonLevelRunsTheHyperspaceSequenceAndPutsTheShipBackAtTheWhitePoint()
    {
        var r = new ViewscreenRig();
        var calls = new List<(string what, float at)>();
        r.driver.onHyperspaceTransition = () => calls.Add(("transition", r.world.Clock.time));
        r.driver.onHyperspaceFinished = () => calls.Add(("finished", r.world.Clock.time));
        float start = r.world.Clock.time;
        r.Do(() => r.level.OnWinLevel());
        Assert.Equal(1, r.Played(ViewscreenTemplates.HYPERSPACE_SOUND));
        // The flight to the right edge is over by now, but the announcement has not sounded yet.
        // The next wait ends at 1.75 s, with the overlay white and the word visible, and the last
        // one at 5.25 s, after both callbacks.
        r.Seconds(0.55f);
        Assert.Equal(1f, r.viewscreen.shipProgress);
        Assert.Equal(50f, r.viewscreen.thruster!.localScale.X);
        Assert.Equal(0f, r.viewscreen.threatProgress);
        Assert.Equal(0, r.Played(ViewscreenTemplates.HYPERSPACE_ANNOUNCEMENT_SOUND));
        r.Seconds(1.2f);
        Assert.Equal(1, r.Played(ViewscreenTemplates.HYPERSPACE_ANNOUNCEMENT_SOUND));
        Assert.Equal(Color.white, r.viewscreen.overlay!.color);
        Assert.Equal(1f, r.viewscreen.hyperspaceText!.color.a, 2);
        Assert.Equal(ViewscreenDriver.FALLBACK_HYPERSPACE_WORD, r.viewscreen.hyperspaceText.text);
        r.Seconds(3.5f);
        Assert.Equal(new[] { "transition", "finished" }, calls.Select(c => c.what));
        // The tolerance is just over one frame (0.0167 s), since a callback can only fall on a
        // frame.
        Assert.Equal(4.5, calls[0].at - start, 0.02);
        Assert.Equal(5.0, calls[1].at - start, 0.02);
        Assert.Equal(0f, r.viewscreen.shipProgress);
        Assert.Equal(0f, r.viewscreen.overlay.color.a, 3);
    }

    [Fact]
    public void SkippingHyperspaceRunsTheSequenceTenTimesFasterAndSettingTheProgressStopsOnlyTheFlight()
    {
        var r = new ViewscreenRig();
        var calls = new List<(string, float)>();
        r.Do(() =>
        {
            // The debug flag has to be in the world before TriggerHyperspace is called below.
            var debug = r.world.CreateObject("Debug").AddComponent<DebugInfo>();
            debug.skipHyperspace = true;
            r.viewscreen.OnHyperspaceTransitionEvent = () => calls.Add(("transition", r.world.Clock.time));
            r.viewscreen.OnHyperspaceFinishedEvent = () => calls.Add(("finished", r.world.Clock.time));
        });
        float start = r.world.Clock.time;
        r.Do(() => { r.viewscreen.SetShipProgress(0.3f); r.viewscreen.TriggerHyperspace(); });
        r.Seconds(0.1f);
        // Setting the progress in mid-sequence returns the thruster to its normal size at once.
        // The sequence itself goes on, so both callbacks still arrive, at a tenth of their usual
        // 4.5 s and 5 s.
        r.Do(() => r.viewscreen.SetShipProgress(0f));
        Assert.Equal(1f, r.viewscreen.thruster!.localScale.X);
        r.Seconds(0.5f);
        Assert.Equal(0f, r.viewscreen.shipProgress);
        Assert.Equal(1f, r.viewscreen.thruster.localScale.X);
        Assert.Equal(new[] { "transition", "finished" }, calls.Select(c => c.Item1));
        Assert.Equal(0.45, calls[0].Item2 - start, 0.02);
        Assert.Equal(0.5, calls[1].Item2 - start, 0.02);
    }

    [Fact]
    public void HidingTheViewscreenDuringHyperspaceCallsNeitherAction()
    {
        var r = new ViewscreenRig();
        int calls = 0;
        r.Do(() =>
        {
            r.viewscreen.OnHyperspaceTransitionEvent = () => calls++;
            r.viewscreen.OnHyperspaceFinishedEvent = () => calls++;
            r.viewscreen.TriggerHyperspace();
        });
        r.Seconds(2f);
        r.Do(() => r.viewscreen.sceneObject.SetActive(false));
        // Together with the first 2 s this passes the 4.5 s and 5 s marks, so a count of zero
        // means the callbacks were dropped and not merely late.
        r.Seconds(4f);
        Assert.Equal(0, calls);
    }
}
