/*
 * Checks where UI elements end up and what is drawn for them, with positions worked out by hand in
 * canvas units whose y axis points up. The classes go from single rectangles through layout groups
 * and text layout to the draw list. Each test builds its own UiKit and sets up a few elements. It
 * then reads bounds, glyphs or draw commands after forcing a layout, stepping a frame or building
 * a new draw list.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Platform.UI;

public class AnchoringTests
{
    // a 400 x 200 parent with its lower-left corner at (100, 100) of the canvas
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 250f, 175f, 100f, 50f)]    // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 110f, 110f, 380f, 180f)]          // stretched, 10 in on each side
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 50f, 40f, 445f, 255f, 50f, 40f)]                 // top-right corner, 5 in
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 30f, 20f, 60f, 10f, 130f, 120f, 60f, 10f)]                 // lower-left, pivot at its corner
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 30f, 100f, 200f, 400f, 30f)]             // a full-width band from the middle up
    public void Anchors_pivot_and_offsets_place_the_rectangle(float aminX, float aminY, float amaxX, float amaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        var k = new UiKit();
        var parent = k.At("parent", 100, 100, 400, 200);
        var child = UiObjects.Create("child", parent);
        child.anchorMin = new(aminX, aminY);
        child.anchorMax = new(amaxX, amaxY);
        child.pivot = new(pX, pY);
        child.anchoredPosition = new(posX, posY);
        child.sizeDelta = new(sdX, sdY);
        // Size is the anchored share of the parent plus sizeDelta, and the pivot point is placed
        // from the anchors plus anchoredPosition. In the top-right case both anchors sit at (500,
        // 300); the offset of -5 moves the pivot, here the upper-right corner, to (495, 295), and
        // taking off 50 by 40 gives (445, 255).
        var b = child.CanvasBounds();
        Assert.Equal(new Rect(x, y, w, h), b);
    }

    [Fact]
    public void Canvas_scales_from_the_reference_resolution_and_converts_screen_points()
    {
        var k = new UiKit(1440, 2560);
        // 1440 by 2560 is twice the 720 by 1280 reference in both directions, so the canvas keeps
        // its reference size.
        Assert.Equal(2f, k.canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(720, 1280), k.canvas.size);
        var e = k.At("e", 100, 200, 50, 50);
        // The screen point (210, 420) is (105, 210) on the canvas, which is (5, 10) from the
        // element's corner at (100, 200). The way back must give the same screen point.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(e, new Vector2(210, 420), out var local));
        Assert.Equal(new Vector2(5, 10), local);
        Assert.Equal(new Vector2(210, 420), RectTransformUtility.LocalPointToScreen(e, local));

        // a wider screen blends the two ratios geometrically
        var wide = new UiKit(1440, 1280);
        // Width gives a ratio of 2 and height a ratio of 1; their geometric mean is the square
        // root of 2, where a plain average would give 1.5.
        Assert.Equal(MathF.Sqrt(2f), wide.canvas.scaleFactor, 4);
    }

    [Fact]
    public void Rotation_turns_about_the_pivot_and_a_half_turn_about_the_vertical_axis_mirrors()
    {
        var k = new UiKit();
        var e = k.At("e", 100, 100, 40, 20);
        e.pivot = new Vector2(0.5f, 0.5f);
        // The position places the pivot, so the element's centre is now at (300, 300) and the
        // turns below can be read as offsets from there.
        e.anchoredPosition = new Vector2(300, 300);
        e.localEulerAngles = new Vector3(0, 0, 90);
        // A quarter turn counter-clockwise takes the offset (10, 0) to (0, 10).
        var p = e.TransformPoint(new Vector2(10, 0));
        Assert.Equal(300f, p.X, 3);
        Assert.Equal(310f, p.Y, 3);

        e.localEulerAngles = new Vector3(0, 180, 0);
        // A half turn about the vertical axis flips the sign of x and keeps y, so (10, 5) lands at
        // (-10, 5) from the pivot.
        p = e.TransformPoint(new Vector2(10, 5));
        Assert.Equal(290f, p.X, 3);
        Assert.Equal(305f, p.Y, 3);
    }
}

public class LayoutGroupTests
{
    /// <summary>
    /// Makes a 10 by 10 child whose wishes come from its LayoutElement. A flexible size of -1 means
    /// none was asked for, so with force-expand off the child does not grow beyond its preferred
    /// size.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name, float prefW, float prefH, float flexW = -1, float flexH = -1)
    {
        var c = UiObjects.Create(name, parent, 10, 10);
        var le = c.Add<LayoutElement>();
        le.preferredWidth = prefW;
        le.preferredHeight = prefH;
        le.flexibleWidth = flexW;
        le.flexibleHeight = flexH;
        return c;
    }

    [Fact]
    public void Vertical_group_stacks_with_padding_and_spacing_and_gives_the_rest_to_flexible_children()
    {
        var k = new UiKit();
        var g = k.At("group", 0, 0, 200, 400);
        var v = g.Add<VerticalLayoutGroup>();
        v.padding = new Padding(10, 10, 20, 20);
        v.spacing = 5;
        // With force-expand on, the spare room would be shared among the children, and c alone
        // could not be seen to take it.
        v.childForceExpandHeight = false;
        v.childForceExpandWidth = false;
        var a = Child(g, "a", 50, 100);
        var b = Child(g, "b", 300, 50, flexW: 1);
        var c = Child(g, "c", 50, 60, flexH: 1);
        // An inactive child must take neither room nor spacing. Its 500 units would overfill the
        // group and upset the numbers below if it were counted.
        var hidden = Child(g, "hidden", 50, 500);
        hidden.sceneObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);

        // Stacking starts at the top: 400 less 20 of padding and a height of 100 puts a at 280,
        // and 5 of spacing with a height of 50 puts b at 225.
        Assert.Equal(new Rect(10, 280, 50, 100), a.CanvasBounds());
        Assert.Equal(new Rect(10, 225, 180, 50), b.CanvasBounds());   // wider than the group: clamped to the inner width
        // c takes what is left: 400 - 40 padding - 10 spacing - 150
        Assert.Equal(new Rect(10, 20, 50, 200), c.CanvasBounds());
        // The preferred height adds up what the children ask for, so c counts with its 60 and not
        // with the 200 it was given.
        Assert.Equal(100 + 50 + 60 + 10 + 40, v.preferredHeight);
    }

    [Fact]
    public void Horizontal_group_aligns_fixed_children_and_shrinks_toward_their_minimum_when_short_of_room()
    {
        var k = new UiKit();
        var g = k.At("row", 0, 0, 300, 50);
        var h = g.Add<HorizontalLayoutGroup>();
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        h.childAlignment = TextAnchor.MiddleCenter;
        var a = Child(g, "a", 50, 20);
        var b = Child(g, "b", 50, 40);
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        // The children need 100 of the 300 units, so centring starts them at 100. Vertically,
        // heights of 20 and 40 in a row of 50 leave 15 and 5 below.
        Assert.Equal(new Rect(100, 15, 50, 20), a.CanvasBounds());
        Assert.Equal(new Rect(150, 5, 50, 40), b.CanvasBounds());

        // The children now want 100 units and have 60. Their minimums take 40, and the other 20 is
        // a third of the 60 between minimum and preferred, so each gets 20 plus a third of 30,
        // which is 30.
        g.sizeDelta = new Vector2(60, 50);
        a.GetComponent<LayoutElement>()!.minWidth = 20;
        b.GetComponent<LayoutElement>()!.minWidth = 20;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal(30, a.rect.width, 3);
        Assert.Equal(30, b.rect.width, 3);
    }

    [Fact]
    public void Grid_fills_rows_from_the_upper_left_and_a_size_fitter_makes_room_for_it()
    {
        var k = new UiKit();
        var g = k.At("grid", 0, 1280, 250, 10);
        // With the pivot on the top edge, the grid stays at y 1280 and grows downward when the
        // fitter changes its height.
        g.pivot = new Vector2(0, 1);
        var grid = g.Add<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        g.Add<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => UiObjects.Create("c" + i, g, 1, 1)).ToList();
        k.Step();   // the frame's advance step lays out without a renderer

        // Five cells in two columns need three rows, so the fitter replaces the starting height of
        // 10 with 160.
        Assert.Equal(3 * 50 + 2 * 5, g.rect.height);
        Assert.Equal(new Rect(0, 1230, 100, 50), cells[0].CanvasBounds());
        Assert.Equal(new Rect(110, 1230, 100, 50), cells[1].CanvasBounds());
        // The fifth cell is alone in the third row: two steps of 55 below the top is 1170, and its
        // own height of 50 brings it to 1120.
        Assert.Equal(new Rect(0, 1120, 100, 50), cells[4].CanvasBounds());
    }
}

public class TextTests
{
    [Fact]
    public void Plain_text_wraps_at_spaces_and_auto_size_picks_the_largest_size_that_fits()
    {
        var k = new UiKit();
        var t = k.At("t", 0, 0, 200, 60).Add<Text>();
        t.text = "Reverse the polarity of the flux";
        t.fontSize = 20;
        var l = t.GetLayout();
        Assert.True(l.lineCount >= 2);
        // The extra 0.01 allows for float rounding at the right edge.
        Assert.All(l.glyphs, g => Assert.True(g.x + g.width <= 200.01f));

        t.autoSize = true;
        t.autoSizeMin = 8;
        t.autoSizeMax = 60;
        float best = t.renderedFontSize;
        // The upper limit is 59, not 60, so that best + 1 below is still a size that auto-size was
        // allowed to choose.
        Assert.InRange(best, 8, 59);
        Assert.True(t.GetLayout().fits);
        var bigger = new TextLayoutResult();
        var items = new List<TextItem>();
        TextLayout.ParsePlain(t.text, Color.white, items);
        // Laying out the same text one size larger in the same rectangle must fail to fit;
        // otherwise auto-size stopped too early.
        TextLayout.Layout(items, t.font, best + 1, new Rect(0, 0, 200, 60), t.alignment, true, 1, bigger);
        Assert.False(bigger.fits);
    }

    [Fact]
    public void Font_metrics_come_from_the_shipped_font()
    {
        var k = new UiKit();
        var f = FontAsset.Load(k.world, FontAsset.DefaultPath);
        Assert.False(f.isFallback);
        // Letters of different widths show that real metrics were read, since the fallback font
        // gives its letters one width.
        Assert.True(f.Advance('W', 32) > f.Advance('i', 32));
        Assert.Equal(2 * f.Advance('A', 16), f.Advance('A', 32), 3);
        // This has to come before the missing font is loaded, because that load logs an error of
        // its own.
        Assert.DoesNotContain(k.log.Entries, e => e.Level == LogLevel.Error);

        var missing = FontAsset.Load(k.world, "Fonts/NoSuchFont");
        Assert.True(missing.isFallback);
        Assert.True(k.log.Contains("NoSuchFont", LogLevel.Error));
    }

    [Fact]
    public void Rich_text_applies_colour_and_size_tags_and_places_tinted_sprites_from_a_sheet()
    {
        var k = new UiKit();
        var sheet = SpriteSheet.Load(k.world, "Sprites/Symbols_1");
        Assert.NotNull(sheet);
        var t = k.At("t", 0, 0, 600, 100).Add<RichText>();
        t.spriteAsset = sheet;
        t.fontSize = 20;
        t.color = Color.white;
        // The first sprite tag names its sheet and asks for a tint; the second gives only an index
        // and so relies on spriteAsset.
        t.text = "a<color=#FF0000>b<size=40>c</size></color>d <sprite=\"Symbols_1\" index=3 tint=1><sprite index=4><x>";
        var g = t.GetLayout().glyphs;
        Assert.Equal(new[] { 'a', 'b', 'c', 'd' }, g.Take(4).Select(x => (char)x.codepoint));
        Assert.Equal(Color.red, g[1].colour);
        Assert.Equal(40, g[2].size);
        // The letter d comes after both closing tags, so it shows that size and colour return to
        // the text's own values.
        Assert.Equal(20, g[3].size);
        Assert.Equal(Color.white, g[3].colour);

        // A sprite has codepoint -1 in the glyph list. The space before it adds no glyph, so the
        // sprites are entries 4 and 5 and the unknown tag starts at 6.
        var sprites = g.Where(x => x.codepoint == -1).ToList();
        Assert.Equal(2, sprites.Count);
        Assert.Same(sheet![3], sprites[0].sprite);
        Assert.Same(sheet[4], sprites[1].sprite);
        Assert.Equal(20, sprites[0].height);
        // an unknown tag stays as text
        Assert.Equal("<x>", new string(g.Skip(6).Select(x => (char)x.codepoint).ToArray()));

        t.color = Color.green;
        var tinted = t.GetLayout().glyphs.Where(x => x.codepoint == -1).ToList();
        Assert.Equal(Color.green, tinted[0].colour);   // tint=1 takes the text colour
        Assert.Equal(Color.white, tinted[1].colour);   // untinted keeps its own
    }
}

public class DrawListTests
{
    [Fact]
    public void Drawing_follows_sibling_order_group_transparency_masks_and_activity()
    {
        var k = new UiKit();
        var back = k.Box("back", 0, 0, 100, 100);
        var panel = k.At("panel", 0, 0, 200, 200);
        panel.Add<CanvasGroup>().alpha = 0.5f;
        panel.Add<RectMask2D>();
        var front = k.Box("front", 10, 10, 50, 50, panel);
        front.color = new Color(1, 1, 1, 0.8f);
        var off = k.Box("off", 0, 0, 10, 10, panel);
        off.sceneObject.SetActive(false);

        var list = UiSystem.Of(k.world).BuildDrawList(new DrawList());
        // The panel draws nothing itself but wraps its children in a clip pair, and the inactive
        // box leaves no command.
        Assert.Equal(new[] { DrawKind.Quad, DrawKind.PushClip, DrawKind.Quad, DrawKind.PopClip }, list.commands.Select(c => c.kind));
        // The image's own alpha of 0.8 times the group's 0.5 gives 0.4.
        Assert.Equal(0.4f, list.commands[2].color.a, 4);
        Assert.Equal(new Rect(0, 0, 200, 200), list.commands[1].clip);

        // As last sibling, back is drawn after the panel's clip has been popped, and its alpha of
        // 1 shows that the group's transparency does not reach outside the group.
        back.sceneObject.SetAsLastSibling();
        list = UiSystem.Of(k.world).BuildDrawList(new DrawList());
        Assert.Equal(DrawKind.Quad, list.commands[^1].kind);
        Assert.Equal(1f, list.commands[^1].color.a);
    }

    [Fact]
    public void Sliced_and_filled_images_cut_their_sprite()
    {
        var k = new UiKit();
        var tex = Texture.FromPixels("t", 30, 30, new byte[30 * 30 * 4]);
        // The border of 10 on each side cuts the 30-pixel sprite into nine parts of 10 by 10.
        var sprite = new Sprite("s", tex, new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10));
        var sliced = k.Box("sliced", 0, 0, 100, 60);
        sliced.sprite = sprite;
        sliced.type = ImageType.Sliced;
        var filled = k.Box("filled", 0, 100, 100, 20);
        filled.sprite = sprite;
        filled.type = ImageType.Filled;
        filled.fillAmount = 0.25f;

        var quads = UiSystem.Of(k.world).BuildDrawList(new DrawList()).commands;
        // Nine quads come from the sliced image and one from the filled image, which follows as
        // the later sibling and so has index 9.
        Assert.Equal(10, quads.Count);
        Assert.Equal(new Rect(0, 0, 10, 10), quads[0].local);         // a corner keeps its size
        Assert.Equal(new Rect(10, 10, 80, 40), quads[4].local);       // the middle stretches
        Assert.Equal(new Rect(0, 0, 25, 20), quads[9].local);
        // The sprite covers the whole texture, so a quarter fill shows a quarter of the texture's
        // width. The picture is cut off, not squeezed into the 25 units.
        Assert.Equal(0.25f, quads[9].uv.width, 4);
    }
}

public class TextUnderlayTests
{
    [Fact]
    public void AnUnderlayDrawsSoftCopiesOfEveryGlyphBeneathIt()
    {
        var k = new UiKit();
        var t = k.At("label", 0, 0, 300, 60).Add<Text>();
        t.text = "Ab";
        t.color = Color.black;
        // Builds a new draw list on each call, so it sees the underlay settings made between
        // calls.
        List<DrawCommand> Glyphs() => UiSystem.Of(k.world).BuildDrawList(new DrawList()).commands.Where(c => c.kind == DrawKind.Glyph).ToList();
        Assert.Equal(2, Glyphs().Count);

        t.underlay = true;
        t.underlayDilation = 0.25f;
        var glyphs = Glyphs();
        // Each of the two glyphs is drawn nine times, eight soft copies and the letter itself.
        Assert.Equal(18, glyphs.Count);
        // The copies come first, so the text itself is drawn over them.
        Assert.All(glyphs.Take(16), g => Assert.Equal(new Color(1, 1, 1, 0.5f), g.color));
        Assert.All(glyphs.Skip(16), g => Assert.Equal(Color.black, g.color));
        // A copy must be displaced from the letter, or the letter would hide it completely.
        Assert.NotEqual(glyphs[16].local, glyphs[0].local);
    }
}
