using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// Messaging between devices of one process, for tests and for playing alone, with the delivery order of
/// either real transport (<see cref="MemoryDelivery"/>). In the queued form every message travels as a
/// real UDP frame and waits in the receiver's inbox until its world polls the network; in the relay form
/// bodies travel bare, peers are numbered like relay peers, and the host hands its own messages to itself
/// inside the send call.
/// </summary>
public sealed class BosunlinkMessaging_Memory : BosunlinkMessagingBase, INetworkEndpoint
{
    /// <summary>Largest body the relay carries to another peer.</summary>
    public const int MAX_PACKET_SIZE = 1400;

    /// <summary>The connection id of the host's own client (queued form), and of the host's own sends to its server (relay form).</summary>
    public const int LOCAL_CLIENT_CONNECTION_ID = 0;

    public readonly MemoryDelivery delivery;
    public bool verboseLogging;
    public readonly List<short> largeMessageTypes = new();

    readonly InMemoryNetwork network;
    readonly World? world;
    readonly MessageHandlerTable serverHandlers = new("server");
    readonly MessageHandlerTable clientHandlers = new("client");

    struct Pending
    {
        public bool toServer;
        public int connectionId;
        public short msgType;       // relay form: the op code; queued form: read back from the frame
        public byte[] data;         // queued form: one frame; relay form: the body
    }

    readonly Queue<Pending> inbox = new();

    // queued form: the server's connections by id (the host's own client is 0) and this device's client
    bool serverActive;
    int maxConnections;
    int nextConnectionId = 1;
    readonly SortedDictionary<int, BosunlinkMessaging_Memory> connections = new();
    BosunlinkMessaging_Memory? host;
    int clientConnectionId = -1;

    // relay form: peer numbers; 0 is none
    int ownPeerId;
    int serverPeerId;

    public BosunlinkMessaging_Memory(InMemoryNetwork network, MemoryDelivery delivery, World? world = null)
    {
        this.network = network;
        this.delivery = delivery;
        this.world = world ?? World.Current;
        this.world?.RegisterEndpoint(this);
    }

    /// <summary>This device's relay peer number (relay form), 0 before it joined.</summary>
    public int PeerId => ownPeerId;

    /// <summary>The host's relay peer number (relay form).</summary>
    public int ServerPeerId => serverPeerId;

    /// <summary>Messages waiting for the next poll.</summary>
    public int PendingCount => inbox.Count;

    bool Relay => delivery == MemoryDelivery.Relay;

    // --- set-up and tear-down ---

    public override void Shutdown()
    {
        StopClient();
        StopServer();
        inbox.Clear();
        world?.UnregisterEndpoint(this);
    }

    public override bool SetupServer(int port, int maxConnections)
    {
        if (Relay)
        {
            if (ownPeerId == 0) ownPeerId = network.JoinPeer(this);
            serverPeerId = ownPeerId;
            network.Listen(port, this);
            return true;
        }
        if (!network.Listen(port, this))
        {
            Log.Warning("#Bosunlink# SetupServer: port " + port + " is already served");
            return false;
        }
        serverActive = true;
        this.maxConnections = maxConnections;
        return true;
    }

    public override bool SetupClient(string hostAddress, int port)
    {
        var server = network.FindServer(port);
        if (Relay)
        {
            if (server == null || server.ownPeerId == 0)
            {
                Log.Warning("SetupClient failed!");
                return false;
            }
            if (ownPeerId == 0) ownPeerId = network.JoinPeer(this);
            serverPeerId = server.ownPeerId;
            return true;
        }

        StopClient();
        int remote = 0;
        if (server != null) foreach (var id in server.connections.Keys) if (id != LOCAL_CLIENT_CONNECTION_ID) remote++;
        if (server == null || !server.serverActive || remote >= server.maxConnections)
        {
            // Like a real connection attempt, the failure arrives later as a disconnect.
            EnqueueFrame(false, 0, TransportMsgType.Disconnect, ReadOnlySpan<byte>.Empty);
            return true;
        }
        clientConnectionId = server.nextConnectionId++;
        server.connections[clientConnectionId] = this;
        host = server;
        server.EnqueueFrame(true, clientConnectionId, TransportMsgType.Connect, ReadOnlySpan<byte>.Empty);
        EnqueueFrame(false, clientConnectionId, TransportMsgType.Connect, ReadOnlySpan<byte>.Empty);
        return true;
    }

