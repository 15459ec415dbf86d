using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;
using Hullabrig.UI;
using Imgui = Hullabrig.Platform.Gui.Gui;

namespace Hullabrig.DebugTools;

/// <summary>
/// Shows one control type on panels of every size at once: nine panels, one per width and height from one to
/// three cells, packed into a grid of 160-unit cells under <see cref="canvas"/>. Its test panel is slimed at
/// the start, to look at the slime on its own.
/// </summary>
public sealed class ControlTester : Component
{
    public const string PanelName = "New Control";
    public const float CellUnits = 160f;
    public const float SlimeSeconds = 5f;

    public RectTransform? canvas;
    public ControlType controlType;
    public Panel? testPanel;

    protected internal override void Start() => testPanel?.Slime(SlimeSeconds, 1);

    /// <summary>Hides everything under the canvas and builds the nine panels; they are returned in build order.</summary>
    public List<Panel> GenerateTestBoard()
    {
        var made = new List<Panel>();
        var constructor = DebugInfo.instance?.debugPanelConstructor;
        if (canvas == null || constructor == null)
        {
            Log.Warning("control tester: no canvas or no debug panel constructor");
            return made;
        }
        var root = canvas.sceneObject;
        for (int i = 0; i < root.childCount; i++) root.GetChild(i).SetActive(false);
        for (int w = 1; w <= 3; w++)
            for (int h = 1; h <= 3; h++)
            {
                var specs = new PanelSpecs { name = PanelName, controlType = controlType, size = new Vector2(w, h) };
                var panel = constructor.ConstructPanel(specs, 0, 0f);
                if (panel == null) continue;
                panel.specs = specs;
                panel.sceneObject.SetParent(root);
                var rt = panel.rectTransform ?? panel.sceneObject.rectTransform!;
                rt.localScale = Vector3.One;
                // sized to the grid's cells, so the panels lie edge to edge
                rt.sizeDelta = CellUnits * specs.size;
                rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
                rt.anchoredPosition = new Vector2(CellUnits * Triangle(w - 1), CellUnits * Triangle(h - 1));
                made.Add(panel);
            }
        return made;
    }

    // the sum of the sizes 1 .. n before the one placed
    static int Triangle(int n) => n * (n + 1) / 2;
}

/// <summary>Buttons that build a random four-by-four board from the debug generators and slide it out again.</summary>
public sealed class BoardTester : Component
{
    public const string RandomBoardText = "Random Board", OutroText = "Outro";
    public const float TopSpace = 150f;

    public global::Hullabrig.Board.Board? board;

    protected internal override void OnGUI()
    {
        Imgui.Space(TopSpace);
        if (Imgui.Button(RandomBoardText)) ConstructTestBoard();
        if (Imgui.Button(OutroText)) board?.AnimatePanelsOut();
    }

    public void ConstructTestBoard()
    {
        var info = DebugInfo.instance;
        var data = info?.RandomBoardData(4, 4);
        if (board == null || data == null || info!.debugPanelConstructor == null) return;
        board.ClearBoard();
        board.ConstructBoard(data, info.debugPanelConstructor, 0, 0f);
        Log.Info($"board tester: a random board of {board.PanelsInOrder.Count} panels");
    }
}

/// <summary>Buttons that bring a new instruction line in and play its other animations on it.</summary>
public sealed class InstructionTester : Component
{
    public static readonly string[] ButtonTexts = { "Intro", "OutroSuccess", "OutroFail", "FlashRed" };

    public InstructionDisplay? display;
    public InstructionLine? testLine;

    protected internal override void OnGUI()
    {
        if (Imgui.Button(ButtonTexts[0]))
        {
            testLine = CreateNewInstruction();
            testLine?.Intro();
        }
        if (Imgui.Button(ButtonTexts[1])) testLine?.OutroSuccess();
        if (Imgui.Button(ButtonTexts[2])) testLine?.OutroFail();
        if (Imgui.Button(ButtonTexts[3])) testLine?.FlashRed();
    }

    public InstructionLine? CreateNewInstruction()
    {
        var inst = new Instruction { Type = InstructionType.SingleControl, NumControlsInvolved = 1 };
        inst.GlobalControlIds[0] = 1;
        inst.DisplayText = DebugInfo.instance?.debugInstructionGenerator?.GetInstructionDisplayText(inst) ?? "";
        Log.Info($"instruction tester: \"{inst.DisplayText}\"");
        return display?.AddNewInstruction(inst);
    }
}

/// <summary>A button for the local player that sends this device's player record to the host again.</summary>
public sealed class PlayerDebugGUI : Component
{
    public const string ButtonText = "SendMyPlayerInfo";
    public static readonly Rect Area = new(300, 0, 200, 300);

    public Player? player;

    protected internal override void Start() => player = GetComponent<Player>();

    protected internal override void OnGUI()
    {
        if (player == null || !player.isLocalPlayer) return;
        Imgui.BeginArea(Area);
        if (Imgui.Button(ButtonText)) player.SendMyPlayerInfo();
        Imgui.EndArea();
    }
}

/// <summary>Writes one line for the log console to show, and hides the console.</summary>
public sealed class TestLogConsole : Component
{
    public const string Line = "log console test: this line is for the console";

    protected internal override void Start()
    {
        Log.Info(Line);
        LogConsole.Of(world).Hide();
    }
}
