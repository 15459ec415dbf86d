using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>Tells every device to make its level session, once per connection.</summary>
public class CreateLevelSessionMessage : MessageBase
{
}
