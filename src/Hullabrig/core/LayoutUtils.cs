using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.UI;

namespace Hullabrig.Core;

/// <summary>2D layout geometry for screens and effects; rectangles have y growing upward.</summary>
public static class LayoutUtils
{
    /// <summary>The usable screen: the size of the nearest safe-area-fitted rectangle at or above the element (zero when there is none).</summary>
    public static Vector2 ScreenSize(SceneObject? element)
    {
        var scaler = element?.GetComponentInParent<SafeAreaScaler>();
        var rt = scaler?.sceneObject.GetComponent<RectTransform>();
        if (rt == null)
        {
            if (element != null) element.world.Log.Warning($"No safe-area scaler above {element.name}");
            return Vector2.Zero;
        }
        return rt.rect.size;
    }

    public static Vector2 ScreenSize(Component element) => ScreenSize(element.sceneObject);

    /// <summary>The largest square inside r, relative to r's lower-left corner, centred on the longer side.</summary>
    public static Rect FitSquareInsideRect(Rect r)
    {
        float s = MathF.Min(r.width, r.height);
        var sq = new Rect(0, 0, s, s);
        if (r.width > r.height) sq.x += (r.width - r.height) / 2f;
        else sq.y += (r.height - r.width) / 2f;
        return sq;
    }

    /// <summary>Where the segment p1–p2 crosses the rectangle's edges: left, right, bottom, top, in that order.</summary>
    public static List<Vector2> IntersectionsOfLineWithRect(Vector2 p1, Vector2 p2, Rect rect)
    {
        Span<Vector2> found = stackalloc Vector2[4];
        int n = IntersectionsOfLineWithRect(p1, p2, rect, found);
        var list = new List<Vector2>(n);
        for (int i = 0; i < n; i++) list.Add(found[i]);
        return list;
    }

    /// <summary>The crossings as above, written into <paramref name="into"/> (room for four); returns their number.</summary>
    public static int IntersectionsOfLineWithRect(Vector2 p1, Vector2 p2, Rect rect, Span<Vector2> into)
    {
        int n = 0;
        Vertical(p1, p2, rect.xMin, rect.yMin, rect.yMax, into, ref n);
        Vertical(p1, p2, rect.xMax, rect.yMin, rect.yMax, into, ref n);
        Horizontal(p1, p2, rect.yMin, rect.xMin, rect.xMax, into, ref n);
        Horizontal(p1, p2, rect.yMax, rect.xMin, rect.xMax, into, ref n);
        return n;
    }

    static void Vertical(Vector2 p1, Vector2 p2, float x, float y0, float y1, Span<Vector2> into, ref int n)
    {
        // strictly on opposite sides: a segment that only touches the line adds nothing
        if (!((p1.X < x && p2.X > x) || (p1.X > x && p2.X < x))) return;
        float t = (x - p1.X) / (p2.X - p1.X);
        float y = p1.Y + (p2.Y - p1.Y) * t;
        if (y >= y0 && y <= y1 && n < into.Length) into[n++] = new Vector2(x, y);
    }

    static void Horizontal(Vector2 p1, Vector2 p2, float y, float x0, float x1, Span<Vector2> into, ref int n)
    {
        if (!((p1.Y < y && p2.Y > y) || (p1.Y > y && p2.Y < y))) return;
        float t = (y - p1.Y) / (p2.Y - p1.Y);
        float x = p1.X + (p2.X - p1.X) * t;
        if (x >= x0 && x <= x1 && n < into.Length) into[n++] = new Vector2(x, y);
    }

    /// <summary>The point at <paramref name="length"/> from a toward b (a itself when they coincide).</summary>
    public static Vector2 SetLineLength(Vector2 a, Vector2 b, float length)
    {
        var d = b - a;
        return d == Vector2.Zero ? a : a + Vector2.Normalize(d) * length;
    }

    public static Rect InsetRect(Rect r, int dx, int dy) => new(r.x + dx, r.y + dy, r.width - 2 * dx, r.height - 2 * dy);
}