    public override bool SetupLocalClient()
    {
        if (Relay) return true;
        if (!serverActive) return false;
        host = this;
        clientConnectionId = LOCAL_CLIENT_CONNECTION_ID;
        connections[LOCAL_CLIENT_CONNECTION_ID] = this;
        EnqueueFrame(true, LOCAL_CLIENT_CONNECTION_ID, TransportMsgType.Connect, ReadOnlySpan<byte>.Empty);
        EnqueueFrame(false, LOCAL_CLIENT_CONNECTION_ID, TransportMsgType.Connect, ReadOnlySpan<byte>.Empty);
        return true;
    }

    public override void StopServer()
    {
        if (Relay) { LeaveRelay(); return; }
        if (!serverActive) return;
        foreach (var (id, client) in connections)
        {
            if (client == this) continue;
            client.host = null;
            client.EnqueueFrame(false, id, TransportMsgType.Disconnect, ReadOnlySpan<byte>.Empty);
        }
        connections.Clear();
        if (host == this) host = null;
        serverActive = false;
        network.Unlisten(this);
    }

    public override void StopClient()
    {
        if (Relay) { LeaveRelay(); return; }
        if (host == null) return;
        // The host's own client goes down with its server, so only a remote client's leaving is reported.
        if (host.connections.Remove(clientConnectionId) && host != this)
            host.EnqueueFrame(true, clientConnectionId, TransportMsgType.Disconnect, ReadOnlySpan<byte>.Empty);
        host = null;
    }

    public override void Disconnect()
    {
        if (Relay) { LeaveRelay(); return; }
        if (IsClient() && !IsServer())
        {
            // Stopping a client of our own does not reach our own handlers, so the lobby is told here.
            if (verboseLogging) Log.Info("#Bosunlink# Manually calling Disconnect handler");
            clientHandlers.Dispatch(ReceivedMessage.Empty(TransportMsgType.Disconnect, clientConnectionId));
        }
        StopClient();
        StopServer();
    }

    void LeaveRelay()
    {
        if (ownPeerId == 0) return;
        if (ownPeerId == serverPeerId) network.Unlisten(this);
        network.LeavePeer(ownPeerId);
        ownPeerId = 0;
    }

    // --- queries ---

    public override bool IsServer() => Relay ? ownPeerId != 0 && ownPeerId == serverPeerId : serverActive && host == this;

    public override bool IsClient() => Relay ? ownPeerId != 0 : host != null;

    public override bool IsLocalClient(int connectionId) =>
        Relay ? connectionId == serverPeerId : connectionId == LOCAL_CLIENT_CONNECTION_ID;

    // --- handlers ---

    public override void RegisterServerHandler(short msgType, MessageHandler handler) => serverHandlers.Register(msgType, handler);

    public override void RegisterClientHandler(short msgType, MessageHandler handler) => clientHandlers.Register(msgType, handler);

    public override void AddLargeMessageType(short msgType) => largeMessageTypes.Add(msgType);

    // --- sending ---

    public override bool SendMessageToServer(short msgType, MessageBase message)
    {
        if (Relay)
        {
            if (ownPeerId == 0 || !TryRelayBody(msgType, message, out var body)) return false;
            if (IsServer())
            {
                OnBytesReceived(LOCAL_CLIENT_CONNECTION_ID, msgType, body);
                return true;
            }
            if (!FitsPacket(body)) return false;
            var server = network.FindPeer(serverPeerId);
            if (server == null) return false;
            server.Enqueue(new Pending { connectionId = ownPeerId, msgType = msgType, data = body });
            return true;
        }

        if (host == null || !host.serverActive)
        {
            Log.Warning("SendMessageToServer ," + msgType);
            return false;
        }
        if (!TryFrame(msgType, message, out var frame)) return false;
        host.Enqueue(new Pending { toServer = true, connectionId = clientConnectionId, data = frame });
        return true;
    }

    public override bool SendMessageToClient(int connectionId, short msgType, MessageBase message)
    {
        if (Relay)
        {
            if (ownPeerId == 0 || !TryRelayBody(msgType, message, out var body)) return false;
            if (IsServer() && IsLocalClient(connectionId))
            {
                OnBytesReceived(serverPeerId, msgType, body);
                return true;
            }
            if (!FitsPacket(body)) return false;
            var peer = network.FindPeer(connectionId);
            if (peer == null || peer == this) return false;
            peer.Enqueue(new Pending { connectionId = ownPeerId, msgType = msgType, data = body });
            return true;
        }

        if (!serverActive || !connections.TryGetValue(connectionId, out var client))
        {
            Log.Warning("#Bosunlink# SendMessageToClient: no connection " + connectionId + " for message " + msgType);
            return false;
        }
        if (!TryFrame(msgType, message, out var frame)) return false;
        client.Enqueue(new Pending { connectionId = connectionId, data = frame });
        return true;
    }

