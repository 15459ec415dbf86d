using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>The centred, click-through text the code-built screens and overlays label themselves with.</summary>
public static class Labels
{
    public static Text Add(RectTransform rt, string text, float fontSize, Color colour)
    {
        var t = rt.Add<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = colour;
        t.raycastTarget = false;
        return t;
    }
}
