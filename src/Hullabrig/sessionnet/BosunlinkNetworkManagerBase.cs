using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// Base of every transport manager: the lobby's numbered slots with one player object per occupied slot,
/// the local player, this device's ids, the ready and version rule, and the messaging object it talks
/// through. The countdown and the transports build on this.
/// </summary>
public abstract class BosunlinkNetworkManagerBase : Component
{
    public const byte INVALID_SLOT = 255;

    /// <summary>The live manager of this device.</summary>
    public static BosunlinkNetworkManagerBase? singleton
    {
        get => World.Current?.Get<BosunlinkNetworkManagerBase>();
        set => World.Current?.Set(value);
    }

    public int minPlayers = 2;
    public int maxPlayers = 4;
    public BosunlinkPlayerLLAPI?[]? lobbySlots;
    public string broadcastIdentifier = "BL";
    public string deviceId = "";
    public string peerId = "";
    public float allReadyCountdownDuration = 4f;
    public bool verboseLogging;
    public BosunlinkListenerLLAPI? listener;
    public BosunlinkPlayerLLAPI? localPlayer;
    public float allReadyCountdown;
    public bool forceServer;
    public bool gameHasStarted;
    public BosunlinkMessagingBase? messaging;

    public virtual void FinishGame() => gameHasStarted = false;

    public virtual bool HasGameStarted() => gameHasStarted;

    public virtual bool IsHost() => false;

    public virtual bool IsConnected() => false;

    /// <summary>Starts the countdown or the game once everybody is ready and compatible (host only).</summary>
    public virtual void Server_OnAllPlayersReady() { }

    /// <summary>The occupied slots' players in slot order; a fresh list per call.</summary>
    public List<BosunlinkPlayerLLAPI> LobbyPlayers()
    {
        var list = new List<BosunlinkPlayerLLAPI>();
        if (lobbySlots == null) return list;
        foreach (var p in lobbySlots)
            if (p != null && p.IsAlive) list.Add(p);
        return list;
    }

    public int NumPlayers() => LobbyPlayers().Count;

    public int NumReadyPlayers()
    {
        int n = 0;
        foreach (var p in LobbyPlayers()) if (p.IsReady()) n++;
        return n;
    }

    public bool AreAllPlayersReady()
    {
        int players = NumPlayers();
        return NumReadyPlayers() == players && players >= minPlayers;
    }

    public int HighestConnectedVersion()
    {
        int highest = 0;
        foreach (var p in LobbyPlayers()) highest = Math.Max(highest, p.version);
        return highest;
    }

    public bool AreAllPlayersCompatible()
    {
        int highest = HighestConnectedVersion();
        foreach (var p in LobbyPlayers()) if (p.version != highest) return false;
        return true;
    }

    public void CheckReadyToBegin()
    {
        if (AreAllPlayersReady() && AreAllPlayersCompatible()) Server_OnAllPlayersReady();
    }
}
