using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>Tells a device to make the player object of a slot; only the owner's copy is marked local.</summary>
public class CreatePlayerObjectMessage : MessageBase
{
    public byte slot = 255;
    public int connectionId;
    public bool isLocalPlayer;

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        writer.WritePackedInt32(connectionId);
        writer.Write(isLocalPlayer);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        connectionId = reader.ReadPackedInt32();
        isLocalPlayer = reader.ReadBoolean();
    }
}
