namespace Hullabrig.Platform;

/// <summary>Colour conversions: six-digit hexadecimal text and hue, saturation and value.</summary>
public static class ColorUtility
{
    /// <summary>One channel as a byte: rounded to the nearest of 0..255, out-of-range values clamped.</summary>
    public static int ChannelToByte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>"RRGGBB", two upper-case hexadecimal digits per channel; alpha is not written.</summary>
    public static string ToHtmlStringRGB(Color c)
        => ChannelToByte(c.r).ToString("X2") + ChannelToByte(c.g).ToString("X2") + ChannelToByte(c.b).ToString("X2");

    /// <summary>Hue, saturation and value (each 0..1) to an opaque colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        h = ((h % 1f) + 1f) % 1f;
        float i = MathF.Floor(h * 6f);
        float f = h * 6f - i;
        float p = v * (1f - s), q = v * (1f - f * s), t = v * (1f - (1f - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        s = max <= 0f ? 0f : d / max;
        if (d <= 0f) { h = 0f; return; }
        if (max == c.r) h = (c.g - c.b) / d;
        else if (max == c.g) h = 2f + (c.b - c.r) / d;
        else h = 4f + (c.r - c.g) / d;
        h /= 6f;
        if (h < 0f) h += 1f;
    }
}
