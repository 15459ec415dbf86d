using System.Numerics;
using Hullabrig.Board;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Scene;
using Hullabrig.UI;
using Imgui = Hullabrig.Platform.Gui.Gui;

namespace Hullabrig.Desktop;

/// <summary>
/// The development scenes of the testers: the sensor read-outs, the control tester, and a game screen
/// without a game for the board and the instruction testers. Each has the control library, the templates
/// and the debug switches with their generators, and no game session.
/// </summary>
public static class TesterScenes
{
    public const string ReadyLinePrefix = "tester scene: ";
    public const string GenerateText = "Generate test board";
    static readonly Color Backdrop = new(0.07f, 0.09f, 0.15f, 1f);

    public enum Kind { Sensors, Control, Board, Instruction }

    /// <summary>Builds the tester's scene; a <paramref name="seed"/> other than 0 makes its random boards and texts the same every run.</summary>
    public static void Build(World world, Kind kind, ControlType controlType = ControlType.PushButton, int seed = 0)
    {
        using var scope = world.Enter();
        if (seed != 0) Hullabrig.Core.RNG.SetRandomSeed(seed, 0);
        ControlLibrary.Create(world);
        SceneRoot.RegisterTemplates(world);
        world.Build(() =>
        {
            world.CreateObject("DebugInfo").AddComponent<DebugInfo>();
            world.CreateObject("DeviceMovements").AddComponent<DeviceMovements>();
            var canvas = world.CreateObject("Tester").AddComponent<Canvas>();
            var root = canvas.rectTransform;
            var bg = UiObjects.Create("Background", root, 0, 0);
            bg.Stretch();
            bg.Add<Image>().color = Backdrop;
            switch (kind)
            {
                case Kind.Sensors: Sensors(root); break;
                case Kind.Control: Control(world, root, controlType); break;
                default: GameScreenTesters(world, root, kind); break;
            }
            return canvas;
        });
        world.Log.Info(ReadyLinePrefix + kind);
    }

    static void Sensors(RectTransform root)
    {
        ReadOut<DebugTextField>(root, "Sensors", 40);
        ReadOut<DiagnosticsTextField>(root, "Diagnostics", 680);
        root.Add<TestLogConsole>();
    }

    static void ReadOut<T>(RectTransform root, string name, float yTop) where T : DebugTextField, new()
    {
        var rt = UiObjects.PlaceTopLeft(root, name, 30, yTop, 660, 560);
        var text = rt.Add<Text>();
        text.colourMarkup = true;
        text.fontSize = 26;
        text.color = Color.white;
        text.raycastTarget = false;
        rt.Add<T>();
    }

    static void Control(World world, RectTransform root, ControlType type)
    {
        // the tester's grid is 960 units square: shrunk to the screen's width, at its foot
        var grid = UiObjects.Create("TestCanvas", root, 0, 0);
        grid.anchorMin = grid.anchorMax = grid.pivot = Vector2.Zero;
        grid.sizeDelta = new Vector2(960, 960);
        grid.localScale = new Vector3(0.75f, 0.75f, 1f);
        var tester = root.Add<ControlTester>();
        tester.canvas = grid;
        tester.controlType = type;
        var specs = new PanelSpecs { name = ControlTester.PanelName, controlType = type, size = new Vector2(2, 1) };
        var panel = new PanelConstructor(ControlLibrary.Find()).ConstructPanel(specs, 0, 0f);
        if (panel?.sceneObject.rectTransform is { } rt)
        {
            panel.specs = specs;
            panel.sceneObject.SetParent(grid.sceneObject);
            rt.localScale = Vector3.One;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            tester.testPanel = panel;
        }
        root.Add<GenerateButton>().tester = tester;
    }

    /// <summary>The control tester's one button, at the top of the screen.</summary>
    sealed class GenerateButton : Component
    {
        public ControlTester? tester;

        protected override void OnGUI()
        {
            Imgui.Space(40);
            if (Imgui.Button(GenerateText, Hullabrig.Platform.Gui.GuiOption.Height(60)) && tester != null)
                world.Log.Info($"control tester: {tester.GenerateTestBoard().Count} panels");
        }
    }

    static void GameScreenTesters(World world, RectTransform root, Kind kind)
    {
        var screen = GameScreenTemplates.Create(world, root.sceneObject);
        if (screen == null)
        {
            world.Log.Error("tester scene: no game screen template");
            return;
        }
        screen.Show();
        if (kind == Kind.Board) root.Add<BoardTester>().board = screen.board;
        else root.Add<InstructionTester>().display = screen.instructionDisplay;
    }
}
