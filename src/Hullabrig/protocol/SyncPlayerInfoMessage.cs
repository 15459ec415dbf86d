using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>The host's copy of one player's record, to everybody or to a device that joins later.</summary>
public class SyncPlayerInfoMessage : MessageBase
{
    public byte slot = 255;
    public PlayerInfo info = new();

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        MessageCodec.WritePlayerInfo(writer, info);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        info = MessageCodec.ReadPlayerInfo(reader);
    }
}
