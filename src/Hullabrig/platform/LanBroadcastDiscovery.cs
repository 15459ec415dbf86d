using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hullabrig.Platform;

/// <summary>
/// LAN broadcast discovery on plain UDP sockets. As a server it repeats one payload every interval to the
/// world's broadcast targets; as a client it listens on the port and hands every datagram whose key,
/// version and subversion equal its own to <see cref="onReceivedBroadcast"/>, together with the sender's
/// address. The device's own beacons come back to its own listener like anybody else's.
///
/// A datagram is a 12-byte header (key, version, subversion, each a signed 32-bit little-endian integer)
/// followed by the payload text as UTF-16 little-endian code units. The world polls it once per frame
/// (frame step 3), so sends and deliveries happen on the main thread.
/// </summary>
public sealed class LanBroadcastDiscovery : INetworkEndpoint, IDisposable
{
    public const int HeaderSize = 12;
    /// <summary>Bigger payloads are refused: a beacon is a few dozen characters.</summary>
    public const int MaxPayloadBytes = 1024;

    public int broadcastPort;
    public int broadcastKey;
    public int broadcastVersion = 1;
    public int broadcastSubVersion = 1;
    /// <summary>Milliseconds between two beacons.</summary>
    public int broadcastInterval = 1000;
    public string broadcastData = "";

    /// <summary>Every accepted datagram: sender address, payload text.</summary>
    public Action<string, string>? onReceivedBroadcast;

    readonly World world;
    Socket? socket;
    bool serverRole, clientRole;
    double nextSend;
    byte[]? datagram;
    readonly byte[] receiveBuffer = new byte[HeaderSize + MaxPayloadBytes + 64];

    public LanBroadcastDiscovery(World world) { this.world = world; }

    public bool running => socket != null && (serverRole || clientRole);
    public bool isServer => serverRole;
    public bool isClient => clientRole;
    /// <summary>Whether a socket (the discovery's transport host) is held.</summary>
    public bool hasHost => socket != null;

    /// <summary>The port actually used: the settings may replace the one asked for.</summary>
    public int EffectivePort
    {
        get
        {
            int o = LanBroadcastSettings.For(world).portOverride;
            return o > 0 ? o : broadcastPort;
        }
    }

    /// <summary>Checks the configuration; false when the port or the payload cannot be used.</summary>
    public bool Initialize()
    {
        int port = EffectivePort;
        if (port <= 0 || port > 65535)
        {
            world.Log.Error($"LAN discovery: port {port} is out of range");
            return false;
        }
        if (Encoding.Unicode.GetByteCount(broadcastData) > MaxPayloadBytes)
        {
            world.Log.Error($"LAN discovery: payload longer than {MaxPayloadBytes} bytes");
            return false;
        }
        return true;
    }

