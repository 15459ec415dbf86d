using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// What a handler gets: the connection the message came on (on the server the sending client's, on a
/// client its connection to the host) and a reader at the first byte of the body. The connection is the
/// only trustworthy statement of who sent it; anything written inside the body is the peer's claim.
/// </summary>
public sealed class ReceivedMessage
{
    public readonly short msgType;
    public readonly int connectionId;
    public readonly NetworkReader reader;

    public ReceivedMessage(short msgType, int connectionId, NetworkReader reader)
    {
        this.msgType = msgType;
        this.connectionId = connectionId;
        this.reader = reader;
    }

    /// <summary>A message with no body bytes at all (transport events, a manually raised disconnect).</summary>
    public static ReceivedMessage Empty(short msgType, int connectionId) =>
        new(msgType, connectionId, new NetworkReader(Array.Empty<byte>()));

    /// <summary>
    /// A new record read from the body. A body shorter than the record throws
    /// <see cref="NetworkReadException"/>, which the dispatch catches, so nothing of it is applied.
    /// </summary>
    public T ReadMessage<T>() where T : MessageBase, new()
    {
        var message = new T();
        message.Deserialize(reader);
        return message;
    }
}
