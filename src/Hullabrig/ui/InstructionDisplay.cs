using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The instructions the local player reads out, one line each, inside the game screen. It decides
/// nothing: the level flow adds the lines and plays their outros as the level session reports.
/// </summary>
public sealed class InstructionDisplay : Component
{
    public const string RootName = "Background";

    public string lineTemplate = GameScreenTemplates.LinePath;
    public string acknowledgedLineTemplate = GameScreenTemplates.AcknowledgedLinePath;
    public AudioSource? prepSound, beginSound;
    public RectTransform? instructionLineRoot;
    bool madeLines;

    RectTransform? Root
    {
        get
        {
            if (instructionLineRoot == null)
            {
                var o = sceneObject.Find(RootName);
                instructionLineRoot = o?.GetComponent<RectTransform>();
            }
            return instructionLineRoot;
        }
    }

    protected internal override void Start()
    {
        // what the content left under the root goes; lines added before this first frame stay
        if (!madeLines) ClearAllInstructions();
    }

    protected internal override void OnDisable() => ClearAllInstructions();

    public InstructionLine? AddNewInstruction(Instruction? inst)
    {
        var root = Root;
        if (inst == null || root == null) return null;
        var o = world.Instantiate(inst.RequiresAcknowledgement ? acknowledgedLineTemplate : lineTemplate, root.sceneObject);
        var line = o?.GetComponent<InstructionLine>();
        if (line == null)
        {
            world.Log.Error("InstructionDisplay: the line template makes no instruction line");
            SceneObject.Destroy(o);
            return null;
        }
        madeLines = true;
        line.useRichText = Localization.ShouldUseRichText();
        line.SetInstruction(inst, inst.DisplayText);
        if (inst.Type == InstructionType.Prep) prepSound?.Play();
        return line;
    }

    public InstructionLine? LineForInstruction(Instruction? inst) => inst == null ? null : FindLine(inst.InstructionId, staying: false);

    /// <summary>The first active line of an instruction id; with <paramref name="staying"/>, not one already rising away.</summary>
    InstructionLine? FindLine(int instructionId, bool staying)
    {
        var root = Root;
        if (root == null) return null;
        var o = root.sceneObject;
        for (int i = 0; i < o.childCount; i++)
        {
            var c = o.GetChild(i);
            if (!c.ActiveSelf || !c.IsAlive) continue;
            var line = c.GetComponent<InstructionLine>();
            if (line?.instruction != null && line.instruction.InstructionId == instructionId && !(staying && line.IsLeaving)) return line;
        }
        return null;
    }

    public void ClearInstruction(Instruction? inst)
    {
        var line = LineForInstruction(inst);
        if (line != null) SceneObject.Destroy(line.sceneObject);
    }

    public void ClearAllInstructions()
    {
        var root = Root;
        if (root == null) return;
        var o = root.sceneObject;
        for (int i = o.childCount - 1; i >= 0; i--) SceneObject.Destroy(o.GetChild(i));
    }

    public void OutroInstructionWithSuccess(Instruction? inst)
    {
        if (inst != null) FindLine(inst.InstructionId, staying: true)?.OutroSuccess();
    }

    public void OutroInstructionWithFailure(Instruction? inst)
    {
        if (inst != null) FindLine(inst.InstructionId, staying: true)?.OutroFail();
    }

    /// <summary>The lines on screen, in order (those rising away included).</summary>
    public IEnumerable<InstructionLine> Lines()
    {
        var root = Root;
        if (root == null) yield break;
        var o = root.sceneObject;
        for (int i = 0; i < o.childCount; i++)
            if (o.GetChild(i).GetComponent<InstructionLine>() is { } line && line.sceneObject.IsAlive) yield return line;
    }
}
