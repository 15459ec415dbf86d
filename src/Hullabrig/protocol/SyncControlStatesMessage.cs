/*
 * Sends a whole table of control states as packed integers in one message.
 */
using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>Every control's state, by global control id minus one.</summary>
public class SyncControlStatesMessage : MessageBase
{
    /// <summary>
    /// The position stands for the id: the state of control 5 is at index 4.
    /// </summary>
    public int[] controlStates = Array.Empty<int>();

    public override void Serialize(NetworkWriter writer)
    {
        MessageCodec.WritePackedIntArray(writer, controlStates);
    }

    public override void Deserialize(NetworkReader reader)
    {
        controlStates = MessageCodec.ReadPackedIntArray(reader);
    }
}
