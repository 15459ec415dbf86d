namespace Hullabrig.Platform.UI;

/// <summary>
/// A world's screen: its size in pixels and the safe area (the part not covered by notches, rounded corners
/// or system bars), both with y growing upward. A host sets them; a headless world keeps the portrait
/// reference size with the whole screen safe.
/// </summary>
public sealed class ScreenState
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    public int width = DefaultWidth;
    public int height = DefaultHeight;
    Rect? safeAreaOverride;

    public Rect safeArea
    {
        get => safeAreaOverride ?? new Rect(0, 0, width, height);
        set => safeAreaOverride = value;
    }

    public void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    public static ScreenState Of(World world)
    {
        var s = world.Get<ScreenState>();
        if (s == null) { s = new ScreenState(); world.Set(s); }
        return s;
    }
}

/// <summary>Static access to the current world's screen.</summary>
public static class Screen
{
    static ScreenState S => ScreenState.Of(World.Current ?? throw new InvalidOperationException("no current world"));

    public static int width => S.width;
    public static int height => S.height;
    public static Rect safeArea => S.safeArea;
}
