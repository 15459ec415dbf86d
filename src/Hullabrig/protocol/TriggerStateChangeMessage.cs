using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>A shared transition of the level state machine, by trigger name.</summary>
public class TriggerStateChangeMessage : MessageBase
{
    public string triggerName = "";

    public override void Serialize(NetworkWriter writer)
    {
        writer.Write(triggerName);
    }

    public override void Deserialize(NetworkReader reader)
    {
        triggerName = reader.ReadString();
    }
}
