using System.Globalization;
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// Keeps a rectangle (<see cref="screen"/>) inside the screen's safe area by setting its anchors whenever the
/// area changes; nothing happens while it stays the same.
/// </summary>
public sealed class SafeAreaScaler : Component
{
    public RectTransform? screen;
    public Rect developmentPreviewArea = new(0, 150, 1125, 2186);
    public Rect lastSafeArea = new(0, 0, 0, 0);

    protected internal override void Update() => Apply();

    /// <summary>A new screen canvas with a safe-area rectangle over it; screens go into the rectangle.</summary>
    public static RectTransform NewCanvas(World world, string name = "Screen")
    {
        var canvas = world.CreateObject(name).AddComponent<Canvas>();
        var area = UiObjects.Create("SafeArea", canvas.rectTransform, 0, 0);
        area.Stretch();
        area.Add<SafeAreaScaler>();
        return area;
    }

    internal void Apply()
    {
        var s = ScreenState.Of(world);
        var area = s.safeArea;
        if (area == lastSafeArea) return;
        world.Log.Info("Applying safe area: " + area);
        world.Log.Info("Screen bounds: " + s.width.ToString(CultureInfo.InvariantCulture) + "," + s.height.ToString(CultureInfo.InvariantCulture));
        var target = screen ?? GetComponent<RectTransform>();
        if (target != null)
        {
            target.anchorMin = new Vector2(area.x / s.width, area.y / s.height);
            target.anchorMax = new Vector2((area.x + area.width) / s.width, (area.y + area.height) / s.height);
        }
        lastSafeArea = area;
    }
}
