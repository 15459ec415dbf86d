using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>The level state a device has just entered, as its state-machine hash (negative hashes travel as they are).</summary>
public class SetPlayerStateMessage : MessageBase
{
    public byte slot = 255;
    public int playerState;

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        writer.WritePackedInt32(playerState);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        playerState = reader.ReadPackedInt32();
    }
}
