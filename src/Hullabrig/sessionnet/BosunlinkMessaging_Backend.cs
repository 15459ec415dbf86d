using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// The layer's messaging over a match's relay session. One packet is one message: its id as the op code, the
/// record's bytes as the body, reliably, to the host, to one peer or to every other peer. The host is server
/// and client at once and hands its own messages to itself inside the send. What arrives is trusted only as
/// far as its sender may speak: a client takes messages from the host alone, and the host runs a peer's
/// message through its server handlers, and through its client handlers only for the download requests
/// that the game sends to the host's client side.
/// </summary>
public sealed class BosunlinkMessaging_Backend : BosunlinkMessagingBase
{
    public const int MAX_PACKET_SIZE = 1400;
    /// <summary>The local client's connection id on the other transports; on the relay the host's own is its relay peer id.</summary>
    public const int LOCAL_CLIENT_CONNECTION_ID = 0;

    /// <summary>Ids a peer sends to the host that the host handles on its client side.</summary>
    public static readonly HashSet<short> PeerToHostClientIds = new() { 80, 81 };

    public int serverPeerId;
    public int[] serverPeerList = { 0 };
    public IRelaySession? rtSession;
    readonly MessageHandlerTable serverHandlers = new("server");
    readonly MessageHandlerTable clientHandlers = new("client");
    public readonly List<short> largeMessageTypes = new();

    public void SetupBackendHost(int serverId, IRelaySession rt) => Bind(serverId, rt);

    public void SetupBackendClient(int serverId, IRelaySession rt) => Bind(serverId, rt);

    void Bind(int serverId, IRelaySession rt)
    {
        serverPeerId = serverId;
        serverPeerList = new[] { serverId };
        rtSession = rt;
    }

    public override bool SetupServer(int port, int maxConnections) => true;
    public override bool SetupClient(string hostAddress, int port) => true;
    public override bool SetupLocalClient() => true;

    public override void Shutdown()
    {
        rtSession?.Disconnect();
        rtSession = null;
    }

    public override void StopServer() => rtSession?.Disconnect();
    public override void StopClient() => rtSession?.Disconnect();
    public override void Disconnect() => rtSession?.Disconnect();

    public override bool IsServer() => rtSession?.PeerId is int own && own == serverPeerId;
    public override bool IsClient() => rtSession != null;
    public override bool IsLocalClient(int connectionId) => connectionId == serverPeerId;

    public override void RegisterServerHandler(short msgType, MessageHandler handler) => serverHandlers.Register(msgType, handler);
    public override void RegisterClientHandler(short msgType, MessageHandler handler) => clientHandlers.Register(msgType, handler);
    public override void AddLargeMessageType(short msgType) => largeMessageTypes.Add(msgType);

    // --- sending ---

    public override bool SendMessageToServer(short msgType, MessageBase message)
    {
        if (rtSession == null || !TryBody(msgType, message, out var body)) return false;
        if (IsServer())
        {
            // The host's slot is held under its relay peer id, so its own requests must arrive under that id:
            // under the local client's id 0 the lobby would take them for a stranger's and refuse them.
            OnBytesReceived(serverPeerId, msgType, body);
            return true;
        }
        return Relay(msgType, body, serverPeerList);
    }

    public override bool SendMessageToClient(int connectionId, short msgType, MessageBase message)
    {
        if (rtSession == null || !TryBody(msgType, message, out var body)) return false;
        if (IsServer() && IsLocalClient(connectionId))
        {
            OnBytesReceived(serverPeerId, msgType, body);
            return true;
        }
        return Relay(msgType, body, new[] { connectionId });
    }

    public override bool SendMessageToAll(short msgType, MessageBase message)
    {
        if (rtSession == null || !TryBody(msgType, message, out var body)) return false;
        if (IsServer()) OnBytesReceived(serverPeerId, msgType, body);
        return Relay(msgType, body, Array.Empty<int>());
    }

    bool TryBody(short msgType, MessageBase message, out byte[] body)
    {
        body = Array.Empty<byte>();
        if (!TryWriteBody(msgType, message, out var writer)) return false;
        body = writer.ToArray();
        if (largeMessageTypes.Contains(msgType)) Log.Info("#TEST# Sending large message " + msgType + " of " + body.Length + " bytes");
        return true;
    }

    bool Relay(short msgType, byte[] body, int[] targets)
    {
        if (body.Length > MAX_PACKET_SIZE)
        {
            Log.Error("Packet too big! " + body.Length);
            return false;
        }
        var rt = rtSession;
        return rt != null && rt.SendData(msgType, RelayDeliveryIntent.Reliable, body, 0, body.Length, targets) > 0;
    }

    // --- receiving ---

    public void OnPacketReceived(RelayPacket packet)
    {
        short id = unchecked((short)packet.OpCode);
        // A client hears the host only: another peer could otherwise play host to it.
        if (!IsServer() && packet.Sender != serverPeerId)
        {
            PeerLog.Warning("relay peer " + packet.Sender, "not from host", "#Backend# Dropped message " + id + " from relay peer " + packet.Sender + ", which is not the host");
            return;
        }
        byte[] bytes;
        if (packet.StreamLength <= 0)
        {
            Log.Warning("Packet has no data! " + packet.OpCode);
            bytes = Array.Empty<byte>();
        }
        else
        {
            bytes = new byte[packet.StreamLength];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = packet.Stream.Read(bytes, read, bytes.Length - read);
                if (n <= 0) break;
                read += n;
            }
            if (read < bytes.Length) Array.Resize(ref bytes, read);
        }
        OnBytesReceived(packet.Sender, id, bytes);
    }

    public void OnBytesReceived(int connectionId, short id, byte[] bytes)
        => OnNetworkMessageReceived(id, new ReceivedMessage(id, connectionId, new NetworkReader(bytes)));

    public void OnNetworkMessageReceived(short id, ReceivedMessage message)
    {
        if (!IsServer())
        {
            clientHandlers.Dispatch(message);
            return;
        }
        serverHandlers.Dispatch(message);
        // The host's own messages reach both sides; a peer's reach the client side only where the game needs it.
        bool fromSelf = message.connectionId == LOCAL_CLIENT_CONNECTION_ID || message.connectionId == serverPeerId;
        if (!fromSelf && !PeerToHostClientIds.Contains(id)) return;
        message.reader.SeekZero();
        clientHandlers.Dispatch(message);
    }
}
