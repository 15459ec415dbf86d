using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Hullabrig.Platform;

/// <summary>
/// The device's UDP transport over LiteNetLib. Its sockets run on LiteNetLib's own threads, which only
/// queue what they receive; the world's network step polls the queues, so every event reaches the game on
/// the main thread. One transport per world, like the engine transport a real device has.
/// </summary>
public sealed class LiteNetUdpTransport : IUdpTransport, INetworkEndpoint
{
    readonly World? world;
    readonly LiteNetUdpServer server;
    readonly List<IPolledClient> clients = new();
    bool initialized;

    LiteNetUdpTransport(World? world)
    {
        this.world = world;
        server = new LiteNetUdpServer(this);
        world?.RegisterEndpoint(this);
    }

    /// <summary>The transport of a world, made at the first request.</summary>
    public static IUdpTransport For(World? world)
    {
        var t = world?.Get<LiteNetUdpTransport>();
        if (t != null) return t;
        t = new LiteNetUdpTransport(world);
        world?.Set(t);
        return t;
    }

    public bool IsInitialized => initialized;

    public IUdpServer Server => server;

    internal World? World => world;

    public void Init() => initialized = true;

    public void Shutdown()
    {
        server.Shutdown();
        foreach (var c in clients.ToArray()) c.ShutdownFromTransport();
        initialized = false;
    }

    public IUdpClient CreateClient()
    {
        var c = new LiteNetUdpClient(this);
        clients.Add(c);
        return c;
    }

    internal void Track(IPolledClient c) { if (!clients.Contains(c)) clients.Add(c); }

    internal void Forget(IPolledClient c) => clients.Remove(c);

    /// <summary>
    /// Frame step 3: the server first, then the clients, each delivering what had arrived. What the host
    /// sends itself while handling is held for the next poll, so nothing is handled inside this one step
    /// that it produced itself.
    /// </summary>
    public void Poll()
    {
        // a copy, since delivering can make or end clients; kept between frames so polling allocates nothing
        polled.Clear();
        polled.AddRange(clients);
        server.MarkArrived();
        foreach (var c in polled) c.MarkArrived();
        server.Poll();
        foreach (var c in polled) c.Poll();
    }

    readonly List<IPolledClient> polled = new();

    internal static void Configure(NetManager net, TransportConnectionConfig config)
    {
        net.ChannelsCount = (byte)config.channels.Count;
        net.DisconnectTimeout = config.disconnectTimeoutMs;
        net.ReconnectDelay = 250;
        net.MaxConnectAttempts = Math.Max(1, (config.connectTimeoutMs + net.ReconnectDelay - 1) / net.ReconnectDelay);
        net.AutoRecycle = true;
        net.UnconnectedMessagesEnabled = false;
        net.UpdateTime = 5;
        // A frame holds at most 64 KiB, so nothing we send needs more pieces than this; a peer claiming
        // a packet of thousands of pieces is not one of ours and must not make us hold megabytes for it.
        net.MaxFragmentsCount = MAX_FRAGMENTS;
        net.EnableStatistics = true;
    }

    internal static TransportTotals Totals(NetManager? net, int incomingQueue)
    {
        if (net == null) return new TransportTotals(0, 0, 0, incomingQueue, 0);
        var s = net.Statistics;
        return new TransportTotals(s.PacketsReceived, s.PacketsSent, s.PacketLoss, incomingQueue, 0);
    }

    internal static ConnectionStatistics Of(NetPeer peer, int lastError)
    {
        var s = peer.Statistics;
        // LiteNetLib counts no overflow of its own: a full queue waits instead of dropping
        return new ConnectionStatistics(peer.TimeSinceLastPacket / 1000f, lastError, s.PacketsReceived, s.PacketLoss, s.PacketsSent,
            s.PacketLossPercent, 0f, peer.RoundTripTime);
    }

    internal const int MAX_FRAGMENTS = 1024;

    internal static DeliveryMethod Method(TransportConnectionConfig config, byte channel) =>
        channel < config.channels.Count && config.channels[channel] == ChannelQos.Unreliable
            ? DeliveryMethod.Unreliable
            // LiteNetLib splits reliable packets itself, so the large-message channel is reliable and
            // ordered too: the pieces of a chunked transfer then never overtake each other.
            : DeliveryMethod.ReliableOrdered;

