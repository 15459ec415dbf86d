using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>A device's full player record, sent to the host when its player object starts or the team plays again.</summary>
public class SetPlayerInfoMessage : MessageBase
{
    public byte slot = 255;
    public string peerId = "";
    public PlayerInfo info = new();

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        writer.Write(peerId);
        MessageCodec.WritePlayerInfo(writer, info);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        peerId = reader.ReadString();
        info = MessageCodec.ReadPlayerInfo(reader);
    }
}
