/*
 * Runs the lobby as message handlers around one table, lobbySlots, whose index is the player's
 * slot number. A start call sets up the messaging object, registers the handlers and makes sure
 * the table exists; from then on incoming messages drive the code. Player data sent to the server
 * is checked against the sender's slot, applied and relayed to the clients, whose handlers apply
 * it to their own table. On a host both halves work on the same entries, so a client handler there
 * can find the server's work already done. Table entries are emptied by the client half, not by
 * the server half.
 */
using System.Text;
using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// The lobby protocol over a messaging object: starts and stops the server and the clients, admits new
/// connections into free slots, keeps one player object per occupied slot on every device, relays base
/// records and ready flags, and handles disconnects on both sides. The host is a server and a client at
/// once, and its client shares the server's slot table, so every player object exists once per device.
/// The transport managers call these operations from their own connection flows.
/// </summary>
public class BosunlinkNetworkManagerLLAPI : BosunlinkNetworkManagerBase
{
    public const string LOCAL_IP = "127.0.0.1";

    /// <summary>
    /// Becomes true on the server once a connection has been given a slot, and on a client when its
    /// connect event arrives. Client_OnDisconnectedFromServer clears it after emptying the table,
    /// and subclasses can use it to tell whether that cleanup is still due.
    /// </summary>
    public bool isConnected;

    public override bool IsConnected() => isConnected;

    // --- server and client ---

    public bool StartServer(int port)
    {
        Verbose("#LLAPI# StartServer");
        // The transport must be up before anything else changes: on failure no handler is
        // registered, the slot table stays as it was and no server-started hook is raised.
        if (messaging == null || !messaging.SetupServer(port, maxPlayers))
        {
            Log.Warning("StartServer failed!");
            return false;
        }
        RegisterServerMessageHandlers();
        EnsureSlotTable();
        lobbyClosing = false;
        SendServerStartedMessage();
        return true;
    }

    public bool StartLocalClient()
    {
        if (messaging == null || !messaging.SetupLocalClient())
        {
            Log.Warning("StartLocalClient failed!");
            return false;
        }
        RegisterClientMessageHandlers();
        return true;
    }

    /// <summary>
    /// The &amp;&amp; makes the order binding: the local client is tried only when the server has
    /// started, and the result is true only when both did.
    /// </summary>
    public bool StartHost(int port) => StartServer(port) && StartLocalClient();

    public bool StartClient(string hostAddress, int port)
    {
        Verbose("#LLAPI# StartClient " + hostAddress + " : " + port);
        if (messaging == null || !messaging.SetupClient(hostAddress, port))
        {
            Log.Warning("StartClient failed!");
            return false;
        }
        RegisterClientMessageHandlers();
        EnsureSlotTable();
        return true;
    }

    /// <summary>
    /// Keeps a table that already has entries, so the client half of a host goes on using the
    /// server's table, and a later change of maxPlayers does not resize it. The clamp keeps the
    /// length at or below INVALID_SLOT, so the highest index is INVALID_SLOT - 1 and no real slot
    /// can be mistaken for the "none" value.
    /// </summary>
    void EnsureSlotTable()
    {
        if (lobbySlots == null || lobbySlots.Length == 0)
            lobbySlots = new BosunlinkPlayerLLAPI?[Math.Clamp(maxPlayers, 0, INVALID_SLOT)];
    }

    public virtual void StopServer()
    {
        messaging?.StopServer();
        SendServerStoppedMessage();
    }

    public virtual void StopClient() => messaging?.StopClient();

    /// <summary>
    /// The client goes first, so that its leaving is handled before the server-stopped hook is
    /// raised.
    /// </summary>
    public void StopHost()
    {
        StopClient();
        StopServer();
    }

    /// <summary>Leaves the lobby; the server-stopped hook is raised on every device, also on one that was only a client.</summary>
    public void Disconnect()
    {
        messaging?.Disconnect();
        StopClient();
        StopServer();
    }

    public bool IsLocalClient(int connectionId) => messaging != null && messaging.IsLocalClient(connectionId);

    public void RegisterServerMessageHandlers()
    {
        if (messaging == null) return;
        messaging.RegisterServerHandler(TransportMsgType.Connect, m => Server_OnClientConnected(m));
        messaging.RegisterServerHandler(TransportMsgType.Disconnect, m => Server_OnClientDisconnected(m));
        messaging.RegisterServerHandler(TransportMsgType.Error, Server_OnError);
        messaging.RegisterServerHandler(BosunlinkMsgType.SendBasePlayerInfoToServer, Server_OnSetBasePlayerInfo);
        messaging.RegisterServerHandler(BosunlinkMsgType.SendReadyToServer, Server_OnSetReady);
        // The listener registers after the lobby's own handlers, and only when there is a
        // messaging object; the client side keeps the same order.
        listener?.RegisterServerMessageHandlers();
    }

