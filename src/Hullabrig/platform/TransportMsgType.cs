namespace Hullabrig.Platform;

/// <summary>
/// Message ids that a transport raises on the receiving side itself; no peer sends them. Error carries
/// the transport's error code as an unsigned 16-bit value.
/// </summary>
public static class TransportMsgType
{
    public const short Connect = 32;
    public const short Disconnect = 33;
    public const short Error = 34;
}
