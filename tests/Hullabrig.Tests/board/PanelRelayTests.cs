/*
 * Checks that a panel passes its widget's state changes on to its parent object, where a listener
 * records the panel's id, the new state and whether a reset caused it.
 */
using Hullabrig.Board;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Board;

public class PanelRelayTests
{
    sealed class PanelListener : Component, IOnControlPanelStateChanged
    {
        public readonly List<(int id, int state, bool resetting)> heard = new();
        public void OnControlPanelStateChanged(Panel p) => heard.Add((p.specs!.globalControlId, p.control!.GetControlState(), p.control.isResetting));
    }

    [Fact]
    public void A_panel_relays_every_change_of_its_widget_with_itself_so_the_receiver_knows_the_control()
    {
        var k = new WidgetKit("Widgets/ButtonsV_3");
        PanelListener listener;
        using (k.world.Enter())
        {
            // The listener sits on the parent because the relayed message has to leave the panel
            // itself.
            listener = k.panel.sceneObject.Parent!.AddComponent<PanelListener>();
            k.panel.specs = new PanelSpecs { globalControlId = 7 };
            k.panel.control = k.control;
        }
        k.Click(k.Screen("Button2"));
        k.Fake(0);
        using (k.world.Enter()) k.control.ResetControlState(1);
        // Click, faked change and reset each arrive once, in order, and the reset alone carries
        // the flag.
        Assert.Equal(new[] { (7, 2, false), (7, 0, false), (7, 1, true) }, listener.heard);
        Assert.Equal(3, k.heard.changes.Count);   // the widget's own message reached the panel's element first
    }
}
