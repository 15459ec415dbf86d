using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>One piece of a custom lexicon. The receivers do not use the slot, so the host's catch-up sends it as none.</summary>
public class SendLexiconChunkMessage : MessageBase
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