    public void RegisterClientMessageHandlers()
    {
        if (messaging == null) return;
        messaging.RegisterClientHandler(TransportMsgType.Connect, m => Client_OnConnectedToServer(m));
        messaging.RegisterClientHandler(TransportMsgType.Disconnect, m => Client_OnDisconnectedFromServer(m));
        messaging.RegisterClientHandler(TransportMsgType.Error, Client_OnError);
        messaging.RegisterClientHandler(BosunlinkMsgType.Test, Client_OnTest);
        messaging.RegisterClientHandler(BosunlinkMsgType.CreatePlayerObject, Client_OnCreatePlayerObject);
        messaging.RegisterClientHandler(BosunlinkMsgType.DestroyPlayerObject, Client_OnDestroyPlayerObject);
        messaging.RegisterClientHandler(BosunlinkMsgType.SetBasePlayerInfo, Client_OnSetBasePlayerInfo);
        messaging.RegisterClientHandler(BosunlinkMsgType.SetReady, Client_OnSetReady);
        listener?.RegisterClientMessageHandlers();
    }

    // --- the host admits and loses connections ---

    public virtual void Server_OnClientConnected(ReceivedMessage netMsg)
    {
        if (netMsg == null)
        {
            Log.Error("netMsg.conn is null!");
            return;
        }
        int connectionId = netMsg.connectionId;
        Verbose("#LLAPI# Server_OnClientConnected " + connectionId);
        // Must come before AddNewPlayer. At this point the table holds only the earlier players,
        // so the newcomer hears of each of them once; its own object is announced by AddNewPlayer.
        // The other way round it would be told of its own slot twice, the first time as a player
        // that is not local.
        PrepareNewClient(connectionId);
        if (AddNewPlayer(connectionId))
        {
            isConnected = true;
            return;
        }
        Log.Info("#TEST# NOT ADDED SUCCESSFULLY: Disconnecting client!");
        DropConnection(connectionId);
    }

    /// <summary>Brings a newcomer up to date: every earlier player's object and base record, then the game's own catch-up.</summary>
    public void PrepareNewClient(int connectionId)
    {
        if (lobbySlots == null)
        {
            Log.Error("lobbySlots is null!");
            return;
        }
        for (int i = 0; i < lobbySlots.Length; i++)
        {
            var p = lobbySlots[i];
            if (p == null || !p.IsAlive) continue;
            // The object has to be announced before its record, because Client_OnSetBasePlayerInfo
            // drops a record whose slot is still empty.
            messaging?.SendMessageToClient(connectionId, BosunlinkMsgType.CreatePlayerObject,
                new CreatePlayerObjectMessage { slot = (byte)i, connectionId = p.connectionId, isLocalPlayer = false });
            messaging?.SendMessageToClient(connectionId, BosunlinkMsgType.SetBasePlayerInfo, new SetBasePlayerInfoMessage((byte)i, p));
        }
        listener?.OnServerPrepareNewClient(connectionId);
    }

    /// <summary>
    /// Takes a free slot, fills it and announces the new player to everyone in the table, the
    /// newcomer included. Returns false, with the table unchanged, when there is no table, no free
    /// slot or no usable player object; Server_OnClientConnected then turns the connection away.
    /// </summary>
    public bool AddNewPlayer(int connectionId)
    {
        if (lobbySlots == null)
        {
            Log.Error("lobbySlots is null!");
            return false;
        }
        byte slot = FindSlot();
        if (slot == INVALID_SLOT)
        {
            Log.Warning("No empty slot found for player.");
            return false;
        }
        var player = MakePlayerObject();
        if (player == null) return false;
        lobbySlots[slot] = player;
        player.slot = slot;
        player.connectionId = connectionId;
        // Set here because the host's client will find this object already in the shared table and
        // will not copy the flag from the create message.
        player.isLocalPlayer = IsLocalClient(connectionId);
        player.OnStartServer();
        // The new player is already in the table, so the loop reaches it too, and i == slot marks
        // its own copy as local. With slots 0 and 1 taken and the newcomer in slot 2, three
        // messages go out, all about slot 2: the devices in slots 0 and 1 get isLocalPlayer false,
        // the newcomer gets true.
        for (int i = 0; i < lobbySlots.Length; i++)
        {
            var p = lobbySlots[i];
            if (p == null || !p.IsAlive) continue;
            messaging?.SendMessageToClient(p.connectionId, BosunlinkMsgType.CreatePlayerObject,
                new CreatePlayerObjectMessage { slot = slot, connectionId = connectionId, isLocalPlayer = i == slot });
        }
        return true;
    }

