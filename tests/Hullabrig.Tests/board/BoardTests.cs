/*
 * Checks that the board on screen matches the board data of each player, and that a level can be
 * won by working that board. The first test takes a generated level from a BoardWorld, shows each
 * member's board through a BoardScreen and compares every panel's place, size, widget and label
 * with its specs. The second starts a game on two devices, gives each device a screen, and lets
 * the screens operate the panels that the running instructions ask for until the host has the win
 * trigger pending. Shake, flip and acknowledgement have no panel, so they are reported to the
 * level session directly.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Core;

namespace Hullabrig.Tests.Board;

public class BoardTests
{
    public static IEnumerable<object[]> SizesAndTeams() =>
        from size in new[] { 1, 3, 4, 5, 6 } from players in new[] { 1, 4 } select new object[] { size, players };

    [Theory]
    [MemberData(nameof(SizesAndTeams))]
    public void Every_players_board_of_every_size_is_built_on_its_grid_with_labels_and_widgets(int size, int players)
    {
        // Each case gets its own seed, e.g. size 3 with 4 players gives 34, so a failing case
        // builds the same boards when it is run again.
        var bw = new BoardWorld(seed: size * 10 + players);
        List<TeamMember> team;
        using (bw.Enter()) (team, _, _) = bw.Level(players, size);
        foreach (var member in team)
        {
            var screen = new BoardScreen(bw.world);
            screen.Show(member.board!);
            screen.Step(2);
            var board = screen.board;
            Assert.Equal(member.board!.panels.Length, board.panels.Count);
            // The board is 720 units wide and high, so a cell of a size 3 grid is 240 units and a
            // panel of 2 by 1 cells must measure 480 by 240.
            var unit = new Vector2(720f / size, 720f / size);
            Assert.Equal(unit, board.UnitSize());
            float covered = 0;
            foreach (var specs in member.board.panels)
            {
                var panel = board.PanelById(specs.globalControlId)!;
                var rt = panel.rectTransform!;
                Assert.Equal(unit * specs.position, rt.anchoredPosition);
                Assert.Equal(unit * specs.size, rt.rect.size);
                Assert.Equal(panel.defaultPosition, rt.anchoredPosition);
                Assert.Same(specs, panel.specs);
                Assert.NotNull(panel.control);
                // A template is a path such as "Widgets/PushButton"; the part after the slash is
                // the name the built widget has to carry.
                Assert.Equal(bw.library.ControlForType(specs.controlType)!.widgetTemplate.Split('/')[1], panel.control!.sceneObject.name);
                var label = panel.label!.GetComponent<TextGraphic>()!;
                Assert.Equal(MyStringUtils.ToUpperFirstLetter(Localization.PanelFormOfControlName(specs.name)), label.text);
                Assert.Null(panel.sceneObject.Find("Contents/Placeholder"));
                covered += specs.size.X * specs.size.Y;
            }
            Assert.Equal(size * size, covered);
            // The tree from two levels above the board is destroyed and one frame is run, because
            // the next member's screen is built in the same world.
            using (bw.Enter()) SceneObject.Destroy(screen.board.sceneObject.Parent!.Parent);
            screen.Step();
        }
    }

    [Fact]
    public void A_level_is_played_and_won_by_operating_the_panels_with_the_pointer()
    {
        var team = new GameTeam(2, (_, info) =>
        {
            info.gameSettings.ActivatePlayMode(GamePlayMode.Deterministic);
            info.gameSettings.deterministicNumber = 77;
        });
        LevelDriver.StartGame(team);
        var screens = team.devices.Select(d => new BoardScreen(d.world)).ToList();
        for (int i = 0; i < screens.Count; i++) screens[i].Show(team.devices[i].Me.board!);
        var host = team.Host;
        int operated = 0;

        // The condition does the playing itself: it answers the open instructions, plays one frame
        // and then reports whether the level is won.
        Assert.True(team.RunUntil(() =>
        {
            for (int i = 0; i < team.devices.Count; i++)
            {
                var d = team.devices[i];
                var screen = screens[i];
                // Operating a panel plays frames, which can change the active instructions, so the
                // loop walks a copy.
                foreach (var inst in d.Level.activeInstructions.ToList())
                {
                    if (inst.Finished() || inst.Type == InstructionType.Prep) continue;
                    for (int k = 0; k < inst.NumControlsInvolved; k++)
                    {
                        int id = inst.GlobalControlIds[k], target = inst.TargetValues[k];
                        // A null panel means the control is not on this device's board. If it sits
                        // on the other board, that device's turn of the loop operates it.
                        var panel = screen.board.PanelById(id);
                        if (panel != null)
                        {
                            if (d.Level.GetControlState(id) == target) continue;
                            // The callback plays frames for the whole team, so both devices move
                            // on together while the pointer is at work.
                            screen.Operate(panel, target, () => LevelDriver.PlayFrame(team));
                            operated++;
                        }
                        else if (id == d.Me.shakeControlId || id == d.Me.flipControlId || id == d.Me.acknowledgedControlId)
                            d.Do(() => d.Level.OnControlStateChanged(id, target, false));
                    }
                }
            }
            LevelDriver.PlayFrame(team);
            return LevelDriver.Pending(host, LevelSession.WIN_LEVEL_TRIGGER);
        }, 60 * 60 * 3));

        Assert.True(operated > 0);
        Assert.Equal(0, host.Level.progress.numFailures);
        Assert.NotEmpty(screens[0].changes.heard);
    }
}
