using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>Upward message of a widget whose state changed (also a reset); its argument is the widget.</summary>
public interface IOnControlStateChanged { void OnControlStateChanged(Control control); }

/// <summary>Upward message of a dial that was tapped rather than turned; the title screen shows its hint.</summary>
public interface IShowDialHint { void ShowDialHint(); }

/// <summary>
/// Base of every widget a player operates. A widget turns touches into a small integer state and announces
/// each change to its ancestors with <see cref="IOnControlStateChanged"/>: the panel relays it toward the
/// level session, a click sound plays for it, a menu row reads it. Touches also reach the panel the widget
/// sits on, which wipes slime, drags a dangling panel and shocks on an electrified one.
/// </summary>
public abstract class Control : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public int localControlState;
    /// <summary>The last change was the widget going back to rest by itself: no feedback, no click.</summary>
    public bool isResetting;
    /// <summary>The least height panel construction leaves above the widget.</summary>
    public int topPadding;
    /// <summary>The widget's size on its template; a smaller place on a panel shrinks the whole widget to fit.</summary>
    public System.Numerics.Vector2 naturalSize;

    // --- the overridable operations ---

    public virtual void OnPointerDown(PointerEventData e) => NearestPanel()?.OnPointerDown(e);

    public virtual void OnPointerUp(PointerEventData e) => NearestPanel()?.OnPointerUp(e);

    public virtual void OnDrag(PointerEventData e) => NearestPanel()?.OnDrag(e);

    /// <summary>Called once by panel construction right after the widget is made.</summary>
    public virtual void Initialize(PanelSpecs specs) { }

    public virtual int GetControlState() => localControlState;

    public virtual void OnStateChanged() => SendUpwards<IOnControlStateChanged>(h => h.OnControlStateChanged(this));

    /// <summary>Operates the widget as the player would; the resulting changes are announced like theirs.</summary>
    public virtual void FakeSetControlState(int newState) { }

    // --- state changes: every one is announced, equal or not ---

    public void SetControlState(int state)
    {
        localControlState = state;
        isResetting = false;
        OnStateChanged();
    }

    public void ResetControlState(int state)
    {
        localControlState = state;
        isResetting = true;
        OnStateChanged();
    }

    Panel? NearestPanel() => sceneObject.GetComponentInParent<Panel>();

    /// <summary>The pointer in the widget's own rectangle, relative to its pivot.</summary>
    public Vector2 GetLocalMousePosition(PointerEventData e) => LocalPoint(sceneObject.rectTransform, e.position);

    internal static Vector2 LocalPoint(RectTransform? rt, Vector2 screen)
    {
        if (rt == null) return screen;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local) ? local : Vector2.Zero;
    }

    /// <summary>
    /// Whether the board this widget sits on is playing its flip animation. A widget outside a board (a
    /// menu row, the title screen's dial) never is.
    /// </summary>
    public bool ArePanelsReversing() => sceneObject.GetComponentInParent<Board>()?.ArePanelsReversing() ?? false;

    /// <summary>The direct child element of that name, or null.</summary>
    protected SceneObject? Child(string childName) => Child(sceneObject, childName);

    internal static SceneObject? Child(SceneObject parent, string childName)
    {
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).name == childName) return parent.GetChild(i);
        return null;
    }

    /// <summary>The text on a child "Label" or on the element itself: labels may carry their text on either.</summary>
    internal static Text? TextOf(SceneObject? o) => o?.GetComponent<Text>() ?? o?.GetComponentInChildren<Text>();
}
