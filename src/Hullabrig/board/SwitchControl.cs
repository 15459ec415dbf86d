using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>
/// An on/off switch on the toolkit's toggle, flipped by dragging its lever across the centre line or by a
/// tap. One drag flips it at most once; a drag that never crossed toggles it at release, like a tap.
/// </summary>
public sealed class SwitchControl : ToggleBackedControl
{
    public const int DRAG_THRESHOLD = 30;

    public bool isVertical;
    public bool dragging;
    public Vector2 dragStart;
    public bool toggleStartState;

    protected internal override void Awake()
    {
        base.Awake();
        label = TextOf(Child("Label"));
    }

    // --- the lever's events ---

    public void LeverPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        toggleStartState = toggle?.isOn ?? false;
    }

    public void LeverBeginDrag(PointerEventData e)
    {
        // from where the finger went down: the toolkit starts a drag only after a few pixels of travel
        dragStart = Control.LocalPoint(sceneObject.rectTransform, e.pressPosition);
        dragging = true;
    }

    public void LeverDrag(PointerEventData e)
    {
        base.OnDrag(e);
        if (!dragging || toggle == null) return;
        var p = GetLocalMousePosition(e);
        float now = isVertical ? p.Y : p.X, start = isVertical ? dragStart.Y : dragStart.X;
        if (MathF.Abs(now - start) > DRAG_THRESHOLD && Sign(start) != Sign(now))
        {
            toggle.isOn = !toggle.isOn;
            dragging = false;
        }
    }

    public void LeverEndDrag(PointerEventData e) => dragging = false;

    public void LeverPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (toggle != null && toggle.isOn == toggleStartState) toggle.isOn = !toggle.isOn;
    }

    internal static int Sign(float v) => v >= 0f ? 1 : -1;
}

/// <summary>The draggable lever of a switch: hands its pointer events to the switch.</summary>
public sealed class SwitchLever : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SwitchControl? switchControl;

    protected internal override void Start() => switchControl = sceneObject.GetComponentInParent<SwitchControl>();

    SwitchControl? S => switchControl ??= sceneObject.GetComponentInParent<SwitchControl>();

    public void OnPointerDown(PointerEventData e) => S?.LeverPointerDown(e);
    public void OnPointerUp(PointerEventData e) => S?.LeverPointerUp(e);
    public void OnBeginDrag(PointerEventData e) => S?.LeverBeginDrag(e);
    public void OnDrag(PointerEventData e) => S?.LeverDrag(e);
    public void OnEndDrag(PointerEventData e) => S?.LeverEndDrag(e);

    // the release already toggled the switch; the switch body's toggle must not take this tap as its click
    public void OnPointerClick(PointerEventData e) { }
}
