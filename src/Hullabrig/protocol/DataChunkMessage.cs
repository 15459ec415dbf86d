using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>A slot and one piece of a chunked payload: the body of every chunk message.</summary>
public abstract class DataChunkMessage : MessageBase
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
