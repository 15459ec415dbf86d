using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Hullabrig.Services.Backend;

/// <summary>
/// Packets between the relay and a device. A device connects with its access token as the connection data and
/// sends <see cref="Data"/> packets; the relay sends the rest. Every packet goes reliably and in order.
/// </summary>
public static class RelayWire
{
    /// <summary>To the device once admitted: its own peer id, then the peer ids present in its match (its own included).</summary>
    public const byte Welcome = 1;
    public const byte PeerConnected = 2;
    public const byte PeerDisconnected = 3;
    /// <summary>From a device: op code, target count, targets, body. To a device: op code, sender, body.</summary>
    public const byte Data = 4;

    /// <summary>The most targets one packet may name; a match never has more peers.</summary>
    public const int MaxTargets = 8;
    public const int MaxBody = 1400;
}

/// <summary>
/// This node's relay: LiteNetLib servers on ports of their own (one per shard, each with its own thread; a
/// match lives on one shard). A device is admitted only with an access token of a match held on this node,
/// and packets go only to the peers of the sender's own match. Events run on the library's threads, so each
/// shard's match table is locked.
/// </summary>
public sealed class RelayServer : IHostedService, IDisposable
{
    sealed class Seat
    {
        public required int peerId;
        public required byte[] tokenHash;
        public NetPeer? peer;
    }

    sealed class RelayMatch
    {
        public readonly Dictionary<int, Seat> seats = new();
    }

    sealed class PeerTag
    {
        public required RelayMatch match;
        public required Seat seat;
    }

    sealed class Shard
    {
        public required NetManager net;
        public readonly Dictionary<string, RelayMatch> matches = new();
        public readonly object gate = new();
        public readonly NetDataWriter forward = new();
        public readonly int[] targets = new int[RelayWire.MaxTargets];
    }

    readonly ILogger<RelayServer> log;
    readonly Shard[] shards;
    readonly int wantedPort;
    readonly IPAddress bindAddress;

    /// <summary>The address devices are told to reach this relay at.</summary>
    public string PublicHost { get; }

    /// <summary>The first shard's port.</summary>
    public int Port => shards[0].net.LocalPort;

    public RelayServer(IConfiguration config, ILogger<RelayServer> log)
    {
        this.log = log;
        wantedPort = int.TryParse(config["Relay:Port"], out var p) && p is >= 0 and <= 65535 ? p : 47881;
        int count = int.TryParse(config["Relay:Shards"], out var n) ? Math.Clamp(n, 1, 64) : 1;
        bindAddress = IPAddress.TryParse(config["Relay:BindAddress"], out var a) ? a : IPAddress.Loopback;
        PublicHost = string.IsNullOrWhiteSpace(config["Relay:PublicHost"]) ? bindAddress.Equals(IPAddress.Any) ? "127.0.0.1" : bindAddress.ToString() : config["Relay:PublicHost"]!;
        shards = new Shard[count];
        for (int i = 0; i < count; i++)
        {
            var listener = new EventBasedNetListener();
            var net = new NetManager(listener)
            {
                // Events are handled at once on the library's thread: a packet is forwarded the moment it arrives.
                UnsyncedEvents = true,
                AutoRecycle = true,
                UnconnectedMessagesEnabled = false,
                DisconnectTimeout = 10000,
                UpdateTime = 1,
                MaxFragmentsCount = 64,
                IPv6Enabled = false,
            };
            var shard = shards[i] = new Shard { net = net };
            listener.ConnectionRequestEvent += r => OnConnectionRequest(shard, r);
            listener.PeerDisconnectedEvent += (peer, _) => OnPeerDisconnected(shard, peer);
            listener.NetworkReceiveEvent += (peer, reader, _, _) => OnReceive(shard, peer, reader);
        }
    }

    public Task StartAsync(CancellationToken token)
    {
        for (int i = 0; i < shards.Length; i++)
        {
            int port = wantedPort == 0 ? 0 : wantedPort + i;
            if (!shards[i].net.Start(bindAddress, IPAddress.IPv6Any, port))
                throw new InvalidOperationException("the relay could not bind port " + port);
            log.LogInformation("Relay listening on {Address}:{Port}", bindAddress, shards[i].net.LocalPort);
        }
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken token)
    {
        foreach (var s in shards) s.net.Stop();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        foreach (var s in shards) s.net.Stop();
    }

    Shard ShardOf(string matchId)
    {
        uint h = 2166136261;
        foreach (char c in matchId) h = (h ^ c) * 16777619;
        return shards[h % (uint)shards.Length];
    }

    /// <summary>The port of the shard that carries this match.</summary>
    public int PortFor(string matchId) => ShardOf(matchId).net.LocalPort;

