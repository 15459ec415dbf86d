using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>Tells a newly connected device to make its game session.</summary>
public class CreateGameSessionMessage : MessageBase
{
}
