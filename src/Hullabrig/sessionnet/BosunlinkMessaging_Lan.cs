using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// Messaging over the device's connection-oriented UDP transport, for Wi-Fi and for the Bluetooth tunnel.
/// Three channels: reliable and in order for everything ordinary, unreliable (configured, unused), and a
/// reliable one for the application's large message kinds. Each message travels as one frame of body
/// length, id and body. The host's own client is connection 0 and its messages wait for a later network
/// step, in the order sent.
/// </summary>
public class BosunlinkMessaging_Lan : BosunlinkMessagingBase
{
    /// <summary>How long a stopped client keeps its socket, so that its goodbye still goes out.</summary>
    public const float CLIENT_SHUTDOWN_DELAY = 0.2f;

    public IUdpClient? client;
    public readonly BosunlinkNetworkManagerBase networkManager;
    public readonly List<short> largeMessageTypes = new();
    public readonly TransportConnectionConfig connectionConfig = new();
    public readonly byte reliableSequencedChannelId;
    public readonly byte unreliableChannelId;
    public readonly byte reliableFragmentedChannelId;

    readonly World? world;
    readonly IUdpTransport transport;
    readonly MessageHandlerTable serverHandlers = new("server");
    readonly MessageHandlerTable clientHandlers = new("client");
    // a client once stopped is never connected again: the next set-up makes a new one
    IUdpClient? stoppedClient;

    public BosunlinkMessaging_Lan(BosunlinkNetworkManagerBase networkManager)
    {
        this.networkManager = networkManager;
        world = networkManager.IsAlive ? networkManager.world : World.Current;
        transport = LiteNetUdpTransport.For(world);
        transport.Init();
        reliableSequencedChannelId = connectionConfig.AddChannel(ChannelQos.ReliableOrdered);
        unreliableChannelId = connectionConfig.AddChannel(ChannelQos.Unreliable);
        reliableFragmentedChannelId = connectionConfig.AddChannel(ChannelQos.ReliableFragmented);
        connectionConfig.connectTimeoutMs = 5000;
        connectionConfig.disconnectTimeoutMs = 5000;
    }

    bool VerboseLogging => networkManager.verboseLogging;

