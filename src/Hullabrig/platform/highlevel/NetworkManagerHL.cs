/*
 * Runs a networked session in which this process is a server, a client, or both. The start methods
 * set up the transport and hook OnServerEvent and OnClientEvent, which follow connections and pass
 * data messages to ServerData and ClientData; these switch on the 16-bit id that Frame writes
 * ahead of the body. The server's objects live in one table keyed by netId, and a client without a
 * server keeps its copies in a second one. Spawn announces an object, LateUpdate sends its later
 * changes, and Destroy withdraws it. A server must run before Spawn, and a client must be started
 * before SendToServer has any effect.
 */
namespace Hullabrig.Platform.HighLevel;

/// <summary>A connection to the host as the high-level networking sees it, with the player objects it owns.</summary>
public sealed class NetworkConnectionHL
{
    public readonly int connectionId;
    /// <summary>
    /// AddPlayerForConnection fills this on the server's side of a connection. An entry can outlive
    /// its object, so readers check IsAlive before they use or count it.
    /// </summary>
    public readonly List<NetworkBehaviourHL> playerControllers = new();
    public NetworkConnectionHL(int connectionId) { this.connectionId = connectionId; }
    public override string ToString() => "connection " + connectionId;
}

/// <summary>The high-level networking's own message ids; 45 is its reply to a player it would not add.</summary>
public static class HighLevelMsgType
{
    /// <summary>
    /// These ids go over the wire as the first two bytes of a message, so both ends must hold the
    /// same values; renumbering one on a single side makes the other run the wrong case or none.
    /// </summary>
    public const short AddPlayer = 37;
    public const short ObjectSpawn = 38;
    public const short ObjectDestroy = 39;
    public const short UpdateVars = 40;
    public const short Command = 41;
    public const short Rpc = 42;
    public const short AddPlayerFailed = 45;
}

/// <summary>
/// The high-level network manager of our engine: it starts a server, a client or both at once (a host) on the
/// platform's UDP transport, makes one player object per connection from a template, creates the host's
/// networked objects on every device, sends their changed fields every frame, and carries commands and
/// remote procedures. The host's own client shares the host's objects. Everything runs on the main thread.
/// </summary>
public class NetworkManagerHL : Component
{
    public string networkAddress = "localhost";
    public int networkPort = 7777;
    public int maxConnections = 4;
    /// <summary>The registered template of a connection's player object.</summary>
    public string playerPrefab = "";
    public bool runInBackground = true;
    public string offlineScene = "", onlineScene = "";

    public static NetworkManagerHL? singleton
    {
        // The manager is stored in the current world, not in a static field, so each world has its
        // own; with no current world the getter gives null and the setter does nothing.
        get => World.Current?.Get<NetworkManagerHL>();
        set => World.Current?.Set(value);
    }

    public bool serverActive { get; private set; }
    /// <summary>
    /// Set as soon as a client is started, whereas clientConnected waits for the transport's
    /// Connect event. Between the two, IsClientConnected is still false.
    /// </summary>
    public bool clientActive { get; private set; }
    public bool clientConnected { get; private set; }
    public bool isNetworkActive => serverActive || clientActive;

    public readonly Dictionary<int, NetworkConnectionHL> connections = new();
    /// <summary>The host's networked objects (its own client's too); a remote client's copies are in <see cref="clientObjects"/>.</summary>
    public readonly Dictionary<uint, NetworkBehaviourHL> spawned = new();
    /// <summary>
    /// Keyed by the netId the host gave, not by one made here, so that later updates, remote calls
    /// and destroy messages find the right copy.
    /// </summary>
    public readonly Dictionary<uint, NetworkBehaviourHL> clientObjects = new();
    public NetworkConnectionHL? clientConnection;

    IUdpTransport? transport;
    IUdpClient? client;
    /// <summary>
    /// Counting starts at 1 because 0 is the netId of a component that was not spawned; Destroy on
    /// such an object therefore finds no table entry and sends nothing.
    /// </summary>
    uint nextNetId = 1;
    readonly TransportConnectionConfig config = new();
    /// <summary>
    /// Index of the reliable ordered channel that the Transport getter adds to an empty config.
    /// Order matters here: a client ignores an update or a remote call whose object it has not yet
    /// been told to spawn.
    /// </summary>
    const byte Channel = 0;

