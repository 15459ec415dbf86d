using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;

namespace Hullabrig.UI;

/// <summary>The instructions the local player reads out, one line each, inside the game screen.</summary>
public sealed class InstructionDisplay : Component
{
    public AudioSource? beginSound;

    /// <summary>The line shown for the instruction, or none.</summary>
    public InstructionLine? AddNewInstruction(Instruction? inst) => null;

    public void ClearAllInstructions() { }

    public void OutroInstructionWithSuccess(Instruction? inst) { }

    public void OutroInstructionWithFailure(Instruction? inst) { }
}

/// <summary>One shown instruction.</summary>
public sealed class InstructionLine : Component
{
    public void Intro() { }
}
