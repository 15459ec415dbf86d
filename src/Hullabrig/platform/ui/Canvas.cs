using System.Numerics;

namespace Hullabrig.Platform.UI;

/// <summary>
/// The root of an interface: laid out in a portrait reference resolution and scaled to the screen. Scaling
/// blends the width and height ratios geometrically, so a screen of another shape keeps the layout's
/// proportions between the two.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(ScreenState.DefaultWidth, ScreenState.DefaultHeight);
    /// <summary>0 follows the width ratio, 1 the height ratio.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Canvases with a higher order draw on top and are hit first.</summary>
    public int sortingOrder;

    RectTransform? rt;

    public RectTransform rectTransform => rt ??= GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    public bool isRootCanvas => sceneObject.Parent?.GetComponent<RectTransform>() == null;

    protected internal override void Awake()
    {
        _ = rectTransform;
        UiSystem.Of(world).Register(this);
    }

    protected internal override void OnDestroy() => UiSystem.Of(world).Unregister(this);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            Refresh();
            return scale;
        }
    }

    /// <summary>The canvas's size in its own units: the screen divided by the scale factor.</summary>
    public Vector2 size
    {
        get
        {
            Refresh();
            return canvasSize;
        }
    }

    // the scale takes logarithms and a power: worked out again only when the screen or the settings change
    int seenWidth = -1, seenHeight = -1;
    Vector2 seenReference;
    float seenMatch, scale = 1f;
    Vector2 canvasSize;

    void Refresh()
    {
        var s = ScreenState.Of(world);
        if (s.width == seenWidth && s.height == seenHeight && referenceResolution == seenReference && matchWidthOrHeight.Equals(seenMatch)) return;
        seenWidth = s.width; seenHeight = s.height; seenReference = referenceResolution; seenMatch = matchWidthOrHeight;
        scale = 1f;
        if (referenceResolution.X > 0 && referenceResolution.Y > 0)
        {
            float lw = MathF.Log2(s.width / referenceResolution.X), lh = MathF.Log2(s.height / referenceResolution.Y);
            float f = MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
            scale = f > 0f && float.IsFinite(f) ? f : 1f;
        }
        canvasSize = new Vector2(s.width, s.height) / scale;
    }

    public Vector2 CanvasToScreen(Vector2 p) => p * scaleFactor;
    public Vector2 ScreenToCanvas(Vector2 p) => p / scaleFactor;

    /// <summary>Runs every pending layout of the current world's interface now.</summary>
    public static void ForceUpdateCanvases()
    {
        if (World.Current is { } w) UiSystem.Of(w).Layout();
    }
}

/// <summary>Transparency and input switches for an element and everything below it.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips drawing and hit testing of the descendants to this element's rectangle.</summary>
public sealed class RectMask2D : Component
{
}

/// <summary>Screen, canvas and element coordinate conversions.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point (pixels, y up) in the element's own space; false when it cannot be mapped.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, out Vector2 local)
    {
        var canvas = RootCanvas(rt);
        float s = canvas?.scaleFactor ?? 1f;
        return rt.InverseTransformPoint(screenPoint / s, out local);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rt, screenPoint, out var l) && rt.rect.Contains(l);

    /// <summary>The element's local point on the screen (pixels, y up).</summary>
    public static Vector2 LocalPointToScreen(RectTransform rt, Vector2 local)
    {
        var canvas = RootCanvas(rt);
        return rt.TransformPoint(local) * (canvas?.scaleFactor ?? 1f);
    }

    public static Canvas? RootCanvas(RectTransform rt)
    {
        var o = rt.sceneObject;
        while (o.Parent != null && o.Parent.GetComponent<RectTransform>() != null) o = o.Parent;
        return o.GetComponent<Canvas>();
    }
}
