using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// What every transport manager talks through. The host serves and, in the same process, runs a client of
/// its own; every other device runs a client. Messages are dispatched by id to the handler registered on
/// the receiving side. Every message arrives whole, at most once, on the main thread, and messages between
/// two devices keep their order; a message without a handler on the receiving side is dropped. The host's
/// own messages to the server reach its server handlers like a client's, and its broadcasts reach its own
/// client handlers.
/// </summary>
public abstract class BosunlinkMessagingBase
{
    /// <summary>Ends every connection of both sides and releases the transport.</summary>
    public abstract void Shutdown();

    public abstract bool SetupServer(int port, int maxConnections);

    /// <summary>Where the transport connects later, the outcome arrives as 32, 33 or 34 at the client handlers.</summary>
    public abstract bool SetupClient(string hostAddress, int port);

    /// <summary>The host's own client inside this process, connected to its own server.</summary>
    public abstract bool SetupLocalClient();

    public abstract void StopServer();

    public abstract void StopClient();

    /// <summary>Leaves the lobby: client and server are stopped.</summary>
    public abstract void Disconnect();

    public abstract bool IsServer();

    public abstract bool IsClient();

    public abstract bool IsLocalClient(int connectionId);

    public abstract void RegisterServerHandler(short msgType, MessageHandler handler);

    public abstract void RegisterClientHandler(short msgType, MessageHandler handler);

    public abstract bool SendMessageToServer(short msgType, MessageBase message);

    public abstract bool SendMessageToClient(int connectionId, short msgType, MessageBase message);

    /// <summary>To every connected client, the host's own local client included.</summary>
    public abstract bool SendMessageToAll(short msgType, MessageBase message);

    /// <summary>Messages of this id may exceed one transport packet; they still arrive whole and reliably.</summary>
    public abstract void AddLargeMessageType(short msgType);

    /// <summary>
    /// Writes a record's body into a fresh writer. A value the wire cannot carry (an over-long string, a
    /// missing nested record) is logged and the send is refused, so nothing half-written goes out.
    /// </summary>
    protected static bool TryWriteBody(short msgType, MessageBase? message, out NetworkWriter writer)
    {
        writer = new NetworkWriter();
        if (message == null)
        {
            Log.Error($"#Bosunlink# Message {msgType} not sent: no message record");
            return false;
        }
        try
        {
            message.Serialize(writer);
            return true;
        }
        catch (NetworkWriteException e)
        {
            Log.Error($"#Bosunlink# Message {msgType} not sent: {e.Message}");
            return false;
        }
    }
}
