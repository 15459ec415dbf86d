using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The pieces the code-built menus are made of, painted in code: pages of a stacked menu, headings, buttons,
/// switchable rows and scrolling lists whose rows a vertical layout stacks.
/// </summary>
public static class MenuWidgets
{
    public static readonly Color Ink = new(0.93f, 0.95f, 1f, 1f);
    public static readonly Color Dim = new(0.62f, 0.68f, 0.82f, 1f);
    public static readonly Color ButtonColour = new(0.18f, 0.24f, 0.4f, 1f);
    public static readonly Color RowColour = new(0.12f, 0.15f, 0.26f, 1f);
    public static readonly Color CheckColour = new(0.3f, 0.95f, 0.45f, 1f);
    public static readonly Color BoxColour = new(0.05f, 0.06f, 0.12f, 1f);
    public const float RowHeight = 96f;

    /// <summary>
    /// A page of a stacked menu: stretched over the menu, with the group its fades drive. It starts hidden,
    /// so what its components do when shown first happens when the menu shows it (the menu shows its root).
    /// </summary>
    public static RectTransform Page(RectTransform menu, string name)
    {
        var rt = UiObjects.Create(name, menu, 0, 0);
        rt.sceneObject.SetActive(false);
        rt.Stretch();
        rt.Add<CanvasGroup>();
        return rt;
    }

    /// <summary>A text in a rectangle hung from the parent's top centre at <paramref name="top"/>.</summary>
    public static Text Heading(RectTransform parent, string name, string text, float top, float height, float size, Color colour, float width = 660)
    {
        var rt = Hung(parent, name, top, width, height);
        var t = Labels.Add(rt, text, size, colour);
        t.wordWrap = true;
        return t;
    }