    /// <summary>Starts repeating the payload; false (and nothing held) when no socket could be opened.</summary>
    public bool StartAsServer()
    {
        if (running) return false;
        if (!Initialize()) return false;
        var settings = LanBroadcastSettings.For(world);
        try
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.EnableBroadcast = true;
            s.Blocking = false;
            s.Bind(new IPEndPoint(settings.localAddress ?? IPAddress.Any, 0));
            socket = s;
        }
        catch (SocketException e)
        {
            world.Log.Error($"LAN discovery: cannot open the sending socket: {e.SocketErrorCode}");
            return false;
        }
        datagram = Frame(broadcastData);
        serverRole = true;
        nextSend = 0;
        world.RegisterEndpoint(this);
        return true;
    }

    /// <summary>Starts listening on the port; false (and nothing held) when the port cannot be bound.</summary>
    public bool StartAsClient()
    {
        if (running) return false;
        if (!Initialize()) return false;
        var settings = LanBroadcastSettings.For(world);
        try
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Several listeners on one machine (devices in one test process, or copies of the game) share the port;
            // broadcasts reach each of them.
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.EnableBroadcast = true;
            s.Blocking = false;
            s.Bind(new IPEndPoint(settings.listenAddress, EffectivePort));
            socket = s;
        }
        catch (SocketException e)
        {
            world.Log.Error($"LAN discovery: cannot listen on port {EffectivePort}: {e.SocketErrorCode}");
            return false;
        }
        clientRole = true;
        world.RegisterEndpoint(this);
        return true;
    }

    /// <summary>Stops sending or listening and lets go of the socket.</summary>
    public void StopBroadcast()
    {
        serverRole = false;
        clientRole = false;
        RemoveHost();
    }

    /// <summary>Drops the socket, if any; safe to call at any time.</summary>
    public void RemoveHost()
    {
        serverRole = false;
        clientRole = false;
        world.UnregisterEndpoint(this);
        try { socket?.Dispose(); } catch (SocketException) { }
        socket = null;
    }

    public void Dispose() => RemoveHost();

    public void Poll()
    {
        if (socket == null) return;
        if (serverRole) SendIfDue();
        if (clientRole) ReceiveAll();
    }

    void SendIfDue()
    {
        double now = world.Clock.unscaledTime;
        if (now < nextSend || datagram == null) return;
        nextSend = now + broadcastInterval / 1000.0;
        var settings = LanBroadcastSettings.For(world);
        int port = EffectivePort;
        foreach (var target in settings.targets)
        {
            try { socket!.SendTo(datagram, new IPEndPoint(target, port)); }
            catch (SocketException e)
            {
                // One unreachable target must not silence the others; the next interval tries again.
                LogDrop($"send to {target}", e.SocketErrorCode.ToString(), $"LAN discovery: cannot send to {target}:{port}: {e.SocketErrorCode}");
            }
        }
    }

    /// <summary>
    /// At most this many datagrams are read in one poll, so that a flood cannot hold the frame; the rest wait
    /// in the socket for the next frame.
    /// </summary>
    public const int MaxDatagramsPerPoll = 4096;

    // Reads until the socket has nothing left (or the poll's share is used up). The socket's count of
    // waiting bytes is not asked first: it gives the size of the next datagram, which is 0 for an empty one,
    // so an empty datagram would look like an empty queue and stay in front of every later beacon for good.
    void ReceiveAll()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        for (int read = 0; read < MaxDatagramsPerPoll && socket != null && clientRole; read++)
        {
            int n;
            try
            {
                n = socket.ReceiveFrom(receiveBuffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock)
            {
                return;
            }
            catch (SocketException e)
            {
                // A stray ICMP error on a UDP socket, or a datagram bigger than the buffer on some systems (it is
                // gone from the queue all the same), is not fatal to listening.
                LogDrop("receive", e.SocketErrorCode.ToString(), $"LAN discovery: receive failed: {e.SocketErrorCode}");
                continue;
            }
            var address = ((IPEndPoint)from).Address;
            if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
            string sender = address.ToString();
            if (!TryUnframe(receiveBuffer.AsSpan(0, n), out var text, out var reason))
            {
                LogDrop(sender, reason, $"#Lan# Dropped a discovery datagram from {sender}: {reason}");
                continue;
            }
            onReceivedBroadcast?.Invoke(sender, text!);
        }
    }

    byte[] Frame(string payload)
    {
        var bytes = new byte[HeaderSize + Encoding.Unicode.GetByteCount(payload)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(0), broadcastKey);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), broadcastVersion);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), broadcastSubVersion);
        Encoding.Unicode.GetBytes(payload, bytes.AsSpan(HeaderSize));
        return bytes;
    }

    bool TryUnframe(ReadOnlySpan<byte> d, out string? text, out string reason)
    {
        text = null;
        if (d.Length == 0) { reason = "empty"; return false; }
        if (d.Length < HeaderSize) { reason = "too short"; return false; }
        if (d.Length > HeaderSize + MaxPayloadBytes) { reason = "too long"; return false; }
        if ((d.Length - HeaderSize) % 2 != 0) { reason = "odd payload length"; return false; }
        if (BinaryPrimitives.ReadInt32LittleEndian(d) != broadcastKey) { reason = "wrong key"; return false; }
        if (BinaryPrimitives.ReadInt32LittleEndian(d[4..]) != broadcastVersion) { reason = "wrong version"; return false; }
        if (BinaryPrimitives.ReadInt32LittleEndian(d[8..]) != broadcastSubVersion) { reason = "wrong subversion"; return false; }
        text = Encoding.Unicode.GetString(d[HeaderSize..]);
        reason = "";
        return true;
    }

    // A foreign, broken or hostile sender repeats itself: its first line of each kind is written, later ones are
    // summarised every few seconds.
    void LogDrop(string peer, string kind, string line) => PeerLogLimiter.For(world).Warning(peer, kind, line);

    public override string ToString() => $"LanBroadcastDiscovery(port {EffectivePort}, {(serverRole ? "server" : clientRole ? "client" : "stopped")})";
}
