/*
 * Carries one instruction in a network message, leaving its wire layout to MessageCodec, whose
 * write and read must stay matched.
 */
using Hullabrig.Board;
using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>A player's next instruction.</summary>
public class AddInstructionMessage : MessageBase
{
    public Instruction instruction = new();

    public override void Serialize(NetworkWriter writer)
    {
        MessageCodec.WriteInstruction(writer, instruction);
    }

    public override void Deserialize(NetworkReader reader)
    {
        // Replaces the field's initial instruction outright; nothing is merged.
        instruction = MessageCodec.ReadInstruction(reader);
    }
}
