namespace Hullabrig.Protocol;

/// <summary>An instruction the host judged failed, with the level's new progress.</summary>
public class HandleFailureMessage : InstructionOutcomeMessage { }
