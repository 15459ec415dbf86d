/*
 * Checks the easing curves by value and the tweens by running a world's clock. EaseTests calls
 * Easing.Evaluate directly. TweenTests gets a world and one element from Make, creates its tweens
 * inside w.Enter, and moves time on with Run, which steps the world in frames of Dt. The values
 * expected part-way are the curve at the elapsed share of the duration, applied between start and
 * target.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Platform.UI;

public class EaseTests
{
    /// <summary>
    /// Taken from the enum, so a curve added there is tested too.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// Some values lie outside 0 to 1, such as 1.25 for OutElastic and about -0.1 for InOutBack, so
    /// a curve must not be clamped. The two OutBounce points fall in different arcs of the bounce.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    public void Curves_have_their_standard_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
}

public class TweenTests
{
    const float Dt = 0.125f;   // exact in binary, so frame times add up without drift

    static (World w, RectTransform rt) Make()
    {
        var k = new UiKit();
        return (k.world, k.At("e", 0, 0, 10, 10));
    }

    static void Run(World w, float seconds)
    {
        // Rounds to whole frames, so the time run can differ from the time asked: 0.7 s is 5.6
        // frames, which runs 6 and passes 0.75 s.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) w.Step(Dt);
    }

    [Fact]
    public void A_move_follows_its_ease_and_lands_exactly_on_its_target()
    {
        var (w, rt) = Make();
        Tween t;
        // OutQuad at half time is 0.75, hence 75 of 100 and 150 of 200 below.
        using (w.Enter()) t = Tweens.Move(rt, new Vector2(100, 200), 1f).SetEase(Ease.OutQuad);
        Run(w, 0.5f);
        Assert.Equal(75f, rt.anchoredPosition.X, 3);
        Assert.Equal(150f, rt.anchoredPosition.Y, 3);
        Assert.True(t.IsPlaying());
        // 0.5 + 0.75 = 1.25 s is past the end, and the position must then equal the target without
        // tolerance.
        Run(w, 0.7f);
        Assert.Equal(new Vector2(100, 200), rt.anchoredPosition);
        Assert.False(t.IsPlaying());
        Assert.False(t.IsActive());   // auto-killed
    }

    [Fact]
    public void Rotate_scale_colour_and_fade_tweens_drive_their_properties()
    {
        var (w, rt) = Make();
        var img = rt.Add<Image>();
        var group = rt.Add<CanvasGroup>();
        float v = 0;
        using (w.Enter())
        {
            Tweens.Rotate(rt, -30, 1f).SetEase(Ease.Linear);
            Tweens.Scale(rt, 2f, 1f).SetEase(Ease.Linear);
            Tweens.Colour(img, Color.red, 1f).SetEase(Ease.Linear);
            Tweens.Fade(group, 0f, 1f).SetEase(Ease.Linear);
            Tweens.Float(10, 20, 1f, x => v = x).SetEase(Ease.Linear);
        }
        // Half of each linear way: 0 to -30 gives -15, scale 1 to 2 gives 1.5, and green falls
        // from 1 in white towards 0 in red.
        Run(w, 0.5f);
        Assert.Equal(-15f, rt.localEulerAngles.Z, 3);
        Assert.Equal(1.5f, rt.localScale.X, 3);
        Assert.Equal(0.5f, img.color.g, 3);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.Equal(15f, v, 3);
        Run(w, 0.5f);
        Assert.Equal(Color.red, img.color);
        Assert.Equal(20f, v);
    }

    [Fact]
    public void A_sequence_runs_its_steps_intervals_and_callbacks_in_time()
    {
        var (w, rt) = Make();
        var log = new List<string>();
        Sequence s;
        using (w.Enter())
        {
            s = Tweens.Sequence();
            s.Append(Tweens.MoveX(rt, 100, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("moved@" + w.Clock.time.ToString("0.0"))));
            s.AppendInterval(0.5f);
            s.AppendCallback(() => log.Add("called@" + w.Clock.time.ToString("0.0")));
            s.Append(Tweens.Rotate(rt, 90, 0.5f).SetEase(Ease.Linear));
            // Join starts together with the step appended before it, so the pair takes 0.5 s and
            // the whole 0.5 + 0.5 + 0.5 = 1.5.
            s.Join(Tweens.MoveY(rt, 50, 0.5f).SetEase(Ease.Linear));
            s.OnComplete(() => log.Add("done@" + w.Clock.time.ToString("0.0")));
        }
        Assert.Equal(1.5f, s.duration, 4);
        Run(w, 0.25f);
        Assert.Equal(50f, rt.anchoredPosition.X, 3);
        Run(w, 1.0f);   // 1.25 s: half-way through the joined pair
        Assert.Equal(45f, rt.localEulerAngles.Z, 3);
        Assert.Equal(25f, rt.anchoredPosition.Y, 3);
        Run(w, 0.25f);
        Assert.Equal(new[] { "moved@0.5", "called@1.0", "done@1.5" }, log);
        Assert.Equal(90f, rt.localEulerAngles.Z, 3);
        Assert.False(s.IsPlaying());
    }

    [Fact]
    public void Yoyo_loops_swing_back_and_kill_stops_where_it_is()
    {
        var (w, rt) = Make();
        Tween t;
        using (w.Enter()) t = Tweens.MoveX(rt, 10, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Run(w, 1.5f);
        Assert.Equal(5f, rt.anchoredPosition.X, 3);
        // Runs 5 frames, 2.125 s in all: past both loops and back at the start.
        Run(w, 0.6f);
        Assert.Equal(0f, rt.anchoredPosition.X, 3);
        Assert.False(t.IsActive());

        Tween forever;
        // -1 loops without end, and each loop starts over from 0: after 3.25 s a quarter of the
        // fourth is done, which is 2.5.
        using (w.Enter()) forever = Tweens.MoveX(rt, 10, 1f).SetEase(Ease.Linear).SetLoops(-1);
        Run(w, 3.25f);
        Assert.Equal(2.5f, rt.anchoredPosition.X, 3);
        forever.Kill();
        Run(w, 0.5f);
        Assert.Equal(2.5f, rt.anchoredPosition.X, 3);
        Assert.False(forever.IsPlaying());
    }

    [Fact]
    public void Tweens_die_with_their_target_and_can_be_killed_by_target_with_completion()
    {
        var (w, rt) = Make();
        Tween t;
        using (w.Enter()) t = Tweens.MoveX(rt, 10, 1f);
        Run(w, 0.2f);
        SceneObject.Destroy(rt.sceneObject);
        Run(w, 0.2f);
        Assert.False(t.IsActive());

        var (w2, rt2) = Make();
        bool completed = false;
        using (w2.Enter()) Tweens.MoveX(rt2, 10, 1f).OnComplete(() => completed = true);
        Run(w2, 0.2f);
        Assert.True(Tweens.IsTweening(rt2));
        // Kill with complete puts the target at its end value and calls OnComplete at once, with
        // no step between, and returns how many tweens it ended.
        Assert.Equal(1, Tweens.Kill(rt2, complete: true));
        Assert.True(completed);
        Assert.Equal(10f, rt2.anchoredPosition.X);
        Assert.False(Tweens.IsTweening(rt2));
    }
}
