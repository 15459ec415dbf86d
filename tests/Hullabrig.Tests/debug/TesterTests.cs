/*
 * Runs the debug tester scenes in a headless world and checks what they build, draw and log, then
 * checks which command-line switches select them. Each scene test creates a Kit, which builds a
 * world around one tester scene. The test then reads components through Find and Do, presses
 * immediate-mode buttons through PressGui and lets time pass with Frames. The switch tests need no
 * scene and call LaunchOptions.Parse directly.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Desktop;
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Platform.UI;
using Hullabrig.UI;

namespace Hullabrig.Tests.Debug;

public class TesterTests
{
    sealed class Kit
    {
        public readonly World world = new("tester", new MemoryPreferenceStore());
        public readonly LogCapture log = new();

        /// <summary>
        /// The log sink, screen size and optional sensors are set before the scene is built, so
        /// they are in place while it builds. Two frames then run before the test sees the kit.
        /// </summary>
        public Kit(TesterScenes.Kind kind, ControlType type = ControlType.PushButton, IMotionSensors? sensors = null)
        {
            world.Log.AddSink(log);
            // PressGui subtracts from this same 1280 when it turns a button's place into a pointer
            // position, so the two must change together.
            ScreenState.Of(world).SetSize(720, 1280);
            if (sensors != null) MotionSensors.Install(world, sensors);
            TesterScenes.Build(world, kind, type);
            Frames(2);
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) world.Step(HeadlessHost.FrameTime); }
        /// <summary>
        /// The world stays entered until f has returned and is left right after. A lazy sequence
        /// returned from f would be enumerated outside the world, so callers finish such work
        /// inside f.
        /// </summary>
        public T Do<T>(Func<T> f) { using var _ = world.Enter(); return f(); }
        /// <summary>
        /// The null-forgiving mark means a missing component still comes back as null and fails at
        /// its first use in the test.
        /// </summary>
        public T Find<T>() where T : class => Do(() => world.FindObjectOfType<T>(true))!;

        /// <summary>Presses and releases the pointer on the immediate-mode button with that text.</summary>
        public void PressGui(string text)
        {
            // A fresh pass gives the rectangle as it is drawn now. Its y counts down from the top
            // while the pointer's counts up from the bottom: a button at y 100 with height 40 is
            // clicked at 1280 - 120 = 1160.
            var r = Pass().Find(text).rect;
            EventSystem.Of(world).Inject().Click(new Vector2(r.x + r.width / 2, 1280 - (r.y + r.height / 2)));
            world.Step(HeadlessHost.FrameTime);
            // An immediate-mode button acts on a click while it is being drawn, so one more pass
            // follows the step that takes in the injected click.
            Pass();
        }

        RecordingGuiSink Pass()
        {
            var sink = new RecordingGuiSink();
            // The frame is disposed before the world is left, so the drawing both begins and ends
            // inside the world.
            using (world.Enter())
            using (Gui.Frame(world, sink)) world.RunGuiPass();
            return sink;
        }
    }

    [Fact]
    public void The_control_tester_builds_nine_panels_of_its_type_packed_into_160_unit_cells()
    {
        var k = new Kit(TesterScenes.Kind.Control, ControlType.SliderH);
        var tester = k.Find<ControlTester>();
        Assert.NotNull(k.Do(() => tester.testPanel!.Slimed));
        var panels = k.Do(() => tester.GenerateTestBoard());
        Assert.Equal(9, panels.Count);
        Assert.All(panels, p => Assert.Equal(ControlType.SliderH, p.specs!.controlType));
        // Size is in cells and position in units of 160 per cell. Columns of width 1, 2 and 3
        // start at 0, 160 and 480, and rows follow the same rule, so the 2 by 3 panel sits at
        // (160, 480).
        var places = panels.Select(p => (p.specs!.size, p.rectTransform!.anchoredPosition)).ToList();
        Assert.Contains((new Vector2(1, 1), Vector2.Zero), places);
        Assert.Contains((new Vector2(2, 3), new Vector2(160, 480)), places);
        Assert.Contains((new Vector2(3, 3), new Vector2(480, 480)), places);
        // what was under the canvas before is hidden; only the nine panels show
        Assert.False(k.Do(() => tester.testPanel!.sceneObject.activeInHierarchy));
        Assert.Equal(9, k.Do(() => Enumerable.Range(0, tester.canvas!.sceneObject.childCount).Count(i => tester.canvas.sceneObject.GetChild(i).activeInHierarchy)));
    }

    [Fact]
    public void The_board_testers_buttons_build_a_random_four_by_four_board_and_slide_it_out()
    {
        var k = new Kit(TesterScenes.Kind.Board);
        var tester = k.Find<BoardTester>();
        k.PressGui(BoardTester.RandomBoardText);
        var board = tester.board!;
        Assert.Equal(new Vector2(4, 4), board.boardData!.size);
        Assert.NotEmpty(board.PanelsInOrder);
        // Same, not Equal: the debug info has to refer to the very board data the tester built,
        // not to a matching copy.
        Assert.Same(board.boardData, k.Do(() => DebugInfo.instance!.debugBoardData));
        var first = board.PanelsInOrder[0];
        var start = k.Do(() => first.rectTransform!.anchoredPosition);
        k.PressGui(BoardTester.OutroText);
        k.Frames(30);
        // A panel counts as gone if it was destroyed or has moved from its start. IsAlive is
        // tested first so that the transform of a destroyed panel is not read.
        Assert.True(!first.IsAlive || k.Do(() => first.rectTransform!.anchoredPosition) != start, "the panels did not leave");
    }

    [Fact]
    public void The_instruction_tester_brings_a_line_in_and_plays_its_outcomes_only_on_a_line_it_made()
    {
        var k = new Kit(TesterScenes.Kind.Instruction);
        var tester = k.Find<InstructionTester>();
        // before any line: the other buttons have nothing to play on
        k.PressGui("OutroSuccess");
        Assert.Null(tester.testLine);
        k.PressGui("Intro");
        // The line is held in a local, so the last check looks at this very line whatever the
        // tester's field refers to after the second button.
        var line = tester.testLine!;
        Assert.Equal(InstructionType.SingleControl, line.instruction!.Type);
        Assert.Equal(1, line.instruction.GlobalControlIds[0]);
        Assert.False(string.IsNullOrEmpty(line.instruction.DisplayText));
        // ToList walks the lines inside Do, while the world is still entered.
        Assert.Contains(line, k.Do(() => tester.display!.Lines().ToList()));
        k.PressGui("OutroSuccess");
        Assert.True(line.IsLeaving);
    }

    [Fact]
    public void The_read_out_without_a_gyroscope_says_so_and_keeps_the_maximum_of_the_frames_before()
    {
        // The kit is built without sensors and the scripted ones are installed afterwards, so the
        // read-out has to pick up a device that replaces the one present during its first frames.
        var k = new Kit(TesterScenes.Kind.Sensors);
        var scripted = new ScriptedMotionSensors(k.world);
        MotionSensors.Install(k.world, scripted);
        // The gyro reading of 9 on each axis is there to be ignored: the device has no gyroscope,
        // so the gyro maximum must stay zero.
        scripted.At(0, new Vector3(0.5f, -2f, 0f), new Vector3(9, 9, 9));
        var full = k.Find<DebugTextField>();
        var diag = k.Do(() => k.world.FindObjectOfType<DiagnosticsTextField>(true))!;
        k.Frames(1);
        // The maximum is kept per axis on absolute values, so -2 is remembered as 2.
        Assert.Equal(new Vector3(0.5f, 2f, 0f), full.recentMaxAcceleration);
        Assert.Equal(Vector3.Zero, full.recentMaxGyro);
        string text = full.textField!.text;
        Assert.Contains("<color=red>Gyro not supported</color>", text);
        Assert.Contains("Accelerometer: (0.50, -2.00, 0.00)", text);
        Assert.Contains("Device gravity: ", text);
        Assert.DoesNotContain("Device gravity", diag.textField!.text);
        // The full read-out has exactly two lines more than the diagnostics one.
        Assert.Equal(text.Split('\n').Length - 2, diag.textField.text.Split('\n').Length);
        // the maximum shown is that of the frames before this one
        scripted.At(k.world.Clock.time, new Vector3(3f, 0f, 0f));
        k.Frames(1);
        Assert.Contains("Accel max: <color=green>(0.50, 2.00, 0.00)</color>", full.textField.text);
        // The axes are merged separately: (0.5, 2, 0) and (3, 0, 0) give (3, 2, 0). The field
        // already holds this while the text still shows the older maximum.
        Assert.Equal(new Vector3(3f, 2f, 0f), full.recentMaxAcceleration);
        // enabling it again starts the maxima afresh
        k.Do(() => { full.enabled = false; full.enabled = true; return 0; });
        Assert.Equal(Vector3.Zero, full.recentMaxAcceleration);
    }

    [Theory]
    [InlineData(true, "Gyro user acc: (0.00, -1.00, 0.00)")]
    [InlineData(false, "<color=yellow>Gyro not enabled</color>")]
    public void The_read_out_of_a_gyroscope_shows_it_when_enabled(bool enabled, string line)
    {
        var k = new Kit(TesterScenes.Kind.Sensors);
        var gyro = new ScriptedMotionSensors(k.world, hasGyroscope: true) { hasAccelerometer = false };
        gyro.At(0, Vector3.Zero, new Vector3(0, -1, 0));
        MotionSensors.Install(k.world, gyro);
        gyro.gyroscopeEnabled = enabled;
        var full = k.Find<DebugTextField>();
        k.Frames(2);
        Assert.Contains(line, full.textField!.text);
        Assert.Contains("<color=red>Accelerometer not supported</color>", full.textField.text);
        // A gyroscope that is present but disabled adds nothing to the maximum; when enabled, the
        // reading of -1 counts as 1.
        Assert.Equal(enabled ? new Vector3(0, 1, 0) : Vector3.Zero, full.recentMaxGyro);
    }

    [Fact]
    public void The_log_console_keeps_the_last_lines_and_its_button_hides_it()
    {
        var k = new Kit(TesterScenes.Kind.Sensors);
        var console = k.Do(() => LogConsole.Of(k.world));
        Assert.False(console.visible);
        // The messages run from 0 to MaxLines + 4, five more than the console holds, so the oldest
        // must drop out. They are logged while the console is hidden, so it has to collect lines
        // before Show.
        k.Do(() => { for (int i = 0; i < LogConsole.MaxLines + 5; i++) Log.Info("line " + i); console.Show(); return 0; });
        Assert.Equal(LogConsole.MaxLines, console.Lines.Count);
        Assert.Equal("line " + (LogConsole.MaxLines + 4), console.Lines.Last().Message);
        k.PressGui(LogConsole.CloseText);
        Assert.False(console.visible);
    }
}

/// <summary>
/// Checks the switches that choose a build level or a tester, where a refusal is a null result
/// together with an error text.
/// </summary>
public class DebugLaunchOptionsTests
{
    /// <summary>
    /// Names must match in case, so Debug passes and debug does not. Numbers are refused as well,
    /// although a plain enum parse would take them, and so is a switch whose value is missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--build-level", "Debug" }, true)]
    [InlineData(new[] { "--build-level", "ExternalQA", "--board" }, true)]
    [InlineData(new[] { "--build-level", "debug" }, false)]
    [InlineData(new[] { "--build-level", "0" }, false)]
    [InlineData(new[] { "--build-level" }, false)]
    [InlineData(new[] { "--control-tester", "SliderH" }, true)]
    [InlineData(new[] { "--control-tester", "ANY" }, false)]
    [InlineData(new[] { "--control-tester", "4" }, false)]
    [InlineData(new[] { "--control-tester" }, false)]
    [InlineData(new[] { "--sensors" }, true)]
    public void The_debug_switches_take_only_known_names(string[] args, bool valid)
    {
        var o = LaunchOptions.Parse(args, out var error);
        Assert.Equal(valid, o != null);
        if (!valid) Assert.NotNull(error);
    }

    [Fact]
    public void Without_the_switch_a_run_keeps_the_compiled_level()
    {
        var o = LaunchOptions.Parse(Array.Empty<string>(), out _)!;
        Assert.Null(o.BuildLevel);
        Assert.Null(o.Tester);
        // A world that was given no level of its own falls back to the compiled one.
        Assert.Equal(BuildConfig.CompiledLevel, BuildConfig.LevelOf(new World("plain", new MemoryPreferenceStore())));
    }
}
