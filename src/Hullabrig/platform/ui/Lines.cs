using System.Numerics;

namespace Hullabrig.Platform.UI;

/// <summary>One straight band of a <see cref="Lines"/> graphic, in the element's space.</summary>
public struct LineSegment
{
    public Vector2 from, to;
    public float width;
    public Color colour;
}

/// <summary>
/// Straight segments drawn as one command of the draw list (a bolt, a light line). The segments live in a
/// fixed pool that the owner rewrites in place, so a moving line allocates nothing and never makes the
/// interface fill its draw list again; the renderer reads them when it draws.
/// </summary>
public sealed class Lines : Graphic
{
    LineSegment[] segments = new LineSegment[8];
    public int count;

    public Lines() { settingsTracked = true; raycastTarget = false; }

    /// <summary>Most segments at once; changing it drops the current ones.</summary>
    public int capacity
    {
        get => segments.Length;
        set
        {
            value = Math.Max(1, value);
            if (value == segments.Length) return;
            segments = new LineSegment[value];
            count = 0;
        }
    }

    public ReadOnlySpan<LineSegment> Segments => segments.AsSpan(0, count);

    public void Clear() => count = 0;

    /// <summary>Adds a segment while there is room (false once the pool is full).</summary>
    public bool Add(Vector2 from, Vector2 to, float width, Color colour)
    {
        if (count >= segments.Length) return false;
        segments[count++] = new LineSegment { from = from, to = to, width = width, colour = colour };
        return true;
    }

    protected internal override void Populate(DrawListBuilder b) => b.AddLines(this, color);
}
