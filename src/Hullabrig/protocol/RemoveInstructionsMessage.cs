/*
 * Carries a batch of instructions whose element layout is left entirely to MessageCodec, so the
 * write and read calls here must stay a matching pair.
 */
using Hullabrig.Board;
using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>Finished instructions to take off every device.</summary>
public class RemoveInstructionsMessage : MessageBase
{
    public Instruction[] instructions = Array.Empty<Instruction>();

    public override void Serialize(NetworkWriter writer)
    {
        MessageCodec.WriteInstructions(writer, instructions);
    }

    public override void Deserialize(NetworkReader reader)
    {
        instructions = MessageCodec.ReadInstructions(reader);
    }
}
