/*
 * Tests three layout components: CircularLayout places children on an arc, SafeAreaScaler fits a
 * rectangle to the screen's safe area by its anchors, and PreferScreenSize gives a LayoutElement
 * the safe area as its minimum size. Ring and SafeScreen each build a world and step it once so
 * that the layout has run. The tests then change a size or the screen state and step again, since
 * the components pick up such changes during a frame.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Platform;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

public class LayoutComponentTests
{
    /// <summary>
    /// Angles count clockwise from straight up, so the arc runs from -90 (left) over 0 (top) to 90
    /// (right). A height of 200 puts the children 100 from the centre.
    /// </summary>
    static (World, CircularLayout, RectTransform[]) Ring(int children, float height)
    {
        var (w, _) = TestWorlds.Make("ring");
        using var scope = w.Enter();
        var canvas = w.CreateObject("Canvas").AddComponent<Canvas>();
        var ring = UiObjects.Create("Ring", canvas.rectTransform, 200, height);
        var kids = Enumerable.Range(0, children).Select(i => UiObjects.Create("N" + i, ring, 10, 10)).ToArray();
        var layout = ring.Add<CircularLayout>();
        layout.startAngle = -90;
        layout.endAngle = 90;
        w.Step(0.016f);
        return (w, layout, kids);
    }

    static void AssertAt(RectTransform rt, float x, float y)
    {
        Assert.Equal(x, rt.anchoredPosition.X, 1);
        Assert.Equal(y, rt.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Active_children_stand_evenly_on_the_arc_and_inactive_ones_take_no_place()
    {
        var (_, layout, kids) = Ring(5, 200);
        // Five children leave four gaps of 45 degrees, so the second stands at -45: x = 100 *
        // sin(-45) = -70.7, y = 100 * cos(-45) = 70.7.
        AssertAt(kids[0], -100, 0);
        AssertAt(kids[1], -70.7f, 70.7f);
        AssertAt(kids[2], 0, 100);
        AssertAt(kids[3], 70.7f, 70.7f);
        AssertAt(kids[4], 100, 0);

        kids[2].sceneObject.SetActive(false);
        // No frame is stepped here, so the refresh is asked for. Four active children leave three
        // gaps of 60 degrees: the second moves to -30, x = -50 and y = 86.6.
        layout.RefreshLayout();
        AssertAt(kids[0], -100, 0);
        AssertAt(kids[1], -50, 86.6f);
        AssertAt(kids[3], 50, 86.6f);
        AssertAt(kids[4], 100, 0);
    }

    [Fact]
    public void A_single_child_stands_at_the_start_and_a_resized_ring_lays_itself_out_again()
    {
        var (w, layout, kids) = Ring(1, 200);
        AssertAt(kids[0], -100, 0);
        layout.radius = 0.5f;
        layout.GetComponent<RectTransform>()!.sizeDelta = new Vector2(200, 400);
        w.Step(0.016f);
        AssertAt(kids[0], -100, 0);   // half of a twice as high ring
        // Radius times half the height: 0.5 * 400 = 200. The width stays 200 throughout, so only
        // the height counts.
        layout.GetComponent<RectTransform>()!.sizeDelta = new Vector2(200, 800);
        w.Step(0.016f);
        AssertAt(kids[0], -200, 0);
    }

    static (World, LogCapture, RectTransform safe) SafeScreen(int width, int height, Rect area)
    {
        var (w, log) = TestWorlds.Make("safe");
        ScreenState.Of(w).SetSize(width, height);
        ScreenState.Of(w).safeArea = area;
        using var scope = w.Enter();
        var canvas = w.CreateObject("Canvas").AddComponent<Canvas>();
        // With the reference equal to the screen size, canvas units and pixels are the same.
        canvas.referenceResolution = new Vector2(width, height);
        var safe = UiObjects.Create("Safe", canvas.rectTransform, 0, 0);
        safe.Stretch();
        safe.Add<SafeAreaScaler>().screen = safe;
        w.Step(0.016f);
        return (w, log, safe);
    }

    [Fact]
    public void The_safe_area_is_applied_when_it_changes_and_only_then()
    {
        var (w, log, safe) = SafeScreen(1080, 2340, new Rect(0, 80, 1080, 2180));
        // 80 / 2340 = 0.0342 at the bottom and (80 + 2180) / 2340 = 0.9658 at the top; the full
        // width gives 0 and 1.
        Assert.Equal(new Vector2(0, 0.0342f), Round(safe.anchorMin));
        Assert.Equal(new Vector2(1, 0.9658f), Round(safe.anchorMax));
        Assert.Single(log.Entries, e => e.Message.StartsWith("Applying safe area: ", StringComparison.Ordinal));
        Assert.Single(log.Entries, e => e.Message == "Screen bounds: 1080,2340");
        w.Step(0.016f);
        w.Step(0.016f);
        Assert.Single(log.Entries, e => e.Message.StartsWith("Applying safe area: ", StringComparison.Ordinal));

        // turned to landscape with the notch on the left: applied within the next frame
        ScreenState.Of(w).SetSize(2340, 1080);
        ScreenState.Of(w).safeArea = new Rect(80, 0, 2180, 1080);
        w.Step(0.016f);
        Assert.Equal(new Vector2(0.0342f, 0), Round(safe.anchorMin));
        Assert.Equal(new Vector2(0.9658f, 1), Round(safe.anchorMax));
    }

    [Fact]
    public void A_preferred_screen_size_element_is_at_least_as_large_as_the_safe_area()
    {
        var (w, _, safe) = SafeScreen(1080, 2340, new Rect(0, 80, 1080, 2180));
        using var scope = w.Enter();
        var page = UiObjects.Create("Page", safe, 10, 10);
        // Kept inactive until both components are on it, so that PreferScreenSize finds the
        // LayoutElement when it is switched on. The sizes are then read without a step.
        page.sceneObject.SetActive(false);
        var element = page.Add<LayoutElement>();
        page.Add<PreferScreenSize>();
        page.sceneObject.SetActive(true);
        Assert.Equal((1080f, 2180f), (element.minWidth, element.minHeight));
    }

    /// <summary>
    /// Four decimals, to match the shortened fractions in the expected values.
    /// </summary>
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));
}
