namespace Hullabrig.Platform;

/// <summary>
/// A device's connection-oriented UDP transport: one server, any number of clients, and the host's own
/// client inside the process. Everything it reports arrives through the <c>onEvent</c> callbacks while
/// the world polls the network (frame step 3), never from another thread.
/// </summary>
public interface IUdpTransport
{
    bool IsInitialized { get; }

    void Init();

    /// <summary>Closes the server and every client of the device; <see cref="Init"/> makes it usable again.</summary>
    void Shutdown();

    /// <summary>The device's one server (inactive until it listens).</summary>
    IUdpServer Server { get; }

    /// <summary>A new remote client, not yet connected.</summary>
    IUdpClient CreateClient();
}

/// <summary>
/// The host's side. Connection 0 is the host's own client; remote clients are numbered from 1 in the
/// order they connect, and a number is never given out twice while the server runs.
/// </summary>
public interface IUdpServer
{
    Action<TransportEvent>? onEvent { get; set; }

    bool IsActive { get; }

    /// <summary>The port the server actually listens on (useful after listening on port 0).</summary>
    int Port { get; }

    /// <summary>Channels, time-outs and how many remote clients are accepted; false when they cannot be used.</summary>
    bool Configure(TransportConnectionConfig config, int maxConnections);

    /// <summary>Starts listening on the port, on the given local address or on all; false when the socket cannot be bound.</summary>
    bool Listen(int port, System.Net.IPAddress? localAddress);

    /// <summary>The host's own client, connected through an in-memory pair of queues; none when the server is not active.</summary>
    IUdpClient? ConnectLocalClient();

    IUdpClient? LocalClient { get; }

    /// <summary>The open connections' ids in ascending order, the host's own client included.</summary>
    IReadOnlyList<int> Connections { get; }

    bool HasConnection(int connectionId);

    bool Send(int connectionId, byte channel, ReadOnlySpan<byte> data);

    /// <summary>To every open connection, the host's own client included; false when any send failed.</summary>
    bool SendToAll(byte channel, ReadOnlySpan<byte> data);

    /// <summary>Drops one connection; the server reports it as a disconnect in a later poll.</summary>
    void Disconnect(int connectionId);

    void DisconnectAll();

    /// <summary>Stops listening and forgets every connection and everything not yet delivered.</summary>
    void Shutdown();
}

/// <summary>A device's connection to a host (a remote one, or the host's own in-memory one).</summary>
public interface IUdpClient
{
    Action<TransportEvent>? onEvent { get; set; }

    /// <summary>True for the host's own client.</summary>
    bool IsLocal { get; }

    bool IsConnected { get; }

    /// <summary>The id under which this client's events arrive: 0 for the host's own client, else 1.</summary>
    int ConnectionId { get; }

    bool Configure(TransportConnectionConfig config);

    /// <summary>Starts connecting; the outcome arrives later as a connect or a disconnect event.</summary>
    bool Connect(string address, int port, System.Net.IPAddress? localAddress);

    bool Send(byte channel, ReadOnlySpan<byte> data);

    /// <summary>
    /// Closes the connection on purpose and the host sees it leave. A remote client reports nothing about
    /// its own choice; the host's own client reports it like a lost connection in a later poll, because on
    /// the host nothing else ends the lobby it was serving.
    /// </summary>
    void Disconnect();

    /// <summary>Releases the client's socket; it is unusable afterwards.</summary>
    void Shutdown();
}