    protected IUdpTransport Transport
    {
        get
        {
            // Made on first use. Callers fetch Transport before they pass config to Configure, so
            // the channel has been added by then; configuring without going through this getter
            // first would hand over a config with no channel.
            if (transport == null)
            {
                transport = LiteNetUdpTransport.For(world);
                transport.Init();
                if (config.channels.Count == 0) config.AddChannel(ChannelQos.ReliableOrdered);
            }
            return transport;
        }
    }

    protected internal override void Awake()
    {
        // A living manager keeps its place when a second one wakes; a dead one is replaced.
        // OnDestroy likewise clears the slot only if this manager holds it.
        if (singleton == null || !singleton.IsAlive) singleton = this;
    }

    protected internal override void OnDestroy()
    {
        StopHost();
        if (singleton == this) singleton = null;
    }

    // --- starting and stopping ---

    public bool StartServer()
    {
        // Starting twice is harmless to the running session and reports success, which also lets
        // StartHost add a local client to a server that is already up.
        if (serverActive) return true;
        var server = Transport.Server;
        if (!server.Configure(config, maxConnections) || !server.Listen(networkPort, UdpTransportSettings.For(world).localAddress))
        {
            Log.Error("StartServer listen failed.");
            return false;
        }
        server.onEvent = OnServerEvent;
        // The flag and the id counter are set before OnStartServer so that an override may spawn
        // objects there; Spawn refuses while serverActive is false.
        serverActive = true;
        nextNetId = 1;
        OnStartServer();
        return true;
    }

    public bool StartHost()
    {
        if (!StartServer()) return false;
        client = Transport.Server.ConnectLocalClient();
        if (client == null) { StopServer(); return false; }
        client.onEvent = OnClientEvent;
        clientActive = true;
        OnStartClient();
        return true;
    }

    public bool StartClient()
    {
        var c = Transport.CreateClient();
        if (!c.Configure(config) || !c.Connect(networkAddress, networkPort, UdpTransportSettings.For(world).localAddress))
        {
            c.Shutdown();
            Log.Error("StartClient failed to connect to " + networkAddress + " : " + networkPort);
            return false;
        }
        client = c;
        client.onEvent = OnClientEvent;
        clientActive = true;
        OnStartClient();
        return true;
    }

    /// <summary>Every stop of the client, also one that never connected, runs <see cref="OnStopClient"/>.</summary>
    public void StopClient()
    {
        OnStopClient();
        if (!clientActive) return;
        // The state is reset and the event handler unhooked before Disconnect, so the disconnect
        // does not come back through OnClientEvent, and a nested StopClient returns at the check
        // above after its callback.
        clientActive = false;
        clientConnected = false;
        var c = client;
        client = null;
        if (c != null)
        {
            c.onEvent = null;
            c.Disconnect();
            // The local client belongs to the server's transport and is only disconnected here; a
            // client from CreateClient is shut down as well.
            if (!c.IsLocal) c.Shutdown();
        }
        foreach (var o in clientObjects.Values) if (o.IsAlive) SceneObject.Destroy(o.sceneObject);
        clientObjects.Clear();
        clientConnection = null;
    }

    public void StopServer()
    {
        if (!serverActive) return;
        // Cleared first, so SendToClient sends nothing during the teardown. With the handler
        // unhooked too, OnServerDisconnect is not run for each connection; the objects are
        // destroyed straight from the table, and OnStopServer then sees empty tables.
        serverActive = false;
        var server = Transport.Server;
        server.onEvent = null;
        server.Shutdown();
        foreach (var o in spawned.Values) if (o.IsAlive) SceneObject.Destroy(o.sceneObject);
        spawned.Clear();
        connections.Clear();
        OnStopServer();
    }

    public void StopHost()
    {
        // The client goes first, while the server it may be connected to is still up. Either half
        // may be absent: StopServer returns at once without a server, and StopClient then does no
        // more than its callback.
        StopClient();
        StopServer();
    }

    public bool IsClientConnected() => clientActive && clientConnected;

    /// <summary>How many player objects the server holds.</summary>
    public int NumServerPlayers() => connections.Values.Sum(c => c.playerControllers.Count(p => p.IsAlive));

    // --- callbacks a manager overrides ---

    public virtual void OnServerConnect(NetworkConnectionHL conn) { }

    /// <summary>By default the connection's player objects go with it.</summary>
    public virtual void OnServerDisconnect(NetworkConnectionHL conn) => DestroyPlayersForConnection(conn);

