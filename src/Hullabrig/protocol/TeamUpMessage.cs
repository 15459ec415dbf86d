using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>The team is formed: every device beams its players up.</summary>
public class TeamUpMessage : MessageBase
{
}
