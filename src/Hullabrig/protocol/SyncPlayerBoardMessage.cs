/*
 * Sends a slot, its board and three control ids as one record, with the board's own layout left to
 * MessageCodec.
 */
using Hullabrig.Board;
using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>One player's board for the level, with the global ids of its shake, flip and acknowledge controls.</summary>
public class SyncPlayerBoardMessage : MessageBase
{
    public byte slot = 255;
    public BoardData board = new();
    public int shakeId;
    public int flipId;
    public int acknowledgedId;

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        MessageCodec.WriteBoardData(writer, board);
        // The three ids have the same type and encoding, so swapping two of them on one side only
        // would still read without an error but give the controls each other's ids.
        writer.WritePackedInt32(shakeId);
        writer.WritePackedInt32(flipId);
        writer.WritePackedInt32(acknowledgedId);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        board = MessageCodec.ReadBoardData(reader);
        shakeId = reader.ReadPackedInt32();
        flipId = reader.ReadPackedInt32();
        acknowledgedId = reader.ReadPackedInt32();
    }
}
