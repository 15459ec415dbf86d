/*
 * Moves a content rectangle inside a viewport in answer to drags, the wheel and positions set from
 * code. Each of these works out a target and hands it to SetContentPosition, which writes it,
 * measures any gap through Overshoot and Bounds, and pulls the content back. OnDrag measures from
 * the start that OnBeginDrag recorded, until OnEndDrag clears the flag.
 */
using System.Numerics;

namespace Hullabrig.Platform.UI;

/// <summary>
/// Scrolls its content inside a viewport by dragging or the wheel, kept so the content never leaves a gap
/// inside the viewport (content smaller than the viewport stays at its top-left).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public float scrollSensitivity = 30f;
    public readonly UiEvent<Vector2> onValueChanged = new();

    Vector2 dragStartLocal, contentStart;
    bool dragging;

    RectTransform View => viewport ?? GetComponent<RectTransform>()!;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.position, out dragStartLocal)) return;
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.position, out var local)) return;
        // Measured from the drag's start, not the last event, so after a pull past an edge the
        // content stays there until the pointer has come back as far.
        var d = local - dragStartLocal;
        SetContentPosition(contentStart + new Vector2(horizontal ? d.X : 0, vertical ? d.Y : 0));
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta * scrollSensitivity;
        // wheel up moves the content down, to show what lies above
        SetContentPosition(content.anchoredPosition + new Vector2(horizontal ? -d.X : 0, vertical ? -d.Y : 0));
    }

    void SetContentPosition(Vector2 p)
    {
        if (content == null) return;
        var before = content.anchoredPosition;
        // Written first because Overshoot measures the content where it stands. The event compares
        // the corrected position with the old one, so pushing against an edge raises nothing.
        content.anchoredPosition = p;
        content.anchoredPosition += Overshoot();
        if (content.anchoredPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>The content's bounds in the viewport's space.</summary>
    (Rect content, Rect view) Bounds()
    {
        var view = View.rect;
        var c = content!;
        var cr = c.rect;
        // Takes the content's local origin through canvas space into the viewport's, so the two
        // rectangles can be compared.
        var pos = Vector2.Transform(Vector2.Zero, c.localToCanvas);
        View.InverseTransformPoint(pos, out var local);
        return (new Rect(local + cr.position, cr.size), view);
    }

    Vector2 Overshoot()
    {
        var (c, v) = Bounds();
        return new Vector2(Axis(c.xMin, c.xMax, v.xMin, v.xMax, true), Axis(c.yMin, c.yMax, v.yMin, v.yMax, false));
    }

    /// <summary>
    /// Returns the shift that closes a gap on one axis. In a view from 0 to 100, content at 20 to
    /// 320 gives -20 and content at -220 to 80 gives 20. Content that fits is pinned to the left
    /// or, as y grows upward, to the top.
    /// </summary>
    static float Axis(float cMin, float cMax, float vMin, float vMax, bool alignStart)
    {
        if (cMax - cMin <= vMax - vMin)
            return alignStart ? vMin - cMin : vMax - cMax;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    /// <summary>0 at the left or bottom end, 1 at the right or top end.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var (c, v) = Bounds();
            // Content that fits has no range to divide by, so it reads 0 across and 1 up, its
            // top-left place.
            float nx = c.width > v.width ? (v.xMin - c.xMin) / (c.width - v.width) : 0;
            float ny = c.height > v.height ? (v.yMin - c.yMin) / (c.height - v.height) : 1;
            return new Vector2(nx, ny);
        }
        set
        {
            if (content == null) return;
            var (c, v) = Bounds();
            var shift = Vector2.Zero;
            // Finds the wanted lower edge and moves by the difference: content 300 wide in a view
            // 100 wide starting at 0 wants xMin -50 for 0.25. An axis that fits is left alone.
            if (c.width > v.width) shift.X = (v.xMin - Math.Clamp(value.X, 0, 1) * (c.width - v.width)) - c.xMin;
            if (c.height > v.height) shift.Y = (v.yMin - Math.Clamp(value.Y, 0, 1) * (c.height - v.height)) - c.yMin;
            SetContentPosition(content.anchoredPosition + shift);
        }
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => normalizedPosition = new Vector2(normalizedPosition.X, value);
    }

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition = new Vector2(value, normalizedPosition.Y);
    }
}
