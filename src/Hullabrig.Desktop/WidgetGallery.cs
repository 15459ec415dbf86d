/*
 * Builds a single canvas in code, widget by widget from top to bottom, and then adds a separate
 * object whose OnGUI draws the immediate-mode strip. Place, Box and Label do the positioning,
 * giving each element a rectangle measured from its parent's top-left corner, while Solid, Frame,
 * Checker and Symbols compute the pixels of the pictures. Elements are created back to front,
 * since later ones are drawn over earlier ones. The ready line is logged last, when all the
 * objects exist; the button and the toggle log lines of their own when used.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;

namespace Hullabrig.Desktop;

/// <summary>
/// One screen with every interface widget, rich text with inline sprites and the immediate-mode GUI, drawn
/// still (nothing moves) so that its screenshot can be compared with a reference. Pictures are made in code,
/// so the screen depends on nothing but the shipped font. Positions below are in reference units from the
/// top-left corner.
/// </summary>
public static class WidgetGallery
{
    /// <summary>
    /// Log lines that a test can wait for; changing their text means changing whatever looks for
    /// them.
    /// </summary>
    public const string ReadyLine = "gallery ready";
    public const string ButtonLine = "gallery: button clicked";
    public const string ToggleOnLine = "gallery: toggle on";
    public const string ToggleOffLine = "gallery: toggle off";
    /// <summary>Centres of the button and the toggle, for a test that clicks them.</summary>
    public static readonly Vector2 ButtonCentre = new(190, 140);
    public static readonly Vector2 ToggleCentre = new(530, 140);

    static readonly Color Panel = new(0.16f, 0.19f, 0.28f, 1f);
    static readonly Color Ink = new(0.92f, 0.94f, 1f, 1f);

    public static void Build(World world)
    {
        using var scope = world.Enter();
        var canvas = new SceneObject("Gallery", null, world).AddComponent<Canvas>();
        var root = canvas.rectTransform;
        var bg = UiObjects.Create("Background", root, 0, 0);
        bg.Stretch();
        bg.Add<Image>().color = new Color(0.07f, 0.09f, 0.15f, 1f);

        Label(root, "Title", "Widget gallery", 20, 20, 680, 60, 44, TextAnchor.MiddleCenter);

        // button
        var buttonBg = Box(root, "Button", 40, 100, 300, 80, new Color(0.2f, 0.45f, 0.85f, 1f));
        var caption = Label(buttonBg.rectTransform, "Caption", "Press me", 0, 0, 300, 80, 30, TextAnchor.MiddleCenter);
        // The caption covers the whole button, so it is taken out of pointer hits and the click
        // lands on the button's own image.
        caption.raycastTarget = false;
        var button = buttonBg.sceneObject.AddComponent<Button>();
        // A click also changes the caption, so a screenshot taken afterwards differs from the
        // still picture.
        button.onClick.AddListener(() => { world.Log.Info(ButtonLine); caption.text = "Pressed"; });

        // toggle
        var toggleBg = Box(root, "Toggle", 380, 100, 300, 80, Panel);
        var box = Box(toggleBg.rectTransform, "Box", 20, 20, 40, 40, new Color(0.05f, 0.06f, 0.1f, 1f));
        // Inset by 6 on each side of the 40-unit box, which leaves 28.
        var check = Box(box.rectTransform, "Check", 6, 6, 28, 28, new Color(0.3f, 0.9f, 0.45f, 1f));
        Label(toggleBg.rectTransform, "Label", "Shields", 80, 0, 200, 80, 30, TextAnchor.MiddleLeft).raycastTarget = false;
        var toggle = toggleBg.sceneObject.AddComponent<Toggle>();
        toggle.graphic = check;
        // The mark is hidden by hand to agree with a toggle that nothing here turns on.
        check.enabled = false;
        toggle.onValueChanged.AddListener(on => world.Log.Info(on ? ToggleOnLine : ToggleOffLine));

        // a group of three
        var groupHolder = Place(root, "Choices", 40, 200, 300, 60);
        var group = groupHolder.Add<ToggleGroup>();
        string[] names = { "A", "B", "C" };
        // Boxes 90 wide at steps of 105 start at 0, 105 and 210, so the last one ends at 300,
        // exactly the holder's width.
        for (int i = 0; i < 3; i++)
        {
            var t = Box(groupHolder, "Choice " + names[i], i * 105, 0, 90, 60, Panel);
            // The mark is a strip 8 high at the foot of the 60-high box; the label takes the 52
            // above it, so the two do not overlap.
            var mark = Box(t.rectTransform, "On", 0, 52, 90, 8, new Color(1f, 0.75f, 0.2f, 1f));
            Label(t.rectTransform, "Label", names[i], 0, 0, 90, 52, 28, TextAnchor.MiddleCenter).raycastTarget = false;
            var tg = t.sceneObject.AddComponent<Toggle>();
            tg.graphic = mark;
            mark.enabled = false;
            tg.group = group;
            // B starts chosen. isOn is set last, once the mark and the group are known to the
            // toggle, so that the change can reach both.
            if (i == 1) tg.isOn = true;
        }

        // input field
        var fieldBg = Box(root, "Input", 380, 200, 300, 60, new Color(0.04f, 0.05f, 0.09f, 1f));
        // Text and placeholder share one rectangle, inset by 12 at each side: 300 - 24 = 276.
        var fieldText = Label(fieldBg.rectTransform, "Text", "", 12, 0, 276, 60, 28, TextAnchor.MiddleLeft);
        var placeholder = Label(fieldBg.rectTransform, "Placeholder", "Team name", 12, 0, 276, 60, 28, TextAnchor.MiddleLeft);
        // Label gives all its texts the Ink colour, so the fainter one has to be set afterwards.
        placeholder.color = new Color(1, 1, 1, 0.35f);
        var field = fieldBg.sceneObject.AddComponent<InputField>();
        field.textComponent = fieldText;
        field.placeholder = placeholder;
        field.characterLimit = 12;
        field.text = "Kovra";

        // drop-down
        var ddBg = Box(root, "Dropdown", 40, 280, 300, 60, Panel);
        var ddCaption = Label(ddBg.rectTransform, "Caption", "", 14, 0, 240, 60, 28, TextAnchor.MiddleLeft);
        Label(ddBg.rectTransform, "Arrow", "v", 260, 0, 30, 60, 28, TextAnchor.MiddleCenter).raycastTarget = false;
        var dd = ddBg.sceneObject.AddComponent<Dropdown>();
        // The caption is created empty and handed over before the options are added, so the
        // drop-down has a text to write its choice into.
        dd.captionText = ddCaption;
        dd.AddOptions(new[] { "Wifi", "Bluetooth", "Internet" });

        // a timer bar and a sliced panel
        Box(root, "Timer Back", 380, 280, 300, 30, new Color(0.04f, 0.05f, 0.09f, 1f));
        var bar = Box(root, "Timer", 380, 280, 300, 30, new Color(1f, 0.55f, 0.15f, 1f));
        bar.sprite = Sprite.Whole(Solid("white", 4, 4));
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.65f;
        var sliced = Box(root, "Sliced", 380, 320, 300, 60, new Color(0.55f, 0.8f, 1f, 1f));
        // Borders of 8 cut the 24-pixel picture into thirds. The bright edge is 3 pixels wide and
        // lies wholly inside them, so stretching the middle to 300 by 60 does not thicken it.
        sliced.sprite = new Sprite("frame", Frame(), new Rect(0, 0, 24, 24), new Vector4(8, 8, 8, 8));
        sliced.type = ImageType.Sliced;

        // rich text with inline symbols tinted by the text colour
        var sheet = Symbols();
        // Registered before the text below is set, because its last sprite tag finds the sheet by
        // the name GallerySymbols; the other tags give only an index and use spriteAsset.
        SpriteSheet.Register(world, "Sprites/GallerySymbols", sheet);
        var rich = Place(root, "Rich Text", 40, 390, 640, 110).Add<RichText>();
        rich.spriteAsset = sheet;
        rich.fontSize = 30;
        rich.color = Ink;
        // Covers both ways of colouring a symbol: indexes 0 to 2 ask for the tint, the third of
        // them inside a colour tag, while the diamond at index 3 has no tint attribute.
        rich.text = "<color=#FFD24A>Reroute</color> the <size=44>plasma</size> conduit <sprite index=0 tint=1><sprite index=1 tint=1> " +
                    "<color=#6EE7FF>now <sprite index=2 tint=1></color> and <sprite=\"GallerySymbols\" index=3>";

        // auto-sized text
        var auto = Place(root, "Auto Size", 40, 510, 300, 70).Add<Text>();
        auto.text = "This sentence shrinks until it fits its box";
        auto.autoSize = true;
        // The limits between which the text size may be chosen to fit the 300 by 70 box.
        auto.autoSizeMin = 10;
        auto.autoSizeMax = 40;
        auto.color = Ink;

        // turned and mirrored
        var tilted = Box(root, "Tilted", 420, 500, 160, 60, new Color(0.5f, 0.3f, 0.7f, 1f));
        tilted.rectTransform.localEulerAngles = new Vector3(0, 0, 12);
        Label(tilted.rectTransform, "Label", "Tilted", 0, 0, 160, 60, 28, TextAnchor.MiddleCenter);
        var mirror = Label(root, "Mirror", "Mirror", 420, 580, 200, 50, 30, TextAnchor.MiddleCenter);
        // mirrored about its own centre, so it stays in its place
        mirror.rectTransform.pivot = new Vector2(0.5f, 1);
        // The box spans 420 to 620. Moving the pivot from its left edge to its middle would shift
        // it 100 to the left, so half the width is added back and the centre stays at 520.
        mirror.rectTransform.anchoredPosition += new Vector2(100, 0);
        // Half a turn about the vertical axis reverses the corner order of each quad; the text
        // still appears because UiDrawer.Draw turns back-face culling off.
        mirror.rectTransform.localEulerAngles = new Vector3(0, 180, 0);

        // a row of boxes and a grid of numbered cells
        var row = Place(root, "Row", 40, 600, 300, 50);
        var h = row.Add<HorizontalLayoutGroup>();
        h.spacing = 8;
        // The colour steps along the row, from red 0.2 and blue 1 in the first cell to red 0.8 and
        // blue 0.4 in the fifth.
        for (int i = 0; i < 5; i++)
            UiObjects.Create("Cell " + i, row, 10, 10).Add<Image>().color = new Color(0.2f + 0.15f * i, 0.6f, 1f - 0.15f * i, 1f);
        var gridHolder = Place(root, "Grid", 40, 670, 300, 200);
        var grid = gridHolder.Add<GridLayoutGroup>();
        // Three columns need 3 * 90 + 2 * 10 = 290 of the 300 units, and the six cells make two
        // rows, 190 of the 200. The 10 by 10 size given to each cell below is replaced by this
        // one.
        grid.cellSize = new Vector2(90, 90);
        grid.spacing = new Vector2(10, 10);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        for (int i = 0; i < 6; i++)
        {
            var cell = UiObjects.Create("Cell " + i, gridHolder, 10, 10);
            cell.Add<Image>().color = Panel;
            var n = UiObjects.Create("Number", cell, 0, 0);
            n.Stretch();
            var nt = n.Add<Text>();
            nt.text = (i + 1).ToString();
            nt.fontSize = 36;
            nt.alignment = TextAnchor.MiddleCenter;
            nt.color = Ink;
        }

        // scroll view with a laid-out list
        var view = Box(root, "Scroll View", 380, 660, 300, 240, new Color(0.04f, 0.05f, 0.09f, 1f));
        // Cuts off the rows that reach past the view, since the list is taller than its 240 units.
        view.sceneObject.AddComponent<RectMask2D>();
        var content = UiObjects.Create("Content", view.rectTransform, 300, 10);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // With anchors at both sides the x value is added to the parent's width, so 0 means
        // exactly as wide as the view; the 300 passed to Create would have doubled it. The pivot
        // is at the top, so the content grows downwards.
        content.sizeDelta = new Vector2(0, 10);
        var v = content.Add<VerticalLayoutGroup>();
        v.spacing = 4;
        v.padding = new Padding(8, 8, 8, 8);
        v.childForceExpandHeight = false;
        // Takes the height from the layout: ten rows of 40, nine gaps of 4 and 16 of padding make
        // 452, which leaves 212 to scroll. Rows keep their 40 because forced expansion is off.
        content.Add<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 10; i++)
        {
            var item = UiObjects.Create("Row " + i, content, 10, 10);
            item.Add<Image>().color = i % 2 == 0 ? Panel : new Color(0.12f, 0.14f, 0.22f, 1f);
            var le = item.Add<LayoutElement>();
            le.preferredHeight = 40;
            var lt = UiObjects.Create("Label", item, 0, 0);
            lt.Stretch();
            // Comes after Stretch, which fits the label to the row, and then moves only the left
            // edge in by 10.
            lt.offsetMin = new Vector2(10, 0);
            var t = lt.Add<Text>();
            t.text = "Row " + (i + 1);
            t.fontSize = 24;
            t.alignment = TextAnchor.MiddleLeft;
            t.color = Ink;
            t.raycastTarget = false;
        }
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;

        // raw image and a half-transparent group
        Place(root, "Raw Image", 40, 890, 120, 120).Add<RawImage>().texture = Checker();
        var half = Place(root, "Half", 180, 890, 160, 120);
        // Set on the parent, so the red image and the label inside it fade together.
        half.Add<CanvasGroup>().alpha = 0.5f;
        half.Add<Image>().color = new Color(0.9f, 0.3f, 0.3f, 1f);
        Label(half, "Label", "Half", 0, 0, 160, 120, 34, TextAnchor.MiddleCenter);

        // The overlay sits outside the canvas, as it draws through OnGUI and needs no element
        // there.
        new SceneObject("Gui Overlay", null, world).AddComponent<GalleryGuiOverlay>();
        world.Log.Info(ReadyLine);
    }

    /// <summary>The immediate-mode GUI part of the gallery, along the bottom of the screen.</summary>
    sealed class GalleryGuiOverlay : Component
    {
        protected override void OnGUI()
        {
            float w = Screen.width, hgt = Screen.height;
            // Everything here scales with the screen's width. At a width of 720 a unit is 60, so
            // the strip is 156 high, the text size 27 and each button 180 by 60. Each Begin call
            // must be matched by its End call in reverse order.
            float unit = w / 12f;
            Gui.BeginArea(new Rect(0, hgt - 2.6f * unit, w, 2.6f * unit));
            Gui.BeginVertical();
            Gui.Label("Immediate-mode overlay", new GuiStyle(unit * 0.45f, Color.yellow));
            Gui.BeginHorizontal();
            Gui.Button("Host", new GuiStyle(unit * 0.45f), GuiOption.Width(3 * unit), GuiOption.Height(unit));
            // Takes up the width the two buttons leave, 6 of the 12 units, and so pushes Join to
            // the right edge.
            Gui.FlexibleSpace();
            // The colour stays in force for what is drawn next, so it is put back to white after
            // the one button it is meant for.
            Gui.color = Color.green;
            Gui.Button("Join", new GuiStyle(unit * 0.45f), GuiOption.Width(3 * unit), GuiOption.Height(unit));
            Gui.color = Color.white;
            Gui.EndHorizontal();
            Gui.EndVertical();
            Gui.EndArea();
        }
    }

    /// <summary>An element placed by its top-left corner, in units from the parent's top-left corner.</summary>
    static RectTransform Place(RectTransform parent, string name, float x, float yTop, float w, float h) =>
        UiObjects.PlaceTopLeft(parent, name, x, yTop, w, h);

    static Image Box(RectTransform parent, string name, float x, float yTop, float w, float h, Color colour)
    {
        var img = Place(parent, name, x, yTop, w, h).Add<Image>();
        img.color = colour;
        return img;
    }

    /// <summary>
    /// Wrapping is off, so a text too long for its box stays on one line. Callers that want another
    /// colour or no pointer hits change the returned text.
    /// </summary>
    static Text Label(RectTransform parent, string name, string text, float x, float yTop, float w, float h, float size, TextAnchor anchor)
    {
        var t = Place(parent, name, x, yTop, w, h).Add<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = anchor;
        t.color = Ink;
        t.wordWrap = false;
        return t;
    }

    static Texture Solid(string name, int w, int h)
    {
        var px = new byte[w * h * 4];
        // Four bytes a pixel, all 255: opaque white, which leaves an image's own colour unchanged
        // when multiplied with it.
        Array.Fill(px, (byte)255);
        return Texture.FromPixels(name, w, h, px);
    }

    static Texture Frame()
    {
        const int n = 24;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixels 0 to 2 and 21 to 23 in either direction form the edge. Edge and middle
                // are greys, so the image's colour tints both, the middle at 90 / 255, about a
                // third of full brightness.
                bool edge = x < 3 || y < 3 || x >= n - 3 || y >= n - 3;
                int i = (y * n + x) * 4;
                byte v = edge ? (byte)255 : (byte)90;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        return Texture.FromPixels("frame", n, n, px);
    }

    static Texture Checker()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Integer division gives squares of 8 pixels, eight to a side. Pixel 0, 0 is
                // light, 8, 0 is dark because the sum is 1, and 8, 8 is light again.
                bool on = ((x / 8) + (y / 8)) % 2 == 0;
                int i = (y * n + x) * 4;
                px[i] = on ? (byte)240 : (byte)30;
                px[i + 1] = on ? (byte)240 : (byte)60;
                px[i + 2] = on ? (byte)240 : (byte)110;
                px[i + 3] = 255;
            }
        return Texture.FromPixels("checker", n, n, px);
    }

    /// <summary>Four white symbols (disc, triangle, square, diamond) in a row of 32-pixel cells.</summary>
    static SpriteSheet Symbols()
    {
        const int c = 32;
        var px = new byte[4 * c * c * 4];
        for (int k = 0; k < 4; k++)
            for (int y = 0; y < c; y++)
                for (int x = 0; x < c; x++)
                {
                    // Pixel centres measured from the middle of the cell, as parts of its width:
                    // from about -0.484 to 0.484.
                    float fx = (x + 0.5f) / c - 0.5f, fy = (y + 0.5f) / c - 0.5f;
                    // The disc's 0.16 is a radius of 0.4 squared. The triangle widens from nothing
                    // at fy = -0.4 to a half width of 0.4 at fy = 0.4. All four shapes stop short
                    // of 0.5, which leaves a clear margin so that smoothing does not mix
                    // neighbouring cells.
                    bool inside = k switch
                    {
                        0 => fx * fx + fy * fy < 0.16f,
                        1 => fy > -0.4f && fy < 0.4f && MathF.Abs(fx) < (fy + 0.4f) * 0.5f,
                        2 => MathF.Abs(fx) < 0.36f && MathF.Abs(fy) < 0.36f,
                        _ => MathF.Abs(fx) + MathF.Abs(fy) < 0.45f,
                    };
                    // A row of the sheet runs through all four cells, 128 pixels. For k = 2, y =
                    // 1, x = 3 the pixel is 128 + 64 + 3 = 195 and its first byte 780.
                    int i = (y * 4 * c + k * c + x) * 4;
                    // White even outside the shape, with only the alpha drawing it: a tint then
                    // colours it evenly, and smoothed edges get no dark fringe.
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = inside ? (byte)255 : (byte)0;
                }
        return SpriteSheet.FromGrid("GallerySymbols", Texture.FromPixels("GallerySymbols", 4 * c, c, px), c, c);
    }
}
