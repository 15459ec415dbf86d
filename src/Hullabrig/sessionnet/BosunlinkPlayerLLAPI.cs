using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// The per-slot player object, one on every device for every occupied lobby slot. It carries the player's
/// base record and ready flag, sends the local player's record and ready requests to the host, and offers
/// hooks for the application's own player. Ready flags change only when the host says so (52), so every
/// device shows the same lobby.
/// </summary>
public class BosunlinkPlayerLLAPI : Component
{
    /// <summary>The layer version every local player announces.</summary>
    public static int VERSION = 2;

    public byte slot = BosunlinkNetworkManagerBase.INVALID_SLOT;
    public int connectionId;
    public int version;
    public string deviceName = "";
    public string deviceId = "";
    public string peerId = "";
    public int playerIndex;
    public bool isLocalPlayer;
    public bool ready;
    /// <summary>
    /// Set on the host when this player's connection has gone. The object stays in its slot until the
    /// host's own client applies the destroy message (a later network step), so that nobody else takes the
    /// slot meanwhile, but it no longer counts as a lobby player.
    /// </summary>
    public bool hasLeft;
    public BosunlinkNetworkManagerBase? networkManager;

    // --- hooks ---

    public virtual void OnStartServer() { }

    public virtual void OnStartClient()
    {
        networkManager = BosunlinkNetworkManagerBase.singleton;
        if (networkManager == null)
        {
            Log.Error("BosunlinkPlayer could not find a BosunlinkNetworkManager.");
            return;
        }
        var slots = networkManager.lobbySlots;
        if (slots != null && slot < slots.Length) slots[slot] = this;
        OnClientEnterLobby();
    }

    public virtual void OnStartLocalPlayer()
    {
        networkManager = BosunlinkNetworkManagerBase.singleton;
        if (networkManager == null)
        {
            Log.Error("BosunlinkPlayer could not find a BosunlinkNetworkManager.");
            return;
        }
        networkManager.localPlayer = this;
        deviceName = SystemInfo.deviceModel;
        version = VERSION;
        deviceId = networkManager.deviceId;
        peerId = networkManager.peerId;
        playerIndex = slot;
        ready = false;
        SendMyBasePlayerInfoToServer(version, deviceName, deviceId, peerId, playerIndex);
    }

    public virtual void OnClientEnterLobby() { }

    public virtual void OnClientExitLobby() { }

    public virtual void OnClientReady(bool readyState) { }

    // --- operations ---

    public void SendMyBasePlayerInfoToServer(int version, string deviceName, string deviceId, string peerId, int playerIndex)
    {
        var msg = new SetBasePlayerInfoMessage
        {
            slot = slot,
            version = version,
            deviceName = deviceName,
            deviceId = deviceId,
            peerId = peerId,
            playerIndex = playerIndex,
        };
        networkManager?.messaging?.SendMessageToServer(BosunlinkMsgType.SendBasePlayerInfoToServer, msg);
    }

    public void SetBasePlayerInfo(int version, string deviceName, string deviceId, string peerId, int playerIndex)
    {
        this.version = version;
        this.deviceName = deviceName;
        this.deviceId = deviceId;
        this.peerId = peerId;
        this.playerIndex = playerIndex;
    }

    /// <summary>A request only: the flag changes when the host's verdict comes back.</summary>
    public void SendReadyStatusToServer(bool readyState)
    {
        var msg = new SetReadyMessage { slot = slot, ready = readyState };
        networkManager?.messaging?.SendMessageToServer(BosunlinkMsgType.SendReadyToServer, msg);
    }

    /// <summary>The host's verdict on a ready request (its server handler): on the host, a flag set true may start the countdown.</summary>
    public void SetReady(bool readyState) => OnReadyChanged(readyState);

    public void OnReadyChanged(bool readyState) => ApplyReady(readyState, mayStart: true);

    /// <summary>
    /// A ready flag as the host relayed it (52). On the host this is its own client's copy of a verdict its
    /// server applied a network step earlier, so it never starts anything: arriving after a guest left, it
    /// would start a cancelled countdown or an aborted game again.
    /// </summary>
    public void ApplyRelayedReady(bool readyState) => ApplyReady(readyState, mayStart: false);

    void ApplyReady(bool readyState, bool mayStart)
    {
        ready = readyState;
        OnClientReady(ready);
        if (mayStart && networkManager != null && networkManager.IsHost() && ready) networkManager.CheckReadyToBegin();
    }

    public bool IsReady() => ready;

    /// <summary>Only the host notices a guest leaving; its own player and the other devices' copies say nothing.</summary>
    protected internal override void OnDestroy()
    {
        if (networkManager != null && networkManager.IsAlive && networkManager.IsHost() && networkManager.localPlayer != this)
            OnClientExitLobby();
    }
}
