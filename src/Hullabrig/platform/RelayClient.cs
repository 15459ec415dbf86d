using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Hullabrig.Platform;

/// <summary>How a packet should travel; the relay sends every packet reliably and in order.</summary>
public enum RelayDeliveryIntent { Reliable, Unreliable, UnreliableSequenced }

/// <summary>One packet the relay delivered: its op code, the sender's relay peer id and its body.</summary>
public sealed class RelayPacket
{
    public required int OpCode { get; init; }
    public required int Sender { get; init; }
    public required Stream Stream { get; init; }
    public required int StreamLength { get; init; }
}

/// <summary>What the session layer needs of a relay session: its own peer id, sending, and leaving.</summary>
public interface IRelaySession
{
    /// <summary>None until the relay has admitted this device.</summary>
    int? PeerId { get; }

    /// <summary>Greater than 0 when the packet went out; an empty target list means every other peer.</summary>
    int SendData(int opCode, RelayDeliveryIntent intent, byte[] data, int offset, int count, int[] targets);

    void Disconnect();
}

/// <summary>The three entries a relay session is configured with.</summary>
public sealed record RelaySessionData(int port, string host, string accessToken);

/// <summary>
/// The device's connection to a match's relay (LiteNetLib, reliable and ordered). Events are read in
/// <see cref="Update"/>, so every callback runs on the main thread. When the connection to the relay is lost,
/// every other peer is reported as gone, so the lobby above learns that it is alone.
/// </summary>
public sealed class RelayClient : Component, IRelaySession
{
    const byte Welcome = 1, PeerConnected = 2, PeerDisconnected = 3, Data = 4;
    public const int MaxTargets = 8;

    RelaySessionData? data;
    Action<int>? onPeerConnected, onPeerDisconnected;
    Action<bool>? onReady;
    Action<RelayPacket>? onPacket;
    NetManager? net;
    NetPeer? server;
    bool left;
    readonly NetDataWriter writer = new();
    readonly List<int> activePeers = new();

    public int? PeerId { get; private set; }

    /// <summary>The relay peer ids present in the session, this device's included.</summary>
    public IReadOnlyList<int> ActivePeers => activePeers;

    /// <summary>True from the relay's admission until the session ends.</summary>
    public bool IsConnected => PeerId != null && !left;

    public void Configure(RelaySessionData data, Action<int> peerConnected, Action<int> peerDisconnected, Action<bool> ready, Action<RelayPacket> packet)
    {
        this.data = data;
        onPeerConnected = peerConnected;
        onPeerDisconnected = peerDisconnected;
        onReady = ready;
        onPacket = packet;
    }

    public void Connect()
    {
        if (data == null || net != null) return;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnDisconnected;
        net = new NetManager(listener) { AutoRecycle = true, UnconnectedMessagesEnabled = false, DisconnectTimeout = 10000, UpdateTime = 5, IPv6Enabled = false };
        var endPoint = ResolveRelay(data.host, data.port);
        bool started = endPoint != null && net.Start();
        if (started)
        {
            var w = new NetDataWriter();
            w.Put(data.accessToken);
            server = net.Connect(endPoint!, w);
        }
        if (server == null)
        {
            Log.Error("Relay: cannot reach " + data.host + ":" + data.port);
            left = true;
            onReady?.Invoke(false);
        }
    }

    static IPEndPoint? ResolveRelay(string host, int port)
    {
        if (port is <= 0 or > 65535) return null;
        if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
        try
        {
            var found = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            return found == null ? null : new IPEndPoint(found, port);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException) { return null; }
    }

    protected internal override void Update() => net?.PollEvents();

    protected internal override void OnDestroy()
    {
        left = true;
        net?.Stop();
        net = null;
    }

    public int SendData(int opCode, RelayDeliveryIntent intent, byte[] bytes, int offset, int count, int[] targets)
    {
        if (server == null || left || PeerId == null || targets.Length > MaxTargets) return 0;
        writer.Reset();
        writer.Put(Data);
        writer.Put(opCode);
        writer.Put((byte)targets.Length);
        foreach (var t in targets) writer.Put(t);
        writer.Put(bytes, offset, count);
        server.Send(writer, DeliveryMethod.ReliableOrdered);
        return 1;
    }

    public void Disconnect()
    {
        if (left) return;
        left = true;
        server?.Disconnect();
        net?.PollEvents();
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (left || reader.AvailableBytes < 1) return;
        try
        {
            switch (reader.GetByte())
            {
                case Welcome:
                    PeerId = reader.GetInt();
                    int n = reader.GetInt();
                    activePeers.Clear();
                    for (int i = 0; i < n && i < MaxTargets; i++) activePeers.Add(reader.GetInt());
                    onReady?.Invoke(true);
                    break;
                case PeerConnected:
                {
                    int id = reader.GetInt();
                    if (!activePeers.Contains(id)) activePeers.Add(id);
                    onPeerConnected?.Invoke(id);
                    break;
                }
                case PeerDisconnected:
                {
                    int id = reader.GetInt();
                    activePeers.Remove(id);
                    onPeerDisconnected?.Invoke(id);
                    break;
                }
                case Data:
                    int opCode = reader.GetInt();
                    int sender = reader.GetInt();
                    int length = reader.AvailableBytes;
                    var body = new MemoryStream(reader.RawData, reader.Position, length, writable: false);
                    onPacket?.Invoke(new RelayPacket { OpCode = opCode, Sender = sender, Stream = body, StreamLength = length });
                    break;
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
        {
            Log.Warning("Relay: an unreadable packet was dropped");
        }
    }

    void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (left) return;
        left = true;
        if (PeerId == null)
        {
            Log.Error("Relay: the relay refused this device or cannot be reached (" + info.Reason + ")");
            onReady?.Invoke(false);
            return;
        }
        Log.Warning("Relay: connection lost (" + info.Reason + ")");
        foreach (var id in activePeers.ToList())
        {
            if (id == PeerId) continue;
            activePeers.Remove(id);
            onPeerDisconnected?.Invoke(id);
        }
    }
}
