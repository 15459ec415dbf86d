/*
 * Moves one team statistics record over the network; reading replaces teamStats with the object
 * MessageCodec returns instead of filling in the one already held.
 */
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>The team's final statistics and medals.</summary>
public class SendFinalStatsMessage : MessageBase
{
    public TeamStatValues teamStats = new();

    public override void Serialize(NetworkWriter writer)
    {
        MessageCodec.WriteTeamStatValues(writer, teamStats);
    }

    public override void Deserialize(NetworkReader reader)
    {
        teamStats = MessageCodec.ReadTeamStatValues(reader);
    }
}
