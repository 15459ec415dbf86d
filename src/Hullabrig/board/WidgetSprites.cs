using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>
/// The widgets' default pictures, painted in code once per device: rounded plates for buttons, tracks and
/// levers (nine-sliced, so one picture fits every size), discs for dials and knobs. A skin may replace them.
/// </summary>
public static class WidgetSprites
{
    // light enough for the black caption of a button that is off
    public static readonly Color OffColour = new(0.66f, 0.7f, 0.76f, 1f);
    public static readonly Color OnColour = new(0.98f, 0.66f, 0.16f, 1f);
    public static readonly Color RimColour = new(0.07f, 0.08f, 0.11f, 1f);
    public static readonly Color TrackColour = new(0.09f, 0.1f, 0.14f, 1f);
    public static readonly Color LeverColour = new(0.78f, 0.82f, 0.88f, 1f);
    public static readonly Color KnobColour = new(0.55f, 0.6f, 0.68f, 1f);
    public static readonly Color DialFaceColour = new(0.15f, 0.17f, 0.23f, 1f);

    const int PlateSize = 48, PlateCorner = 14, PlateRim = 4;
    const int DiscSize = 128, DiscRim = 6;

    sealed class Cache { public readonly Dictionary<string, Sprite> sprites = new(); }

    public static Sprite ButtonOff(World w) => Plate(w, "ButtonOff", OffColour);
    public static Sprite ButtonOn(World w) => Plate(w, "ButtonOn", OnColour);
    /// <summary>A white plate, tinted by its image's colour.</summary>
    public static Sprite Plate(World w) => Plate(w, "Plate", Color.white);
    public static Sprite Track(World w) => Plate(w, "Track", TrackColour);
    public static Sprite Lever(World w) => Plate(w, "Lever", LeverColour);
    public static Sprite DialFace(World w) => Disc(w, "DialFace", DialFaceColour);
    public static Sprite Knob(World w) => Disc(w, "Knob", KnobColour);

    /// <summary>A switch seen from the front: a track with its lever at the off end (left, bottom) or the on end.</summary>
    public static Sprite Switch(World w, bool on, bool vertical) => Get(w, "Switch" + (vertical ? "V" : "H") + (on ? "On" : "Off"), () =>
    {
        int lw = vertical ? 48 : 96, lh = vertical ? 96 : 48;
        var px = new byte[lw * lh * 4];
        var track = on ? OnColour : OffColour;
        float r = MathF.Min(lw, lh) / 2f;
        // the lever's centre; picture rows run downward, so "bottom" is the last rows
        var lever = vertical ? new Vector2(r, on ? r : lh - r) : new Vector2(on ? lw - r : r, r);
        for (int y = 0; y < lh; y++)
            for (int x = 0; x < lw; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // a capsule: distance to the segment between the two end centres
                var a = vertical ? new Vector2(r, r) : new Vector2(r, r);
                var b = vertical ? new Vector2(r, lh - r) : new Vector2(lw - r, r);
                var ab = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                float inside = r - Vector2.Distance(p, a + ab * t);
                float inLever = r - 5f - Vector2.Distance(p, lever);
                Color c = inLever >= 0 ? Shade(LeverColour, (p.Y - lever.Y + r) / (2 * r)) : inside >= PlateRim ? track : RimColour;
                Put(px, (y * lw + x) * 4, c, Math.Clamp(inside + 0.5f, 0f, 1f));
            }
        return Sprite.Whole(Texture.FromPixels("Widget" + (vertical ? "SwitchV" : "SwitchH") + (on ? "On" : "Off"), lw, lh, px));
    });

    static Sprite Get(World w, string name, Func<Sprite> make)
    {
        var c = w.Get<Cache>();
        if (c == null) { c = new Cache(); w.Set(c); }
        if (!c.sprites.TryGetValue(name, out var s)) c.sprites[name] = s = make();
        return s;
    }

    static Sprite Plate(World w, string name, Color fill) => Get(w, name, () =>
    {
        int n = PlateSize;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // distance inside the rounded rectangle's edge, in pixels
                var q = new Vector2(MathF.Abs(x + 0.5f - n / 2f), MathF.Abs(y + 0.5f - n / 2f)) - new Vector2(n / 2f - PlateCorner);
                float inside = PlateCorner - Vector2.Max(q, Vector2.Zero).Length() - MathF.Min(MathF.Max(q.X, q.Y), 0f);
                var c = inside >= PlateRim ? Shade(fill, y / (float)n) : RimColour;
                Put(px, (y * n + x) * 4, c, Math.Clamp(inside + 0.5f, 0f, 1f));
            }
        var border = PlateCorner + 2;
        return new Sprite(name, Texture.FromPixels("Widget" + name, n, n, px), new Rect(0, 0, n, n), new Vector4(border, border, border, border));
    });

    static Sprite Disc(World w, string name, Color fill) => Get(w, name, () =>
    {
        int n = DiscSize;
        var px = new byte[n * n * 4];
        float r = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float inside = r - new Vector2(x + 0.5f - r, y + 0.5f - r).Length();
                var c = inside >= DiscRim ? Shade(fill, y / (float)n) : RimColour;
                Put(px, (y * n + x) * 4, c, Math.Clamp(inside + 0.5f, 0f, 1f));
            }
        return Sprite.Whole(Texture.FromPixels("Widget" + name, n, n, px));
    });

    // a little lighter at the top (rows run downward in the picture)
    static Color Shade(Color c, float row)
    {
        float k = 1.15f - 0.3f * row;
        return new Color(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), c.a);
    }

    static void Put(byte[] px, int i, Color c, float coverage)
    {
        px[i] = (byte)(Math.Clamp(c.r, 0f, 1f) * 255f);
        px[i + 1] = (byte)(Math.Clamp(c.g, 0f, 1f) * 255f);
        px[i + 2] = (byte)(Math.Clamp(c.b, 0f, 1f) * 255f);
        px[i + 3] = (byte)(Math.Clamp(c.a * coverage, 0f, 1f) * 255f);
    }
}