    /// <summary>A fresh player object from the template, at the origin; the bare base player when no template is set.</summary>
    BosunlinkPlayerLLAPI? MakePlayerObject()
    {
        if (string.IsNullOrEmpty(playerTemplate))
            return new SceneObject("BosunlinkPlayer", null, world).AddComponent<BosunlinkPlayerLLAPI>();
        var root = world.Instantiate(playerTemplate);
        var player = root?.GetComponentInChildren<BosunlinkPlayerLLAPI>(true);
        if (player != null) return player;
        Log.Error("#LLAPI# Player template '" + playerTemplate + "' has no player component");
        // The instance is already in the world at this point; without this a template lacking the
        // component would leave an ownerless object behind for each attempt.
        if (root != null) SceneObject.Destroy(root);
        return null;
    }

    /// <summary>
    /// Acts only on the LAN messaging object; with another kind of messaging the refused connection
    /// simply stays without a slot.
    /// </summary>
    void DropConnection(int connectionId)
    {
        if (messaging is BosunlinkMessaging_Lan lan) lan.DropConnection(connectionId);
    }

    /// <summary>
    /// Marks the leaver, tells the clients to destroy its object, then decides about the lobby. A
    /// running game is cancelled whatever the count; before the game, too few players cancel the
    /// lobby, and otherwise only a running countdown is stopped. With minPlayers 2 and three
    /// players, one leaving gives remaining 2, so the lobby stays open and a countdown is set back
    /// to 0.
    /// </summary>
    public virtual void Server_OnClientDisconnected(ReceivedMessage netMsg)
    {
        int connectionId = netMsg.connectionId;
        Verbose("#LLAPI# Server_OnClientDisconnected connId " + connectionId);
        byte slot = SlotWithConnectionId(connectionId);
        if (slot == INVALID_SLOT)
        {
            // A connection without a slot (a newcomer the full lobby turned away) was never part of the
            // lobby: its leaving must neither cancel the lobby nor abort a game that runs without it.
            Verbose("#LLAPI# Num players remaining = " + NumPlayers());
            Log.Warning("Disconnected client has no slot! connId = " + connectionId);
            return;
        }
        // The player's object goes only when the host's own client applies the destroy message, a network
        // step later; until then it must not count, or two guests leaving in one step would each leave one
        // player fewer than the real count behind.
        lobbySlots![slot]!.hasLeft = true;
        int remaining = NumPlayers();
        Verbose("#LLAPI# Num players remaining = " + remaining);
        messaging?.SendMessageToAll(BosunlinkMsgType.DestroyPlayerObject, new DestroyPlayerObjectMessage { slot = slot });
        if (gameHasStarted)
        {
            Cancel();
            return;
        }
        if (remaining < minPlayers)
        {
            Verbose("#LLAPI# Not enough players, cancelling game");
            Cancel();
            return;
        }
        if (allReadyCountdown > 0f)
        {
            allReadyCountdown = 0f;
            SendCountdownCancelledMessage();
        }
    }

    /// <summary>
    /// Finds the slot a connection holds now, or INVALID_SLOT. Players marked hasLeft are passed
    /// over although their object may still stand in the table, so a second disconnect for the same
    /// connection ends in the no-slot branch and is not counted twice.
    /// </summary>
    public byte SlotWithConnectionId(int connectionId)
    {
        if (lobbySlots == null)
        {
            Log.Error("lobbySlots is null!");
            return INVALID_SLOT;
        }
        for (int i = 0; i < lobbySlots.Length; i++)
        {
            var p = lobbySlots[i];
            if (p != null && p.IsAlive && !p.hasLeft && p.connectionId == connectionId) return (byte)i;
        }
        return INVALID_SLOT;
    }

    // --- this device's client ---

    public virtual void Client_OnConnectedToServer(ReceivedMessage netMsg)
    {
        Verbose("#LLAPI# Client_OnConnectedToServer " + netMsg.connectionId);
        isConnected = true;
        SendJoinedLobbyMessage();
    }

