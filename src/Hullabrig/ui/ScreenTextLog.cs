using System.Globalization;
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// Writes to the log what a player reads on the screen and where the controls are, so that a window test
/// can play the game as a person would: read each instruction, find the control it names on whichever
/// device shows it, and operate it with the mouse. Off unless the desktop's switch turns it on (the board
/// scene always writes these lines). Places are in reference units from the top-left corner.
/// </summary>
public sealed class ScreenTextLog
{
    public const string PanelLinePrefix = "game screen: panel ";
    public const string PartLinePrefix = "game screen: part ";
    public const string HandleLinePrefix = "game screen: handle ";
    public const string InstructionLinePrefix = "game screen: instruction ";
    public const string SuccessLinePrefix = "game screen: success ";
    public const string FailureLinePrefix = "game screen: failure ";
    public const string LevelLinePrefix = "game screen: level ";
    public const string DollsLinePrefix = "Waiting room: dolls shown ";
    /// <summary>A slider's thumb and a dial's knob settle a moment after their state changes.</summary>
    public const float HandleSettleSeconds = 0.25f;

    public bool enabled;

    public static ScreenTextLog For(World? world)
    {
        var s = world?.Get<ScreenTextLog>();
        if (s != null) return s;
        s = new ScreenTextLog();
        world?.Set(s);
        return s;
    }

    public static bool On => For(World.Current).enabled;

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public static void Instruction(Instruction inst) =>
        Log.Info(F($"{InstructionLinePrefix}{inst.InstructionId} \"{inst.DisplayText}\" for {inst.Duration:0.0} s"));

    public static void Outcome(Instruction inst, bool success) =>
        Log.Info((success ? SuccessLinePrefix : FailureLinePrefix) + inst.InstructionId.ToString(CultureInfo.InvariantCulture));

    public static void LevelEnd(Level level, bool won) =>
        Log.Info(F($"{LevelLinePrefix}{level.levelNumber} {(won ? "won" : "lost")}"));

    public static void Dolls(int count) => Log.Info(DollsLinePrefix + count.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Every panel of the board: its control's kind, centre and name; the labelled parts a player presses or
    /// drags to (numbered buttons, captioned buttons, the numbers of a slider or dial); and where a slider's
    /// thumb or a dial's knob stands.
    /// </summary>
    public static void Panels(Board.Board board)
    {
        float height = CanvasHeight(board.sceneObject);
        foreach (var p in board.PanelsInOrder)
        {
            if (!p.IsAlive || p.specs == null) continue;
            var rt = p.control?.sceneObject.rectTransform ?? p.rectTransform;
            if (rt == null) continue;
            int id = p.specs.globalControlId;
            var c = Centre(rt, height);
            Log.Info(F($"{PanelLinePrefix}{id} {p.specs.controlType} at {c.X:0} {c.Y:0} name \"{p.specs.name}\""));
            if (p.control != null) Parts(id, p.control, height);
            Handle(p, height);
        }
    }

    static void Parts(int id, Control control, float height)
    {
        switch (control)
        {
            case SliderControl s:
                for (int i = 0; i < s.numbers.Length; i++) Part(id, i.ToString(CultureInfo.InvariantCulture), s.numbers[i], height);
                break;
            case DialControl d:
                for (int i = 0; i < d.numbers.Length; i++) Part(id, i.ToString(CultureInfo.InvariantCulture), d.numbers[i], height);
                break;
            case NumberButtonGroupControl or TextButtonsControl:
                var o = control.sceneObject;
                for (int i = 0; i < o.childCount; i++)
                {
                    var button = o.GetChild(i);
                    var label = Control.TextOf(button)?.text;
                    if (!string.IsNullOrEmpty(label)) Part(id, label, button.rectTransform, height);
                }
                break;
        }
    }

    static void Part(int id, string label, RectTransform? rt, float height)
    {
        if (rt == null) return;
        var c = Centre(rt, height);
        Log.Info(F($"{PartLinePrefix}{id} \"{label}\" at {c.X:0} {c.Y:0}"));
    }

    /// <summary>Where the thumb of a slider, or the knob of a dial and the mark it points with, stand now.</summary>
    public static void Handle(Panel panel, float? canvasHeight = null)
    {
        if (panel.specs == null || !panel.IsAlive) return;
        float height = canvasHeight ?? CanvasHeight(panel.sceneObject);
        int id = panel.specs.globalControlId;
        switch (panel.control)
        {
            case SliderControl { thumb: { } thumb }:
                var t = Centre(thumb, height);
                Log.Info(F($"{HandleLinePrefix}{id} at {t.X:0} {t.Y:0}"));
                break;
            case DialControl { knob: { } knob } dial:
                var k = Centre(knob, height);
                var mark = Control.Child(knob.sceneObject, "Pointer")?.rectTransform;
                var m = mark != null ? Centre(mark, height) : k;
                Log.Info(F($"{HandleLinePrefix}{id} at {k.X:0} {k.Y:0} toward {m.X:0} {m.Y:0}"));
                break;
        }
    }

    static float CanvasHeight(SceneObject o)
    {
        var rt = o.rectTransform;
        var canvas = rt != null ? RectTransformUtility.RootCanvas(rt) : null;
        return canvas?.size.Y ?? ScreenState.DefaultHeight;
    }

    static Vector2 Centre(RectTransform rt, float height)
    {
        var c = rt.TransformPoint(rt.rect.center);
        return new Vector2(c.X, height - c.Y);
    }
}
