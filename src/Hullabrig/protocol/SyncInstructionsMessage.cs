/*
 * Carries a set of instructions through the shared MessageCodec list format, and Deserialize swaps
 * in the array it reads, dropping the previous one.
 */
using Hullabrig.Board;
using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>Every player's preparation and first instruction at a level start.</summary>
public class SyncInstructionsMessage : MessageBase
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