    public virtual void Client_OnDisconnectedFromServer(ReceivedMessage netMsg)
    {
        Verbose("#LLAPI# Client_OnDisconnectedFromServer");
        // Both hooks are raised before the table is emptied, so a listener can still look up the
        // players, and isConnected is still true while they run.
        SendLeftLobbyMessage();
        SendDisconnectedMessage();
        if (lobbySlots == null)
        {
            Log.Error("lobbySlots is null!");
            return;
        }
        for (int i = 0; i < lobbySlots.Length; i++)
        {
            var p = lobbySlots[i];
            if (p != null && p.IsAlive) SceneObject.Destroy(p.sceneObject);
            // Only the entries are cleared; the array itself stays and is taken up again by
            // EnsureSlotTable at the next start.
            lobbySlots[i] = null;
        }
        isConnected = false;
    }

    /// <summary>
    /// Guards every client handler that indexes the table with a slot from the network. A byte
    /// cannot be negative, so the upper bound is enough: with a table of 4, slots 0 to 3 pass and 4
    /// is logged and ignored. A missing table is refused the same way.
    /// </summary>
    bool SlotInRange(ReceivedMessage netMsg, byte slot)
    {
        if (lobbySlots != null && slot < lobbySlots.Length) return true;
        PeerLog.Error(Peer("client", netMsg), "invalid slot", "Invalid lobbySlot!");
        return false;
    }

    /// <summary>Whom a line caused by a message is summarised under (see <see cref="PeerLog"/>).</summary>
    static string Peer(string side, ReceivedMessage netMsg) => side + " connection " + netMsg.connectionId;

    /// <summary>
    /// The live player in a slot, or null; an entry whose object has been destroyed counts as
    /// empty. It does no checking of its own, so the caller must first have made sure that the
    /// table exists and the slot is in range.
    /// </summary>
    BosunlinkPlayerLLAPI? Occupant(byte slot)
    {
        var p = lobbySlots![slot];
        return p != null && p.IsAlive ? p : null;
    }

    void Client_OnCreatePlayerObject(ReceivedMessage netMsg)
    {
        var msg = netMsg.ReadMessage<CreatePlayerObjectMessage>();
        if (!SlotInRange(netMsg, msg.slot)) return;
        var player = Occupant(msg.slot);
        // On a plain client the slot is normally empty and the object is made here. On the host
        // AddNewPlayer has already put it there, so only the start hooks below are left to run. An
        // occupied slot on a plain client is reported, but keeps its player and gets the hooks as
        // well.
        if (player == null)
        {
            player = MakePlayerObject();
            if (player == null) return;
            player.slot = msg.slot;
            player.connectionId = msg.connectionId;
            player.isLocalPlayer = msg.isLocalPlayer;
            lobbySlots![msg.slot] = player;
        }
        else if (!IsHost())
        {
            PeerLog.Warning(Peer("client", netMsg), "slot taken", "Already a player in this slot!");
        }
        // The slot, connection and local flag are set by now, so the hooks can rely on them; the
        // general client hook runs before the one for the local player.
        player.OnStartClient();
        if (msg.isLocalPlayer) player.OnStartLocalPlayer();
    }

    void Client_OnDestroyPlayerObject(ReceivedMessage netMsg)
    {
        var msg = netMsg.ReadMessage<DestroyPlayerObjectMessage>();
        if (!SlotInRange(netMsg, msg.slot)) return;
        var player = Occupant(msg.slot);
        if (player == null)
        {
            PeerLog.Warning(Peer("client", netMsg), "slot empty", "Player slot to be destroyed is empty!");
            return;
        }
        Log.Info("Client_OnDestroyPlayerObject slot " + msg.slot);
        SceneObject.Destroy(player.sceneObject);
        // On the host this clears the shared table, so a leaver marked by
        // Server_OnClientDisconnected gives up its entry here and not earlier.
        lobbySlots![msg.slot] = null;
    }

    void Client_OnSetBasePlayerInfo(ReceivedMessage netMsg)
    {
        var msg = netMsg.ReadMessage<SetBasePlayerInfoMessage>();
        var local = localPlayer;
        // The server relays a record to its sender as well, so a device gets its own data back. A
        // difference is only reported; the server's version is still applied below.
        if (local != null && local.IsAlive && msg.slot == local.slot
            && (msg.version != local.version || msg.deviceName != local.deviceName || msg.deviceId != local.deviceId
                || msg.peerId != local.peerId || msg.playerIndex != local.playerIndex))
            PeerLog.Warning(Peer("client", netMsg), "local player record", "Server is sending different data for the local player!");
        if (!SlotInRange(netMsg, msg.slot)) return;
        Occupant(msg.slot)?.SetBasePlayerInfo(msg.version, msg.deviceName, msg.deviceId, msg.peerId, msg.playerIndex);
    }

