namespace Hullabrig.Platform;

public enum TransportEventType { Connect, Data, Disconnect, Error }

/// <summary>
/// One thing that happened on a server or client connection, delivered on the main thread while the world
/// polls the network. <see cref="data"/> is only valid during the callback: copy what must outlive it.
/// </summary>
public readonly struct TransportEvent
{
    public readonly TransportEventType type;
    public readonly int connectionId;
    public readonly byte channel;
    public readonly ArraySegment<byte> data;
    /// <summary>The socket's error code for <see cref="TransportEventType.Error"/> (and a lost connection's cause when known).</summary>
    public readonly ushort errorCode;

    public TransportEvent(TransportEventType type, int connectionId, byte channel = 0, ArraySegment<byte> data = default, ushort errorCode = 0)
    {
        this.type = type;
        this.connectionId = connectionId;
        this.channel = channel;
        this.data = data.Array == null ? ArraySegment<byte>.Empty : data;
        this.errorCode = errorCode;
    }

    public override string ToString() => $"{type} conn {connectionId} ch {channel} {data.Count} bytes err {errorCode}";
}
