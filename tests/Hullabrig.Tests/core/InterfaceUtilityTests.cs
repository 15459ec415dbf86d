/*
 * Checks the small helpers behind the interface: easing curves, the shake animation, rectangle and
 * line geometry, pivot and alpha changes, and animator state names. The pure functions are
 * compared with values worked out by hand. The others need a World with a Canvas, and tests that
 * depend on time or layout must step that world first, because a shake reads the frame time and
 * the safe area is applied during a step.
 */
using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.UI;

namespace Hullabrig.Tests.Core;

public class InterpTests
{
    /// <summary>
    /// Each row holds a function name, the inputs t, a and b, and the result. Quad at 0.5 from 0 to
    /// 8 gives 8 × 0.25 = 2, and its reverse gives 8 - 2 = 6. QuintEase at 0.25 from 0 to 2 gives 2
    /// × 16 × 0.25^5 = 1/32. NormalizeRange takes a value and its limits: 2 in 0 to 5 gives 0.4,
    /// values outside are clamped to 0 or 1, and an empty range gives 0 instead of dividing by
    /// zero.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Cases => new()
    {
        { nameof(Interp.Linear), 0.5f, 10, 20, 15 },
        { nameof(Interp.Quad), 0.5f, 0, 8, 2 },
        { nameof(Interp.QuadReverse), 0, 10, 20, 10 },
        { nameof(Interp.QuadReverse), 1, 10, 20, 20 },
        { nameof(Interp.QuadReverse), 0.5f, 0, 8, 6 },
        { nameof(Interp.Quint), 0.5f, 0, 32, 1 },
        { nameof(Interp.QuintReverse), 0.5f, 0, 32, 31 },
        { nameof(Interp.QuintEase), 0.5f, 0, 1, 0.5f },
        { nameof(Interp.QuintEase), 0.25f, 0, 2, 1f / 32f },
        { nameof(Interp.QuintEase), 1f, 0, 2, 2 },
        { nameof(Interp.QuintEaseReverse), 0.5f, 0, 1, 0.5f },
        { nameof(Interp.QuintEaseReverse), 0f, 0, 2, 0 },
        { nameof(Interp.Expo), 0.5f, 0, 1024, 1 },
        { nameof(Interp.ExpoReverse), 0.5f, 0, 1024, 1023 },
        { nameof(Interp.Smooth), 1, 5, 3, 3 },
        { nameof(Interp.Smooth), 0, 5, 3, 5 },
        { nameof(Interp.Smooth), 0.5f, 0, 1024, 32 - 1.024f },
        { nameof(Interp.SmoothReverse), 1, 5, 3, 3 },
        { nameof(Interp.SmoothReverse), 0.5f, 1, 8, 8 * 0.875f + 1 },
        { nameof(Interp.NormalizeRange), 5, 5, 5, 0 },
        { nameof(Interp.NormalizeRange), 7, 0, 5, 1 },
        { nameof(Interp.NormalizeRange), -1, 0, 5, 0 },
        { nameof(Interp.NormalizeRange), 2, 0, 5, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Easing_functions_give_their_documented_values(string name, float t, float a, float b, float expected)
    {
        // The function is found by name and bound to the delegate, so a renamed method or a
        // changed signature fails here and not with a wrong value.
        var f = (InterpAction)Delegate.CreateDelegate(typeof(InterpAction), typeof(Interp).GetMethod(name)!);
        Assert.Equal(expected, f(t, a, b), 3);
    }
}

public class ShakeTweenTests
{
    static (World w, RectTransform rt) Element()
    {
        var w = new World("shake");
        var canvas = new SceneObject("Canvas", null, w).AddComponent<Canvas>();
        var rt = UiObjects.Create("panel", canvas.rectTransform, 100, 50);
        rt.anchoredPosition = new Vector2(30, 40);
        return (w, rt);
    }

    [Fact]
    public void A_random_shake_stays_within_half_its_intensity_and_ends_back_at_its_start()
    {
        var (w, rt) = Element();
        // The world is stepped once only, so each tick below sees the same frame time of 0.1
        // seconds.
        w.Step(0.1f);
        var shake = new ShakeTween(rt, 4, 0.5f, 1, Vector3.Zero);
        int frames = 0;
        while (!shake.tick())
        {
            // Intensity 4 allows 2 units either way round the start at (30, 40), which gives 28 to
            // 32 and 38 to 42.
            Assert.InRange(rt.anchoredPosition.X, 28, 32);
            Assert.InRange(rt.anchoredPosition.Y, 38, 42);
            frames++;
            Assert.True(frames < 100);
        }
        // Five ticks of 0.1 use up the 0.5 seconds. The sixth returns true, which ends the loop
        // uncounted and puts the element back.
        Assert.Equal(5, frames);
        Assert.Equal(new Vector2(30, 40), rt.anchoredPosition);
    }

    [Fact]
    public void A_directed_shake_alternates_and_decays_until_its_amplitude_is_spent()
    {
        var (w, rt) = Element();
        w.Step(0.01f);
        // The direction has length 2 but the first offset is 1, the intensity, so only its heading
        // matters.
        var shake = new ShakeTween(rt, 1, 100, 0.5f, new Vector3(0, 2, 0));
        var offsets = new List<float>();
        while (!shake.tick()) offsets.Add(rt.anchoredPosition.Y - 40);
        // Each tick flips the sign and halves the amplitude. After 0.015625 the next swing would
        // be below 0.01, and the shake ends long before its 100 seconds.
        Assert.Equal(new[] { 1f, -0.5f, 0.25f, -0.125f, 0.0625f, -0.03125f, 0.015625f }, offsets);
        Assert.Equal(new Vector2(30, 40), rt.anchoredPosition);
        // Seven moving ticks of 0.01 seconds make 0.07; the tick that ends the shake adds no time.
        Assert.Equal(0.07f, shake.timer, 4);
    }

    [Fact]
    public void Restarting_with_degradation_1_uses_the_default_decay()
    {
        var (w, rt) = Element();
        w.Step(0.01f);
        var shake = new ShakeTween(rt, 1, 0, 0.5f, Vector3.UnitX);
        shake.shake(1, 100, 1, Vector3.UnitX);
        shake.tick();
        shake.tick();
        // The first tick moves by +1 and the second by -0.98, so a degradation of 1 is replaced by
        // 0.98 and does not mean a shake without decay.
        Assert.Equal(30 - 0.98f, rt.anchoredPosition.X, 4);
    }
}

public class LayoutUtilsTests
{
    /// <summary>
    /// The square is given relative to the rectangle's own corner, so x and y of the input play no
    /// part: 100 by 50 leaves (100 - 50) / 2 = 25 on each side.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 100, 50, 25, 0, 50)]
    [InlineData(10, 20, 50, 100, 0, 25, 50)]
    [InlineData(0, 0, 30, 30, 0, 0, 30)]
    public void The_largest_square_is_centred_on_the_longer_side(float x, float y, float w, float h, float sx, float sy, float side) =>
        Assert.Equal(new Rect(sx, sy, side, side), LayoutUtils.FitSquareInsideRect(new Rect(x, y, w, h)));

    [Fact]
    public void Segment_crossings_come_left_right_bottom_top_and_touching_an_edge_line_adds_nothing()
    {
        var unit = new Rect(0, 0, 1, 1);
        Assert.Equal(new[] { new Vector2(0, 0.5f), new Vector2(1, 0.5f) }, LayoutUtils.IntersectionsOfLineWithRect(new(-1, 0.5f), new(2, 0.5f), unit));
        // The segment starts exactly on the left edge line and ends inside, and neither counts as
        // a crossing.
        Assert.Empty(LayoutUtils.IntersectionsOfLineWithRect(new(0, 0.5f), new(0.5f, 0.5f), unit));
        Assert.Equal(new[] { new Vector2(0.5f, 0), new Vector2(0.5f, 1) }, LayoutUtils.IntersectionsOfLineWithRect(new(0.5f, -1), new(0.5f, 3), unit));
        // This segment meets the lines x = 0 and x = 1 at heights 3 and 4, beyond the ends of the
        // edges, so nothing is reported.
        Assert.Empty(LayoutUtils.IntersectionsOfLineWithRect(new(-1, 2), new(2, 5), unit));
    }

    [Fact]
    public void Line_length_and_inset()
    {
        Assert.Equal(new Vector2(3, 4), LayoutUtils.SetLineLength(Vector2.Zero, new Vector2(6, 8), 5));
        // A line without length has no direction to stretch along, so the point comes back
        // unchanged.
        Assert.Equal(new Vector2(1, 1), LayoutUtils.SetLineLength(new Vector2(1, 1), new Vector2(1, 1), 5));
        // The inset is taken from both sides: x moves by 2 and the width loses 4, y moves by 3 and
        // the height loses 6.
        Assert.Equal(new Rect(12, 23, 76, 34), LayoutUtils.InsetRect(new Rect(10, 20, 80, 40), 2, 3));
    }

    [Fact]
    public void Screen_size_is_the_nearest_safe_area_rectangle_above_the_element()
    {
        var w = new World("safe");
        ScreenState.Of(w).SetSize(1080, 2340);
        ScreenState.Of(w).safeArea = new Rect(0, 80, 1080, 2180);
        var canvas = new SceneObject("Canvas", null, w).AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080, 2340);
        var safe = UiObjects.Create("Safe", canvas.rectTransform, 0, 0);
        safe.Stretch();
        safe.Add<SafeAreaScaler>();
        var inner = UiObjects.Create("inner", safe, 10, 10);
        w.Step(0.016f);
        w.Step(0.016f);
        // The anchors are the safe area as shares of the screen height: 80 / 2340 = 0.0342 and (80
        // + 2180) / 2340 = 0.9658.
        Assert.Equal(0.0342f, safe.anchorMin.Y, 4);
        Assert.Equal(0.9658f, safe.anchorMax.Y, 4);
        Assert.Equal(new Vector2(1080, 2180), LayoutUtils.ScreenSize(inner.sceneObject));
        // The canvas has no safe-area element at or above it, and the answer is then zero.
        Assert.Equal(Vector2.Zero, LayoutUtils.ScreenSize(canvas.sceneObject));
    }
}

public class InterfaceUtilitiesTests
{
    [Fact]
    public void Set_pivot_keeps_the_rectangle_in_place()
    {
        var w = new World("pivot");
        var canvas = new SceneObject("Canvas", null, w).AddComponent<Canvas>();
        var rt = UiObjects.Create("r", canvas.rectTransform, 100, 50);
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(7, 9);
        var before = rt.CanvasBounds();
        Utilities.SetPivot(rt, new Vector2(0.5f, 0.5f));
        // Moving the pivot from the corner to the centre of a 100 by 50 element shifts it by (50,
        // 25), so the position must grow from (7, 9) to (57, 34) for the rectangle to stay put.
        Assert.Equal(new Vector2(57, 34), rt.anchoredPosition);
        Assert.Equal(before, rt.CanvasBounds());
    }

    [Fact]
    public void Alpha_and_animator_names()
    {
        var w = new World("misc");
        var img = new SceneObject("i", null, w).AddComponent<Image>();
        img.color = Color.red;
        Utilities.SetAlpha(img, 0.25f);
        Assert.Equal(new Color(1, 0, 0, 0.25f), img.color);
        // A missing graphic is accepted and ignored; the call only has to return without throwing.
        Utilities.SetAlpha(null, 0.5f);

        Assert.Equal("null", Utilities.GetCurrentAnimatorStateName(null));
        var player = new SceneObject("p", null, w).AddComponent<Hullabrig.Platform.Animation.AnimationPlayer>();
        Assert.Equal("0", Utilities.GetCurrentAnimatorStateName(player));
        // A hash that matches no known state is returned as its number in text, so callers still
        // get something to print.
        Assert.Equal("-42", Utilities.GetAnimatorStateNameFromHash(player, -42));
        Assert.Empty(Utilities.GetAllAnimatorStateNames(player));
    }
}
