namespace Hullabrig.SessionNet;

/// <summary>
/// The wire between the in-memory messaging objects of one process: servers listen on a port number,
/// clients find them by it, and every device gets a peer number. Several devices (worlds) of a test, or a
/// single device playing alone, share one instance.
/// </summary>
public sealed class InMemoryNetwork
{
    readonly Dictionary<int, BosunlinkMessaging_Memory> servers = new();
    readonly Dictionary<int, BosunlinkMessaging_Memory> peers = new();
    int nextPeerId = 1;

    internal bool Listen(int port, BosunlinkMessaging_Memory server)
    {
        if (servers.TryGetValue(port, out var existing) && existing != server) return false;
        servers[port] = server;
        return true;
    }

    internal void Unlisten(BosunlinkMessaging_Memory server)
    {
        foreach (var (port, s) in servers)
            if (s == server) { servers.Remove(port); break; }
    }

    internal BosunlinkMessaging_Memory? FindServer(int port) => servers.GetValueOrDefault(port);

    internal int JoinPeer(BosunlinkMessaging_Memory messaging)
    {
        int id = nextPeerId++;
        peers[id] = messaging;
        return id;
    }

    internal void LeavePeer(int peerId) => peers.Remove(peerId);

    internal BosunlinkMessaging_Memory? FindPeer(int peerId) => peers.GetValueOrDefault(peerId);

    internal IEnumerable<KeyValuePair<int, BosunlinkMessaging_Memory>> Peers => peers;
}
