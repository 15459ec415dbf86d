using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.UI;

/// <summary>
/// The bar under the instructions that empties as the local player's current instruction runs out. The
/// skin decides whether it moves smoothly or in steps and whether it turns from green to red.
/// </summary>
public sealed class InstructionTimer : Component
{
    /// <summary>Step widths are given in these parts of the bar.</summary>
    public const float StepUnits = 320f;

    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Orange = new(1f, 0.5f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Green = new(0f, 0.58f, 0f, 1f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);

    public Director? director;
    public Image? fill;
    /// <summary>The skin whose step and colour rule apply; the current skin when none is set.</summary>
    public Skin? skin;

    Skin? ActiveSkin => skin ?? Skin.CurrentSkin();

    protected internal override void Update()
    {
        director ??= Director.instance;
        var ls = director?.gameSession?.levelSession;
        if (ls == null) return;
        UpdateTimer(ls.MyCurrentInstruction());
    }

    public void UpdateTimer(Instruction? inst)
    {
        if (fill == null) return;
        float f = FillFor(inst, ActiveSkin?.timerStepSize ?? 0f);
        fill.fillAmount = f;
        fill.color = GetBarColour(Math.Clamp(fill.fillAmount, 0f, 1f));
    }

    /// <summary>
    /// The bar's fill for an instruction. An instruction of no duration (a peer may send one) has nothing
    /// left to show, where the plain quotient would be not a number.
    /// </summary>
    public static float FillFor(Instruction? inst, float stepSize)
    {
        if (inst == null || !(inst.Duration > 0f) || float.IsNaN(inst.RemainingTime)) return 0f;
        float f = inst.RemainingTime / inst.Duration;
        if (stepSize != 0f) f = MathF.Floor(f * StepUnits / stepSize) * stepSize / StepUnits;
        return Math.Clamp(f, 0f, 1f);
    }

    public Color GetBarColour(float progress) => BarColour(progress, ActiveSkin?.colourizeTimer ?? false);

    public static Color BarColour(float p, bool colourize)
    {
        if (!colourize) return White;
        if (p >= 0f && p < 0.25f) return Color.Lerp(Red, Orange, p / 0.25f);
        if (p >= 0.25f && p < 0.5f) return Color.Lerp(Orange, Yellow, (p - 0.25f) / 0.25f);
        return Color.Lerp(Yellow, Green, Math.Clamp((p - 0.5f) / 0.5f, 0f, 1f));
    }
}