    public virtual void OnServerAddPlayer(NetworkConnectionHL conn, short playerControllerId)
    {
        var o = world.Instantiate(playerPrefab);
        if (o == null) { Log.Error("The player template '" + playerPrefab + "' is not registered"); return; }
        AddPlayerForConnection(conn, o, playerControllerId);
    }

    public virtual void OnServerRemovePlayer(NetworkConnectionHL conn, NetworkBehaviourHL player) => Destroy(player.sceneObject);

    public virtual void OnStartServer() { }
    public virtual void OnStopServer() { }
    public virtual void OnStartClient() { }

    /// <summary>By default a connected client asks the host for its player object.</summary>
    public virtual void OnClientConnect(NetworkConnectionHL conn) => SendToServer(HighLevelMsgType.AddPlayer, w => w.Write((short)0));

    /// <summary>By default a client whose host went away stops.</summary>
    public virtual void OnClientDisconnect(NetworkConnectionHL conn) => StopClient();

    public virtual void OnStopClient() { }

    // --- the host's objects ---

    /// <summary>Makes <paramref name="obj"/>'s networked component live on every device.</summary>
    public void Spawn(SceneObject obj) => Spawn(obj, null);

    void Spawn(SceneObject obj, NetworkConnectionHL? owner)
    {
        var b = obj.GetComponent<NetworkBehaviourHL>();
        if (b == null || !serverActive)
        {
            Log.Error("Spawn: " + obj.name + " has no networked component, or no server runs");
            return;
        }
        // Identity, ownership and the table entry are in place before OnStartServer, and that runs
        // before SendSpawn, so fields it sets are part of the first full state. For example, the
        // first object of a session, spawned for connection 3, gets netId 1 and connectionToClient
        // 3; without an owner it gets -1.
        b.netId = nextNetId++;
        b.isServer = true;
        b.connectionToClient = owner?.connectionId ?? -1;
        spawned[b.netId] = b;
        b.OnStartServer();
        foreach (var c in connections.Values) SendSpawn(c, b);
    }

    public bool AddPlayerForConnection(NetworkConnectionHL conn, SceneObject player, short playerControllerId)
    {
        var b = player.GetComponent<NetworkBehaviourHL>();
        if (b == null) return false;
        // Listed before Spawn so that the object's OnStartServer already finds it among the
        // connection's players.
        conn.playerControllers.Add(b);
        Spawn(player, conn);
        return true;
    }

    public void Destroy(SceneObject obj)
    {
        var b = obj.GetComponent<NetworkBehaviourHL>();
        // Only an object found in the table is announced as gone; any other is just destroyed
        // locally. Connection 0, the host's own client, gets no message because it uses the same
        // object.
        if (b != null && spawned.Remove(b.netId))
        {
            foreach (var c in connections.Values)
            {
                c.playerControllers.Remove(b);
                if (c.connectionId != 0) SendToClient(c.connectionId, HighLevelMsgType.ObjectDestroy, w => w.WritePackedUInt32(b.netId));
            }
        }
        SceneObject.Destroy(obj);
    }

    public void DestroyPlayersForConnection(NetworkConnectionHL conn)
    {
        // Destroy removes the player from this same list, so the loop walks a copy; the Clear
        // afterwards drops entries whose objects had already died.
        foreach (var p in conn.playerControllers.ToList()) if (p.IsAlive) Destroy(p.sceneObject);
        conn.playerControllers.Clear();
    }

    void SendSpawn(NetworkConnectionHL to, NetworkBehaviourHL b)
    {
        // The state is written to its own buffer and sent with its length, so the receiver can
        // take it out whole even when it has no use for it. Ownership is worked out per receiver:
        // an object of connection 3 is sent with true to 3 and false to the others.
        var state = new NetworkWriter();
        b.OnSerialize(state, true);
        SendToClient(to.connectionId, HighLevelMsgType.ObjectSpawn, w =>
        {
            w.WritePackedUInt32(b.netId);
            w.Write(b.assetId);
            w.Write(b.connectionToClient == to.connectionId);
            w.WriteBytesAndSize(state.ToArray());
        });
    }