    /// <summary>Starts a manager on one local address (IPv4 only) or on every address.</summary>
    internal static bool Start(NetManager net, IPAddress? localAddress, int port)
    {
        try
        {
            if (localAddress == null || localAddress.Equals(IPAddress.Any)) return net.Start(port);
            if (localAddress.AddressFamily == AddressFamily.InterNetworkV6 && !localAddress.IsIPv4MappedToIPv6)
                return net.Start(IPAddress.Any, localAddress, port);
            net.IPv6Enabled = false;
            return net.Start(localAddress.IsIPv4MappedToIPv6 ? localAddress.MapToIPv4() : localAddress, IPAddress.IPv6Any, port);
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("UDP transport could not bind port " + port + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A sender address may come as IPv4 inside IPv6; the socket of an IPv4-bound client wants plain IPv4.</summary>
    internal static IPEndPoint? Endpoint(string address, int port)
    {
        if (port < 0 || port > ushort.MaxValue) return null;
        if (!IPAddress.TryParse(address.Trim(), out var ip)) return null;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return new IPEndPoint(ip, port);
    }

    internal static ArraySegment<byte> Segment(NetPacketReader reader) =>
        new(reader.RawData ?? Array.Empty<byte>(), reader.UserDataOffset, reader.UserDataSize);

    internal static void Raise(Action<TransportEvent>? handler, in TransportEvent e)
    {
        if (handler == null) return;
        try { handler(e); }
        catch (Exception ex) { Log.Error("UDP transport event " + e + " failed: " + ex); }
    }
}

/// <summary>A client the transport polls each frame.</summary>
internal interface IPolledClient
{
    /// <summary>Fixes what the coming poll delivers: what has arrived so far.</summary>
    void MarkArrived();
    void Poll();
    void ShutdownFromTransport();
}

/// <summary>The host's server: remote peers through LiteNetLib, the host's own client through memory.</summary>
internal sealed class LiteNetUdpServer : IUdpServer, ITransportStatistics
{
    readonly LiteNetUdpTransport transport;
    TransportConnectionConfig? config;
    int maxConnections;
    NetManager? net;
    readonly Dictionary<int, NetPeer> peers = new();
    readonly Dictionary<NetPeer, int> ids = new();
    readonly List<int> connectionIds = new();
    int nextConnectionId = 1;
    LocalUdpClient? local;
    // what the host's own client sent, waiting for the next poll
    readonly Queue<TransportEvent> localInbox = new();

    readonly Dictionary<int, int> lastErrors = new();

    public LiteNetUdpServer(LiteNetUdpTransport transport) { this.transport = transport; }

    public TransportTotals Totals => LiteNetUdpTransport.Totals(net, localInbox.Count);

    public bool TryGetConnection(int connectionId, out ConnectionStatistics statistics)
    {
        statistics = default;
        if (!peers.TryGetValue(connectionId, out var peer)) return false;
        statistics = LiteNetUdpTransport.Of(peer, lastErrors.GetValueOrDefault(connectionId));
        return true;
    }

    public Action<TransportEvent>? onEvent { get; set; }

    public bool IsActive => net != null && net.IsRunning;

    public int Port => net?.LocalPort ?? 0;

    public IUdpClient? LocalClient => local;

    public IReadOnlyList<int> Connections => connectionIds;

    internal TransportConnectionConfig? Config => config;

    public bool Configure(TransportConnectionConfig config, int maxConnections)
    {
        if (!config.IsValid || maxConnections < 0) return false;
        this.config = config;
        this.maxConnections = maxConnections;
        return true;
    }

    public bool Listen(int port, IPAddress? localAddress)
    {
        if (config == null) return false;
        if (IsActive) Shutdown();
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener);
        LiteNetUdpTransport.Configure(manager, config);
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkErrorEvent += OnError;
        if (!LiteNetUdpTransport.Start(manager, localAddress, port)) return false;
        net = manager;
        nextConnectionId = 1;
        return true;
    }

    int RemoteCount => peers.Count + pendingAccepts;
    int pendingAccepts;

    void OnConnectionRequest(LiteNetLib.ConnectionRequest request)
    {
        // A full server turns newcomers away at the door; the lobby decides about slots itself.
        if (RemoteCount >= maxConnections) { request.Reject(); return; }
        if (request.AcceptIfKey(config?.connectKey ?? TransportConnectionConfig.DEFAULT_CONNECT_KEY) != null) pendingAccepts++;
        // another team's device, another game, or a device that does not know this team's password
        else Log.Warning("UDP server: refused " + request.RemoteEndPoint + ", whose connect key is not this lobby's");
    }

    void OnPeerConnected(NetPeer peer)
    {
        if (pendingAccepts > 0) pendingAccepts--;
        int id = nextConnectionId++;
        peers[id] = peer;
        ids[peer] = id;
        AddId(id);
        LiteNetUdpTransport.Raise(onEvent, new TransportEvent(TransportEventType.Connect, id));
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!ids.Remove(peer, out int id))
        {
            if (pendingAccepts > 0) pendingAccepts--;
            return;
        }
        peers.Remove(id);
        connectionIds.Remove(id);
        LiteNetUdpTransport.Raise(onEvent, new TransportEvent(TransportEventType.Disconnect, id, errorCode: (ushort)info.SocketErrorCode));
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!ids.TryGetValue(peer, out int id)) return;
        LiteNetUdpTransport.Raise(onEvent, new TransportEvent(TransportEventType.Data, id, channel, LiteNetUdpTransport.Segment(reader)));
    }

