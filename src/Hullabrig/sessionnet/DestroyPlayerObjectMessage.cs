using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>Tells every device to drop the player object of a slot.</summary>
public class DestroyPlayerObjectMessage : MessageBase
{
    public byte slot = 255;

    public override void Serialize(NetworkWriter writer) => writer.WritePackedUInt32(slot);

    public override void Deserialize(NetworkReader reader) => slot = reader.ReadPackedByte();
}
