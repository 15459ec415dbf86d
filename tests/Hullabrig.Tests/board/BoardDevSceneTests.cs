/*
 * Plays the development scene from its first board to its second level, with one device and
 * injected pointer input. The test steps the world frame by frame, reads the active instructions
 * from the level session and fulfils them, through real widgets where the board has the panel and
 * directly on the session otherwise. Log lines tell it when a board is shown, and each waiting
 * loop has a frame limit, so a stalled game ends in a failed assertion rather than a hang.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Board;

public class BoardDevSceneTests
{
    [Fact]
    public void One_device_plays_its_levels_against_its_own_board()
    {
        var world = new World("solo", new MemoryPreferenceStore());
        var log = new LogCapture();
        world.Log.AddSink(log);
        ScreenState.Of(world).SetSize(720, 1280);
        var scene = BoardDevScene.Build(world, deterministicNumber: 99);
        var input = EventSystem.Of(world).Inject();
        void Frame() => world.Step(HeadlessHost.FrameTime);

        for (int f = 0; f < 60 * 30 && !log.Contains(BoardDevScene.BoardShownLine); f++) Frame();
        Assert.True(log.Contains(BoardDevScene.BoardShownLine), "no board was shown:\n" + string.Join("\n", log.Entries.Select(e => e.Level + " " + e.Message).TakeLast(25)));
        var gs = scene.listener!.gameSession!;

        int operated = 0;
        for (int f = 0; f < 60 * 120 && gs.levelSession!.level.levelNumber < 2; f++)
        {
            var ls = gs.levelSession!;
            var me = gs.player!;
            // Copied because operating a panel runs frames, during which the session may change
            // its list.
            foreach (var inst in ls.activeInstructions.ToList())
            {
                // Checked on each turn, since frames run for an earlier instruction may have
                // finished this one.
                if (inst.Finished() || inst.Type == InstructionType.Prep) continue;
                for (int k = 0; k < inst.NumControlsInvolved; k++)
                {
                    int id = inst.GlobalControlIds[k], target = inst.TargetValues[k];
                    if (ls.GetControlState(id) == target) continue;
                    var panel = scene.board!.PanelById(id);
                    // Null means the control is not on this device's board, so its state is
                    // reported straight to the session.
                    if (panel != null) { PanelOperator.Operate(input, panel, target, Frame); operated++; }
                    else using (world.Enter()) ls.OnControlStateChanged(id, target, false);
                }
            }
            Frame();
        }
        Assert.True(operated > 0);
        Assert.Equal(2, gs.levelSession!.level.levelNumber);
        for (int f = 0; f < 600 && !log.Contains("level 2)"); f++) Frame();
        Assert.True(log.Contains(BoardDevScene.BoardShownLine + " (") && log.Contains("level 2)"), "the second level's board was not shown");
        // Waits past the preparation lines until a playable instruction is displayed.
        for (int f = 0; f < 60 * 30 && !scene.display!.Lines().Any(l => l.instruction!.Type != InstructionType.Prep); f++) Frame();
        var shown = scene.display!.Lines().Select(l => l.instruction!).ToList();
        Assert.Contains(shown, i => i.Owner == gs.LocalPlayerIndex() && i.Type != InstructionType.Prep);
    }
}