    void OnError(IPEndPoint endPoint, SocketError error)
    {
        int id = -1;
        foreach (var (pid, p) in peers) if (p.Address.Equals(endPoint.Address) && p.Port == endPoint.Port) { id = pid; break; }
        if (id >= 0) lastErrors[id] = (int)error;
        LiteNetUdpTransport.Raise(onEvent, new TransportEvent(TransportEventType.Error, id, errorCode: unchecked((ushort)(int)error)));
    }

    void AddId(int id)
    {
        int i = connectionIds.BinarySearch(id);
        if (i < 0) connectionIds.Insert(~i, id);
    }

    public IUdpClient? ConnectLocalClient()
    {
        if (!IsActive || config == null) return null;
        if (local != null && local.IsConnected) return local;
        local = new LocalUdpClient(this, transport);
        transport.Track(local);
        AddId(0);
        // Both ends learn of the connection in the next poll, the server first.
        localInbox.Enqueue(new TransportEvent(TransportEventType.Connect, 0));
        local.Enqueue(new TransportEvent(TransportEventType.Connect, 0));
        return local;
    }

    public bool HasConnection(int connectionId) => connectionId == 0 ? local != null && local.IsConnected : peers.ContainsKey(connectionId);

    public bool Send(int connectionId, byte channel, ReadOnlySpan<byte> data)
    {
        if (config == null || channel >= config.channels.Count) return false;
        if (connectionId == 0)
        {
            if (local == null || !local.IsConnected) return false;
            local.Enqueue(new TransportEvent(TransportEventType.Data, 0, channel, data.ToArray()));
            return true;
        }
        if (!peers.TryGetValue(connectionId, out var peer)) return false;
        return SendTo(peer, channel, data);
    }

    bool SendTo(NetPeer peer, byte channel, ReadOnlySpan<byte> data)
    {
        try
        {
            peer.Send(data, channel, LiteNetUdpTransport.Method(config!, channel));
            // wake LiteNetLib's thread so the packet leaves now rather than at its next tick
            net?.TriggerUpdate();
            return true;
        }
        catch (Exception e) when (e is TooBigPacketException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("UDP send of " + data.Length + " bytes on channel " + channel + " failed: " + e.Message);
            return false;
        }
    }

    public bool SendToAll(byte channel, ReadOnlySpan<byte> data)
    {
        if (config == null || channel >= config.channels.Count || !IsActive) return false;
        bool ok = true;
        foreach (int id in connectionIds)
        {
            if (id == 0) ok &= Send(0, channel, data);
            else if (peers.TryGetValue(id, out var peer)) ok &= SendTo(peer, channel, data);
        }
        return ok;
    }

    public void Disconnect(int connectionId)
    {
        if (connectionId == 0) { local?.DropByServer(); return; }
        if (!peers.ContainsKey(connectionId) || drops.ContainsKey(connectionId)) return;
        long now = Environment.TickCount64;
        drops[connectionId] = (now + DROP_GRACE_MS, now + (config?.disconnectTimeoutMs ?? 5000));
    }

    public void DisconnectAll()
    {
        foreach (int id in connectionIds.ToArray()) Disconnect(id);
    }

    public void Shutdown()
    {
        local?.DropByServer();
        local = null;
        localInbox.Clear();
        net?.Stop(true);
        net = null;
        peers.Clear();
        ids.Clear();
        connectionIds.Clear();
        drops.Clear();
        pendingAccepts = 0;
    }