    /// <summary>The host sends each object's changed fields once a frame, to the remote devices (its own client shares them).</summary>
    protected internal override void LateUpdate()
    {
        if (!serverActive) return;
        // OnSerialize runs while the table is being enumerated, so an override must not spawn
        // anything: adding an entry would make the loop throw.
        foreach (var b in spawned.Values)
        {
            if (b.syncVarDirtyBits == 0 || !b.IsAlive) continue;
            var state = new NetworkWriter();
            if (b.OnSerialize(state, false))
            {
                var body = state.ToArray();
                foreach (var c in connections.Values)
                    if (c.connectionId != 0)
                        SendToClient(c.connectionId, HighLevelMsgType.UpdateVars, w => { w.WritePackedUInt32(b.netId); w.WriteBytesAndSize(body); });
            }
            // Cleared even if no remote device is connected or nothing was written. No change is
            // lost to a later newcomer, which receives the full state through SendSpawn.
            b.ClearAllDirtyBits();
        }
    }

    // --- commands and remote procedures ---

    internal void SendCommand(uint netId, int hash, ReadOnlySpan<byte> args)
    {
        // A lambda cannot capture a span, so the arguments are copied to an array first. A host's
        // own commands do not pass here, as SendCommandInternal runs them directly.
        var copy = args.ToArray();
        SendToServer(HighLevelMsgType.Command, w => { w.WritePackedUInt32(netId); w.Write(hash); w.WriteBytesAndSize(copy); });
    }

    internal void SendRpc(uint netId, int hash, ReadOnlySpan<byte> args)
    {
        var copy = args.ToArray();
        // Connection 0 is not skipped, unlike in LateUpdate: the host runs the procedure when its
        // own client receives this message.
        foreach (var c in connections.Values)
            SendToClient(c.connectionId, HighLevelMsgType.Rpc, w => { w.WritePackedUInt32(netId); w.Write(hash); w.WriteBytesAndSize(copy); });
    }

    // --- the wire ---

    static byte[] Frame(short msgType, Action<NetworkWriter> body)
    {
        var w = new NetworkWriter();
        w.Write(msgType);
        body(w);
        return w.ToArray();
    }

    public void SendToClient(int connectionId, short msgType, Action<NetworkWriter> body)
    {
        if (serverActive) Transport.Server.Send(connectionId, Channel, Frame(msgType, body));
    }

    /// <summary>
    /// Without a client the body delegate is not even run, so it must not carry side effects that
    /// the caller relies on.
    /// </summary>
    public void SendToServer(short msgType, Action<NetworkWriter> body) => client?.Send(Channel, Frame(msgType, body));

    void OnServerEvent(TransportEvent e)
    {
        switch (e.type)
        {
            case TransportEventType.Connect:
                var conn = new NetworkConnectionHL(e.connectionId);
                // Recorded before OnServerConnect but after nothing else: existing objects are
                // sent first, and those the callback spawns reach the newcomer through Spawn's own
                // loop, so each is sent once.
                connections[e.connectionId] = conn;
                // a newcomer learns of every object the host already has
                foreach (var b in spawned.Values.ToList()) SendSpawn(conn, b);
                OnServerConnect(conn);
                break;
            case TransportEventType.Disconnect:
                if (connections.TryGetValue(e.connectionId, out var gone))
                {
                    // The handler runs while the connection is still in the table, so
                    // NumServerPlayers still counts its players until they are destroyed.
                    OnServerDisconnect(gone);
                    connections.Remove(e.connectionId);
                }
                break;
            case TransportEventType.Data:
                if (connections.TryGetValue(e.connectionId, out var from)) ServerData(from, e.data);
                break;
        }
    }

    void ServerData(NetworkConnectionHL from, ArraySegment<byte> data)
    {
        // The handlers run inside this try, so a read failure within InvokeCommand is also logged
        // here and the message dropped; whatever the command did before the failing read stays
        // done.
        try
        {
            var r = new NetworkReader(data);
            short msgType = r.ReadInt16();
            switch (msgType)
            {
                case HighLevelMsgType.AddPlayer:
                    OnServerAddPlayer(from, r.ReadInt16());
                    break;
                case HighLevelMsgType.Command:
                    uint netId = r.ReadPackedUInt32();
                    int hash = r.ReadInt32();
                    var args = r.ReadBytesAndSize();
                    // only the owner may command its object
                    if (spawned.TryGetValue(netId, out var b) && b.IsAlive && b.connectionToClient == from.connectionId)
                    {
                        if (!b.InvokeCommand(hash, new NetworkReader(args))) Log.Warning("HLAPI: unknown command " + hash + " for object " + netId);
                    }
                    else Log.Warning("HLAPI: " + from + " sent a command for object " + netId + ", which it does not own");
                    break;
                default:
                    Log.Warning("HLAPI: " + from + " sent message " + msgType + ", which the server does not take");
                    break;
            }
        }
        catch (NetworkReadException e) { Log.Warning("HLAPI: unreadable message from " + from + ": " + e.Message); }
    }

