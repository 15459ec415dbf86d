using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Platform.UI;

/// <summary>
/// A long list scrolled in a masked viewport: moving the list lays nothing out again, and rows wholly
/// outside the mask are not drawn, while a row the mask's edge cuts still is.
/// </summary>
public class ScrolledListPassTests
{
    readonly UiKit kit = new();
    readonly LayoutPassTests.DrawingRenderer renderer = new();
    readonly RectTransform content;
    readonly List<Image> rows = new();

    public ScrolledListPassTests()
    {
        kit.world.Renderer = renderer;
        var view = kit.At("view", 100, 100, 400, 300);
        view.Add<RectMask2D>();
        content = UiObjects.Create("content", view, 0, 0);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var group = content.Add<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        content.Add<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 50; i++)
        {
            var row = UiObjects.Create("row" + i, content, 400, 100);
            row.Add<LayoutElement>().preferredHeight = 100;
            var image = row.Add<Image>();
            // each row drawn in a colour of its own, to be found in the draw list
            image.color = new Color(i / 100f, 0.5f, 0.5f, 1f);
            rows.Add(image);
        }
        kit.Step(3);
    }

    List<int> DrawnRows() => renderer.list.commands.Where(c => c.kind == DrawKind.Quad)
        .Select(c => rows.FindIndex(r => r.color == c.color)).Where(i => i >= 0).ToList();

    [Fact]
    public void MovingTheListLaysNothingOutAndResizingItDoes()
    {
        var ui = UiSystem.Of(kit.world);
        int runs = ui.layoutRuns;
        content.anchoredPosition = new Vector2(0, 250);
        kit.Step();
        content.anchoredPosition = new Vector2(0, 1250);
        kit.Step();
        Assert.Equal(runs, ui.layoutRuns);
        Assert.Equal(5000f, content.rect.height);
        content.sizeDelta = new Vector2(-20, 0);
        kit.Step();
        Assert.True(ui.layoutRuns > runs);
        Assert.Equal(380f, rows[0].rectTransform!.rect.width);
    }

    [Fact]
    public void OnlyTheRowsTheMaskShowsAreDrawn()
    {
        Assert.Equal(new[] { 0, 1, 2 }, DrawnRows());
        // 250 down: row 2 is cut by the top edge, rows 3 and 4 show, row 5 is cut by the bottom edge
        content.anchoredPosition = new Vector2(0, 250);
        kit.Step();
        Assert.Equal(new[] { 2, 3, 4, 5 }, DrawnRows());
        var hit = UiSystem.Of(kit.world).HitTest(new Vector2(300, 380));
        Assert.Equal("row2", hit?.name);
    }
}
