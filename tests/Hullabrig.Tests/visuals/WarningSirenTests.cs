/*
 * Checks when the warning siren runs, how fast and in which colour, and how its beam, flash and
 * sound keep step. Most tests reach it through the level: the failures left are the limit less the
 * failures, plus the successes, less the threat level. The last one starts the siren by hand to
 * test its rotation alone.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Visuals;

public class WarningSirenTests
{
    public static IEnumerable<object[]> Thresholds => new[]
    {
        new object[] { 5, false, 0f, Color.clear },
        new object[] { 4, false, 0f, Color.clear },
        new object[] { 3, true, 1f, WarningSiren.Yellow },
        new object[] { 2, true, 1.5f, WarningSiren.Orange },
        new object[] { 1, true, 2f, WarningSiren.Red },
        new object[] { 0, true, 2f, WarningSiren.Red },
        new object[] { -1, true, 2f, WarningSiren.Red },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void TheSirenRunsFasterAndRedderAsTheFailuresLeftFallFromThree(int failuresLeft, bool active, float speed, Color colour)
    {
        // No decision has been made, so the failure limit passed to the rig is also the number of
        // failures left.
        var r = new ViewscreenRig(failuresToLose: failuresLeft);
        r.Play();
        // Called by hand because starting to play does not switch the siren on, as the next test
        // shows for a level that begins at three.
        r.Do(() => r.siren.UpdateSiren());
        Assert.Equal(active, r.siren.active);
        Assert.Equal(active, r.siren.beam!.sceneObject.ActiveSelf);
        // The speed and colour in the inactive rows are placeholders and are not compared.
        if (!active) return;
        Assert.Equal(speed, r.siren.speed);
        Assert.Equal(colour, r.siren.colour);
    }

    [Fact]
    public void ALevelStartingAtThreeFailuresWaitsForTheFirstDecisionAndSuccessesSlowItDownAndStopIt()
    {
        var r = new ViewscreenRig(failuresToLose: 3);
        r.Play();
        r.Step();
        Assert.False(r.siren.active);
        r.Decide(InstructionType.SingleControl, false);      // 2 left
        Assert.Equal(WarningSiren.Orange, r.siren.colour);
        r.Seconds(0.3f);
        float angle = r.siren.beam!.localEulerAngles.Z;
        r.Decide(InstructionType.SingleControl, true);       // 3 left: slower, yellow, same angle
        Assert.Equal(WarningSiren.Yellow, r.siren.colour);
        Assert.Equal(1f, r.siren.speed);
        // Decide runs no frame, so the angle can be compared exactly: a change of speed must not
        // make the beam jump.
        Assert.Equal(angle, r.siren.beam.localEulerAngles.Z);
        r.Decide(InstructionType.SingleControl, true);       // 4 left
        Assert.False(r.siren.active);
        r.Decide(InstructionType.SingleControl, false);      // 3 again: it carries on from where it stopped
        Assert.True(r.siren.active);
        Assert.Equal(angle, r.siren.beam.localEulerAngles.Z);
        Assert.Equal(WarningSiren.Yellow.WithAlpha(0.4f), WithFrame(r).beam);
    }

    static (Color beam, Color flash) WithFrame(ViewscreenRig r)
    {
        // A frame has to run first, so that the colours read below belong to the current beam
        // angle.
        r.Step();
        var beamImage = r.siren.beam!.sceneObject.GetComponentInChildren<Hullabrig.Platform.UI.Image>(true)!;
        return (beamImage.color, r.siren.flash!.color);
    }

    [Fact]
    public void TheThreatRisingStartsItAndAWonLevelStopsIt()
    {
        var r = new ViewscreenRig(successesToWin: 4, failuresToLose: 4);
        r.Play();
        // the threat reaches one eighth of its way: the threat level rises to 1, leaving three failures
        r.Do(() => r.level.threatTimer = -(60f / 8f) + 0.01f);
        // The timer counts down from -7.49 to -7.51 and so crosses -7.5, one eighth of the 60 s.
        // The eighth comes from the limits, 4 + 4.
        r.Do(() => r.level.AdvanceThreat(0.02f));
        Assert.True(r.siren.active);
        Assert.Equal(WarningSiren.Yellow, r.siren.colour);
        r.Do(() => r.level.OnWinLevel());
        Assert.False(r.siren.active);
        Assert.Equal(Color.clear, r.siren.flash!.color);
    }

    [Theory]
    [InlineData(1f, 4)]
    [InlineData(2f, 8)]
    public void TheSirenSoundsEachTimeTheBeamPassesItsHalfTurn(float speed, int expected)
    {
        var r = new ViewscreenRig();
        r.Play();
        r.Do(() => r.siren.StartSiren(speed, WarningSiren.Red));
        r.Seconds(4f);
        // One sound a second at speed 1 and two at speed 2. The lower bound allows for a last pass
        // that falls just after the final frame.
        Assert.InRange(r.Played(ViewscreenTemplates.SIREN_SOUND), expected - 1, expected);
        var (_, flash) = WithFrame(r);
        float a = r.siren.beam!.localEulerAngles.Z * MathF.PI / 180f;
        // The flash peaks at 0.5 twice per turn, at 0 and 180 degrees, and is dark from 45 to 135.
        // At 30 degrees it is cos 60 * 0.5 = 0.25.
        Assert.Equal(MathF.Max(0f, MathF.Cos(2f * a)) * 0.5f, flash.a, 4);
    }
}
