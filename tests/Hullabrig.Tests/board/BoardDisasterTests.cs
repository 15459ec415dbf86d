/*
 * Checks how a board behaves when disasters strike or its panels move: mirrored layouts, dangling
 * corners, timed shakes and reversals, and the slide in and out. Each test shows a small board
 * made from a grid size and panel rectangles given as (x, y, width, height), calls the board
 * inside the world's scope, then steps frames at 60 a second to let animations run. Expected
 * positions follow from the 720 unit board divided by its number of columns or rows.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Board;

public class BoardDisasterTests
{
    [Theory]
    [InlineData(0, 1, ScrambleState.ScrambleX, 3)]
    [InlineData(1, 2, ScrambleState.ScrambleX, 1)]
    [InlineData(3, 1, ScrambleState.ScrambleX, 0)]
    [InlineData(1, 2, ScrambleState.None, 1)]
    public void Mirroring_the_layout_moves_a_panel_to_the_mirrored_cells(int x, int w, ScrambleState state, int expectedX)
    {
        // On 4 columns a cell is 720 / 4 = 180 units, and the mirrored column is 4 - x - w: a
        // panel at 0 of width 1 goes to 3, while one at 1 of width 2 stays at 1.
        var (s, _) = SmallBoards.Show(SmallBoards.Of(4, 4, (x, 0, w, 1)));
        var specs = s.board.PanelById(1)!.specs!;
        Assert.Equal(new Vector2(expectedX * 180f, 0), s.board.GridPositionFromSpecs(specs, state));
        // Adds the vertical mirror to the same state: row 0 of 4 moves to row 3, which is 3 * 180
        // = 540, and the horizontal result must not change.
        Assert.Equal(new Vector2(expectedX * 180f, 540f), s.board.GridPositionFromSpecs(specs, state == ScrambleState.ScrambleX ? ScrambleState.ScrambleXY : ScrambleState.ScrambleY));
    }

    [Fact]
    public void A_scramble_never_repeats_the_layout_in_force()
    {
        var (s, _) = SmallBoards.Show(SmallBoards.Of(2, 2, (0, 0, 1, 1)));
        using var scope = s.world.Enter();
        // A fixed seed makes the 40 draws repeatable, so the count of distinct layouts below
        // cannot vary between runs.
        RNG.SetRandomSeed(5, 0);
        var seen = new List<ScrambleState>();
        for (int i = 0; i < 40; i++)
        {
            var before = s.board.scrambleState;
            s.board.ScramblePanels();
            Assert.NotEqual(before, s.board.scrambleState);
            seen.Add(s.board.scrambleState);
        }
        // The four are no mirroring, X, Y and both, so returning to the plain layout counts as a
        // scramble too.
        Assert.Equal(4, seen.Distinct().Count());
    }

    [Theory]
    [InlineData(0, 0, 1, 3, PanelCorner.TopRight)]     // the whole height, leftmost column
    [InlineData(0, 0, 3, 1, PanelCorner.TopRight)]     // the leftmost column that also reaches the right edge
    [InlineData(2, 2, 1, 1, PanelCorner.BottomLeft)]   // top right corner cell
    [InlineData(2, 0, 1, 1, PanelCorner.TopLeft)]
    public void A_panel_on_the_boards_edge_hangs_from_the_corner_away_from_it(int x, int y, int w, int h, PanelCorner expected)
    {
        var (s, _) = SmallBoards.Show(SmallBoards.Of(3, 3, (x, y, w, h)));
        using var scope = s.world.Enter();
        Assert.Equal(expected, s.board.PickCornerForDangling(s.board.PanelById(1)!.specs!));
    }

    [Fact]
    public void Disasters_for_ids_not_on_the_board_hit_a_random_panel_and_screen_wide_ones_leave_it_alone()
    {
        var (s, _) = SmallBoards.Show(SmallBoards.Of(2, 1, (0, 0, 1, 1), (1, 0, 1, 1)));
        using (s.world.Enter())
        {
            // No panel has id 99, yet exactly one of the two must end up shaking.
            s.board.OnPanelDisaster(99, (int)DisasterType.Shake, 2f, 2);
            Assert.Single(s.board.PanelsInOrder, p => p.shakeTween != null);
            s.board.OnPanelDisaster(1, (int)DisasterType.FullScreenShake, 2f, 2);
            s.board.OnPanelDisaster(1, (int)DisasterType.InvertColours, 2f, 2);
            Assert.False(s.board.ArePanelsReversing());
            s.board.OnPanelDisaster(1, (int)DisasterType.ReversePanels, 1f, 1);
            Assert.True(s.board.ArePanelsReversing());
        }
        // 65 frames are about 1.08 s, just past the reversal's 1 s: the motion has ended, but the
        // panels stay reversed.
        s.Step(65);
        Assert.False(s.board.ArePanelsReversing());
        Assert.True(s.board.ArePanelsReversed());

        // A board without panels has nothing to fall back on, so the disaster is reported as a
        // warning instead of throwing.
        var (empty, _) = SmallBoards.Show(SmallBoards.Of(1, 1));
        var log = new LogCapture();
        empty.world.Log.AddSink(log);
        using (empty.world.Enter()) empty.board.OnPanelDisaster(1, (int)DisasterType.Shake, 1f, 1);
        Assert.True(log.Contains("No panel found!", LogLevel.Warning));
    }

    [Fact]
    public void Panels_slide_in_to_their_places_and_out_one_after_another_before_the_board_clears()
    {
        var (s, _) = SmallBoards.Show(SmallBoards.Of(3, 2, (0, 0, 1, 1), (1, 0, 1, 1), (2, 0, 1, 1), (0, 1, 1, 1), (1, 1, 1, 1), (2, 1, 1, 1)));
        // Recorded before the animation moves anything, as the places to which the panels must
        // return exactly.
        var places = s.board.PanelsInOrder.Select(p => p.rectTransform!.anchoredPosition).ToList();
        using (s.world.Enter()) s.board.AnimatePanelsIn();
        s.Step();
        // The board is 720 wide, so after one frame each panel still lies beyond its right edge.
        Assert.All(s.board.PanelsInOrder, p => Assert.True(p.rectTransform!.anchoredPosition.X >= 720f));
        s.Step(60);
        Assert.Equal(places, s.board.PanelsInOrder.Select(p => p.rectTransform!.anchoredPosition).ToList());

        using (s.world.Enter()) s.board.AnimatePanelsOut();
        s.Step(45);   // 0.75 s: six staggered panels and the last pause take 0.8 s
        Assert.Equal(6, s.board.panels.Count);
        // Brings the total to 60 frames, or 1 s, past the 0.8 s the exit takes; panels and board
        // data are then dropped together.
        s.Step(15);
        Assert.Empty(s.board.panels);
        Assert.Null(s.board.boardData);
    }
}
