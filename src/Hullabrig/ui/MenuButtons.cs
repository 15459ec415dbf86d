using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>The pieces the code-built menus and side screens are made of: buttons, captions and headings with texts in the interface language.</summary>
public static class MenuButtons
{
    public static readonly Color ButtonColour = new(0.2f, 0.45f, 0.85f, 1f);
    public static readonly Color QuietColour = new(0.22f, 0.26f, 0.38f, 1f);
    public static readonly Color RowColour = new(0.1f, 0.13f, 0.22f, 0.92f);
    public static readonly Color FieldColour = new(0.03f, 0.04f, 0.08f, 1f);
    public static readonly Color Ink = new(0.93f, 0.95f, 1f, 1f);
    public static readonly Color Dim = new(0.7f, 0.76f, 0.9f, 1f);

    /// <summary>A button at a place of its parent, labelled with the term's text, running the action when clicked.</summary>
    public static Button Add(RectTransform parent, string name, string term, Vector2 position, Vector2 size, Action onClick, Color? colour = null, float fontSize = 34)
    {
        var rt = UiObjects.Create(name, parent, size.X, size.Y);
        rt.anchoredPosition = position;
        var image = rt.Add<Image>();
        image.color = colour ?? ButtonColour;
        var text = Caption(rt, "Text", term, fontSize, TextAnchor.MiddleCenter);
        text.rectTransform.Stretch();
        var b = rt.Add<Button>();
        b.targetGraphic = image;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A click-through text in the interface language.</summary>
    public static Text Caption(RectTransform parent, string name, string term, float fontSize, TextAnchor alignment, Vector2? position = null, Vector2? size = null, Color? colour = null)
    {
        var rt = UiObjects.Create(name, parent, size?.X ?? 0, size?.Y ?? 0);
        if (position is { } p) rt.anchoredPosition = p;
        var t = Labels.Add(rt, "", fontSize, colour ?? Ink);
        t.alignment = alignment;
        t.wordWrap = true;
        if (term.Length > 0) LocalizedText.Attach(t, term);
        return t;
    }

    /// <summary>The screen's title near its top.</summary>
    public static Text Heading(RectTransform screen, string term) =>
        Caption(screen, "Heading", term, 64, TextAnchor.MiddleCenter, new Vector2(0, 560), new Vector2(660, 100));

    /// <summary>A single-line text field on a dark ground.</summary>
    public static InputField Field(RectTransform parent, string name, Vector2 position, Vector2 size, float fontSize = 28)
    {
        var rt = UiObjects.Create(name, parent, size.X, size.Y);
        rt.anchoredPosition = position;
        rt.Add<Image>().color = FieldColour;
        var typedRt = UiObjects.Create("Text", rt, 0, 0);
        typedRt.Stretch();
        typedRt.offsetMin = new Vector2(14, 0);
        typedRt.offsetMax = new Vector2(-14, 0);
        var typed = Labels.Add(typedRt, "", fontSize, Ink);
        typed.alignment = TextAnchor.MiddleLeft;
        typed.wordWrap = false;
        var field = rt.Add<InputField>();
        field.textComponent = typed;
        return field;
    }
}
