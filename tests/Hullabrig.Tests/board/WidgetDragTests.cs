/*
 * Drags switches, sliders and dials with a simulated pointer and checks the state they settle on
 * and what they announce. Screen turns widget coordinates into pointer positions, Drag runs a
 * callback just before it releases, and k.heard and k.panel record the outcome. A dial needs a
 * path around its knob, so Sweep lists the angles, OnCircle turns each into a point and Turn moves
 * the pointer there frame by frame.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Board;

public class WidgetDragTests
{
    // --- switch: the lever is dragged along the switch's axis, coordinates from its centre ---

    [Theory]
    // across the centre by more than 30: flips during the drag, not again at release
    [InlineData(false, -20f, 20f, 1, 1)]
    [InlineData(true, -20f, 20f, 1, 1)]
    // on one side only: nothing during the drag, a toggle at release
    [InlineData(false, 5f, 45f, 0, 1)]
    // exactly 30 across does not flip during the drag; the release toggles
    [InlineData(false, -15f, 15f, 0, 1)]
    public void A_switch_flips_once_per_drag_when_the_lever_crosses_the_centre(bool vertical, float from, float to, int duringDrag, int afterRelease)
    {
        var k = new WidgetKit(vertical ? "Widgets/SwitchV" : "Widgets/SwitchH");
        Vector2 At(float v) => k.Screen("", vertical ? new Vector2(0, v) : new Vector2(v, 0));
        // Starts at -1 so that a callback that never ran cannot pass for a drag without changes.
        int heardDuring = -1;
        // Counting before the release tells a flip at the centre from a toggle at release: -20 to
        // 20 spans 40 and flips at once, -15 to 15 spans just 30 and waits.
        k.Drag(At(from), At(to), beforeRelease: () => heardDuring = k.heard.changes.Count);
        Assert.Equal(duringDrag, heardDuring);
        Assert.Equal(new[] { 1 }, k.heard.States);
        Assert.Equal(afterRelease, k.control.GetControlState());
        Assert.True(k.panel.drags > 0);
    }

    [Fact]
    public void Tapping_a_switch_toggles_it_and_fake_setting_announces_only_changes()
    {
        var k = new WidgetKit("Widgets/SwitchH");
        k.Click(k.Screen(""));
        k.Click(k.Screen(""));
        // Two taps left the switch off, so this announces nothing and the next call does.
        k.Fake(0);
        k.Fake(1);
        Assert.Equal(new[] { 1, 0, 1 }, k.heard.States);
        Assert.Equal((2, 2), (k.panel.downs, k.panel.ups));
        var s = k.Widget<SwitchControl>();
        Assert.Same(s.onSprite, s.image!.sprite);
    }

    // --- slider: numbers at -105, -35, 35 and 105 along its axis ---

    [Theory]
    [InlineData(false, 105f, 1)]   // half-way between 1 and 2: the lower number wins the tie
    [InlineData(true, 105f, 1)]
    [InlineData(false, 150f, 2)]
    [InlineData(false, 500f, 3)]   // held at number 3
    [InlineData(true, -80f, 0)]    // back past number 0: held there, and state 0 announced again
    public void A_slider_settles_on_the_nearest_number_and_announces_it_at_every_release(bool vertical, float by, int expected)
    {
        var k = new WidgetKit(vertical ? "Widgets/SliderV" : "Widgets/SliderH");
        var slider = k.Widget<SliderControl>();
        var start = k.Screen("Thumb");
        // The thumb starts on number 0 at -105. Moving by 105 brings it to 0, midway between -35
        // and 35, and number 1 wins; 150 brings it to 45, nearest to number 2 at 35; 500 and -80
        // overshoot the ends.
        var step = vertical ? new Vector2(0, by) : new Vector2(by, 0);
        k.Drag(start, start + step, beforeRelease: () => Assert.Empty(k.heard.changes));
        Assert.Equal(new[] { expected }, k.heard.States);
        var thumb = slider.thumb!.anchoredPosition;
        var number = slider.numbers[expected]!.localPosition;
        Assert.Equal(vertical ? number.Y : number.X, vertical ? thumb.Y : thumb.X, 3);
        Assert.True(k.panel.drags > 0);

        // a drag across the axis moves the thumb nowhere; its release still announces
        k.Drag(k.Screen("Thumb"), k.Screen("Thumb") + (vertical ? new Vector2(15, 0) : new Vector2(0, 15)));
        Assert.Equal(new[] { expected, expected }, k.heard.States);
    }

    [Fact]
    public void Fake_setting_a_slider_moves_its_thumb_and_ignores_positions_it_lacks()
    {
        var k = new WidgetKit("Widgets/SliderH");
        var slider = k.Widget<SliderControl>();
        k.Fake(2);
        // The slider has positions 0 to 3, so 4 and -1 are dropped and the thumb stays at 35, the
        // place of number 2.
        k.Fake(4);
        k.Fake(-1);
        Assert.Equal(new[] { 2 }, k.heard.States);
        Assert.Equal(35f, slider.thumb!.anchoredPosition.X, 3);
    }

    // --- dial: number i lies at 135 - i * 270/7 degrees from straight up, counter-clockwise positive ---

    static float NumberAngle(int i) => 135f - i * 270f / 7f;

    static Vector2 OnCircle(WidgetKit k, float degrees, float radius = 40f)
    {
        // Angle 0 gives (0, 1), straight up, and 90 gives (-1, 0), to the left, which makes
        // counter-clockwise positive.
        float r = degrees * MathF.PI / 180f;
        return k.Screen("", new Vector2(-MathF.Sin(r), MathF.Cos(r)) * radius);
    }

    /// <summary>Turns the pointer around the knob through the given angles, one frame each.</summary>
    static void Turn(WidgetKit k, params float[] angles)
    {
        // The first angle is where the pointer goes down, so at least one is needed.
        k.input.Press(OnCircle(k, angles[0]));
        k.Step();
        for (int i = 1; i < angles.Length; i++)
        {
            k.input.MoveTo(OnCircle(k, angles[i]));
            k.Step();
        }
        k.input.Release();
        k.Step();
    }

    static float[] Sweep(float from, float to, float step = 5f)
    {
        var list = new List<float>();
        // Rounding up keeps each move within step degrees, and both ends are in the list: 150 to
        // 180 gives n = 6 and seven angles. The ends must differ, since n is the divisor below.
        int n = (int)MathF.Ceiling(MathF.Abs(to - from) / step);
        for (int i = 0; i <= n; i++) list.Add(from + (to - from) * i / n);
        return list.ToArray();
    }

    [Fact]
    public void A_dial_turns_with_the_pointer_and_settles_on_the_nearest_number_the_lower_winning_a_tie()
    {
        var k = new WidgetKit("Widgets/Dial");
        var dial = k.Widget<DialControl>();
        Assert.Equal(NumberAngle(0), dial.GetNormalizedKnobAngle(), 2);

        Turn(k, Sweep(NumberAngle(0), NumberAngle(5)));
        Assert.Equal(new[] { 5 }, k.heard.States);
        Assert.Equal(NumberAngle(5), dial.GetNormalizedKnobAngle(), 2);

        // Numbers 2 and 3 lie at about 57.9 and 19.3 degrees, so the pointer stops at about 38.6.
        float between = (NumberAngle(2) + NumberAngle(3)) / 2f;
        Turn(k, Sweep(NumberAngle(5), between));
        Assert.Equal(new[] { 5, 2 }, k.heard.States);
        Assert.True(k.panel.drags > 0);
    }

    [Fact]
    public void A_dial_is_held_at_its_end_numbers_instead_of_jumping_across_the_bottom()
    {
        var k = new WidgetKit("Widgets/Dial");
        var dial = k.Widget<DialControl>();
        // from the lower left across the bottom to the lower right
        Turn(k, Sweep(150f, 180f).Concat(Sweep(-180f, -150f)).ToArray());
        // 180 and -180 are the same direction, so the pointer moves on smoothly while its angle
        // changes sign. The dial stays at 0, and the release announces that state although it has
        // not changed.
        Assert.Equal(new[] { 0 }, k.heard.States);

        k.Fake(7);
        Turn(k, Sweep(-150f, -180f).Concat(Sweep(180f, 150f)).ToArray());
        // The first 7 comes from Fake, the second from the release after the return sweep.
        Assert.Equal(new[] { 0, 7, 7 }, k.heard.States);
        Assert.Equal(NumberAngle(7), dial.GetNormalizedKnobAngle(), 2);
    }

    [Fact]
    public void The_dials_angle_event_reports_progress_0_at_number_0_and_1_at_number_7()
    {
        var k = new WidgetKit("Widgets/Dial");
        var dial = k.Widget<DialControl>();
        var progress = new List<float>();
        dial.OnDialAngleChanged += (angle, p) => progress.Add(p);
        // Ends at 160, beyond number 0 at 135, where progress is held at 0; the next turn ends at
        // -160, beyond number 7 at -135.
        Turn(k, Sweep(100f, 160f));
        Assert.Equal(0f, progress[^1], 4);
        Turn(k, Sweep(160f, 0f).Concat(Sweep(0f, -160f)).ToArray());
        Assert.Equal(1f, progress[^1], 4);
        Assert.Equal(7, k.control.GetControlState());
    }

    [Theory]
    [InlineData(19f, true)]
    [InlineData(20f, false)]
    public void A_dial_tap_bounces_the_knob_and_asks_for_the_hint(float apart, bool isTap)
    {
        var k = new WidgetKit("Widgets/Dial");
        var at = k.Screen("DialKnob", new Vector2(-10, 0));
        k.input.Press(at);
        k.Step();
        k.input.Release(at + new Vector2(0, apart));
        k.Step();
        // The limit is strict: a release 19 units from the press is a tap, 20 is not.
        Assert.Equal(isTap ? 1 : 0, k.heard.hints);
        Assert.Equal(isTap, Hullabrig.Platform.Tweening.Tweens.IsTweening(k.Widget<DialControl>().knob!));
    }

    [Theory]
    [InlineData("Widgets/SliderH")]
    [InlineData("Widgets/Dial")]
    public void While_the_board_turns_over_slider_and_dial_drags_change_nothing_and_reach_no_panel(string template)
    {
        var k = new WidgetKit(template);
        // Reversing starts before the drag. Its 120 along the slider is more than the 70 between
        // numbers, so a drag that got through would change the state.
        k.StartReversing();
        var grip = template.EndsWith("Dial") ? k.Screen("DialKnob", new Vector2(-30, 30)) : k.Screen("Thumb");
        k.Drag(grip, grip + new Vector2(120, -60));
        Assert.Empty(k.heard.changes);
        Assert.Equal(0, k.panel.drags);
        Assert.Equal(0, k.control.GetControlState());
    }
}
