using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>How a device's fail-cam photo is oriented; the host passes it on to everybody.</summary>
public class SendFailCamInfoMessage : MessageBase
{
    public byte slot = 255;
    public int rotationAngle;
    public bool verticallyFlipped;

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        writer.WritePackedInt32(rotationAngle);
        writer.Write(verticallyFlipped);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        rotationAngle = reader.ReadPackedInt32();
        verticallyFlipped = reader.ReadBoolean();
    }
}
