/*
 * Sends one slot number followed by that slot's counters, and both overrides must keep this order
 * because no field names or markers are written here.
 */
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>A device's personal counters at the end of a game.</summary>
public class SendPersonalStatsMessage : MessageBase
{
    /// <summary>
    /// Holds 255, the highest byte value, until a slot is assigned or read.
    /// </summary>
    public byte slot = 255;
    public PersonalStatValues statValues = new();

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        MessageCodec.WritePersonalStatValues(writer, statValues);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        statValues = MessageCodec.ReadPersonalStatValues(reader);
    }
}
