/*
 * Builds the connection-mode button and its menu as object trees under a given screen, with icons
 * computed from shape functions. AddTo creates the button first, because the three sprites it
 * paints through Icon are then shared with the menu's items. Item lays out one menu row and binds
 * its press to a mode change on BosunlinkLLAPI, while TextLine adds the row's texts. Icon samples
 * Wifi, BluetoothRune or Globe across a pixel grid and turns the hits into alpha. The class keeps
 * no mutable state, so each AddTo call paints its own sprites.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;

namespace Hullabrig.UI;

/// <summary>
/// The connection-mode button with its menu, painted in code, and the three icons of the ways to meet (white
/// shapes on clear ground, tinted by their images).
/// </summary>
public static class ConnectionModeTemplates
{
    const int IconPixels = 64;
    static readonly Color ButtonColour = new(0.16f, 0.2f, 0.32f, 0.92f);
    static readonly Color MenuColour = new(0.1f, 0.12f, 0.2f, 0.97f);
    static readonly Color ItemColour = new(0.2f, 0.24f, 0.36f, 1f);
    static readonly Color Ink = new(0.93f, 0.95f, 1f, 1f);

    /// <summary>The button in the top right corner of <paramref name="screen"/>, its menu hanging below it.</summary>
    public static ConnectionModeButton AddTo(RectTransform screen)
    {
        var rt = UiObjects.Create("ConnectionModeButton", screen, 230, 72);
        // Anchors and pivot share the top right corner, so the position is the gap from that
        // corner, with negative values pointing inwards.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1f, 1f);
        rt.anchoredPosition = new Vector2(-20, -20);
        var background = rt.Add<Image>();
        background.color = ButtonColour;
        var button = rt.Add<ConnectionModeButton>();
        button.wifiIcon = Icon("WifiIcon", Wifi);
        button.bluetoothIcon = Icon("BluetoothIcon", BluetoothRune);
        button.internetIcon = Icon("InternetIcon", Globe);
        var iconRt = UiObjects.Create("Icon", rt, 52, 52);
        iconRt.anchorMin = iconRt.anchorMax = new Vector2(0f, 0.5f);
        iconRt.anchoredPosition = new Vector2(40, 0);
        button.icon = iconRt.Add<Image>();
        button.icon.raycastTarget = false;
        var nameRt = UiObjects.Create("ModeName", rt, 150, 60);
        nameRt.anchorMin = nameRt.anchorMax = new Vector2(0f, 0.5f);
        nameRt.anchoredPosition = new Vector2(145, 0);
        button.modeName = Labels.Add(nameRt, "", 30, Ink);
        button.modeName.alignment = TextAnchor.MiddleLeft;
        rt.Add<Button>().onClick.AddListener(button.ToggleConnectionMenu);

        var menuRt = UiObjects.Create("ConnectionMenu", screen, 500, 380);
        menuRt.anchorMin = menuRt.anchorMax = menuRt.pivot = new Vector2(1f, 1f);
        // The top offset of 104 is the button's margin of 20, its height of 72 and a gap of 12.
        // The menu is a child of the screen, not of the button, so moving or resizing the button
        // means changing this too.
        menuRt.anchoredPosition = new Vector2(-20, -104);
        menuRt.Add<Image>().color = MenuColour;
        var menu = menuRt.Add<ConnectionMenu>();
        // Each action looks up the instance when pressed, so none has to exist while the menu is
        // built, and a press without one does nothing.
        menu.wifiItem = Item(menuRt, "WifiItem", 0, button.wifiIcon, "Wifi", () => BosunlinkLLAPI.instance?.SetConnectionModeToWifi());
        menu.bluetoothItem = Item(menuRt, "BluetoothItem", 1, button.bluetoothIcon, "Bluetooth", () => BosunlinkLLAPI.instance?.SetConnectionModeToBluetooth());
        menu.internetItem = Item(menuRt, "InternetItem", 2, button.internetIcon, "Internet", () => BosunlinkLLAPI.instance?.SetConnectionModeToInternet());
        // the Wi-Fi item's message never changes
        menu.wifiItem.sceneObject.Find("Text/Message")!.GetComponent<Text>()!.text = RuntimeLocalization.GetLocalizedString("WifiDetails");
        menuRt.sceneObject.SetActive(false);
        button.connectionMenu = menuRt.sceneObject;
        return button;
    }

    static Button Item(RectTransform menu, string name, int index, Sprite icon, string titleKey, Action choose)
    {
        var rt = UiObjects.Create(name, menu, 476, 112);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 1f);
        // Rows step by 122, the height of 112 plus a gap of 10. Index 2 starts 256 below the
        // menu's top and ends at 368, leaving 12 of the menu's 380, so a fourth row needs a taller
        // menu.
        rt.anchoredPosition = new Vector2(0, -12 - index * 122);
        rt.Add<Image>().color = ItemColour;
        var iconRt = UiObjects.Create("Icon", rt, 64, 64);
        iconRt.anchorMin = iconRt.anchorMax = new Vector2(0f, 0.5f);
        iconRt.anchoredPosition = new Vector2(52, 0);
        var picture = iconRt.Add<Image>();
        picture.sprite = icon;
        picture.raycastTarget = false;
        // AddTo reaches the Wi-Fi message by the path Text/Message, so this name and the Message
        // name below must change together with that path.
        var text = UiObjects.Create("Text", rt, 370, 100);
        text.anchorMin = text.anchorMax = new Vector2(0f, 0.5f);
        text.anchoredPosition = new Vector2(290, 0);
        TextLine(text, "Title", 26, 40, RuntimeLocalization.GetLocalizedString(titleKey), 32, Color.white);
        TextLine(text, "Message", -20, 56, "", 20, ConnectionMenu.EnabledMessageColour);
        var b = rt.Add<Button>();
        b.onClick.AddListener(choose);
        return b;
    }

    static void TextLine(RectTransform parent, string name, float y, float height, string text, float size, Color colour)
    {
        var rt = UiObjects.Create(name, parent, 370, height);
        rt.anchoredPosition = new Vector2(0, y);
        Labels.Add(rt, text, size, colour).alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>An icon painted from a coverage function over the square [-1, 1]², four samples a pixel.</summary>
    /// <summary>A white shape on clear ground, tinted by the image that shows it; <paramref name="inside"/> takes points of −1 … 1, y up.</summary>
    internal static Sprite Icon(string name, Func<float, float, bool> inside)
    {
        var rgba = new byte[IconPixels * IconPixels * 4];
        for (int y = 0; y < IconPixels; y++)
        for (int x = 0; x < IconPixels; x++)
        {
            int hits = 0;
            for (int s = 0; s < 4; s++)
            {
                // The two bits of s pick the sample's column and row, at 0.25 or 0.75 of the
                // pixel. For x = 0 and s = 0, u is 0.25 / 64 * 2 - 1, about -0.992.
                float u = (x + 0.25f + 0.5f * (s & 1)) / IconPixels * 2f - 1f;
                // v falls as y grows, so the first row of the buffer holds the top of the shape.
                float v = 1f - (y + 0.25f + 0.5f * (s >> 1)) / IconPixels * 2f;
                if (inside(u, v)) hits++;
            }
            int i = (y * IconPixels + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            // Integer division maps 0 to 4 hits to 0, 63, 127, 191 and 255; only alpha carries the
            // shape.
            rgba[i + 3] = (byte)(hits * 255 / 4);
        }
        return Sprite.Whole(Texture.FromPixels(name, IconPixels, IconPixels, rgba));
    }

    /// <summary>A dot under three rising arcs of a quarter circle.</summary>
    static bool Wifi(float x, float y)
    {
        float cx = x, cy = y + 0.7f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        // The dot is tested before the angle, which would otherwise cut it down to a wedge.
        if (r < 0.18f) return true;
        // With x as the first argument the angle is measured from straight up, so 45 degrees to
        // either side leaves a quarter circle. The point (0, 0.25) has angle 0 and radius 0.95 and
        // lies on the middle arc.
        float angle = MathF.Atan2(cx, cy);
        if (MathF.Abs(angle) > MathF.PI / 4f) return false;
        foreach (float ring in new[] { 0.55f, 0.95f, 1.35f })
            if (MathF.Abs(r - ring) < 0.11f) return true;
        return false;
    }

    /// <summary>The Bluetooth rune: a stave with two arrowheads crossed into it.</summary>
    static bool BluetoothRune(float x, float y)
    {
        // Half the stroke width, as the tests measure distance from a centre line.
        const float w = 0.09f;
        if (MathF.Abs(x + 0.05f) < w && MathF.Abs(y) < 0.85f) return true;
        // from the top of the stave down to the right and back across, mirrored below
        return NearSegment(x, y, -0.05f, 0.85f, 0.45f, 0.4f, w) || NearSegment(x, y, 0.45f, 0.4f, -0.45f, -0.4f, w)
            || NearSegment(x, y, -0.05f, -0.85f, 0.45f, -0.4f, w) || NearSegment(x, y, 0.45f, -0.4f, -0.45f, 0.4f, w);
    }

    /// <summary>A globe: its rim, its equator, two parallels and a meridian ellipse.</summary>
    static bool Globe(float x, float y)
    {
        const float w = 0.07f;
        float r = MathF.Sqrt(x * x + y * y);
        // Points beyond the rim are dropped first, so the straight lines below end at it.
        if (r > 0.9f + w) return false;
        if (MathF.Abs(r - 0.9f) < w) return true;
        if (MathF.Abs(y) < w * 0.8f || MathF.Abs(MathF.Abs(y) - 0.48f) < w * 0.8f) return true;
        if (MathF.Abs(x) < w * 0.8f) return true;
        // An ellipse with half axes of about 0.447 and 0.9, so it touches the rim's centre line at
        // the poles; e is 1 on its outline.
        float e = MathF.Sqrt(x * x / 0.2f + y * y / 0.81f);
        return MathF.Abs(e - 1f) < 0.14f;
    }

    /// <summary>
    /// Projects the point onto the line from a to b and clamps t, which gives the strokes round
    /// ends. The two ends must differ, because the squared length is the divisor. Squared distances
    /// are compared to spare a root.
    /// </summary>
    static bool NearSegment(float x, float y, float ax, float ay, float bx, float by, float w)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float px = ax + t * dx - x, py = ay + t * dy - y;
        return px * px + py * py < w * w;
    }
}
