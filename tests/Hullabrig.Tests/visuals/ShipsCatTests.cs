/*
 * Checks the cat whose paws reach onto the screen: the geometry of its paws and the incidents that
 * StartIncident begins by number. Rig supplies a game screen with its cat, and tests step the
 * world in frames of 1/32 s. An incident counts as over when IncidentRunning turns false, and the
 * paws used must then lie outside screenRect. Incidents 0 to 2 end by themselves, 3 plays with the
 * ship for a limited time, and 4 stays until the paw is touched.
 */
using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Visuals;

public class ShipsCatTests
{
    /// <summary>
    /// A power of two, so sums of frames stay exact in a float.
    /// </summary>
    const float Dt = 1f / 32f;

    static (GameScreenKit kit, ShipsCat cat) Rig()
    {
        var kit = new GameScreenKit();
        var cat = kit.Do(() => kit.screen.sceneObject.GetComponentInChildren<ShipsCat>())!;
        kit.Step();
        return (kit, cat);
    }

    static void Run(GameScreenKit kit, float seconds)
    {
        for (float t = 0f; t < seconds - 1e-6f; t += Dt) kit.world.Step(Dt);
    }

    /// <summary>Runs until the incident ends or the time is up; the seconds it ran.</summary>
    static float RunUntilFinished(GameScreenKit kit, ShipsCat cat, float limit)
    {
        // A result at or above the limit means the time ran out, so callers check IncidentRunning
        // as well.
        float t = 0f;
        while (cat.IncidentRunning && t < limit) { kit.world.Step(Dt); t += Dt; }
        return t;
    }

    /// <summary>
    /// Straight up is 0, left 90 and right 270. Results stay between 0 and 360, so up and to the
    /// right is 315, not -45.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(1f, 0f, 270f)]
    [InlineData(-1f, 1f, 45f)]
    [InlineData(1f, 1f, 315f)]
    public void Angles_turn_counter_clockwise_from_straight_up(float x, float y, float degrees) =>
        Assert.Equal(degrees, ShipsCat.Angle(new Vector2(x, y)), 3);

