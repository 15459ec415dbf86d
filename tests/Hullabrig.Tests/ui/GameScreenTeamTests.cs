using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Board;
using Hullabrig.Tests.Core;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>
/// Teams of two and three devices play a level through their game screens: each device shows only its
/// own player's instructions, animates their outcomes, and its timer bar follows its own instruction.
/// </summary>
public class GameScreenTeamTests
{
    sealed class Seat
    {
        public required GameDevice device;
        public required BoardDevScene scene;
        public required InjectedInput input;
        public InstructionDisplay Display => scene.display!;
        public int Me => device.Get(() => device.Session.LocalPlayerIndex());
        public Instruction? Current => device.Get(() => device.Level.MyCurrentInstruction());
        public InstructionLine? LineFor(Instruction inst) => device.Get(() => Display.LineForInstruction(inst));
    }

    static List<Seat> TakeSeats(GameTeam team)
    {
        // long levels without anomalies: the test decides every outcome
        team.Host.Do(() =>
        {
            foreach (var l in LevelProgression.Find(LevelProgression.DEFAULT_OBJECT_NAME)!.levels)
            {
                l.prepTime = 0.5f;
                l.eventFrequency = 0f;
                l.threatDelay = 1e6f;
                l.successesNeededToWin = 100;
                l.failuresNeededToLose = 100;
                l.asteroidFrequency = 0f;
                l.wormholeFrequency = 0f;
            }
        });
        var seats = new List<Seat>();
        foreach (var d in team.devices)
        {
            ScreenState.Of(d.world).SetSize(720, 1280);
            var scene = d.Get(() => BoardDevScene.BuildScreen(d.world, d.listener));
            seats.Add(new Seat { device = d, scene = scene, input = EventSystem.Of(d.world).Inject() });
        }
        return seats;
    }

    static bool Playing(Seat s) =>
        s.device.listener.levelSession is { startedPlaying: true } && s.device.Get(() => s.Display.Lines().Any(l => l.instruction!.Type != InstructionType.Prep));

    /// <summary>Operates every control of an instruction on the device whose board holds it.</summary>
    static void CarryOut(GameTeam team, List<Seat> seats, Instruction inst)
    {
        for (int k = 0; k < inst.NumControlsInvolved; k++)
        {
            int id = inst.GlobalControlIds[k];
            var holder = seats.Single(s => s.device.Get(() => s.scene.board!.PanelById(id)) != null);
            var panel = holder.device.Get(() => holder.scene.board!.PanelById(id))!;
            PanelOperator.Operate(holder.input, panel, inst.TargetValues[k], () => team.Run(1));
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_device_shows_and_animates_only_its_readers_instructions(int size)
    {
        var team = new GameTeam(size);
        var seats = TakeSeats(team);
        Assert.True(team.RunUntil(() => seats.All(Playing), 60 * 40), "the level did not start on every device");

        // every line on a device is its own player's; its current instruction is among them; no one else's is
        foreach (var s in seats)
        {
            var shown = s.device.Get(() => s.Display.Lines().Select(l => l.instruction!).ToList());
            Assert.All(shown, i => Assert.Equal(s.Me, i.Owner));
            Assert.Contains(shown, i => i.InstructionId == s.Current!.InstructionId);
            foreach (var other in seats.Where(o => o != s))
                Assert.DoesNotContain(shown, i => i.InstructionId == other.Current!.InstructionId);
        }

        // the timer bar is the reader's remaining share of time, white in the default skin
        team.Run(30);
        foreach (var s in seats)
        {
            var inst = s.Current!;
            var fill = s.device.Get(() => s.scene.screen!.instructionTimer!.fill!);
            Assert.InRange(fill.fillAmount, 0.01f, 0.999f);
            Assert.Equal(inst.RemainingTime / inst.Duration, fill.fillAmount, 2);
            Assert.Equal(Color.white, fill.color);
        }

        // a success: a green glint on the reader's device only
        foreach (var s in seats)
        {
            var inst = s.Current!;
            CarryOut(team, seats, inst);
            Assert.True(team.RunUntil(() => s.LineFor(inst)?.IsLeaving == true, 60), $"device {s.Me}: no success outro");
            var line = s.LineFor(inst)!;
            Assert.Same(line.glintSprite, line.icon!.sprite);
            Assert.Equal(InstructionLine.SuccessTextColour, line.GetColour());
            foreach (var other in seats.Where(o => o != s)) Assert.Null(other.LineFor(inst));
            team.Run(45);
            Assert.Null(s.LineFor(inst));
        }

        // a failure: nobody acts; a red cross and a strike-through on each reader's device only
        var waiting = seats.ToDictionary(s => s, s => s.Current!);
        var seen = new HashSet<Seat>();
        for (int f = 0; f < 60 * 60 && seen.Count < seats.Count; f++)
        {
            team.Run(1);
            foreach (var (s, inst) in waiting)
            {
                var line = s.LineFor(inst);
                if (seen.Contains(s) || line?.IsLeaving != true) continue;
                seen.Add(s);
                Assert.Same(line.xSprite, line.icon!.sprite);
                Assert.Equal(InstructionLine.FailTextColour, line.GetColour());
                Assert.True(line.strikethrough!.GetComponent<Hullabrig.Platform.Animation.AnimationPlayer>()!.IsPlaying(InstructionLine.StrikethroughState));
                foreach (var other in seats.Where(o => o != s)) Assert.Null(other.LineFor(inst));
            }
        }
        Assert.True(seats.Count == seen.Count, string.Join("\n", seats.Except(seen).Select(s => $"{s.Me}: {waiting[s]} done={waiting[s].CompletedSuccessfully} rem={waiting[s].RemainingTime}")) + "\n" + string.Join("\n", team.Host.log.Entries.Select(e => e.Message).TakeLast(30)));
    }
}