    /// <summary>A token names its match before the secret, so the relay finds the match without a search.</summary>
    public static string NewAccessToken(string matchId)
        => matchId + "." + Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public void AdmitSeat(string matchId, int peerId, string accessToken)
    {
        var shard = ShardOf(matchId);
        lock (shard.gate)
        {
            if (!shard.matches.TryGetValue(matchId, out var m)) shard.matches[matchId] = m = new RelayMatch();
            m.seats[peerId] = new Seat { peerId = peerId, tokenHash = Hash(accessToken) };
        }
    }

    public void ForgetMatch(string matchId)
    {
        var shard = ShardOf(matchId);
        List<NetPeer> peers;
        lock (shard.gate)
        {
            if (!shard.matches.Remove(matchId, out var m)) return;
            peers = m.seats.Values.Select(s => s.peer).OfType<NetPeer>().ToList();
        }
        foreach (var p in peers) p.Disconnect();
    }

    public int MatchCount
    {
        get
        {
            int n = 0;
            foreach (var s in shards) lock (s.gate) n += s.matches.Count;
            return n;
        }
    }

    void OnConnectionRequest(Shard shard, ConnectionRequest request)
    {
        string token;
        try { token = request.Data.GetString(256); }
        catch (Exception) { token = ""; }
        int dot = token.IndexOf('.');
        if (dot > 0)
        {
            var hash = Hash(token);
            lock (shard.gate)
            {
                Seat? seat = null;
                if (shard.matches.TryGetValue(token[..dot], out var match))
                    seat = match.seats.Values.FirstOrDefault(s => CryptographicOperations.FixedTimeEquals(s.tokenHash, hash));
                if (seat != null && seat.peer != null && seat.peer.ConnectionState == ConnectionState.Connected) seat = null;
                if (seat != null)
                {
                    var peer = request.Accept();
                    if (peer == null) return;
                    peer.Tag = new PeerTag { match = match!, seat = seat };
                    seat.peer = peer;
                    var welcome = new NetDataWriter();
                    welcome.Put(RelayWire.Welcome);
                    welcome.Put(seat.peerId);
                    var present = match!.seats.Values.Where(s => s.peer != null).Select(s => s.peerId).OrderBy(i => i).ToList();
                    welcome.Put(present.Count);
                    foreach (var id in present) welcome.Put(id);
                    peer.Send(welcome, DeliveryMethod.ReliableOrdered);
                    var joined = new NetDataWriter();
                    joined.Put(RelayWire.PeerConnected);
                    joined.Put(seat.peerId);
                    foreach (var other in match.seats.Values)
                        if (other != seat && other.peer != null) other.peer.Send(joined, DeliveryMethod.ReliableOrdered);
                    return;
                }
            }
        }
        request.Reject();
        log.LogWarning("Relay refused a connection from {Address}: no seat for its token", request.RemoteEndPoint.Address);
    }

    void OnPeerDisconnected(Shard shard, NetPeer peer)
    {
        if (peer.Tag is not PeerTag tag) return;
        lock (shard.gate)
        {
            if (tag.seat.peer != peer) return;
            tag.seat.peer = null;
            var left = new NetDataWriter();
            left.Put(RelayWire.PeerDisconnected);
            left.Put(tag.seat.peerId);
            foreach (var other in tag.match.seats.Values)
                other.peer?.Send(left, DeliveryMethod.ReliableOrdered);
        }
    }

    void OnReceive(Shard shard, NetPeer peer, NetPacketReader reader)
    {
        if (peer.Tag is not PeerTag tag) return;
        // kind, op code, target count, targets, body: anything shorter or longer than that is dropped
        if (reader.AvailableBytes < 6 || reader.GetByte() != RelayWire.Data) return;
        int opCode = reader.GetInt();
        int count = reader.GetByte();
        if (count > RelayWire.MaxTargets || reader.AvailableBytes < count * 4) return;
        lock (shard.gate)
        {
            var targets = shard.targets;
            for (int i = 0; i < count; i++) targets[i] = reader.GetInt();
            int bodyLength = reader.AvailableBytes;
            if (bodyLength > RelayWire.MaxBody) return;
            var w = shard.forward;
            w.Reset();
            w.Put(RelayWire.Data);
            w.Put(opCode);
            w.Put(tag.seat.peerId);
            w.Put(reader.RawData, reader.Position, bodyLength);
            if (count == 0)
            {
                foreach (var other in tag.match.seats.Values)
                    if (other != tag.seat) other.peer?.Send(w, DeliveryMethod.ReliableOrdered);
                return;
            }
            for (int i = 0; i < count; i++)
                if (tag.match.seats.TryGetValue(targets[i], out var to) && to != tag.seat) to.peer?.Send(w, DeliveryMethod.ReliableOrdered);
        }
    }
}
