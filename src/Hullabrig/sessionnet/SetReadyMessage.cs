using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>A slot's ready flag: a device's request to the host, and the host's verdict to everybody.</summary>
public class SetReadyMessage : MessageBase
{
    public byte slot = 255;
    public bool ready;

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        writer.Write(ready);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        ready = reader.ReadBoolean();
    }
}