    [Fact]
    public void A_paw_hides_200_units_beyond_the_edge_it_comes_through()
    {
        var (kit, cat) = Rig();
        Assert.Equal(new Rect(0f, 0f, 720f, 1280f), cat.screenRect);
        // The paw's line runs from the screen's centre (360, 640) through the target to the edge,
        // then 200 further. Here it goes right: 720 + 200 = 920. For the next target it goes up:
        // 1280 + 200 = 1480.
        var right = cat.GetCatOffscreenPos(new Vector2(500f, 640f));
        Assert.Equal(920f, right.X, 2);
        Assert.Equal(640f, right.Y, 2);
        var top = cat.GetCatOffscreenPos(new Vector2(360f, 1000f));
        Assert.Equal(new Vector2(360f, 1480f), top);
        Assert.False(kit.log.Contains("Unexpected intersections!", LogLevel.Error));
        // A target at the very centre gives the line no direction. The method logs an error and
        // still returns a place off the screen.
        var fallback = kit.Do(() => cat.GetCatOffscreenPos(cat.screenRect.center));
        Assert.True(kit.log.Contains("Unexpected intersections!", LogLevel.Error));
        Assert.False(cat.screenRect.Contains(fallback), "even then the paw waits out of sight");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Strikes_taps_and_scrabbles_end_by_themselves_with_the_paws_out_of_sight(int incident)
    {
        var (kit, cat) = Rig();
        kit.Do(() => cat.StartIncident(incident));
        Assert.True(cat.IncidentRunning);
        // a creep (2 s and up to 1 s), then at most five strokes or taps of well under a second each
        float took = RunUntilFinished(kit, cat, 10f);
        Assert.False(cat.IncidentRunning, $"incident {incident} still running after {took} s");
        foreach (var paw in new[] { cat.paw1!, cat.paw2! })
            Assert.False(cat.screenRect.Contains(paw.Position), $"a paw was left on the screen at {paw.Position}");
    }

    [Fact]
    public void A_strike_reaches_its_target_and_goes_back()
    {
        var (kit, cat) = Rig();
        var target = new Vector2(300f, 700f);
        kit.Do(() => cat.CatStrikeAtTarget(target));
        bool reached = false;
        // At most 64 frames, or 2 s, so a paw that never finishes fails the test instead of
        // hanging it.
        for (int i = 0; i < 64 && cat.paw1!.Busy; i++)
        {
            kit.world.Step(Dt);
            // The paw is at its target only for part of the stroke, so each frame is sampled and
            // the result kept.
            reached |= Vector2.Distance(cat.paw1.Position, target) < 1f;
        }
        Assert.True(reached);
        Assert.Equal(cat.GetCatOffscreenPos(target), cat.paw1!.Position);
        // the paw points from its tip back to where it came from
        Assert.Equal(ShipsCat.Angle(cat.GetCatOffscreenPos(target) - target), cat.paw1.Rotation, 2);
    }

    [Fact]
    public void The_paw_on_the_instructions_stays_until_touched_then_leaves_with_the_incident()
    {
        var (kit, cat) = Rig();
        kit.Do(() => cat.StartIncident(4));
        // Kept before the incident runs, as the area in which the resting paw is checked later.
        var tapRect = cat.instructionTapRect;
        Assert.Equal(cat.instructionTapRect.center, cat.instructionTarget);
        Run(kit, 30f);
        Assert.True(cat.IncidentRunning, "the paw on the instructions does not leave by itself");
        var paw = cat.paw1!;
        // between its moves the paw rests somewhere on the display
        while (paw.Busy) kit.world.Step(Dt);
        Assert.True(tapRect.Contains(paw.Position), $"paw at {paw.Position}, outside {tapRect}");

        // a real touch: the pointer goes down on the arm, a little way from its tip towards the edge
        var onArm = paw.Position + new Vector2(-60f, 0f);
        var rt = cat.GetComponent<RectTransform>()!;
        // onArm is measured from the corner of the cat's rectangle, so rect.min is added to turn
        // it into a local point before it is converted to the screen.
        var screenPoint = kit.Do(() => RectTransformUtility.LocalPointToScreen(rt, onArm + rt.rect.min));
        kit.input.Press(screenPoint);
        // The press is held over one frame, so that the world is stepped with the pointer down
        // before it is released.
        kit.world.Step(Dt);
        kit.input.Release();
        float took = RunUntilFinished(kit, cat, 2f);
        Assert.False(cat.IncidentRunning, "the touched paw ends the incident");
        // A touched paw still needs time to pull back, so the incident neither ends at once nor
        // lasts longer than a quick withdrawal.
        Assert.InRange(took, 0.1f, 0.4f);
        Assert.Equal(0f, cat.coverInstructionsTimer);
        Assert.False(cat.screenRect.Contains(paw.Position));
    }

    [Fact]
    public void Playing_with_a_ship_that_does_not_move_holds_the_paw_on_it_for_5_to_15_seconds()
    {
        var (kit, cat) = Rig();
        kit.Do(() => cat.StartIncident(3));
        var ship = cat.shipPosition;
        // One second is enough for the paw to reach the ship. It must then sit exactly on the
        // ship's position and start no new stroke.
        Run(kit, 1f);
        var paw = cat.paw1!;
        Assert.Equal(ship, paw.Position);
        Assert.False(paw.Busy, "no re-strike while the ship stays where it was");
        // Brings the play to 5 s, the shortest it may last.
        Run(kit, 4f);
        Assert.True(cat.IncidentRunning, "at least 5 s of play");
        Assert.Equal(ship, paw.Position);
        // The limit of 11 s on top of those 5 goes a second past the longest play of 15 s, leaving
        // time for the paw to withdraw.
        float took = RunUntilFinished(kit, cat, 11f);
        Assert.False(cat.IncidentRunning, $"the play lasts at most 15 s ({took + 5f} s)");
        Assert.False(cat.screenRect.Contains(paw.Position));
    }
}