    void OnClientEvent(TransportEvent e)
    {
        switch (e.type)
        {
            case TransportEventType.Connect:
                clientConnected = true;
                clientConnection = new NetworkConnectionHL(e.connectionId);
                OnClientConnect(clientConnection);
                break;
            case TransportEventType.Disconnect:
                clientConnected = false;
                OnClientDisconnect(clientConnection ?? new NetworkConnectionHL(e.connectionId));
                break;
            case TransportEventType.Data:
                ClientData(e.data);
                break;
        }
    }

    NetworkBehaviourHL? ClientObject(uint netId)
    {
        // While a server runs here the client looks at the server's own objects, which is how a
        // host shares them. A dead object counts as missing.
        var table = serverActive ? spawned : clientObjects;
        return table.TryGetValue(netId, out var b) && b.IsAlive ? b : null;
    }

    void ClientData(ArraySegment<byte> data)
    {
        try
        {
            var r = new NetworkReader(data);
            short msgType = r.ReadInt16();
            // An id without a case is ignored silently, while ServerData logs a warning for one.
            switch (msgType)
            {
                case HighLevelMsgType.ObjectSpawn:
                {
                    uint netId = r.ReadPackedUInt32();
                    string assetId = r.ReadString();
                    bool owner = r.ReadBoolean();
                    var state = r.ReadBytesAndSize();
                    var b = ClientObject(netId);
                    // A host finds the object in the shared table and skips to the flags and
                    // callbacks below. A remote device builds it from the template, and its first
                    // OnDeserialize runs before isClient and isLocalPlayer are set, so an override
                    // cannot rely on them there.
                    if (b == null && !serverActive)
                    {
                        var o = world.Instantiate(assetId);
                        b = o?.GetComponent<NetworkBehaviourHL>();
                        if (b == null)
                        {
                            Log.Error("HLAPI: no networked template '" + assetId + "' to make object " + netId + " from");
                            if (o != null) SceneObject.Destroy(o);
                            return;
                        }
                        b.netId = netId;
                        b.assetId = assetId;
                        clientObjects[netId] = b;
                        b.OnDeserialize(new NetworkReader(state), true);
                    }
                    // Reached with null on a host whose object was destroyed before this message
                    // was handled.
                    if (b == null) return;
                    b.isClient = true;
                    b.isLocalPlayer = owner;
                    b.OnStartClient();
                    if (owner) b.OnStartLocalPlayer();
                    break;
                }
                case HighLevelMsgType.ObjectDestroy:
                {
                    uint netId = r.ReadPackedUInt32();
                    if (!serverActive && clientObjects.Remove(netId, out var b) && b.IsAlive) SceneObject.Destroy(b.sceneObject);
                    break;
                }
                case HighLevelMsgType.UpdateVars:
                {
                    uint netId = r.ReadPackedUInt32();
                    var state = r.ReadBytesAndSize();
                    // An update for an unknown object is dropped, since it holds changed fields
                    // alone and names no template to build from. The host skips it because its
                    // fields are already current.
                    if (!serverActive) ClientObject(netId)?.OnDeserialize(new NetworkReader(state), false);
                    break;
                }
                case HighLevelMsgType.Rpc:
                {
                    uint netId = r.ReadPackedUInt32();
                    int hash = r.ReadInt32();
                    var args = r.ReadBytesAndSize();
                    var b = ClientObject(netId);
                    if (b != null && !b.InvokeRpc(hash, new NetworkReader(args))) Log.Warning("HLAPI: unknown remote call " + hash + " for object " + netId);
                    break;
                }
                case HighLevelMsgType.AddPlayerFailed:
                    Log.Warning("HLAPI: the host would not add a player for this device");
                    break;
            }
        }
        catch (NetworkReadException e) { Log.Warning("HLAPI: unreadable message from the host: " + e.Message); }
    }
}
