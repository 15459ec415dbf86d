using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>The centred, click-through text the code-built screens and overlays label themselves with.</summary>
public static class Labels
{
    public static Text Add(RectTransform rt, string text, float fontSize, Color colour) => Add<Text>(rt, text, fontSize, colour);

    /// <summary>The same label drawn by another text component (the rich-text one).</summary>
    public static T Add<T>(RectTransform rt, string text, float fontSize, Color colour) where T : TextGraphic, new()
    {
        var t = rt.Add<T>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = colour;
        t.raycastTarget = false;
        return t;
    }
}
