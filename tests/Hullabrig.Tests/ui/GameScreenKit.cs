using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Platform;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>A device with nothing but the game screen on a canvas at the reference size, and pointer input.</summary>
sealed class GameScreenKit
{
    public const float Dt = 0.125f;   // exact in binary, so fractions of a second land on frames
    public readonly World world;
    public readonly LogCapture log;
    public readonly Canvas canvas;
    public readonly GameScreen screen;
    public readonly InjectedInput input;

    public GameScreenKit()
    {
        (world, log) = TestWorlds.Make("game screen");
        ScreenState.Of(world).SetSize(720, 1280);
        using var scope = world.Enter();
        WidgetTemplates.Register(world);
        PanelTemplates.Register(world);
        GameScreenTemplates.Register(world);
        canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        screen = GameScreenTemplates.Create(world, canvas.sceneObject)!;
        input = EventSystem.Of(world).Inject();
        world.Step(Dt);
    }

    public InstructionDisplay Display => screen.instructionDisplay!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    public T Do<T>(Func<T> f) { using (world.Enter()) return f(); }

    public void Do(Action a) { using (world.Enter()) a(); }

    static int nextId = 1;

    public static Instruction Make(InstructionType type = InstructionType.SingleControl, bool acknowledge = false, string text = "Set Flux to 3") =>
        new() { Type = type, InstructionId = nextId++, DisplayText = text, RequiresAcknowledgement = acknowledge, Duration = 10f, RemainingTime = 10f };

    /// <summary>A new line for the instruction, past its first frame.</summary>
    public InstructionLine Add(Instruction inst, bool intro = false)
    {
        var line = Do(() =>
        {
            var l = Display.AddNewInstruction(inst)!;
            if (intro) l.Intro();
            return l;
        });
        Step();
        return line;
    }
}
