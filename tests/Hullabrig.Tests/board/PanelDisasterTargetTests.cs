/*
 * Checks that OnPanelDisaster finds its target by global id: on four 1x1 panels it shakes ids 3,
 * 1, 4 and 2 in turn, stopping all shakes before each, so a live shakeTween marks the latest
 * target alone.
 */
using Hullabrig.Core;

namespace Hullabrig.Tests.Board;

public class PanelDisasterTargetTests
{
    [Fact]
    public void A_disaster_aimed_at_a_panel_of_this_board_hits_that_panel_and_no_other()
    {
        var (s, _) = SmallBoards.Show(SmallBoards.Of(2, 2, (0, 0, 1, 1), (1, 0, 1, 1), (0, 1, 1, 1), (1, 1, 1, 1)));
        foreach (int id in new[] { 3, 1, 4, 2 })
        {
            using (s.world.Enter())
            {
                foreach (var p in s.board.PanelsInOrder) p.StopShaking();
                s.board.OnPanelDisaster(id, (int)DisasterType.Shake, 2f, 1);
            }
            Assert.Equal(new[] { id }, s.board.PanelsInOrder.Where(p => p.shakeTween != null).Select(p => p.specs!.globalControlId));
        }
    }
}
