/*
 * Holds a colour as four floats and does the arithmetic, comparison and text parsing on it.
 * Nothing confines the channels to 0..1: constructors, operators and unclamped blending keep
 * whatever they compute, and only the conversion to bytes clamps. Parsing goes the other way, from
 * a name or hexadecimal digits to floats by dividing each byte by 255.
 */
using System.Globalization;

namespace Hullabrig.Platform;

/// <summary>A colour as red, green, blue and alpha floats from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too, so white times 0.5 is half transparent; follow with WithAlpha to keep
    /// the opacity.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact float comparison: 0.5 becomes byte 128, and 128 / 255 is about 0.502, so a colour
    /// rebuilt from its bytes may not equal its source.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>The colour as 8-bit channels, rounded, for renderers.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamping comes before the narrowing cast, which would otherwise wrap: 1.2 gives 306, held at
    /// 255 instead of becoming 50.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the hash is optional) or a few colour names; false on anything else.</summary>
    public static bool TryParse(string? text, out Color colour)
    {
        // Every failing return leaves opaque white in the result.
        colour = white;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().Trim('"');
        switch (s.ToLowerInvariant())
        {
            case "white": colour = white; return true;
            case "black": colour = black; return true;
            case "red": colour = red; return true;
            case "green": colour = green; return true;
            case "blue": colour = blue; return true;
            case "yellow": colour = yellow; return true;
            case "cyan": colour = cyan; return true;
            case "magenta": colour = magenta; return true;
            case "grey": case "gray": colour = grey; return true;
            case "clear": colour = clear; return true;
        }
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits move up to make room for an opaque alpha, so both lengths share one RRGGBBAA
        // layout: FF8000 becomes FF8000FF, read below as 1, 0.502, 0, 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        colour = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