    /// <summary>
    /// The connect key of a team: the plain key without a team password, so every such device still meets
    /// the others; with one, a keyed hash of the password, so that only devices knowing it are let in while
    /// the password itself never travels. It is keyed and labelled, so the digest in the public beacon does
    /// not give it away.
    /// </summary>
    public static string ConnectKeyFor(string? teamKey)
    {
        if (string.IsNullOrEmpty(teamKey)) return TransportConnectionConfig.DEFAULT_CONNECT_KEY;
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(teamKey), Encoding.UTF8.GetBytes(TransportConnectionConfig.DEFAULT_CONNECT_KEY + " team"));
        return TransportConnectionConfig.DEFAULT_CONNECT_KEY + ":" + Convert.ToHexStringLower(mac.AsSpan(0, 16));
    }

    void Verbose(string line)
    {
        if (VerboseLogging) Log.Info(line);
    }

    /// <summary>The port the server listens on (the real one after asking for port 0).</summary>
    public int ServerPort => transport.Server.Port;

    /// <summary>The lobby server's open connections, the host's own client included; none when it does not run.</summary>
    public IReadOnlyList<int> Connections() => transport.Server.IsActive ? transport.Server.Connections : Array.Empty<int>();

    public bool HasConnectedClient() => IsClient();

    // --- set-up and tear-down ---

    public override void Shutdown()
    {
        ForgetClient();
        transport.Server.Shutdown();
        transport.Shutdown();
    }

    public override bool SetupServer(int port, int maxConnections)
    {
        Verbose("#Lan# SetupServer " + port + " max conn " + maxConnections);
        if (!transport.IsInitialized) transport.Init();
        var server = transport.Server;
        if (!server.Configure(connectionConfig, maxConnections)) return false;
        server.onEvent = OnServerEvent;
        if (server.IsActive && (port == 0 || server.Port == port)) return true;
        return server.Listen(port, UdpTransportSettings.For(world).localAddress) && server.IsActive;
    }

    public override bool SetupClient(string hostAddress, int port)
    {
        Verbose("#Lan# SetupClient " + hostAddress + " : " + port);
        if (!transport.IsInitialized) transport.Init();
        if (client == null || client.IsLocal || client == stoppedClient)
        {
            ForgetClient();
            client = transport.CreateClient();
            client.onEvent = OnClientEvent;
            clientHandlers.Clear();
        }
        if (!client.Configure(connectionConfig) || !client.Connect(hostAddress ?? "", port, UdpTransportSettings.For(world).localAddress))
        {
            Log.Warning("SetupClient failed!");
            return false;
        }
        return true;
    }

    public override bool SetupLocalClient()
    {
        Verbose("#Lan# SetupLocalClient");
        var local = transport.Server.ConnectLocalClient();
        if (local == null) return false;
        if (client != local)
        {
            ForgetClient();
            client = local;
            client.onEvent = OnClientEvent;
            clientHandlers.Clear();
        }
        return client.IsConnected;
    }

    public override void StopServer()
    {
        Verbose("#Lan# StopServer");
        var server = transport.Server;
        if (!server.IsActive) return;
        server.DisconnectAll();
        server.Shutdown();
    }

    public override void StopClient()
    {
        Verbose("#Lan# StopClient");
        var stopped = client;
        if (stopped == null) return;
        stopped.Disconnect();
        stoppedClient = stopped;
        void ShutdownLater()
        {
            // Only the client stopped here: a new one made meanwhile is left alone.
            stopped.Shutdown();
            if (client == stopped) client = null;
            if (stoppedClient == stopped) stoppedClient = null;
        }
        if (world == null) { ShutdownLater(); return; }
        using (world.Enter()) DelayedCallbacks.CallAfterDelay(CLIENT_SHUTDOWN_DELAY, ShutdownLater);
    }

    void ForgetClient()
    {
        client?.Shutdown();
        client = null;
        stoppedClient = null;
    }

    public override void Disconnect()
    {
        if (IsClient() && !IsServer())
        {
            Verbose("#Lan# Manually calling Disconnect handler");
            // Leaving on purpose is not reported by the transport itself, so the lobby is left here.
            clientHandlers.Dispatch(ReceivedMessage.Empty(TransportMsgType.Disconnect, client!.ConnectionId));
        }
        StopClient();
        StopServer();
    }

    /// <summary>The host's own client counts: a server without it is not a host.</summary>
    public override bool IsServer() => transport.Server.IsActive && transport.Server.LocalClient is { IsConnected: true };

    public override bool IsClient() => client != null && client.IsConnected;

    public override bool IsLocalClient(int connectionId) => connectionId == 0;

    /// <summary>The manager is gone: nothing of its lobby may keep running.</summary>
    internal void CloseOnOwnerDestroyed()
    {
        if (transport.Server.onEvent == OnServerEvent)
        {
            transport.Server.Shutdown();
            transport.Server.onEvent = null;
        }
        ForgetClient();
    }

    // --- handlers ---

    public override void RegisterServerHandler(short msgType, MessageHandler handler)
    {
        serverHandlers.Unregister(msgType);
        serverHandlers.Register(msgType, handler);
    }

    public override void RegisterClientHandler(short msgType, MessageHandler handler) => clientHandlers.Register(msgType, handler);

    void OnServerEvent(TransportEvent e) => Deliver(serverHandlers, e, "server", serverMessageStatistics);

    void OnClientEvent(TransportEvent e) => Deliver(clientHandlers, e, "client", clientMessageStatistics);

    const int MaxStatisticsIds = 256;

    /// <summary>Messages received by the lobby server, per message id: how many, and their bytes.</summary>
    public readonly SortedDictionary<short, (int count, long bytes)> serverMessageStatistics = new();

    /// <summary>Messages received by this device's client, per message id.</summary>
    public readonly SortedDictionary<short, (int count, long bytes)> clientMessageStatistics = new();

    /// <summary>The lobby server's traffic figures, when its transport keeps any.</summary>
    public ITransportStatistics? ServerStatistics => transport.Server.IsActive ? transport.Server as ITransportStatistics : null;

    /// <summary>The traffic figures of this device's remote client, when it has one.</summary>
    public ITransportStatistics? ClientStatistics => client as ITransportStatistics;

    void Deliver(MessageHandlerTable table, in TransportEvent e, string side, SortedDictionary<short, (int count, long bytes)> statistics)
    {
        switch (e.type)
        {
            case TransportEventType.Connect:
                table.Dispatch(ReceivedMessage.Empty(TransportMsgType.Connect, e.connectionId));
                break;
            case TransportEventType.Disconnect:
                table.Dispatch(ReceivedMessage.Empty(TransportMsgType.Disconnect, e.connectionId));
                break;
            case TransportEventType.Error:
                var code = new byte[2];
                BinaryPrimitives.WriteUInt16LittleEndian(code, e.errorCode);
                table.Dispatch(new ReceivedMessage(TransportMsgType.Error, e.connectionId, new NetworkReader(code)));
                break;
            case TransportEventType.Data:
                DeliverFrames(table, e, side, statistics);
                break;
        }
    }

    void DeliverFrames(MessageHandlerTable table, in TransportEvent e, string side, SortedDictionary<short, (int count, long bytes)> statistics)
    {
        var data = e.data.Array;
        if (data == null) return;
        int offset = e.data.Offset;
        int end = e.data.Offset + e.data.Count;
        while (offset < end)
        {
            if (!BosunlinkFrame.TryRead(data, ref offset, end, out short msgType, out var body))
            {
                PeerLog.Warning(side + " connection " + e.connectionId, "partial frame",
                    "#Lan# Dropped " + (end - offset) + " bytes that are no whole frame from connection " + e.connectionId + " (" + side + ")");
                return;
            }
            if (msgType == TransportMsgType.Connect || msgType == TransportMsgType.Disconnect || msgType == TransportMsgType.Error)
            {
                // Only the transport itself says that a connection came, went or failed.
                PeerLog.Warning(side + " connection " + e.connectionId, "forged transport message",
                    "#Lan# Dropped a forged transport message " + msgType + " from connection " + e.connectionId + " (" + side + ")");
                continue;
            }
            // a bounded table: a peer sending every id there is must not grow it without end
            if (statistics.Count < MaxStatisticsIds || statistics.ContainsKey(msgType))
            {
                var (count, bytes) = statistics.GetValueOrDefault(msgType);
                statistics[msgType] = (count + 1, bytes + body.Count);
            }
            table.Dispatch(new ReceivedMessage(msgType, e.connectionId, new NetworkReader(body)));
        }
    }

    // --- sending ---

    byte ChannelFor(short msgType) => largeMessageTypes.Contains(msgType) ? reliableFragmentedChannelId : reliableSequencedChannelId;

    static byte[]? Frame(short msgType, MessageBase message)
    {
        if (!TryWriteBody(msgType, message, out var body)) return null;
        try
        {
            return BosunlinkFrame.Encode(msgType, body.AsSpan());
        }
        catch (NetworkWriteException e)
        {
            Log.Error("#Bosunlink# Message " + msgType + " not sent: " + e.Message);
            return null;
        }
    }

    public override bool SendMessageToServer(short msgType, MessageBase message)
    {
        if (client == null)
        {
            Log.Warning("SendMessageToServer " + "" + "," + msgType);
            return false;
        }
        var frame = Frame(msgType, message);
        return frame != null && client.Send(ChannelFor(msgType), frame);
    }

    public override bool SendMessageToClient(int connectionId, short msgType, MessageBase message)
    {
        var frame = Frame(msgType, message);
        return frame != null && transport.Server.Send(connectionId, ChannelFor(msgType), frame);
    }

    public override bool SendMessageToAll(short msgType, MessageBase message)
    {
        var frame = Frame(msgType, message);
        return frame != null && transport.Server.SendToAll(ChannelFor(msgType), frame);
    }

    public override void AddLargeMessageType(short msgType) => largeMessageTypes.Add(msgType);

    // --- dropping connections (refused newcomers, debug) ---

    internal void DropConnection(int connectionId) => transport.Server.Disconnect(connectionId);

    internal void DropConnectionAt(int position)
    {
        var ids = transport.Server.Connections;
        if (position >= 0 && position < ids.Count) transport.Server.Disconnect(ids[position]);
    }

    internal void DropAllConnections() => transport.Server.DisconnectAll();
}
