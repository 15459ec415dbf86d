using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>Upward message of a panel whose widget changed; the game screen hands it to the level session.</summary>
public interface IOnControlPanelStateChanged { void OnControlPanelStateChanged(Panel panel); }

/// <summary>
/// One tile of the local board: holds a widget and its label and relays the widget's changes upward with
/// the panel itself, so that the receiver knows the control's global id. Touches on the widget reach the
/// panel too.
/// </summary>
public class Panel : Component, IOnControlStateChanged, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public PanelSpecs? specs;
    public Control? control;
    public SceneObject? label;

    public virtual void OnPointerDown(PointerEventData e) { }

    public virtual void OnPointerUp(PointerEventData e) { }

    public virtual void OnDrag(PointerEventData e) { }

    public void OnControlStateChanged(Control c) => SendUpwards<IOnControlPanelStateChanged>(h => h.OnControlPanelStateChanged(this));
}