    // --- the host's own client ---

    internal void FromLocal(in TransportEvent e) => localInbox.Enqueue(e);

    internal void LocalGone()
    {
        if (!connectionIds.Remove(0)) return;
        localInbox.Enqueue(new TransportEvent(TransportEventType.Disconnect, 0));
    }

    int localArrived;

    internal void MarkArrived() => localArrived = localInbox.Count;

    public void Poll()
    {
        net?.PollEvents();
        DropWhenDelivered();
        // What the host's own client sent during this poll waits for the next one, like the network.
        for (; localArrived > 0 && localInbox.Count > 0; localArrived--)
        {
            var e = localInbox.Dequeue();
            LiteNetUdpTransport.Raise(onEvent, e);
        }
        localArrived = 0;
    }

    // Connections to drop once what was sent to them has arrived (a refused newcomer still gets the lobby's
    // news). Packets travel in real time on LiteNetLib's threads, so the waiting is on the wall clock:
    // a short grace for the last sends to leave, then until nothing reliable is unacknowledged.
    const long DROP_GRACE_MS = 150;
    readonly Dictionary<int, (long notBefore, long deadline)> drops = new();

    void DropWhenDelivered()
    {
        if (drops.Count == 0) return;
        long now = Environment.TickCount64;
        foreach (var (id, when) in drops.ToArray())
        {
            if (!peers.TryGetValue(id, out var peer)) { drops.Remove(id); continue; }
            if (now < when.notBefore) continue;
            if (now < when.deadline && Unacknowledged(peer) > 0) continue;
            drops.Remove(id);
            net?.DisconnectPeer(peer);
        }
    }

    int Unacknowledged(NetPeer peer)
    {
        int n = 0;
        if (config == null) return 0;
        for (byte ch = 0; ch < config.channels.Count; ch++)
            if (config.channels[ch] != ChannelQos.Unreliable) n += peer.GetPacketsCountInReliableQueue(ch, true);
        return n;
    }
}

/// <summary>The host's own client: an in-memory pair of queues to the host's server, connection 0 on both ends.</summary>
internal sealed class LocalUdpClient : IUdpClient, IPolledClient
{
    readonly LiteNetUdpServer server;
    readonly LiteNetUdpTransport transport;
    readonly Queue<TransportEvent> inbox = new();
    bool connected = true;
    bool shut;

    public LocalUdpClient(LiteNetUdpServer server, LiteNetUdpTransport transport)
    {
        this.server = server;
        this.transport = transport;
    }

    public Action<TransportEvent>? onEvent { get; set; }

    public bool IsLocal => true;

    public bool IsConnected => connected;

    public int ConnectionId => 0;

    public bool Configure(TransportConnectionConfig config) => true;

    public bool Connect(string address, int port, IPAddress? localAddress) => connected;

    internal void Enqueue(in TransportEvent e) { if (!shut) inbox.Enqueue(e); }

    public bool Send(byte channel, ReadOnlySpan<byte> data)
    {
        if (!connected) return false;
        var config = server.Config;
        if (config == null || channel >= config.channels.Count) return false;
        server.FromLocal(new TransportEvent(TransportEventType.Data, 0, channel, data.ToArray()));
        return true;
    }

    public void Disconnect()
    {
        if (!connected) return;
        connected = false;
        server.LocalGone();
        EndLocally();
    }

    /// <summary>The server dropped its own client, or stopped.</summary>
    internal void DropByServer()
    {
        if (!connected) return;
        connected = false;
        server.LocalGone();
        EndLocally();
    }

    void EndLocally()
    {
        // Messages still on their way die with the connection; only the news of its end is delivered.
        inbox.Clear();
        inbox.Enqueue(new TransportEvent(TransportEventType.Disconnect, 0));
    }

    public void Shutdown()
    {
        if (connected) Disconnect();
        shut = true;
    }

    public void ShutdownFromTransport() => Shutdown();

    int arrived;

    public void MarkArrived() => arrived = inbox.Count;

    public void Poll()
    {
        for (; arrived > 0 && inbox.Count > 0; arrived--)
        {
            var e = inbox.Dequeue();
            LiteNetUdpTransport.Raise(onEvent, e);
        }
        arrived = 0;
        // An ended connection is never used again: once its news is out, stop polling it.
        if (!connected && inbox.Count == 0) transport.Forget(this);
    }
}

