/*
 * Stores a corner and a size and derives the edges, centre and other points from them on each
 * read, so nothing can go stale after a field is changed. Edge-based work goes through MinMax,
 * which turns two corners back into corner and size. The tests assume width and height are not
 * negative, since no constructor normalises them.
 */
using System.Globalization;
using System.Numerics;

namespace Hullabrig.Platform;

/// <summary>
/// An axis-aligned rectangle with y growing upward: (x, y) is the lower-left corner.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 min => new(xMin, yMin);
    public Vector2 max => new(xMax, yMax);
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>Ends included, like the edges of a touch area.</summary>
    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;

    /// <summary>
    /// Strict comparisons leave out shared edges: (0,0,2,2) and (2,0,2,2) do not overlap, although
    /// Contains accepts the point (2,1) for both.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>
    /// Takes the larger lower edges and the smaller upper edges. Where the rectangles are apart,
    /// the upper edge is raised to the lower one, so that size becomes 0 and not negative:
    /// (0,0,4,4) with (6,1,2,2) gives (6,1,0,2).
    /// </summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}