    void Client_OnSetReady(ReceivedMessage netMsg)
    {
        var msg = netMsg.ReadMessage<SetReadyMessage>();
        if (!SlotInRange(netMsg, msg.slot)) return;
        // The server uses SetReady for the device's request, while a relayed flag comes in through
        // ApplyRelayedReady; keep the two apart when changing either. A flag for an empty slot is
        // dropped.
        Occupant(msg.slot)?.ApplyRelayedReady(msg.ready);
    }

    void Client_OnTest(ReceivedMessage netMsg)
    {
        var msg = netMsg.ReadMessage<TestMessage>();
        Log.Info("#TEST# Test Message received! " + msg.testInt + " " + msg.testString);
    }

    void Client_OnError(ReceivedMessage netMsg) => Log.Error("NETWORK ERROR " + ErrorCode(netMsg));

    // --- what devices ask of the host ---

    /// <summary>
    /// The slot a device speaks for is the one its connection holds, whatever the record says: a record
    /// naming another slot is somebody else's and is refused.
    /// </summary>
    BosunlinkPlayerLLAPI? SenderSlot(ReceivedMessage netMsg, byte claimed, string what)
    {
        if (lobbySlots == null || claimed >= lobbySlots.Length)
        {
            PeerLog.Error(Peer("server", netMsg), "invalid slot", "Invalid lobbySlot!");
            return null;
        }
        var player = Occupant(claimed);
        if (player == null) return null;
        byte own = SlotWithConnectionId(netMsg.connectionId);
        if (own == claimed) return player;
        PeerLog.Warning(Peer("server", netMsg), "refused " + what,
            "#LLAPI# Refused " + what + " for slot " + claimed + " from connection " + netMsg.connectionId
            + (own == INVALID_SLOT ? ", which holds no slot" : ", which holds slot " + own));
        return null;
    }

    void Server_OnSetBasePlayerInfo(ReceivedMessage netMsg)
    {
        var msg = netMsg.ReadMessage<SetBasePlayerInfoMessage>();
        var player = SenderSlot(netMsg, msg.slot, "base record");
        if (player == null) return;
        player.SetBasePlayerInfo(msg.version, msg.deviceName, msg.deviceId, msg.peerId, msg.playerIndex);
        // Relayed only after the sender check and after the server's own copy is up to date. The
        // message goes out unchanged and reaches the sender too.
        messaging?.SendMessageToAll(BosunlinkMsgType.SetBasePlayerInfo, msg);
    }

    void Server_OnSetReady(ReceivedMessage netMsg)
    {
        var msg = netMsg.ReadMessage<SetReadyMessage>();
        var player = SenderSlot(netMsg, msg.slot, "ready flag");
        if (player == null) return;
        player.SetReady(msg.ready);
        messaging?.SendMessageToAll(BosunlinkMsgType.SetReady, msg);
    }

    void Server_OnError(ReceivedMessage netMsg) => Log.Error("NETWORK ERROR " + ErrorCode(netMsg));

    /// <summary>
    /// Reads the code as two bytes and gives 0 when fewer are left, so an error message without a
    /// body is still logged and does not fail in the reader. Reading moves the reader on, so call
    /// it once per message.
    /// </summary>
    static int ErrorCode(ReceivedMessage netMsg) => netMsg.reader.Remaining >= 2 ? netMsg.reader.ReadUInt16() : 0;

    // --- debug ---

    public override string NetworkDebugString()
    {
        var sb = new StringBuilder();
        sb.Append("NumPlayers = ").Append(NumPlayers()).Append('\n');
        if (lobbySlots == null) return sb.ToString();
        for (int i = 0; i < lobbySlots.Length; i++)
        {
            var p = lobbySlots[i];
            if (p != null && p.IsAlive) sb.Append("lobbySlots[").Append(i).Append("] = ").Append(p).Append('\n');
        }
        return sb.ToString();
    }

    public void TestDisconnect0() => DropConnectionAt(0);

    public void TestDisconnect1() => DropConnectionAt(1);

    public void TestDisconnectAll()
    {
        if (messaging is BosunlinkMessaging_Lan lan) lan.DropAllConnections();
    }

    /// <summary>
    /// Like the other drop helpers this works only on the LAN messaging object and does nothing
    /// with another kind.
    /// </summary>
    void DropConnectionAt(int position)
    {
        if (messaging is BosunlinkMessaging_Lan lan) lan.DropConnectionAt(position);
    }

    /// <summary>A manager that goes away must not leave a lobby running behind it.</summary>
    protected internal override void OnDestroy()
    {
        // Done before the base cleanup, while the messaging object is still at hand; other
        // transports must close their connection in their own override.
        if (messaging is BosunlinkMessaging_Lan lan) lan.CloseOnOwnerDestroyed();
        base.OnDestroy();
    }
}
