using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>An instruction the host judged failed, with the level's new progress.</summary>
public class HandleFailureMessage : MessageBase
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
