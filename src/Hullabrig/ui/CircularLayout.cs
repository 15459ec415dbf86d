using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// Places the active direct children of an element on an arc, evenly from <see cref="startAngle"/> to
/// <see cref="endAngle"/> (degrees, 0 straight up, growing clockwise), at <see cref="radius"/> times half the
/// element's height from its pivot. Inactive children take no place.
/// </summary>
public sealed class CircularLayout : Component
{
    const float DegreesToRadians = 0.017453292f;

    public float radius = 1f;
    public float startAngle;
    public float endAngle;
    Vector2 laidOutSize = new(float.NaN, float.NaN);

    protected internal override void Start() => RefreshLayout();

    protected internal override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null && rt.rect.size != laidOutSize) RefreshLayout();
    }

    public void RefreshLayout()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        laidOutSize = rt.rect.size;
        float r = laidOutSize.Y * 0.5f * radius;
        int n = 0;
        for (int i = 0; i < sceneObject.childCount; i++)
            if (sceneObject.GetChild(i).ActiveSelf) n++;
        // a single child stands at the start angle
        float step = n > 1 ? (endAngle - startAngle) / (n - 1) : 0f;
        float a = startAngle;
        for (int i = 0; i < sceneObject.childCount; i++)
        {
            var child = sceneObject.GetChild(i);
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<RectTransform>() is { } crt)
                crt.anchoredPosition = new Vector2(r * MathF.Sin(a * DegreesToRadians), r * MathF.Cos(a * DegreesToRadians));
            a += step;
        }
    }
}

/// <summary>Makes its object's layout element at least as large as the screen's safe area (the nearest <see cref="SafeAreaScaler"/> rectangle).</summary>
public sealed class PreferScreenSize : Component
{
    protected internal override void OnEnable()
    {
        var element = GetComponent<LayoutElement>() ?? sceneObject.AddComponent<LayoutElement>();
        var size = Core.LayoutUtils.ScreenSize(this);
        element.minWidth = size.X;
        element.minHeight = size.Y;
    }
}
