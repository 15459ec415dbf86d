using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>One piece of a fail-cam photo; the host passes it on to everybody.</summary>
public class SendFailCamPhotoChunkMessage : MessageBase
{
    public byte slot = 255;
    public DataChunk dataChunk = new();

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        MessageCodec.WriteDataChunk(writer, dataChunk);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        dataChunk = MessageCodec.ReadDataChunk(reader);
    }
}
