/*
 * Checks how panels dangle, get fixed, shake, scramble and flake on a running board. SmallBoards
 * builds the board data, shows it on a BoardScreen and attaches a DangleLog that records start and
 * fixed messages by panel id; One returns panel 3 of such a board. World changes are made inside
 * an entered scope, and physics and pointer input take effect as the screen is stepped. The
 * release tests press on a panel, step, release and step again, since fixing is decided on
 * release.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Board;

/// <summary>Hears a panel's dangling messages.</summary>
sealed class DangleLog : Component, IOnStartDanglingPanel, IOnFixedDanglingPanel
{
    public readonly List<string> heard = new();
    public void OnStartDanglingPanel(int id) => heard.Add("start " + id);
    public void OnFixedDanglingPanel(int id) => heard.Add("fixed " + id);
}

static class SmallBoards
{
    /// <summary>A board of push buttons: (x, y, w, h) cells per panel, ids from 1.</summary>
    public static BoardData Of(int width, int height, params (int x, int y, int w, int h)[] cells) => new()
    {
        size = new Vector2(width, height),
        panels = cells.Select((c, i) => new PanelSpecs
        {
            globalControlId = i + 1, controlId = i + 1, controlType = ControlType.PushButton, numStates = 1,
            name = "Panel " + (i + 1), position = new Vector2(c.x, c.y), size = new Vector2(c.w, c.h), symbolIndex = -1,
        }).ToArray(),
    };

    /// <summary>
    /// The log goes on the board's object, above the panels, so it hears their messages with ids.
    /// The two steps let the board settle before a test acts on it.
    /// </summary>
    public static (BoardScreen screen, DangleLog log) Show(BoardData data)
    {
        var w = new World("panels");
        var screen = new BoardScreen(w);
        screen.Show(data);
        DangleLog log;
        using (w.Enter()) log = screen.board.sceneObject.AddComponent<DangleLog>();
        screen.Step(2);
        return (screen, log);
    }
}

public class PanelTests
{
    /// <summary>
    /// Panel 3 fills the bottom row, two cells wide, under two single panels.
    /// </summary>
    static (BoardScreen s, DangleLog log, Panel p) One()
    {
        var (s, log) = SmallBoards.Show(SmallBoards.Of(2, 2, (0, 1, 1, 1), (1, 1, 1, 1), (0, 0, 2, 1)));
        return (s, log, s.board.PanelById(3)!);
    }

    /// <summary>
    /// Records position and rotation after every frame, so two runs can be compared along their
    /// whole path and not only at the end.
    /// </summary>
    static (List<Vector2> pos, List<float> rot) Swing(BoardScreen s, Panel p, int frames)
    {
        var pos = new List<Vector2>();
        var rot = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            s.Step();
            pos.Add(p.rectTransform!.anchoredPosition);
            rot.Add(p.rectTransform.rotation);
        }
        return (pos, rot);
    }

    [Fact]
    public void A_dangling_panel_swings_from_its_screw_the_same_way_every_time()
    {
        var (s1, log, p1) = One();
        using (s1.world.Enter()) p1.Dangle(PanelCorner.TopLeft);
        // Local point 10 units in from the left and top edges, carried into the parent's space.
        // Repeating this after the swing shows whether the panel really turned about its screw.
        var screwBefore = Vector2.Transform(new Vector2(10, p1.rectTransform!.rect.height - 10), p1.rectTransform.localMatrix);
        var first = Swing(s1, p1, 90);

        var (s2, _, p2) = One();
        using (s2.world.Enter()) p2.Dangle(PanelCorner.TopLeft);
        var second = Swing(s2, p2, 90);

        // Exact equality is meant: the simulation must be repeatable to the last bit, not merely
        // close.
        Assert.Equal(first.pos, second.pos);
        Assert.Equal(first.rot, second.rot);
        // hanging from its top-left corner it turns clockwise, and the screw stays where it was
        Assert.True(first.rot.Min() < -20f, $"turned only to {first.rot.Min()}");
        var screwAfter = Vector2.Transform(new Vector2(10, p1.rectTransform.rect.height - 10), p1.rectTransform.localMatrix);
        Assert.True(Vector2.Distance(screwBefore, screwAfter) < 2f, $"the screw moved from {screwBefore} to {screwAfter}");
        Assert.True(p1.isDangling);
        Assert.Equal(new[] { "start 3" }, log.heard);
        Assert.Equal(1, s1.board.NumDanglingPanels());
        Assert.Same(p1.sceneObject, p1.sceneObject.Parent!.GetChild(p1.sceneObject.Parent.childCount - 1));   // in front
    }

    [Fact]
    public void A_released_panel_is_fixed_only_when_upright()
    {
        var (s, log, p) = One();
        using (s.world.Enter()) p.Dangle(PanelCorner.TopRight);
        var at = RectTransformPoint(p, new Vector2(90, 90));
        // upright at once: released straight away it is fixed and bounces back into place
        s.input.Press(at);
        s.Step();
        s.input.Release(at);
        s.Step();
        Assert.False(p.isDangling);
        Assert.Equal(new[] { "start 3", "fixed 3" }, log.heard);
        Assert.Null(p.GetComponent<Rigidbody2D>());
        // a fixed panel cannot dangle again for a second
        using (s.world.Enter()) p.Dangle(PanelCorner.TopRight);
        Assert.False(p.isDangling);
        // Waits out the second in which a fixed panel refuses to dangle, and the bounce back to
        // its default position.
        s.Step(62);
        Assert.Equal(p.defaultPosition, p.rectTransform!.anchoredPosition);
        using (s.world.Enter()) p.Dangle(PanelCorner.TopRight);
        Assert.True(p.isDangling);
        s.Step(40);   // it has swung away from upright
        // Makes sure the tilt is beyond the fixing angle; otherwise the release below would
        // rightly fix the panel.
        Assert.True(MathF.Abs(p.rectTransform.rotation) > Panel.ANGLE_TO_FIX_DANGLE);
        at = RectTransformPoint(p, new Vector2(150, 60));
        s.input.Press(at);
        s.Step();
        s.input.Release(at);
        s.Step();
        Assert.True(p.isDangling);
        // The joint that ties the panel to the pointer must go on release even when the panel
        // stays dangling.
        Assert.Null(p.GetComponent<TargetJoint2D>());
    }

    /// <summary>
    /// What counts is the panel's tilt plus its board's, less whole turns, and it must be strictly
    /// under three degrees. So -10 on a board at 10 gives 0 and is fixed, 0 on a board at 10 gives
    /// 10 and is not, 181 with 180 gives 361, or 1, and is fixed, and 358 counts as -2.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(-2.9f, true)]
    [InlineData(3.0f, false)]
    [InlineData(-3.0f, false)]
    [InlineData(358f, true)]             // a whole turn less two degrees
    [InlineData(-10f, true, 10f)]        // upright on a board turned the other way
    [InlineData(0f, false, 10f)]         // upright on its board, but the board is turned
    [InlineData(181f, true, 180f)]
    public void A_dangling_panel_released_within_three_degrees_of_upright_is_fixed(float tilt, bool fixes, float boardTilt = 0f)
    {
        var (s, log, p) = One();
        Physics2D.Of(s.world).gravity = Vector2.Zero;   // held still at the tilt
        using (s.world.Enter()) p.Dangle(PanelCorner.TopLeft);
        s.Step();
        using (s.world.Enter())
        {
            // turned about its screw, which stays where the hinge holds it
            var hinge = p.GetComponent<HingeJoint2D>()!;
            float r = tilt * MathF.PI / 180f;
            // Rotates the hinge's anchor by the tilt. Placing the body at the connected anchor
            // minus this vector puts the turned anchor back on the hinge, so the joint has nothing
            // to pull straight.
            var turned = new Vector2(hinge.anchor.X * MathF.Cos(r) - hinge.anchor.Y * MathF.Sin(r), hinge.anchor.X * MathF.Sin(r) + hinge.anchor.Y * MathF.Cos(r));
            p.GetComponent<Rigidbody2D>()!.SetPose(hinge.connectedAnchor - turned, tilt);
            p.rectTransform!.parent!.rotation = boardTilt;
        }
        // The screen point is worked out after both turns, so the press still lands on the panel.
        var at = RectTransformPoint(p, new Vector2(300, 60));
        s.input.Press(at);
        s.Step();
        s.input.Release(at);
        s.Step();
        Assert.Equal(!fixes, p.isDangling);
        Assert.Equal(fixes ? new[] { "start 3", "fixed 3" } : new[] { "start 3" }, log.heard);
    }

    static Vector2 RectTransformPoint(Panel p, Vector2 local) => Hullabrig.Platform.UI.RectTransformUtility.LocalPointToScreen(p.rectTransform!, local);

    [Fact]
    public void A_dangling_panel_ignores_shakes_and_a_dangle_stops_a_shake()
    {
        var (s, _, p) = One();
        using (s.world.Enter()) p.Shake(5f, 3);
        s.Step(3);
        // The five-second shake is still running here, so the null that follows can only come from
        // the dangle.
        Assert.NotNull(p.shakeTween);
        using (s.world.Enter()) p.Dangle(PanelCorner.BottomLeft);
        Assert.Null(p.shakeTween);
        using (s.world.Enter()) p.Shake(5f, 3);
        Assert.Null(p.shakeTween);
    }

    [Fact]
    public void Scrambling_puts_dangling_panels_back_and_only_they_report_being_fixed()
    {
        var (s, log, p) = One();
        using (s.world.Enter()) p.Dangle(PanelCorner.TopLeft);
        s.Step(20);
        using (s.world.Enter()) s.board.ScramblePanelsTo(ScrambleState.ScrambleY);
        // All three panels are scrambled, but only panel 3 was dangling, so it alone reports being
        // fixed.
        Assert.Equal(new[] { "start 3", "fixed 3" }, log.heard);
        Assert.False(p.isDangling);
        s.Step(70);
        Assert.Equal(new Vector2(0, 360), p.rectTransform!.anchoredPosition);   // the bottom row went to the top
        Assert.Equal(new Vector2(0, 0), s.board.PanelById(1)!.rectTransform!.anchoredPosition);
    }

    [Fact]
    public void Flake_damage_stops_growing_at_three()
    {
        var (s, _, p) = One();
        // Four flakes of 1 would add up to 4; the amount must stop at the maximum.
        using (s.world.Enter()) for (int i = 0; i < 4; i++) p.Flake(1);
        Assert.Equal(Panel.MAX_FLAKE_AMOUNT, p.flakeAmount);
    }

    [Fact]
    public void During_the_reflection_matrix_panels_never_dangle()
    {
        var team = new Hullabrig.Tests.Core.GameTeam(1);
        Hullabrig.Tests.Core.LevelDriver.StartGame(team);
        var d = team.Host;
        var screen = new BoardScreen(d.world);
        screen.Show(d.Me.board!);
        d.Do(() =>
        {
            // The event is set on the level before Dangle is called, and the panel must then
            // refuse without any error. The board has to belong to a started game for the level to
            // be there.
            d.Level.specialEvent = SpecialEvent.ReflectionMatrix;
            var p = screen.board.PanelsInOrder[0];
            p.Dangle(PanelCorner.TopLeft);
            Assert.False(p.isDangling);
        });
    }
}