    public override bool SendMessageToAll(short msgType, MessageBase message)
    {
        if (Relay)
        {
            if (ownPeerId == 0 || !TryRelayBody(msgType, message, out var body)) return false;
            // The host's own handlers have run before anything goes out, even when the body is then refused.
            if (IsServer()) OnBytesReceived(serverPeerId, msgType, body);
            if (!FitsPacket(body)) return false;
            foreach (var (id, peer) in network.Peers)
                if (peer != this && peer.serverPeerId == serverPeerId)
                    peer.Enqueue(new Pending { connectionId = ownPeerId, msgType = msgType, data = body });
            return true;
        }

        if (!serverActive) return false;
        if (!TryFrame(msgType, message, out var frame)) return false;
        foreach (var (id, client) in connections)
            client.Enqueue(new Pending { connectionId = id, data = frame });
        return true;
    }

    bool TryFrame(short msgType, MessageBase message, out byte[] frame)
    {
        frame = Array.Empty<byte>();
        if (!TryWriteBody(msgType, message, out var writer)) return false;
        if (writer.Position > BosunlinkFrame.MAX_BODY_SIZE)
        {
            Log.Error($"#Bosunlink# Message {msgType} not sent: body of {writer.Position} bytes is too large for a frame");
            return false;
        }
        frame = BosunlinkFrame.Encode(msgType, writer.AsSpan());
        return true;
    }

    bool TryRelayBody(short msgType, MessageBase message, out byte[] body)
    {
        body = Array.Empty<byte>();
        if (!TryWriteBody(msgType, message, out var writer)) return false;
        body = writer.ToArray();
        if (largeMessageTypes.Contains(msgType))
            Log.Info("#TEST# Sending large message " + msgType + " of " + body.Length + " bytes");
        return true;
    }

    static bool FitsPacket(byte[] body)
    {
        if (body.Length <= MAX_PACKET_SIZE) return true;
        Log.Error("Packet too big! " + body.Length);
        return false;
    }

    void EnqueueFrame(bool toServer, int connectionId, short msgType, ReadOnlySpan<byte> body) =>
        Enqueue(new Pending { toServer = toServer, connectionId = connectionId, data = BosunlinkFrame.Encode(msgType, body) });

    void Enqueue(Pending p) => inbox.Enqueue(p);

    // --- receiving ---

    /// <summary>
    /// Handles what had arrived when the poll began, in arrival order; whatever the handlers send meanwhile
    /// waits for the next poll, so the host's messages to itself run in a later step, never re-entrantly.
    /// </summary>
    public void Poll()
    {
        int count = inbox.Count;
        for (int i = 0; i < count && inbox.Count > 0; i++)
        {
            var p = inbox.Dequeue();
            if (Relay) { if (ownPeerId != 0) OnBytesReceived(p.connectionId, p.msgType, p.data); }
            else DispatchFrame(p);
        }
    }

    void DispatchFrame(Pending p)
    {
        int offset = 0;
        if (!BosunlinkFrame.TryRead(p.data, ref offset, p.data.Length, out var msgType, out var body))
        {
            Log.Error("#Bosunlink# Dropped a malformed frame of " + p.data.Length + " bytes");
            return;
        }
        bool transportEvent = msgType is TransportMsgType.Connect or TransportMsgType.Disconnect or TransportMsgType.Error;
        var netMsg = new ReceivedMessage(msgType, p.connectionId, new NetworkReader(body));
        if (p.toServer)
        {
            if (serverActive || transportEvent) serverHandlers.Dispatch(netMsg);
        }
        else if (host != null || transportEvent)
        {
            clientHandlers.Dispatch(netMsg);
        }
    }

    /// <summary>Relay form: the host runs the server handler first, then the client handler from the body's start.</summary>
    void OnBytesReceived(int connectionId, short msgType, byte[] bytes)
    {
        var netMsg = new ReceivedMessage(msgType, connectionId, new NetworkReader(bytes));
        if (IsServer())
        {
            serverHandlers.Dispatch(netMsg);
            netMsg.reader.SeekZero();
        }
        clientHandlers.Dispatch(netMsg);
    }
}
