using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Bench;

/// <summary>
/// A screen of about 300 interface elements (panels in a grid, each with an image and a label, a list of
/// labelled rows in a vertical group, rich text lines): the layout pass, the layout plus the draw list a
/// renderer reads, and a whole frame of the world drawing that screen while nothing on it changes.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBenchmark
{
    World world = null!;
    UiSystem ui = null!;
    readonly DrawList list = new();
    int elements;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("bench-ui");
        using var scope = world.Enter();
        var canvas = new SceneObject("Canvas", null, world).AddComponent<Canvas>();
        var root = canvas.rectTransform;

        var grid = UiObjects.Create("Board", root, 700, 700);
        grid.anchoredPosition = new Vector2(0, 200);
        var g = grid.Add<GridLayoutGroup>();
        g.cellSize = new Vector2(110, 110);
        g.spacing = new Vector2(6, 6);
        for (int i = 0; i < 48; i++)
        {
            var panel = UiObjects.Create("Panel " + i, grid, 10, 10);
            panel.Add<Image>();
            var label = UiObjects.Create("Label", panel, 0, 0);
            label.Stretch();
            var t = label.Add<Text>();
            t.text = "Flux capacitor " + i;
            t.autoSize = true;
            t.autoSizeMin = 8;
            t.autoSizeMax = 24;
            t.alignment = TextAnchor.MiddleCenter;
        }

        var column = UiObjects.Create("List", root, 700, 400);
        column.anchoredPosition = new Vector2(0, -420);
        var v = column.Add<VerticalLayoutGroup>();
        v.spacing = 2;
        v.childForceExpandHeight = false;
        for (int i = 0; i < 100; i++)
        {
            var row = UiObjects.Create("Row " + i, column, 10, 10);
            row.Add<LayoutElement>().preferredHeight = 18;
            row.Add<Image>().color = new Color(0.2f, 0.2f, 0.3f, 1f);
            var label = UiObjects.Create("Label", row, 0, 0);
            label.Stretch();
            var t = label.Add<Text>();
            t.text = "Row " + i;
            t.fontSize = 14;
        }

        for (int i = 0; i < 5; i++)
        {
            var line = UiObjects.Create("Instruction " + i, root, 680, 40);
            line.anchoredPosition = new Vector2(0, 600 - i * 44);
            line.Add<RichText>().text = "Set the <color=#FFD24A>plasma conduit</color> to <size=30>7</size>";
        }

        elements = 0;
        foreach (var r in world.Roots) elements += r.GetComponentsInChildren<RectTransform>().Count;
        Console.WriteLine($"interface elements on the screen: {elements}");
        ui = UiSystem.Of(world);
        ui.BuildDrawList(list); // first layouts fill the text caches, as on a running screen
        world.Renderer = new DrawListRenderer();
        for (int i = 0; i < 5; i++) world.Step(HeadlessHost.FrameTime);
    }

    /// <summary>How many rectangles the screen holds (about 300).</summary>
    public int Elements => elements;

    [Benchmark]
    public void Layout() => ui.Layout();

    [Benchmark]
    public int LayoutAndDrawList() => ui.BuildDrawList(list).Count;

    /// <summary>A frame of the world with this screen drawn and nothing on it changing.</summary>
    [Benchmark]
    public void StaticScreenFrame() => world.Step(HeadlessHost.FrameTime);
}
