/*
 * Turns drags of a thumb into one of four states and moves the thumb to match the state.
 * SliderThumb receives the pointer events and passes them to the SliderControl above it, which
 * holds all the drag data. The begin step records where finger and thumb started, each drag step
 * places the thumb from those two points, and the end step turns the thumb's place into a state.
 * RefreshDisplay goes the other way, from state to place. All of this relies on the child
 * references that Awake looks up.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>
/// A four-position slider: the thumb follows the finger along the track between the numbers 0 and 3 and,
/// at release, settles on the nearest number, which becomes the state (announced even when unchanged).
/// The thumb and the numbers are children of the slider, so their positions share its space.
/// </summary>
public sealed class SliderControl : Control
{
    public const int NUM_SLIDER_POSITIONS = 4;
    const float FIRST_DISPLAY_DELAY = 0.1f;

    public RectTransform? thumb;
    public RectTransform? track;
    public RectTransform?[] numbers = new RectTransform?[NUM_SLIDER_POSITIONS];
    public Vector2 dragStart;
    public Vector2 thumbStart;
    public bool isVertical;

    protected internal override void Awake()
    {
        thumb = Child("Thumb")?.rectTransform;
        track = Child("Track")?.rectTransform;
        for (int i = 0; i < NUM_SLIDER_POSITIONS; i++) numbers[i] = Child("Number" + i)?.rectTransform;
        // A track whose lower anchor sits at the parent's bottom edge counts as vertical; a
        // missing track leaves the slider horizontal.
        isVertical = track != null && track.anchorMin.Y == 0f;
    }

    // the layout settles during the first frames; placing the thumb earlier would use stale positions
    protected internal override void Start() => Invoke(nameof(RefreshDisplay), RefreshDisplay, FIRST_DISPLAY_DELAY);

    float Axis(Vector2 v) => isVertical ? v.Y : v.X;

    Vector2 WithAxis(Vector2 v, float value) => isVertical ? new Vector2(v.X, value) : new Vector2(value, v.Y);

    public void ThumbPointerDown(PointerEventData e) => base.OnPointerDown(e);

    public void ThumbPointerUp(PointerEventData e) => base.OnPointerUp(e);

    public void ThumbBeginDrag(PointerEventData e)
    {
        if (ArePanelsReversing() || thumb == null) return;
        // Measured from the press, not from the current pointer, so travel made before the drag
        // began still counts.
        dragStart = Control.LocalPoint(sceneObject.rectTransform, e.pressPosition);
        thumbStart = thumb.anchoredPosition;
    }

    public void ThumbDrag(PointerEventData e)
    {
        if (ArePanelsReversing()) return;
        base.OnDrag(e);
        if (thumb == null || numbers[0] == null || numbers[NUM_SLIDER_POSITIONS - 1] == null) return;
        // Offset from the start values, not from the last step: after overshooting an end, the
        // thumb moves again only once the finger is back in range.
        var c = thumbStart + (GetLocalMousePosition(e) - dragStart);
        // Number 0 may have the larger coordinate, say 90 against -90; Math.Clamp throws when min
        // exceeds max, hence the sorting below.
        float lo = Axis(numbers[0]!.localPosition), hi = Axis(numbers[NUM_SLIDER_POSITIONS - 1]!.localPosition);
        thumb.anchoredPosition = WithAxis(thumb.anchoredPosition, Math.Clamp(Axis(c), MathF.Min(lo, hi), MathF.Max(lo, hi)));
    }

    public void ThumbEndDrag(PointerEventData e)
    {
        if (ArePanelsReversing() || thumb == null) return;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < NUM_SLIDER_POSITIONS; i++)
        {
            if (numbers[i] == null) continue;
            float d = Vector2.Distance(thumb.anchoredPosition, numbers[i]!.localPosition);
            // Strictly nearer wins, so a tie goes to the lower number: distances 70, 30, 30, 70
            // give 1.
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        SetControlState(best);
        RefreshDisplay();
    }

    /// <summary>
    /// Moves the thumb along the slider's axis only; an out-of-range state or missing number leaves
    /// it in place.
    /// </summary>
    public void RefreshDisplay()
    {
        int s = GetControlState();
        if (thumb == null || s < 0 || s >= NUM_SLIDER_POSITIONS || numbers[s] == null) return;
        thumb.anchoredPosition = WithAxis(thumb.anchoredPosition, Axis(numbers[s]!.localPosition));
    }

    public override void FakeSetControlState(int newState)
    {
        if (newState < 0 || newState >= NUM_SLIDER_POSITIONS)
        {
            Log.Warning($"Slider {sceneObject.name}: no position {newState}");
            return;
        }
        SetControlState(newState);
        RefreshDisplay();
    }
}

/// <summary>The draggable thumb of a slider: hands its pointer events to the slider.</summary>
public sealed class SliderThumb : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SliderControl? slider;

    protected internal override void Start() => slider = sceneObject.GetComponentInParent<SliderControl>();

    /// <summary>
    /// Covers an event that arrives before Start has run.
    /// </summary>
    SliderControl? S => slider ??= sceneObject.GetComponentInParent<SliderControl>();

    public void OnPointerDown(PointerEventData e) => S?.ThumbPointerDown(e);
    public void OnPointerUp(PointerEventData e) => S?.ThumbPointerUp(e);
    public void OnBeginDrag(PointerEventData e) => S?.ThumbBeginDrag(e);
    public void OnDrag(PointerEventData e) => S?.ThumbDrag(e);
    public void OnEndDrag(PointerEventData e) => S?.ThumbEndDrag(e);
}
