namespace Hullabrig.Protocol;

/// <summary>An instruction the host judged successful, with the level's new progress.</summary>
public class HandleSuccessMessage : InstructionOutcomeMessage { }
