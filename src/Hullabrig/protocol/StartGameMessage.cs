/*
 * Wraps one settings record for the network; MessageCodec decides its field layout, so its writer
 * and reader have to change together.
 */
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>The team's combined settings for the game that starts.</summary>
public class StartGameMessage : MessageBase
{
    public GameSettings gameSettings = new();

    public override void Serialize(NetworkWriter writer)
    {
        MessageCodec.WriteGameSettings(writer, gameSettings);
    }

    public override void Deserialize(NetworkReader reader)
    {
        gameSettings = MessageCodec.ReadGameSettings(reader);
    }
}
