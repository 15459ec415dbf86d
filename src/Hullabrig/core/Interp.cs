namespace Hullabrig.Core;

/// <summary>Picks an easing function: (t, a, b) → value.</summary>
public delegate float InterpAction(float t, float a, float b);

/// <summary>
/// Easing functions for animations the game computes itself; t normally runs 0..1 and a, b are the values at
/// its ends (except where noted).
/// </summary>
public static class Interp
{
    public static float Linear(float t, float a, float b) => a + (b - a) * t;

    public static float Quad(float t, float a, float b) => a + (b - a) * t * t;

    public static float QuadReverse(float t, float a, float b) => b + (a - b) * (1 - t) * (1 - t);

    public static float Quint(float t, float a, float b) => a + (b - a) * Pow5(t);

    public static float QuintReverse(float t, float a, float b) => b + (a - b) * Pow5(1 - t);

    public static float QuintEase(float t, float a, float b)
    {
        float h = (b - a) / 2f, u = 2f * t;
        return u < 1f ? a + h * Pow5(u) : a + h * (Pow5(u - 2f) + 2f);
    }

    public static float QuintEaseReverse(float t, float a, float b)
    {
        float h = (a - b) / 2f, u = 2f * (1 - t);
        return u < 1f ? b + h * Pow5(u) : b + h * (Pow5(u - 2f) + 2f);
    }

    public static float Expo(float t, float a, float b) => a + (b - a) * MathF.Pow(t, 10f);

    public static float ExpoReverse(float t, float a, float b) => Expo(1 - t, b, a);

    /// <summary>b at 0 and c at 1; in between c·2^(10(t−1)) + b − 0.001c.</summary>
    public static float Smooth(float t, float b, float c)
    {
        if (t == 0f) return b;
        if (t == 1f) return c;
        return c * MathF.Pow(2f, 10f * (t - 1f)) + b - 0.001f * c;
    }

    /// <summary>b at 0 and c at 1; in between c((t−1)³ + 1) + b.</summary>
    public static float SmoothReverse(float t, float b, float c)
    {
        if (t == 0f) return b;
        if (t == 1f) return c;
        float u = t - 1f;
        return c * (u * u * u + 1f) + b;
    }

    /// <summary>Where t lies between min and max, clamped to 0..1; 0 for an empty range.</summary>
    public static float NormalizeRange(float t, float min, float max)
    {
        if (t < min) return 0f;
        if (t > max) return 1f;
        return max - min > 0f ? (t - min) / (max - min) : 0f;
    }

    static float Pow5(float x) => x * x * x * x * x;
}
