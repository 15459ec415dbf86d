namespace Hullabrig.Board;

/// <summary>
/// One timed order to one player. Made on the host and copied whole to every device; the field order is
/// the order in which the record travels, so keep it.
/// </summary>
public sealed class Instruction
{
    public const int CONTROL_OWNER_EVERYBODY = 255;
    public const int MAX_PLAYERS = 8;

    public InstructionType Type;
    /// <summary>1, 2, 3 ... in order of generation within a level.</summary>
    public int InstructionId;
    /// <summary>How many of the eight control slots are in use.</summary>
    public int NumControlsInvolved;
    public int[] GlobalControlIds = new int[MAX_PLAYERS];
    /// <summary>State of each control when the instruction was made.</summary>
    public int[] CurrentValues = new int[MAX_PLAYERS];
    public int[] TargetValues = new int[MAX_PLAYERS];
    /// <summary>Team index of the player who reads the instruction out.</summary>
    public int Owner;
    /// <summary>Team index of the owner of the control's panel; 255 when everybody must act.</summary>
    public int ControlOwner;
    /// <summary>In [0, 1): picks the wording of number instructions.</summary>
    public float RandomSelection;
    public float Duration;
    public string DisplayText = "";
    public bool RequiresAcknowledgement;
    public float RemainingTime;
    public bool CompletedSuccessfully;
    public bool Acknowledged;

    public bool Finished() => CompletedSuccessfully || RemainingTime <= 0f;

    public bool Failed() => RemainingTime <= 0f && !CompletedSuccessfully;

    public bool CanBeAcknowledged() => Type == InstructionType.SingleControl;

    public bool InvolvesControl(int globalControlId)
    {
        int n = Math.Min(NumControlsInvolved, GlobalControlIds?.Length ?? 0);
        for (int i = 0; i < n; i++)
            if (GlobalControlIds![i] == globalControlId) return true;
        return false;
    }

    /// <summary>A failed single-control order breaks a panel on every device.</summary>
    public bool ShouldTriggerDisasterOnFailure() => Type == InstructionType.SingleControl;

    public override string ToString() => "Instruction " + InstructionId + " " + Type + " for " + Owner + ": " + DisplayText;
}