/// <summary>A remote client over LiteNetLib; its one connection to the host arrives as connection 1.</summary>
internal sealed class LiteNetUdpClient : IUdpClient, IPolledClient, ITransportStatistics
{
    public const int REMOTE_CONNECTION_ID = 1;

    readonly LiteNetUdpTransport transport;
    TransportConnectionConfig? config;
    NetManager? net;
    NetPeer? peer;
    bool connected;
    // set by our own disconnect: what LiteNetLib reports after it is not news to us
    bool leaving;

    int lastError;

    public LiteNetUdpClient(LiteNetUdpTransport transport) { this.transport = transport; }

    public TransportTotals Totals => LiteNetUdpTransport.Totals(net, 0);

    public bool TryGetConnection(int connectionId, out ConnectionStatistics statistics)
    {
        statistics = default;
        if (peer == null || connectionId != REMOTE_CONNECTION_ID) return false;
        statistics = LiteNetUdpTransport.Of(peer, lastError);
        return true;
    }

    public Action<TransportEvent>? onEvent { get; set; }

    public bool IsLocal => false;

    public bool IsConnected => connected && peer != null && !leaving;

    public int ConnectionId => REMOTE_CONNECTION_ID;

    public bool Configure(TransportConnectionConfig config)
    {
        if (!config.IsValid) return false;
        this.config = config;
        return true;
    }

    public bool Connect(string address, int port, IPAddress? localAddress)
    {
        if (config == null) return false;
        var endPoint = LiteNetUdpTransport.Endpoint(address, port);
        if (endPoint == null)
        {
            Log.Warning("UDP client: not an address: " + address + " : " + port);
            return false;
        }
        Close();
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener);
        LiteNetUdpTransport.Configure(manager, config);
        // A client's manager serves this one connection only, so every event it reports is about it.
        listener.PeerConnectedEvent += p =>
        {
            if (leaving) return;
            connected = true;
            LiteNetUdpTransport.Raise(onEvent, new TransportEvent(TransportEventType.Connect, REMOTE_CONNECTION_ID));
        };
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += (p, reader, channel, method) =>
        {
            if (!leaving) LiteNetUdpTransport.Raise(onEvent, new TransportEvent(TransportEventType.Data, REMOTE_CONNECTION_ID, channel, LiteNetUdpTransport.Segment(reader)));
        };
        listener.NetworkErrorEvent += (ep, error) =>
        {
            lastError = (int)error;
            if (!leaving) LiteNetUdpTransport.Raise(onEvent, new TransportEvent(TransportEventType.Error, REMOTE_CONNECTION_ID, errorCode: unchecked((ushort)(int)error)));
        };
        leaving = false;
        if (!LiteNetUdpTransport.Start(manager, localAddress, 0)) return false;
        try
        {
            peer = manager.Connect(endPoint, config.connectKey);
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("UDP client could not connect to " + endPoint + ": " + e.Message);
            peer = null;
        }
        if (peer == null) { manager.Stop(); return false; }
        net = manager;
        transport.Track(this);
        return true;
    }

    void OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        if (leaving) return;
        connected = false;
        peer = null;
        LiteNetUdpTransport.Raise(onEvent, new TransportEvent(TransportEventType.Disconnect, REMOTE_CONNECTION_ID, errorCode: (ushort)info.SocketErrorCode));
    }

    public bool Send(byte channel, ReadOnlySpan<byte> data)
    {
        if (config == null || channel >= config.channels.Count || !IsConnected) return false;
        try
        {
            peer!.Send(data, channel, LiteNetUdpTransport.Method(config, channel));
            net?.TriggerUpdate();
            return true;
        }
        catch (Exception e) when (e is TooBigPacketException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("UDP send of " + data.Length + " bytes on channel " + channel + " failed: " + e.Message);
            return false;
        }
    }

    public void Disconnect()
    {
        var p = peer;
        peer = null;
        connected = false;
        leaving = true;
        if (p != null) net?.DisconnectPeer(p);
    }

    void Close()
    {
        Disconnect();
        net?.Stop(true);
        net = null;
    }

    public void Shutdown()
    {
        Close();
        transport.Forget(this);
    }

    public void ShutdownFromTransport() => Shutdown();

    public void MarkArrived() { }

    public void Poll() => net?.PollEvents();
}
