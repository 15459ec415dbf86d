using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Platform.UI;

/// <summary>
/// The frame's interface pass keeps layouts and the draw list between frames: after any change, what one
/// frame lays out and draws must equal a screen built with that change from the start, and a quiet screen
/// must neither lay out nor fill its draw list again.
/// </summary>
public class LayoutPassTests
{
    internal sealed class DrawingRenderer : IRenderer
    {
        public readonly DrawList list = new();
        public void Render(World world) => UiSystem.Of(world).BuildDrawList(list);
    }

    // a column that sizes a label from its text and places two rows under it, and a free panel with a
    // stretched child
    sealed class Screen
    {
        public readonly UiKit kit = new();
        public readonly DrawingRenderer renderer = new();
        public readonly RectTransform column, free, inner;
        public readonly Text label;
        public readonly LayoutElement rowA;
        public readonly RectTransform rowB;

        // one line in the shipped font, two in the fallback one, whose letters are all as wide as an "m"
        public const string Start = "iiiiiiiiiiiiiiiiiiiiiiiiiiiiii";

        public Screen()
        {
            kit.world.Renderer = renderer;
            column = kit.At("column", 100, 200, 400, 800);
            var group = column.Add<VerticalLayoutGroup>();
            group.childForceExpandHeight = false;
            group.spacing = 10;
            var l = UiObjects.Create("label", column);
            label = l.Add<Text>();
            label.text = Start;
            label.fontSize = 30;
            var a = UiObjects.Create("rowA", column);
            a.Add<Image>();
            rowA = a.Add<LayoutElement>();
            rowA.preferredHeight = 40;
            rowB = UiObjects.Create("rowB", column);
            rowB.Add<Image>();
            rowB.Add<LayoutElement>().preferredHeight = 60;
            free = kit.At("free", 550, 100, 100, 100);
            free.Add<Image>();
            inner = UiObjects.Create("inner", free);
            inner.Stretch();
            inner.sizeDelta = new Vector2(-20, -20);
            inner.Add<Image>();
        }

        public Rect[] Rects()
        {
            var all = kit.canvas.sceneObject.GetComponentsInChildren<RectTransform>();
            return all.Select(r => r.CanvasBounds()).ToArray();
        }

        // fonts and textures are each world's own objects: commands are compared by what they say
        public object[] Drawn() => renderer.list.commands
            .Select(c => (object)(c.kind, c.matrix, c.local, c.uv, c.color, c.codepoint, c.fontSize, c.clip, c.texture?.name, c.font?.name))
            .ToArray();
    }

    public static TheoryData<string> Changes => new()
    {
        "text", "characters", "font size", "font", "preferred size", "column size", "anchors", "pivot",
        "inactive", "child added", "child removed", "child moved first",
    };

    static void Apply(string change, Screen s)
    {
        switch (change)
        {
            case "text": s.label.text = "one line\nand a second\nand a third"; break;
            case "characters": s.label.SetCharacters("two\nlines"); break;
            case "font size": s.label.fontSize = 60; break;
            case "font": s.label.fontPath = "Fonts/NoSuchFont"; break;
            case "preferred size": s.rowA.preferredHeight = 90; break;
            case "column size": s.column.sizeDelta = new Vector2(300, 500); break;
            case "anchors": s.free.anchorMin = s.free.anchorMax = new Vector2(0.5f, 0.5f); break;
            case "pivot": s.free.pivot = new Vector2(1f, 1f); break;
            case "inactive": s.rowA.sceneObject.SetActive(false); break;
            case "child added":
                var added = UiObjects.Create("added", s.column);
                added.Add<Image>();
                added.Add<LayoutElement>().preferredHeight = 70;
                added.SetAsFirstSibling();
                break;
            case "child removed": SceneObject.Destroy(s.rowA.sceneObject); break;
            case "child moved first": s.rowB.SetAsFirstSibling(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_out_and_draws_in_its_frame_what_a_screen_built_with_it_shows(string change)
    {
        var running = new Screen();
        running.kit.Step(3);
        var before = running.Rects();
        var drawnBefore = running.Drawn();
        using (running.kit.world.Enter()) Apply(change, running);
        running.kit.Step();
        var after = running.Rects();
        var drawn = running.Drawn();

        var fresh = new Screen();
        using (fresh.kit.world.Enter()) Apply(change, fresh);
        fresh.kit.Step(3);

        Assert.NotEqual(before, after);
        Assert.Equal(fresh.Rects(), after);
        Assert.NotEqual(drawnBefore, drawn);
        Assert.Equal(fresh.Drawn(), drawn);
    }

    [Fact]
    public void A_quiet_screen_neither_lays_out_nor_draws_again_and_a_colour_reaches_only_the_draw_list()
    {
        var s = new Screen();
        s.kit.Step(3);
        var ui = UiSystem.Of(s.kit.world);
        int runs = ui.layoutRuns, fills = ui.drawListFills;
        var drawn = s.Drawn();
        s.kit.Step(10);
        Assert.Equal(runs, ui.layoutRuns);
        Assert.Equal(fills, ui.drawListFills);
        Assert.Equal(drawn, s.Drawn());

        s.rowA.GetComponent<Image>()!.color = Color.red;
        // the same characters again, from a new string and from characters, change nothing
        s.label.text = new string(Screen.Start.ToCharArray());
        s.label.SetCharacters(Screen.Start);
        s.kit.Step();
        Assert.Equal(runs, ui.layoutRuns);
        Assert.Equal(fills + 1, ui.drawListFills);
        Assert.Contains(s.renderer.list.commands, c => c.kind == DrawKind.Quad && c.color == Color.red);
        Assert.Equal(Screen.Start, s.label.text);
    }

    [Fact]
    public void Text_set_from_characters_reads_back_as_a_string_and_sizes_as_it_would()
    {
        var s = new Screen();
        s.label.SetCharacters("from\ncharacters");
        s.kit.Step();
        float h = s.label.rectTransform.rect.height;
        Assert.Equal("from\ncharacters", s.label.text);
        s.label.text = "from\ncharacters";
        s.kit.Step();
        Assert.Equal(h, s.label.rectTransform.rect.height);
        Assert.True(h > s.label.font.LineHeight(30) * 1.5f);
    }
}
