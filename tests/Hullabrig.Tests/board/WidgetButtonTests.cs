/*
 * Drives button widgets with a simulated pointer and checks which changes they announce. Each test
 * builds a WidgetKit from a template, clicks or fake-sets the widget, steps time on and compares
 * k.heard.changes, a list of state and resetting pairs, with what it expects. Fake sets a state
 * without the pointer, so k.panel counts no press for it. Push and text buttons fall back to 0
 * after a press time, whereas toggles and number groups keep their state.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Board;

public class WidgetButtonTests
{
    /// <summary>
    /// Has to be called before the press it is meant for, as a running press keeps the time it
    /// started with.
    /// </summary>
    static void SetPressTime(WidgetKit k, float seconds)
    {
        using (k.world.Enter()) PushButtonControl.SetDefaultPushButtonTimeout(seconds);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.0f)]
    public void A_held_push_button_announces_the_press_and_resets_after_its_press_time_not_at_release(float timeout)
    {
        var k = new WidgetKit("Widgets/PushButton");
        SetPressTime(k, timeout);
        var at = k.Screen("");
        k.input.Press(at);
        k.Step();
        Assert.Equal(new[] { (1, false) }, k.heard.changes);
        Assert.Equal(1, k.panel.downs);
        // Stops 0.05 s short of the press time, then goes 0.05 s past it. The pointer stays down
        // throughout, so the reset cannot come from a release.
        k.StepSeconds(timeout - 0.05f);
        Assert.Single(k.heard.changes);
        k.StepSeconds(0.1f);
        Assert.Equal(new[] { (1, false), (0, true) }, k.heard.changes);
        // Brings the hold to about 2.55 s for either timeout before the release, which must
        // announce nothing more.
        k.StepSeconds(2.5f - timeout);
        k.input.Release(at);
        k.Step();
        Assert.Equal(2, k.heard.changes.Count);
        Assert.Equal(1, k.panel.ups);
        Assert.Equal(0, k.control.GetControlState());
    }

    [Fact]
    public void A_press_keeps_its_length_when_the_default_changes_and_a_second_press_starts_it_again()
    {
        var k = new WidgetKit("Widgets/PushButton");
        SetPressTime(k, 2.0f);
        k.Click(k.Screen(""));
        // Lowered during the press: at 1.0 s the new 0.5 s has passed without a reset, which comes
        // by 2.1 s.
        SetPressTime(k, 0.5f);
        k.StepSeconds(1.0f);
        Assert.Single(k.heard.changes);
        k.StepSeconds(1.1f);
        Assert.Equal(new[] { (1, false), (0, true) }, k.heard.changes);

        k.heard.changes.Clear();
        // The 0.5 s default applies from here. The second press at 0.3 s moves the reset from 0.5
        // s to 0.8 s, so at 0.65 s there is none and at 0.85 s there is one.
        k.Click(k.Screen(""));
        k.StepSeconds(0.3f);
        k.Click(k.Screen(""));
        Assert.Equal(new[] { 1, 1 }, k.heard.States);
        k.StepSeconds(0.35f);
        Assert.Equal(2, k.heard.changes.Count);   // 0.65 s after the first press, 0.35 s after the second
        k.StepSeconds(0.2f);
        Assert.Equal(new[] { (1, false), (1, false), (0, true) }, k.heard.changes);
    }

    [Fact]
    public void Fake_setting_a_push_button_presses_it_only_for_state_1()
    {
        var k = new WidgetKit("Widgets/PushButton");
        k.Fake(0);
        k.Step();
        Assert.Empty(k.heard.changes);
        k.Fake(1);
        k.StepSeconds(0.6f);
        Assert.Equal(new[] { (1, false), (0, true) }, k.heard.changes);
        Assert.Equal(0, k.panel.downs);
    }

    [Fact]
    public void Text_buttons_announce_the_pressed_buttons_number_then_a_reset_and_show_the_panels_verbs()
    {
        var k = new WidgetKit("Widgets/TextButtons_3");
        using (k.world.Enter())
            k.control.Initialize(new PanelSpecs { triggerVerbNames = new[] { "Engage", "Vent", "Purge" } });
        Assert.Equal("Vent", k.control.sceneObject.Find("TextButton2/TextButtonLabel")!.GetComponent<Hullabrig.Platform.UI.Text>()!.text);

        k.Click(k.Screen("TextButton2"));
        Assert.Equal(new[] { (2, false) }, k.heard.changes);
        k.StepSeconds(0.55f);
        Assert.Equal(new[] { (2, false), (0, true) }, k.heard.changes);

        k.heard.changes.Clear();
        k.Fake(3);
        k.Fake(0);
        k.Fake(4);   // no fourth button
        k.Step();
        // One step is too short for the reset, so only the press of button 3 has been heard; state
        // 0 presses nothing.
        Assert.Equal(new[] { (3, false) }, k.heard.changes);
    }

    [Fact]
    public void A_toggle_button_switches_on_and_off_and_fake_setting_its_value_again_announces_nothing()
    {
        var k = new WidgetKit("Widgets/ToggleButton");
        k.Click(k.Screen(""));
        k.Click(k.Screen(""));
        Assert.Equal(new[] { 1, 0 }, k.heard.States);
        k.Fake(0);
        k.Fake(1);
        k.Fake(1);
        Assert.Equal(new[] { 1, 0, 1 }, k.heard.States);
        Assert.Equal(2, k.panel.downs);
    }

    [Fact]
    public void A_number_button_group_announces_each_new_number_once()
    {
        var k = new WidgetKit("Widgets/ButtonsH_4");
        k.Click(k.Screen("Button1"));
        k.Click(k.Screen("Button3"));
        k.Click(k.Screen("Button3"));   // already on: the group keeps one button on
        Assert.Equal(new[] { 1, 3 }, k.heard.States);
        Assert.DoesNotContain(k.heard.changes, c => c.resetting);

        k.heard.changes.Clear();
        // Zero switches the group off: the first call is a change from 3, the second is not.
        k.Fake(0);
        k.Fake(0);
        k.Fake(7);   // no such button
        Assert.Equal(new[] { 0 }, k.heard.States);
        Assert.Equal(0, k.control.GetControlState());
    }

    [Fact]
    public void A_number_button_whose_label_is_not_a_number_is_logged_and_gives_state_0()
    {
        var k = new WidgetKit("Widgets/Keypad");
        k.control.sceneObject.Find("Button5/Label")!.GetComponent<Hullabrig.Platform.UI.Text>()!.text = "V";
        // Button8 goes first so that the 0 from the unreadable label is a change from 8.
        k.Click(k.Screen("Button8"));
        k.Click(k.Screen("Button5"));
        Assert.Equal(new[] { 8, 0 }, k.heard.States);
        Assert.True(k.log.Contains("BAD FORMAT toggleLabel = 'V'", LogLevel.Error));
    }
}
