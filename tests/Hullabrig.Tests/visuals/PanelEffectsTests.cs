/*
 * Checks the effects that can be laid over a panel: slime, smoke, glow, sparks, flakes, cracks,
 * shine and lightning. Most tests build a board with Board, start an effect on panel 3 inside the
 * entered world, let time pass with Run or Step, and look the effect up with Find. A null from
 * Find then shows that the effect has removed itself. Two tests work below that level, on the
 * paint target's queue of strokes and on the geometry of a slime wipe.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Board;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Visuals;

public class PanelEffectsTests
{
    /// <summary>A board of three push buttons with the effect templates; panel 3 is 2 by 1 cells.</summary>
    static (BoardScreen s, Panel p) Board()
    {
        var w = new World("panel effects");
        // The templates are registered before the screen exists, so they are in place by the time
        // a panel starts an effect.
        using (w.Enter()) PanelEffectTemplates.Register(w);
        var s = new BoardScreen(w);
        s.Show(SmallBoards.Of(2, 2, (0, 1, 1, 1), (1, 1, 1, 1), (0, 0, 2, 1)));
        s.Step(2);
        return (s, s.board.PanelById(3)!);
    }

    static T? Find<T>(Panel p) where T : Component => p.sceneObject.GetComponentInChildren<T>();

    /// <summary>
    /// Frames are added until the time is reached, so a run may overshoot by up to about a frame.
    /// Tests keep their checks clear of the exact moment of change.
    /// </summary>
    static void Run(BoardScreen s, float seconds, float dt = 1f / 60f)
    {
        for (float t = 0; t < seconds; t += dt) s.world.Step(dt);
    }

    [Fact]
    public void Slime_piles_up_and_falls_as_the_pointer_drags_across_it()
    {
        var (s, p) = Board();
        using (s.world.Enter()) p.Slime(5, 1);
        Run(s, 2.5f);
        var slime = p.Slimed!;
        float covered = slime.Coverage();
        Assert.True(covered > 0.2f, $"coverage {covered}");
        Assert.Same(slime.renderTexture, slime.overlay!.texture);

        // what the renderer has taken so far; the wipe's erasing must reach it as strokes
        var picture = slime.picture!;
        // Empties the queue of pending strokes, so the erasing strokes found below all come from
        // the wipe.
        picture.Taken();
        var rt = p.rectTransform!;
        Vector2 At(float fx, float fy) => RectTransformUtility.LocalPointToScreen(rt, new Vector2(rt.rect.width * fx, rt.rect.height * fy));
        s.input.Press(At(0.05f, 0.5f));
        // Thirteen moves, one per frame, take the pointer from 0.05 to 0.95 of the width in steps
        // of 0.075.
        for (int i = 0; i <= 12; i++)
        {
            s.input.MoveTo(At(0.05f + 0.9f * i / 12f, 0.5f));
            s.Step();
        }
        s.input.Release();
        s.Step();
        float wiped = slime.Coverage();
        Assert.True(wiped < covered * 0.9f, $"{covered} -> {wiped}");
        float left = float.MaxValue, right = float.MinValue;
        foreach (var stroke in picture.Pending)
            if (stroke.kind == PaintTarget.StrokeKind.Erase) { left = MathF.Min(left, stroke.rect.center.X); right = MathF.Max(right, stroke.rect.center.X); }
        // The drag spans 0.9 of the width; asking for more than 0.8 between the outermost erase
        // centres leaves room for rounding but fails if the strokes cover only part of the path.
        Assert.True(right - left > 0.8f * picture.width, $"erased on the GPU from {left} to {right} of {picture.width}");

        // a second slime disaster pours again into the same picture
        picture.Taken();
        using (s.world.Enter()) p.Slime(5, 1);
        // The panel reuses its slime effect, so the wiped picture is poured into again and
        // coverage can only stay or grow.
        Assert.Same(slime, p.Slimed);
        Assert.True(slime.particles!.playing);
        s.Step(10);
        Assert.True(slime.Coverage() >= wiped);
        Assert.Contains(PaintTarget.StrokeKind.Disc, picture.Pending.ToArray().Select(k => k.kind));
    }

    [Fact]
    public void Strokes_nobody_takes_are_dropped_and_the_picture_is_marked_to_be_made_again()
    {
        var t = new PaintTarget(4, 2, SlimeEffect.SlimeColour);
        // Fills the queue exactly to its limit, which is still allowed. The next stroke overflows
        // it: the queue is emptied and the target marked lost.
        for (int i = 0; i < PaintTarget.MaxPendingStrokes; i++) t.AddDisc(new Rect(0, 0, 1, 1), 230);
        Assert.False(t.lost);
        Assert.Equal(PaintTarget.MaxPendingStrokes, t.Pending.Length);
        t.AddErase(new Rect(0, 0, 2, 2));
        Assert.True(t.lost);
        Assert.Equal(0, t.Pending.Length);
        // While the target is lost, further strokes are not queued, because a partial list could
        // not rebuild the picture.
        t.AddErase(new Rect(0, 0, 2, 2));
        Assert.Equal(0, t.Pending.Length);
        // Taken clears the mark, so the next stroke is queued as the first.
        t.Taken();
        t.AddErase(new Rect(1, 0, 2, 2));
        Assert.False(t.lost);
        Assert.Equal(new Rect(1, 0, 2, 2), t.Pending[0].rect);
    }

    [Fact]
    public void A_wipe_covers_twice_the_brush_centred_on_the_point_with_rows_running_down()
    {
        var w = new World("wipe");
        SlimeEffect e;
        using (w.Enter())
        {
            PanelEffectTemplates.Register(w);
            var panel = UiObjects.Create("P", (SceneObject?)null, 200, 100, w);
            e = w.Instantiate(SlimeEffect.TEMPLATE)!.GetComponent<SlimeEffect>()!;
            // The effect is set up by hand on a bare 200 by 100 panel, which gives the wipe below
            // round numbers.
            e.Setup(panel.sceneObject.AddComponent<Image>(), new Vector2(200, 100), 5, 1);
        }
        Assert.Equal((32, 32), (e.wipeTexture!.width, e.wipeTexture.height));
        // The brush is 32 wide, so the wipe is 64 wide and starts 32 left of the point: 16 - 32 =
        // -16. Rows run down, so y is turned over first: 100 - 16 = 84, and 84 - 32 = 52. The
        // rectangle may reach outside the picture.
        var r = e.WipeRect(new Vector2(16, 16));
        Assert.Equal(new Rect(-16, 52, 64, 64), r);
    }

    [Fact]
    public void Smoke_of_strength_zero_is_invisible_and_still_goes_after_its_time()
    {
        var (s, p) = Board();
        using (s.world.Enter()) p.Smoke(1f, 0);
        var smoke = Find<SmokeEffect>(p)!;
        // Strength zero shows in both the size and the alpha, yet the effect object still exists
        // and has to run its course.
        Assert.Equal(0f, smoke.sceneObject.rectTransform!.sizeDelta.X);
        Assert.Equal(0f, smoke.smoke!.colourOverLife!.Evaluate(0.8f).a);
        Assert.NotNull(Find<GlowEffect>(p));
        // Emission ends after the given second, but the objects are looked for again only three
        // seconds later, when the last particles have had time to go.
        Run(s, 1.05f);
        Assert.False(smoke.smoke.playing);
        Run(s, 3f);
        Assert.Null(Find<SmokeEffect>(p));
        Assert.Null(Find<GlowEffect>(p));
    }

    /// <summary>
    /// Frames here last 0.05 s. From 0.06 the first frame leaves 0.01, less than another frame, so
    /// the sparks stop at once; 0.03 is used up within it. From 0.12 it leaves 0.07, so they go on
    /// and stop in the second frame, with 0.02 left.
    /// </summary>
    [Theory]
    [InlineData(0.06f, true)]
    [InlineData(0.03f, true)]
    [InlineData(0.12f, false)]
    public void Sparks_stop_about_one_frame_before_their_time_is_up(float left, bool stopsInFirstFrame)
    {
        var (s, p) = Board();
        using (s.world.Enter()) p.Spark((int)PanelEdge.Right, left, 1);
        var sparks = Find<SparksEffect>(p)!;
        Assert.Equal(90f, sparks.sceneObject.rectTransform!.rotation);
        s.world.Step(0.05f);
        Assert.Equal(!stopsInFirstFrame, sparks.emitting);
        s.world.Step(0.05f);
        Assert.False(sparks.emitting);
        Run(s, 1f);
        Assert.Null(Find<SparksEffect>(p));
    }

    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 50)]
    public void Flakes_burst_once_by_strength_and_go_after_a_second(int strength, int flakes)
    {
        var (s, p) = Board();
        using (s.world.Enter()) p.Flake(strength);
        var e = Find<FlakeEffect>(p)!;
        s.Step();
        // Read after one frame, when the whole burst is out; a steady emitter would not have
        // reached this count yet.
        Assert.Equal(flakes, e.flakes!.particleCount);
        s.Step(30);
        Assert.NotNull(Find<FlakeEffect>(p));
        Run(s, 1.2f);
        Assert.Null(Find<FlakeEffect>(p));
    }

    [Fact]
    public void The_crack_grows_with_each_burst_up_to_three_and_lies_over_the_plate()
    {
        var (s, p) = Board();
        using (s.world.Enter())
            for (int i = 0; i < 3; i++) p.Flake(1);
        var crack = Find<BrokenPanelEffect>(p)!;
        Assert.Equal("Panels/Broken/PanelPlate_2x1_broken3", crack.picture);
        Assert.NotNull(crack.image!.sprite);
        Assert.Equal(1, crack.sceneObject.SiblingIndex);
        using (s.world.Enter()) p.Flake(1);
        Assert.Equal("Panels/Broken/PanelPlate_2x1_broken3", crack.picture);
        // The fourth burst neither passes the last picture nor adds a second crack object.
        Assert.Single(p.sceneObject.Children, c => c.GetComponent<BrokenPanelEffect>() != null);
    }

    [Fact]
    public void A_strong_glow_fades_in_over_a_quarter_holds_and_is_gone_at_its_end()
    {
        var (s, p) = Board();
        // For a glow of 4 s a quarter is 1 s. It is at full strength at 1.01 s, still there at
        // about 2.9 s, and gone by about 4.1 s.
        using (s.world.Enter()) p.Smoke(4f, 2);
        var glow = Find<GlowEffect>(p)!;
        Run(s, 1.01f);
        Assert.Equal(0.7f, glow.image!.color.a, 2);
        Run(s, 1.9f);
        Assert.Equal(0.7f, glow.image.color.a, 2);
        Run(s, 1.2f);
        Assert.Null(Find<GlowEffect>(p));
    }

    [Fact]
    public void The_success_shine_sweeps_glints_at_half_a_second_and_is_gone_after_about_1_7_s()
    {
        var (s, p) = Board();
        using (s.world.Enter()) p.Shine();
        var shine = Find<ShineEffect>(p)!;
        // The samples fall either side of the changes: no glint at 0.45 s, a glint at 0.6 s, the
        // effect still alive at 1.6 s and gone at 1.8 s.
        Run(s, 0.45f);
        Assert.Equal(0f, shine.glint!.color.a);
        Assert.True(shine.shine!.count > 0);
        var size = p.rectTransform!.rect.size;
        foreach (var end in new[] { shine.shineStart, shine.shineEnd })
            Assert.True(end.X is >= -0.01f && end.X <= size.X + 0.01f && end.Y >= -0.01f && end.Y <= size.Y + 0.01f, $"{end}");
        Run(s, 0.15f);
        Assert.True(shine.glint.color.a > 0f);
        Run(s, 1.0f);
        Assert.NotNull(Find<ShineEffect>(p));
        Run(s, 0.2f);
        Assert.Null(Find<ShineEffect>(p));
    }

    [Fact]
    public void Lightning_electrifies_the_panel_while_its_bolt_crosses_it()
    {
        var (s, p) = Board();
        using (s.world.Enter()) p.Shock(1f, 2);
        var e = Find<LightningEffect>(p)!;
        Assert.Equal((2f, 4f, 0.2f), (e.bolt!.trunkWidthMin, e.bolt.trunkWidthMax, e.bolt.chaos));
        // Half a second is the middle of the one-second shock; the later run passes its end, when
        // the panel must no longer be electrified.
        Run(s, 0.5f);
        Assert.True(p.IsElectrified());
        var size = p.rectTransform!.rect.size;
        // both ends of the bolt are on the panel's border
        foreach (var end in new[] { e.From, e.To })
            Assert.True(MathF.Min(MathF.Min(MathF.Abs(end.X), MathF.Abs(end.X - size.X)), MathF.Min(MathF.Abs(end.Y), MathF.Abs(end.Y - size.Y))) < 0.01f, $"{end}");
        Assert.True(e.bolt.lines!.count > 0);
        Run(s, 0.6f);
        Assert.False(p.IsElectrified());
    }
}
