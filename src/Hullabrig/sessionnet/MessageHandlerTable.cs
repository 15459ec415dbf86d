using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// One side's handlers by message id, and the one place where an arrived message is handed to its handler.
/// A message from a peer may be cut short or forged, and a handler may trip over values it did not expect:
/// either way the message is dropped with a log line (repeats from one connection summarised) and the receiver carries on.
/// </summary>
public sealed class MessageHandlerTable
{
    readonly Dictionary<short, MessageHandler> handlers = new();
    readonly string side;

    public MessageHandlerTable(string side) { this.side = side; }

    /// <summary>A second registration for an id replaces the first.</summary>
    public void Register(short msgType, MessageHandler handler) => handlers[msgType] = handler;

    public void Unregister(short msgType) => handlers.Remove(msgType);

    public bool Has(short msgType) => handlers.ContainsKey(msgType);

    public void Clear() => handlers.Clear();

    /// <summary>Runs the handler of the message's id; false when there is none (the message is dropped).</summary>
    public bool Dispatch(ReceivedMessage netMsg)
    {
        if (!handlers.TryGetValue(netMsg.msgType, out var handler)) return false;
        try
        {
            handler(netMsg);
        }
        catch (NetworkReadException e)
        {
            PeerLog.Error($"{side} connection {netMsg.connectionId}", "unreadable message " + netMsg.msgType,
                $"#Bosunlink# Dropped {side} message {netMsg.msgType} from connection {netMsg.connectionId}: {e.Message}");
        }
        catch (Exception e)
        {
            PeerLog.Error($"{side} connection {netMsg.connectionId}", "failed handler " + netMsg.msgType,
                $"#Bosunlink# {side} handler of message {netMsg.msgType} from connection {netMsg.connectionId} failed: {e.GetType().Name}: {e.Message}");
        }
        return true;
    }
}
