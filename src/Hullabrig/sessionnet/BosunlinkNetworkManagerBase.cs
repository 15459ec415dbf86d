using System.Net;
using System.Net.Sockets;
using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// Base of every transport manager: the lobby's numbered slots with one player object per occupied slot,
/// the local player, this device's ids, the ready and version rule, the all-ready countdown, the start
/// and finish of a game, the calls into the listener, and the messaging object it talks through. The
/// countdown runs only on the host; the other devices learn of a start through the game's own messages.
/// </summary>
public abstract class BosunlinkNetworkManagerBase : Component
{
    public const byte INVALID_SLOT = 255;

    /// <summary>Preference key of the device's persistent id.</summary>
    public const string DEVICE_ID_KEY = "BosunlinkDeviceId";

    /// <summary>The live manager of this device.</summary>
    public static BosunlinkNetworkManagerBase? singleton
    {
        get => World.Current?.Get<BosunlinkNetworkManagerBase>();
        set => World.Current?.Set(value);
    }

    /// <summary>The registered template one player object per occupied slot is made from; empty for the bare base player.</summary>
    public string playerTemplate = "";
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
    /// <summary>
    /// Set while an aborted game's lobby is being closed (the transport's cancel finishes a moment later):
    /// nothing may start a countdown or a game in it any more. A new server clears it.
    /// </summary>
    public bool lobbyClosing;
    public BosunlinkMessagingBase? messaging;

    protected void Verbose(string line)
    {
        if (verboseLogging) Log.Info(line);
    }

    // --- first frame and every frame ---

    /// <summary>Registers the singleton and takes the device's ids; transports run this first, then make their messaging.</summary>
    protected internal override void Start()
    {
        var current = singleton;
        if (current != null && current != this && current.IsAlive)
        {
            Log.Warning("#Bosunlink# DUPLICATE BOSUNLINK!");
            SceneObject.Destroy(sceneObject);
        }
        else
        {
            singleton = this;
        }
        deviceId = GetUniqueDeviceId();
        peerId = deviceId.Length > 8 ? deviceId[..8] : deviceId;
        Log.Info(string.Format("#Bosunlink# Initialized peer {0}, '{1}', {2}-{3} players", peerId, broadcastIdentifier, minPlayers, maxPlayers));
    }

    protected internal override void Update() => CheckAllReady();

    protected internal override void OnDestroy()
    {
        if (singleton == this) singleton = null;
    }

    // --- what the transports offer ---

    public virtual void StartHosting() { }

    public virtual void StartLocalGameForDebugging() => StartHosting();

    public virtual void StartBroadcasting() { }

    public virtual void StopBroadcasting() { }

    public virtual void StartJoining() { }

    public virtual void AutoConnect() { }

    public virtual void Cancel() { }

    /// <summary>The game is over; the lobby, its players and their flags stay.</summary>
    public virtual void FinishGame() => gameHasStarted = false;

    public virtual bool HasGameStarted() => gameHasStarted;

    public virtual bool IsHost() => false;

    public virtual bool IsBroadcasting() => false;

    public virtual bool IsJoining() => false;

    public virtual bool IsConnected() => false;

    public virtual void SetPrivateTeamKey(string key) { }

    /// <summary>Starts the countdown, or the game at once when the countdown has no length (host only).</summary>
    public virtual void Server_OnAllPlayersReady()
    {
        Verbose("#Bosunlink# Server_OnAllPlayersReady (num players " + NumPlayers() + ")");
        // The host hears each ready flag twice (as server, then as its own client): a game that is already
        // running must not start again.
        if (gameHasStarted || lobbyClosing) return;
        if (!(AreAllPlayersReady() && AreAllPlayersCompatible())) return;
        if (allReadyCountdownDuration > 0f)
        {
            allReadyCountdown = allReadyCountdownDuration;
            SendCountdownStartedMessage();
            return;
        }
        StartGame();
    }

    public virtual string NetworkDebugString() => "";

    public virtual void SendTestMessage() { }

    public virtual void OnReceivedBroadcast(string fromAddress, string data) { }

    public virtual void OnDiscoveredServer(DiscoveredServer server) { }

    // --- lobby queries ---

