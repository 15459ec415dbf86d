/*
 * Sends a level with its first-level flag and special event, read back in exactly the order they
 * were written.
 */
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>The level that starts, the last message of a level start.</summary>
public class StartLevelMessage : MessageBase
{
    public Level level = new();
    public bool isFirstLevel;
    public SpecialEvent specialEvent;

    public override void Serialize(NetworkWriter writer)
    {
        MessageCodec.WriteLevel(writer, level);
        writer.Write(isFirstLevel);
        // The enum travels as a plain int, not in packed form, so the reading side must use
        // ReadInt32 to stay aligned.
        writer.Write((int)specialEvent);
    }

    public override void Deserialize(NetworkReader reader)
    {
        level = MessageCodec.ReadLevel(reader);
        isFirstLevel = reader.ReadBoolean();
        specialEvent = (SpecialEvent)reader.ReadInt32();
    }
}
