using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>
/// An eight-position dial. The knob turns with the finger between number 0 (its largest angle, counter-
/// clockwise from straight up) and number 7 (its smallest) and cannot be turned across the gap between
/// them; at release it settles on the nearest number. A tap bounces the knob and asks for the dial's hint.
/// The knob's centre is the origin of its parent's space, where the numbers are placed too.
/// </summary>
public sealed class DialControl : Control
{
    public const int NUM_DIAL_POSITIONS = 8;
    const float FIRST_DISPLAY_DELAY = 0.1f;

    public delegate void DialChangedEvent(float newAngle, float progress);

    /// <summary>Raised at every drag step with the knob's angle and how far it is from number 0 toward 7 (0 to 1).</summary>
    public event DialChangedEvent? OnDialAngleChanged;

    public RectTransform? knob;
    public RectTransform?[] numbers = new RectTransform?[NUM_DIAL_POSITIONS];
    public float dragStartAngle;
    public float knobStartAngle;
    public float minAngle;
    public float maxAngle;

    protected internal override void Start()
    {
        knob = Child("DialKnob")?.rectTransform;
        if (numbers[0] != null) maxAngle = GetAngleFromPosition(numbers[0]!.localPosition);
        if (numbers[NUM_DIAL_POSITIONS - 1] != null) minAngle = GetAngleFromPosition(numbers[NUM_DIAL_POSITIONS - 1]!.localPosition);
        Invoke(nameof(RefreshDisplay), RefreshDisplay, FIRST_DISPLAY_DELAY);
    }

    Vector2 KnobCentre => knob?.localPosition ?? Vector2.Zero;

    /// <summary>Degrees from straight up to the point, positive to the left (counter-clockwise), straight down -180.</summary>
    public float GetAngleFromPosition(Vector2 p)
    {
        var d = p - KnobCentre;
        float len = d.Length();
        if (len <= 0f) return 0f;
        float angle = MathF.Acos(Math.Clamp(d.Y / len, -1f, 1f)) * 180f / MathF.PI;
        return d.X < 0f ? angle : -angle;
    }

    /// <summary>The knob's rotation in (-180, 180].</summary>
    public float GetNormalizedKnobAngle()
    {
        float z = knob?.localEulerAngles.Z ?? 0f;
        return z > 180f ? z - 360f : z;
    }

    // rotations are kept in [0, 360), as the bounce expects
    void SetKnobRotation(float degrees)
    {
        if (knob == null) return;
        float z = degrees % 360f;
        if (z < 0f) z += 360f;
        knob.localEulerAngles.Z = z;
    }

    float PointerAngle(Vector2 screen) => GetAngleFromPosition(Control.LocalPoint(knob?.parent, screen));

    public void KnobPointerDown(PointerEventData e) => base.OnPointerDown(e);

    public void KnobPointerUp(PointerEventData e) => base.OnPointerUp(e);

    public void KnobBeginDrag(PointerEventData e)
    {
        if (ArePanelsReversing() || knob == null) return;
        // from where the finger went down: the toolkit starts a drag only after a few pixels of travel
        dragStartAngle = PointerAngle(e.pressPosition);
        knobStartAngle = GetNormalizedKnobAngle();
        KnobDrag(e);
    }

    public void KnobDrag(PointerEventData e)
    {
        if (ArePanelsReversing() || knob == null) return;
        base.OnDrag(e);
        float a = PointerAngle(e.position);
        float delta = a - dragStartAngle;
        // across the bottom the angle jumps between +180 and -180
        if (SwitchControl.Sign(dragStartAngle) != SwitchControl.Sign(a) && MathF.Abs(a) > 90f)
            delta = delta < 0f ? delta + 360f : delta - 360f;
        float newAngle = Math.Clamp(knobStartAngle + delta, MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle));
        SetKnobRotation(newAngle);
        dragStartAngle = a;
        knobStartAngle = GetNormalizedKnobAngle();
        if (OnDialAngleChanged != null)
        {
            float t = maxAngle == minAngle ? 0f : Math.Clamp((newAngle - minAngle) / (maxAngle - minAngle), 0f, 1f);
            OnDialAngleChanged(newAngle, 1f - t);
        }
    }

    public void KnobEndDrag(PointerEventData e)
    {
        if (ArePanelsReversing() || knob == null) return;
        float k = GetNormalizedKnobAngle();
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < NUM_DIAL_POSITIONS; i++)
        {
            if (numbers[i] == null) continue;
            float d = MathF.Abs(k - GetAngleFromPosition(numbers[i]!.localPosition));
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        SetControlState(best);
        RefreshDisplay();
    }

    public void RefreshDisplay()
    {
        int s = GetControlState();
        if (knob == null || s < 0 || s >= NUM_DIAL_POSITIONS || numbers[s] == null) return;
        SetKnobRotation(GetAngleFromPosition(numbers[s]!.localPosition));
    }

    public override void FakeSetControlState(int newState)
    {
        if (newState < 0 || newState >= NUM_DIAL_POSITIONS)
        {
            Log.Warning($"Dial {sceneObject.name}: no position {newState}");
            return;
        }
        SetControlState(newState);
        RefreshDisplay();
    }

    public void OnDialClick()
    {
        BounceDial();
        SendUpwards<IShowDialHint>(h => h.ShowDialHint());
    }

    public void BounceDial()
    {
        if (knob == null) return;
        float z = knob.localEulerAngles.Z;
        Tweens.Sequence(world)
            .Append(Tweens.Rotate(knob, z - 30f, 0.1f).SetEase(Ease.OutExpo))
            .Append(Tweens.Rotate(knob, z, 0.8f).SetEase(Ease.OutBounce))
            .SetTarget(knob);
    }
}

/// <summary>The knob of a dial: hands its pointer events to the dial and tells a tap from a turn.</summary>
public sealed class DialKnob : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int DIAL_RADIUS = 30;
    public const float CLICK_THRESHOLD = 20f;

    public DialControl? dial;
    public Vector2 pointerDownPosition;

    protected internal override void Start() => dial = sceneObject.GetComponentInParent<DialControl>();

    DialControl? D => dial ??= sceneObject.GetComponentInParent<DialControl>();

    public void OnPointerDown(PointerEventData e)
    {
        D?.KnobPointerDown(e);
        pointerDownPosition = e.position;
    }

    public void OnPointerUp(PointerEventData e)
    {
        var d = D;
        if (d == null) return;
        d.KnobPointerUp(e);
        if (Vector2.Distance(e.position, pointerDownPosition) < CLICK_THRESHOLD) d.OnDialClick();
    }

    public void OnBeginDrag(PointerEventData e) => D?.KnobBeginDrag(e);
    public void OnDrag(PointerEventData e) => D?.KnobDrag(e);
    public void OnEndDrag(PointerEventData e) => D?.KnobEndDrag(e);

    /// <summary>Whether a screen point lies within the knob's radius of its centre.</summary>
    public bool IsPointWithinDial(Vector2 screenPoint)
    {
        var rt = sceneObject.rectTransform;
        if (rt == null) return false;
        var canvas = RectTransformUtility.RootCanvas(rt);
        var p = screenPoint / (canvas?.scaleFactor ?? 1f);
        return Vector2.Distance(p, rt.TransformPoint(Vector2.Zero)) < DIAL_RADIUS;
    }
}
