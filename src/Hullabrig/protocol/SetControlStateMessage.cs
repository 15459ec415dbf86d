using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>A control on a device changed; the host stores the new state and passes every state on.</summary>
public class SetControlStateMessage : MessageBase
{
    public int globalControlId;
    public int newState;

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedInt32(globalControlId);
        writer.WritePackedInt32(newState);
    }

    public override void Deserialize(NetworkReader reader)
    {
        globalControlId = reader.ReadPackedInt32();
        newState = reader.ReadPackedInt32();
    }
}
