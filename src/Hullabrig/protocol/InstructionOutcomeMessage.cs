using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>An instruction the host judged, with the level's new progress: the body of a success or a failure.</summary>
public abstract class InstructionOutcomeMessage : MessageBase
{
    public Instruction instruction = new();
    public LevelProgress progress = new();

    public override void Serialize(NetworkWriter writer)
    {
        MessageCodec.WriteInstruction(writer, instruction);
        MessageCodec.WriteLevelProgress(writer, progress);
    }

    public override void Deserialize(NetworkReader reader)
    {
        instruction = MessageCodec.ReadInstruction(reader);
        progress = MessageCodec.ReadLevelProgress(reader);
    }
}
