/*
 * Builds the control library's widgets that have a template, fakes each through its states and
 * checks what it announces upward. CatalogueWidgets runs in a world of its own and hands only
 * plain values to the theory, which makes a fresh WidgetKit for every row. The kit's announcement
 * log is the shared record: it is emptied before each faked state and read one frame later.
 */
using Hullabrig.Board;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Board;

public class WidgetTemplateTests
{
    public static IEnumerable<object[]> CatalogueWidgets()
    {
        var w = new World("catalogue");
        using var scope = w.Enter();
        var library = ControlLibrary.Create(w);
        foreach (var c in library.controls)
            if (c.widgetTemplate.Length > 0) yield return new object[] { c.type, c.widgetTemplate, c.numStates };
    }

    [Theory]
    [MemberData(nameof(CatalogueWidgets))]
    public void Every_catalogued_widget_is_made_from_its_template_and_reaches_each_of_its_states(ControlType type, string template, int numStates)
    {
        var k = new WidgetKit(template);
        Assert.IsType(ExpectedWidget(type), k.control);
        var states = new PanelSpecs { controlType = type, numStates = numStates }.AllStates();
        Assert.NotEmpty(states);
        // highest first, so that every step changes the widget (a switch set to the 0 it shows says nothing)
        foreach (int s in Enumerable.Reverse(states))
        {
            // Without this, FirstOrDefault below would find the announcement of an earlier state
            // instead of the one about to be faked.
            k.heard.changes.Clear();
            k.Fake(s);
            k.Step();
            Assert.Equal(s, k.heard.States.FirstOrDefault(-1));
            // Push buttons and text buttons are judged by their announcement alone; the other
            // widgets must still hold the state after the frame.
            if (type != ControlType.PushButton && !PanelSpecs.IsTextButtonType(type)) Assert.Equal(s, k.control.GetControlState());
        }
    }

    static Type ExpectedWidget(ControlType t) => t switch
    {
        ControlType.PushButton => typeof(PushButtonControl),
        ControlType.ToggleButton => typeof(ToggleButtonControl),
        ControlType.SwitchH or ControlType.SwitchV => typeof(SwitchControl),
        ControlType.SliderH or ControlType.SliderV => typeof(SliderControl),
        ControlType.Dial => typeof(DialControl),
        ControlType.TextButton or ControlType.TextButtons_2 or ControlType.TextButtons_3 => typeof(TextButtonsControl),
        _ => typeof(NumberButtonGroupControl),
    };
}