    /// <summary>A rectangle hung from the parent's top centre, <paramref name="top"/> below its top edge.</summary>
    public static RectTransform Hung(RectTransform parent, string name, float top, float width, float height)
    {
        var rt = UiObjects.Create(name, parent, width, height);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0, -top);
        return rt;
    }

    /// <summary>A labelled button; its first text (child "Text") is the label.</summary>
    public static Button Button(RectTransform parent, string name, string label, Action? onClick, float width = 600, float height = RowHeight, float size = 36)
        => Button(parent.sceneObject, name, label, onClick, width, height, size);

    public static Button Button(SceneObject? parent, string name, string label, Action? onClick, float width = 600, float height = RowHeight, float size = 36)
    {
        var rt = UiObjects.Create(name, parent, width, height);
        rt.Add<Image>().color = ButtonColour;
        Fit(rt, height);
        var text = UiObjects.Create("Text", rt, 0, 0);
        text.Stretch();
        Labels.Add(text, label, size, Ink);
        var b = rt.Add<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A row with a check box on the left and its title beside it; the toggle is on the row's object.</summary>
    public static Toggle ToggleRow(SceneObject? parent, string name, string title, out Text titleText, float height = RowHeight)
    {
        var rt = UiObjects.Create(name, parent, 640, height);
        rt.Add<Image>().color = RowColour;
        Fit(rt, height);
        var box = UiObjects.Create("Box", rt, 56, 56);
        box.anchorMin = box.anchorMax = new Vector2(0f, 0.5f);
        box.anchoredPosition = new Vector2(50, 0);
        var boxImage = box.Add<Image>();
        boxImage.color = BoxColour;
        boxImage.raycastTarget = false;
        var check = UiObjects.Create("Checkmark", box, 36, 36);
        var checkImage = check.Add<Image>();
        checkImage.color = CheckColour;
        checkImage.raycastTarget = false;
        var label = UiObjects.Create("Title", rt, 0, 0);
        label.anchorMin = new Vector2(0f, 0f);
        label.anchorMax = new Vector2(1f, 1f);
        label.sizeDelta = new Vector2(-110, 0);
        label.anchoredPosition = new Vector2(45, 0);
        titleText = Labels.Add(label, title, 32, Ink);
        titleText.alignment = TextAnchor.MiddleLeft;
        var toggle = rt.Add<Toggle>();
        toggle.graphic = checkImage;
        return toggle;
    }

    /// <summary>
    /// A clipped, vertically scrolling list between <paramref name="top"/> and <paramref name="bottom"/> of the
    /// parent; rows go under the returned content, which grows with them.
    /// </summary>
    public static RectTransform ScrollList(RectTransform parent, string name, float top, float bottom, out ScrollRect scroll, float spacing = 12)
    {
        var view = UiObjects.Create(name, parent, 0, 0);
        view.anchorMin = Vector2.Zero;
        view.anchorMax = Vector2.One;
        view.sizeDelta = new Vector2(-40, -(top + bottom));
        view.anchoredPosition = new Vector2(0, (bottom - top) / 2f);
        // a clear backing takes the pointer between rows, so a drag anywhere in the list scrolls it
        view.Add<Image>().color = Color.clear;
        view.Add<RectMask2D>();
        scroll = view.Add<ScrollRect>();
        scroll.horizontal = false;
        scroll.viewport = view;
        var content = UiObjects.Create("Content", view, 0, 0);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var layout = content.Add<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = new Padding(20, 20, 10, 10);
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = false;
        layout.childControlWidth = false;
        content.Add<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        return content;
    }

    /// <summary>The height a vertical layout gives the row.</summary>
    public static void Fit(RectTransform rt, float height)
    {
        var e = rt.Add<LayoutElement>();
        e.preferredHeight = height;
        e.minHeight = height;
    }

    /// <summary>An empty row of no height that marks where rows made at run time go in a list.</summary>
    public static SceneObject Placeholder(RectTransform list, string name)
    {
        var rt = UiObjects.Create(name, list, 640, 0);
        Fit(rt, 0);
        return rt.sceneObject;
    }

    /// <summary>A caption row of a list.</summary>
    public static void Caption(RectTransform list, string name, string text, float height = 60)
    {
        var rt = UiObjects.Create(name, list, 640, height);
        Fit(rt, height);
        Labels.Add(rt, text, 30, Dim);
    }

    /// <summary>The screen's back button, at the bottom centre.</summary>
    public static Button BackButton(RectTransform screen, string label, Action back)
    {
        var b = Button(screen, "Back", label, back, 300, 96);
        var rt = b.sceneObject.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0, 24);
        return b;
    }

    /// <summary>
    /// A screen of a stacked menu: its heading and hint line at the top, its back button at the bottom, and
    /// between them the menu's area, whose object carries the returned menu. The hint line is given back too.
    /// </summary>
    public static T MenuScreen<T>(RectTransform screen, string menuName, string heading, Action back, out Text hint) where T : HierarchicalMenu, new()
    {
        Heading(screen, "Heading", heading, 30, 90, 60, Ink);
        hint = Heading(screen, "Hint", "", 120, 70, 28, Dim);
        BackButton(screen, RuntimeText("Back"), back);
        return MenuArea(screen, menuName, 200, 140).Add<T>();
    }

    static string RuntimeText(string key) => Board.RuntimeLocalization.GetLocalizedString(key);

    /// <summary>Marks a page with the localisation key of its hint.</summary>
    public static void Hint(RectTransform page, string key) => page.Add<UpgradesHintText>().hintTextKeyword = key;

    /// <summary>The area a screen's stacked menu fills: the screen less a band at the top and one at the bottom.</summary>
    public static RectTransform MenuArea(RectTransform screen, string name, float top, float bottom)
    {
        var rt = UiObjects.Create(name, screen, 0, 0);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = new Vector2(0, -(top + bottom));
        rt.anchoredPosition = new Vector2(0, (bottom - top) / 2f);
        return rt;
    }

    /// <summary>The text of an object's first text element, or none.</summary>
    public static TextGraphic? FirstText(SceneObject o) => o.GetComponentInChildren<TextGraphic>(true);
}
