using BenchmarkDotNet.Attributes;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Scene;
using Hullabrig.UI;

namespace Hullabrig.Bench;

/// <summary>
/// The practice area of a whole device with every word of every level listed at once (a speak row and a
/// record row each): a frame while the list stands still, and a frame while it scrolls, as a drag or the
/// wheel moves it every frame. A frame at 60 per second has 16.7 ms.
/// </summary>
[MemoryDiagnoser]
public class PracticeListBenchmark
{
    World world = null!;
    ScrollRect scroll = null!;
    int rows;
    float position = 1f, step = -0.002f;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("bench-practice");
        SceneRoot.Build(world);
        world.Renderer = new DrawListRenderer();
        for (int i = 0; i < 3; i++) world.Step(HeadlessHost.FrameTime);
        using (world.Enter()) Director.instance!.GoToPractice();
        for (int i = 0; i < 3; i++) world.Step(HeadlessHost.FrameTime);
        using (world.Enter())
        {
            var lists = WordlarkWordLists.instance!;
            var every = lists.alphabetWords.Values.SelectMany(v => v).ToList();
            var menu = WordlarkPracticeMenu.instance!;
            menu.GoToSubMenu(menu.practiceWordMenu!.sceneObject);
            menu.BuildPracticeWordsMenu(menu.practiceWordMenu, every);
            scroll = menu.practiceWordMenu.sceneObject.GetComponentInChildren<ScrollRect>(true)!;
            rows = every.Count * 2;
        }
        // the rows come twenty words a second; the slide takes a second more
        int frames = (int)((rows / 2 / WordlarkPracticeMenu.ChunkSize + 3) / HeadlessHost.FrameTime);
        for (int i = 0; i < frames; i++) world.Step(HeadlessHost.FrameTime);
        int listed = scroll.content!.childCount;
        Console.WriteLine($"practice rows listed: {listed} of {rows}");
        if (listed != rows) throw new InvalidOperationException("the list did not finish");
        for (int i = 0; i < 30; i++) ScrollingListFrame();
    }

    [Benchmark]
    public void StillListFrame() => world.Step(HeadlessHost.FrameTime);

    /// <summary>The list moved a little, then a frame; back and forth through the whole list.</summary>
    [Benchmark]
    public void ScrollingListFrame()
    {
        position += step;
        if (position <= 0f || position >= 1f) step = -step;
        using (world.Enter()) scroll.verticalNormalizedPosition = position;
        world.Step(HeadlessHost.FrameTime);
    }
}
