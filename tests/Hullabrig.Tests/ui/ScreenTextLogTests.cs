using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Tests.Board;
using Hullabrig.Tests.Platform;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>
/// What a window test reads of the board must be enough to play it: pressing and dragging at the places the
/// lines give (top-left origin) brings every kind of control to the state the instruction asks for.
/// </summary>
public class ScreenTextLogTests
{
    static PanelSpecs Specs(int id, ControlType type, int states, int x, int y, int w, int h, params string[] verbs) => new()
    {
        globalControlId = id, controlId = id, controlType = type, numStates = states, name = "Panel " + id,
        position = new Vector2(x, y), size = new Vector2(w, h), symbolIndex = -1,
        triggerVerbNames = verbs.Concat(new[] { "", "", "" }).Take(3).ToArray(),
    };

    static readonly BoardData Board = new()
    {
        size = new Vector2(3, 3),
        panels = new[]
        {
            Specs(1, ControlType.SliderH, 4, 0, 2, 2, 1),
            Specs(2, ControlType.Dial, 8, 0, 0, 2, 2),
            Specs(3, ControlType.ButtonsV_4, 4, 2, 1, 1, 2),
            Specs(4, ControlType.TextButtons_2, 3, 2, 0, 1, 1, "PUSH", "PULL"),
            Specs(5, ControlType.SwitchV, 2, 2, 2, 1, 1),
        },
    };

    static readonly Regex Place = new(@"at (-?\d+) (-?\d+)(?: toward (-?\d+) (-?\d+))?");

    sealed class Reader
    {
        readonly LogCapture log;
        public Reader(LogCapture log) { this.log = log; }

        IEnumerable<string> Lines(string prefix) => log.Entries.Select(e => e.Message).Where(m => m.StartsWith(prefix, StringComparison.Ordinal));

        // the lines' places are from the top-left corner; the pointer's from the bottom-left
        static Vector2 Screen(Match m, int group) => new(
            float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture),
            1280f - float.Parse(m.Groups[group + 1].Value, CultureInfo.InvariantCulture));

        public Vector2 Panel(int id) => Screen(Place.Match(Lines(ScreenTextLog.PanelLinePrefix + id + " ").Single()), 1);

        public Vector2 Part(int id, string label) =>
            Screen(Place.Match(Lines(ScreenTextLog.PartLinePrefix + id + " \"" + label + "\"").Single()), 1);

        public (Vector2 at, Vector2 toward) Handle(int id)
        {
            var m = Place.Match(Lines(ScreenTextLog.HandleLinePrefix + id + " ").Last());
            return (Screen(m, 1), m.Groups[3].Success ? Screen(m, 3) : default);
        }
    }

    [Fact]
    public void ThePlacesOnTheLogOperateEveryKindOfControlAsTheInstructionAsks()
    {
        var (world, log) = TestWorlds.Make("screen text");
        var s = new BoardScreen(world);
        s.Show(Board);
        s.Step(12);   // sliders and dials place their handles a moment after they start
        using (world.Enter()) ScreenTextLog.Panels(s.board);
        var read = new Reader(log);
        int State(int id) { using (world.Enter()) return s.board.PanelById(id)!.control!.GetControlState(); }
        void Path(params Vector2[] points)
        {
            s.input.Press(points[0]);
            s.Step();
            foreach (var p in points.Skip(1)) { s.input.MoveTo(p); s.Step(); }
            s.input.Release();
            s.Step();
        }
        void Click(Vector2 p) => Path(p);

        // the slider's thumb dragged along its track to the number
        var thumb = read.Handle(1).at;
        var two = read.Part(1, "2");
        Path(Enumerable.Range(0, 7).Select(i => Vector2.Lerp(thumb, new Vector2(two.X, thumb.Y), i / 6f)).ToArray());
        Assert.Equal(2, State(1));
        using (world.Enter()) ScreenTextLog.Handle(s.board.PanelById(1)!);
        Assert.Equal(two.X, read.Handle(1).at.X, 1f);

        // the dial's knob turned round its centre from where it points to the number
        var (centre, mark) = read.Handle(2);
        var five = read.Part(2, "5");
        float Angle(Vector2 p) => MathF.Atan2(p.X - centre.X, p.Y - centre.Y);
        float a0 = Angle(mark), a1 = Angle(five), r = Vector2.Distance(mark, centre);
        Path(Enumerable.Range(0, 13).Select(i =>
        {
            float a = a0 + (a1 - a0) * i / 12f;
            return centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * r;
        }).ToArray());
        Assert.Equal(5, State(2));

        Click(read.Part(3, "3"));
        Assert.Equal(3, State(3));

        Click(read.Part(4, "PULL"));
        Assert.Equal(2, State(4));

        Click(read.Panel(5));
        Assert.Equal(1, State(5));
    }
}