    /// <summary>The occupied slots' players in slot order, without those the host knows have left; a fresh list per call.</summary>
    public List<BosunlinkPlayerLLAPI> LobbyPlayers()
    {
        var list = new List<BosunlinkPlayerLLAPI>();
        if (lobbySlots == null) return list;
        foreach (var p in lobbySlots)
            if (p != null && p.IsAlive && !p.hasLeft) list.Add(p);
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

    /// <summary>A player whose base record has not arrived reads version 0, so a newcomer blocks a start until it is in.</summary>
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

    /// <summary>One frame of the countdown; only the host ever makes it positive, so elsewhere this does nothing.</summary>
    public void CheckAllReady()
    {
        if (gameHasStarted || allReadyCountdown <= 0f) return;
        if (lobbyClosing) { allReadyCountdown = 0f; return; }
        if (AreAllPlayersReady() && AreAllPlayersCompatible())
        {
            allReadyCountdown -= world.Clock.deltaTime;
            if (allReadyCountdown > 0f) return;
            StopBroadcasting();
            gameHasStarted = true;
            if (IsHost()) SendStartGameMessage(LobbyPlayers());
            return;
        }
        allReadyCountdown = 0f;
        if (IsHost()) SendCountdownCancelledMessage();
    }

    void StartGame()
    {
        StopBroadcasting();
        gameHasStarted = true;
        SendStartGameMessage(LobbyPlayers());
    }

    /// <summary>The lowest free slot number, or <see cref="INVALID_SLOT"/> when all are taken.</summary>
    public byte FindSlot()
    {
        if (lobbySlots == null) return INVALID_SLOT;
        int n = Math.Min(Math.Min(maxPlayers, lobbySlots.Length), INVALID_SLOT);
        for (int i = 0; i < n; i++)
            if (lobbySlots[i] == null || !lobbySlots[i]!.IsAlive) return (byte)i;
        return INVALID_SLOT;
    }

    /// <summary>The device's persistent id: made once, kept in the preference store from then on.</summary>
    public string GetUniqueDeviceId()
    {
        var prefs = world.Prefs;
        string id = prefs.GetString(DEVICE_ID_KEY, "");
        if (!string.IsNullOrEmpty(id)) return id;
        id = GenerateNewUniqueID();
        prefs.SetString(DEVICE_ID_KEY, id);
        return id;
    }

    /// <summary>Eight lower-case hexadecimal digits.</summary>
    public static string GenerateNewUniqueID() => Guid.NewGuid().ToString("N")[..8];

    /// <summary>The first IPv4 address of this machine, or empty text when it has none.</summary>
    public static string LocalIPAddress()
    {
        try
        {
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
                if (a.AddressFamily == AddressFamily.InterNetwork) return a.ToString();
        }
        catch (SocketException) { }
        catch (ArgumentException) { }
        return "";
    }

    /// <summary>An existing slot table keeps its size; the new number counts from the next start.</summary>
    public void SetMaxPlayers(int max) => maxPlayers = max;

    // --- listener relays ---

    BosunlinkListenerLLAPI? Listener => listener != null && listener.IsAlive ? listener : null;

    public void SendBosunlinkInitialized() => Listener?.OnBosunlinkInitialized();
    public void SendStartConnectingMessage() => Listener?.OnStartConnecting();
    public void SendStopConnectingMessage() => Listener?.OnStopConnecting();
    public void SendServerStartedMessage() => Listener?.OnServerStarted();
    public void SendServerStoppedMessage() => Listener?.OnServerStopped();
    public void SendJoinedLobbyMessage() => Listener?.OnJoinedLobby();
    public void SendLeftLobbyMessage() => Listener?.OnLeftLobby();
    public void SendCountdownStartedMessage() => Listener?.OnCountdownStarted();
    public void SendCountdownCancelledMessage() => Listener?.OnCountdownCancelled();
    public void SendStartGameMessage(List<BosunlinkPlayerLLAPI> players) => Listener?.OnStartGame(players);
    public void SendAbortGameMessage() => Listener?.OnAbortGame();
    public void SendDisconnectedMessage() => Listener?.OnDisconnected();
    public void SendConnectionAbortedMessage() => Listener?.OnConnectionAborted();
}
