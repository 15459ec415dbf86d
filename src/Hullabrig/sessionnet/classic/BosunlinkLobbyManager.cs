/*
 * Keeps the lobby's table of numbered slots on top of the high-level network manager. On the
 * server a connection passes OnServerConnect, then OnServerAddPlayer gives its player object the
 * first free slot, and removal or disconnection empties the slot again. Clients create the same
 * table, which their player objects fill themselves. The empty virtual hooks are called at these
 * points for the subclass to act on.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.HighLevel;

namespace Hullabrig.SessionNet;

/// <summary>
/// The older lobby variant's lobby on the high-level networking: numbered slots, one player object per
/// connection, surplus connections refused at the door, and the lobby hooks its manager overrides.
/// </summary>
public class BosunlinkLobbyManager : NetworkManagerHL
{
    /// <summary>
    /// Marks "no slot". EnsureSlots caps the table at 255 entries, so the highest index is 254 and
    /// this value never names a real slot.
    /// </summary>
    public const byte NO_SLOT = 255;

    public int minPlayers = 2;
    public int maxPlayers = 4;
    public BosunlinkPlayer?[] lobbySlots = Array.Empty<BosunlinkPlayer?>();
    public int maxPlayersPerConnection = 1;

    public virtual bool HasGameStarted() => false;
    public virtual void OnLobbyServerConnect(NetworkConnectionHL conn) { }
    public virtual void OnLobbyServerDisconnect(NetworkConnectionHL conn) { }
    public virtual SceneObject? OnLobbyServerCreateLobbyPlayer(NetworkConnectionHL conn, short playerControllerId) => null;
    public virtual void OnLobbyServerPlayersReady() { }
    public virtual void OnLobbyClientEnter() { }
    public virtual void OnLobbyClientExit() { }

    public void SetMaxPlayers(int value)
    {
        maxPlayers = value;
        maxConnections = value;
    }

    /// <summary>
    /// Treats an index out of range, an empty slot and a destroyed player alike, as null, so
    /// callers need no checks of their own.
    /// </summary>
    protected BosunlinkPlayer? Occupant(int slot)
    {
        var p = slot >= 0 && slot < lobbySlots.Length ? lobbySlots[slot] : null;
        return p != null && p.IsAlive ? p : null;
    }

    /// <summary>
    /// Returns the lowest free index, bounded by both maxPlayers and the table's length. With slots
    /// 0 and 2 taken it returns 1.
    /// </summary>
    public byte FindSlot()
    {
        for (int i = 0; i < Math.Min(maxPlayers, lobbySlots.Length); i++)
            if (Occupant(i) == null) return (byte)i;
        return NO_SLOT;
    }

    public void CallOnClientEnterLobby()
    {
        OnLobbyClientEnter();
        for (int i = 0; i < lobbySlots.Length; i++) Occupant(i)?.OnClientEnterLobby();
    }

    public void CallOnClientExitLobby()
    {
        OnLobbyClientExit();
        for (int i = 0; i < lobbySlots.Length; i++) Occupant(i)?.OnClientExitLobby();
    }

    /// <summary>
    /// Creates the table once; a host runs both start hooks, and the second must not wipe players
    /// already seated.
    /// </summary>
    void EnsureSlots()
    {
        if (lobbySlots.Length == 0) lobbySlots = new BosunlinkPlayer?[Math.Clamp(maxPlayers, 0, NO_SLOT)];
    }

    public override void OnStartServer() => EnsureSlots();

    public override void OnStartClient() => EnsureSlots();

    public override void OnServerConnect(NetworkConnectionHL conn)
    {
        // A refused connection gets neither the base handling nor the lobby hook.
        if (NumServerPlayers() >= maxPlayers || HasGameStarted())
        {
            Transport.Server.Disconnect(conn.connectionId);
            return;
        }
        base.OnServerConnect(conn);
        OnLobbyServerConnect(conn);
    }

    public override void OnServerDisconnect(NetworkConnectionHL conn)
    {
        // Copied before the base call, so the matching below doesn't depend on what that call does
        // to the connection's list.
        var owned = conn.playerControllers.OfType<BosunlinkPlayer>().ToList();
        base.OnServerDisconnect(conn);
        for (int i = 0; i < lobbySlots.Length; i++)
            if (lobbySlots[i] is { } p && (owned.Contains(p) || !p.IsAlive)) lobbySlots[i] = null;
        // Called after the slots are emptied, so the hook counts only the players who remain.
        OnLobbyServerDisconnect(conn);
    }

    public override void OnServerAddPlayer(NetworkConnectionHL conn, short playerControllerId)
    {
        if (conn.playerControllers.Count(p => p.IsAlive) >= maxPlayersPerConnection)
        {
            Log.Warning("NetworkLobbyManager no more players for this connection.");
            SendToClient(conn.connectionId, HighLevelMsgType.AddPlayerFailed, _ => { });
            return;
        }
        byte slot = FindSlot();
        if (slot == NO_SLOT)
        {
            Log.Warning("NetworkLobbyManager no space for more players");
            SendToClient(conn.connectionId, HighLevelMsgType.AddPlayerFailed, _ => { });
            return;
        }
        var obj = OnLobbyServerCreateLobbyPlayer(conn, playerControllerId) ?? world.Instantiate(playerPrefab);
        var player = obj?.GetComponent<BosunlinkPlayer>();
        if (player == null)
        {
            Log.Error("#Bosunlink# The player template '" + playerPrefab + "' has no BosunlinkPlayer");
            if (obj != null) SceneObject.Destroy(obj);
            return;
        }
        if (player.assetId.Length == 0) player.assetId = playerPrefab;
        // Slot and table are set before the object is handed to the network layer, so the player
        // already has its number when it is announced.
        player.slot = slot;
        lobbySlots[slot] = player;
        AddPlayerForConnection(conn, obj!, playerControllerId);
    }

    public override void OnServerRemovePlayer(NetworkConnectionHL conn, NetworkBehaviourHL player)
    {
        // A player still holding NO_SLOT fails this test, because the table is never longer than
        // 255.
        if (player is BosunlinkPlayer p && p.slot < lobbySlots.Length) lobbySlots[p.slot] = null;
        base.OnServerRemovePlayer(conn, player);
    }

    public override void OnClientConnect(NetworkConnectionHL conn)
    {
        CallOnClientEnterLobby();
        base.OnClientConnect(conn);
    }

    public override void OnStopClient() => CallOnClientExitLobby();
}
