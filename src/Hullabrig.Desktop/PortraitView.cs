using System.Numerics;

namespace Hullabrig.Desktop;

/// <summary>
/// The game is laid out once, in a 720×1280 portrait reference space, and shown scaled to fit the window
/// with bars on the long side, so every window shape sees the same layout.
/// </summary>
public readonly struct PortraitView
{
    public const int ReferenceWidth = 720;
    public const int ReferenceHeight = 1280;
    const int PreferredWindowHeight = 800;

    /// <summary>Window pixels per reference unit.</summary>
    public readonly float Scale;
    /// <summary>Window position of the reference space's top-left corner.</summary>
    public readonly Vector2 Origin;

    public PortraitView(int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        Scale = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        Origin = new Vector2((w - ReferenceWidth * Scale) / 2f, (h - ReferenceHeight * Scale) / 2f);
    }

    public Vector2 ToWindow(Vector2 reference) => Origin + reference * Scale;
    public Vector2 ToReference(Vector2 window) => (window - Origin) / Scale;

    public float Width => ReferenceWidth * Scale;
    public float Height => ReferenceHeight * Scale;

    /// <summary>
    /// The first window: 800 pixels tall, or nine tenths of a smaller screen; 0 means the screen's height
    /// is not known yet.
    /// </summary>
    public static (int Width, int Height) InitialWindowSize(int monitorHeight)
    {
        int height = PreferredWindowHeight;
        if (monitorHeight > 0) height = Math.Min(height, (int)(monitorHeight * 0.9f));
        height = Math.Max(height, ReferenceHeight / 4);
        return ((int)MathF.Round(height * (float)ReferenceWidth / ReferenceHeight), height);
    }
}
