using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>A device lost or regained its focus during a game with others.</summary>
public class SignalDisruptedMessage : MessageBase
{
    public byte slot = 255;
    public bool disrupted;

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        writer.Write(disrupted);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        disrupted = reader.ReadBoolean();
    }
}
