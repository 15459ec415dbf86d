using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// The one scene component through which the application uses the session layer: it holds the layer's
/// configuration, makes the transport manager of the configured connection mode, copies the configuration
/// into it before the manager's first frame, and passes every lobby, query and messaging call on to that
/// manager or its messaging object. Changing the mode drops the current manager and builds the new one a
/// hundredth of a second later, so that the old one has finished tearing down first.
/// </summary>
public sealed class BosunlinkLLAPI : Component
{
    public const float ReinitializeDelay = 0.01f;

    /// <summary>Our own reverse-domain prefix: only our builds may use our broadcast identifier.</summary>
    public const string MAKER_PREFIX = "com.kovra.";

    /// <summary>The identifier that is ours; another build using it would meet our players' lobbies.</summary>
    public const string OWN_BROADCAST_IDENTIFIER = "Hullabrig";

    public static BosunlinkLLAPI? instance
    {
        get => World.Current?.Get<BosunlinkLLAPI>();
        set => World.Current?.Set(value);
    }

    public ConnectionMode connectionMode = ConnectionMode.Wifi;
    public string broadcastIdentifier = "BL";
    public int minPlayers = 2;
    public int maxPlayers = 4;
    /// <summary>The registered template of the game's player object; empty means the bare base player.</summary>
    public string playerTemplate = "";
    public float countdownDuration = 3f;
    public BosunlinkListenerLLAPI? listener;
    public bool verboseLogging;
    public bool useDebugGUI;
    public bool useStatsGUI;
    public bool forceServer;
    /// <summary>The application's package identifier, checked against the broadcast identifier.</summary>
    public string applicationIdentifier = MAKER_PREFIX + "hullabrig";

    public BosunlinkNetworkManagerBase? networkManager;

    BosunlinkNetworkManagerBase? Manager => networkManager != null && networkManager.IsAlive ? networkManager : null;

    BosunlinkMessagingBase? Messaging => Manager?.messaging;

    protected internal override void Awake()
    {
        instance = this;
        ValidateConfig();
        Initialize(connectionMode);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Only logs: a misconfigured scene still gets its manager.</summary>
    public void ValidateConfig()
    {
        if (broadcastIdentifier == OWN_BROADCAST_IDENTIFIER && !(applicationIdentifier ?? "").Contains(MAKER_PREFIX, StringComparison.Ordinal))
            Log.Error("#Bosunlink# You should pick a unique Broadcast Identifier for your game");
        if (string.IsNullOrEmpty(playerTemplate))
            Log.Error("#Bosunlink# Please pick a Player template for the lobby's player objects");
        if (listener == null)
            Log.Error("#Bosunlink# Please set a Listener object");
    }

    // --- set-up and mode change ---

    public void Initialize(ConnectionMode mode)
    {
        // Creation of the new objects is held back until the configuration is in, and the manager's own
        // first frame comes later still, so its defaults never take effect under the front object.
        networkManager = world.Build(() =>
        {
            var m = InstantiateNetworkManager(mode);
            if (m == null) return null;
            m.broadcastIdentifier = broadcastIdentifier;
            m.minPlayers = minPlayers;
            m.maxPlayers = maxPlayers;
            m.allReadyCountdownDuration = countdownDuration;
            m.forceServer = forceServer;
            m.playerTemplate = playerTemplate ?? "";
            m.listener = listener;
            m.verboseLogging = verboseLogging;
            return m;
        });
        if (networkManager == null)
        {
            Log.Error("#Bosunlink# Error creating network manager");
            return;
        }
        if (networkManager.GetComponent<BosunlinkDebugGUILLAPI>() is { } debugGui) debugGui.enabled = useDebugGUI;
        if (networkManager.GetComponent<BosunlinkStatsGUILLAPI>() is { } statsGui) statsGui.enabled = useStatsGUI;
        listener?.OnBosunlinkInitialized();
    }

    /// <summary>The manager's object with its components; the new manager's first frame comes later, after its configuration.</summary>
    public BosunlinkNetworkManagerBase? InstantiateNetworkManager(ConnectionMode mode)
    {
        return world.Build(() =>
        {
            var o = new SceneObject("BosunlinkNetworkManager_" + mode, null, world);
            var manager = AddNetworkManager(o, mode);
            if (manager == null) return null;
            if (useDebugGUI) o.AddComponent<BosunlinkDebugGUILLAPI>();
            if (useStatsGUI) o.AddComponent<BosunlinkStatsGUILLAPI>();
            return manager;
        });
    }

    BosunlinkNetworkManagerBase? AddNetworkManager(SceneObject o, ConnectionMode mode)
    {
        switch (mode)
        {
            case ConnectionMode.Wifi:
                var lan = o.AddComponent<BosunlinkNetworkManager_Lan>();
                // Delayed callbacks come from the device's one service, which outlives managers, so
                // the manager's object carries no second one.
                lan.discoveryServer = new SceneObject("BosunlinkDiscoveryServer_Lan", o, world).AddComponent<BosunlinkDiscoveryServer_Lan>();
                lan.discoveryClient = new SceneObject("BosunlinkDiscoveryClient_Lan", o, world).AddComponent<BosunlinkDiscoveryClient_Lan>();
                return lan;
            case ConnectionMode.Bluetooth:
                return o.AddComponent<BosunlinkNetworkManager_BluetoothAndroid>();
            case ConnectionMode.Internet:
                // The back-end client lives on the manager's object, so it goes when the mode changes.
                o.AddComponent<BackendClient>();
                return o.AddComponent<BosunlinkNetworkManager_Backend>();
            default:
                // No manager of this build serves the mode; the empty object stays, as with an unknown mode.
                return null;
        }
    }

    public void SetConnectionMode(ConnectionMode mode)
    {
        connectionMode = mode;
        var m = Manager;
        if (m != null) SceneObject.Destroy(m.sceneObject);
        // A second pending run would make a second manager, which the first would then have to remove.
        CancelInvoke("Reinitialize");
        Invoke("Reinitialize", Reinitialize, ReinitializeDelay);
    }

    public void Reinitialize() => Initialize(connectionMode);

    public void SetConnectionModeToWifi() => SetConnectionMode(ConnectionMode.Wifi);
    public void SetConnectionModeToBluetooth() => SetConnectionMode(ConnectionMode.Bluetooth);
    public void SetConnectionModeToInternet() => SetConnectionMode(ConnectionMode.Internet);

    /// <summary>A manager destroyed by someone else is replaced by whatever manager the scene still has.</summary>
    protected internal override void Update()
    {
        if (Manager != null) return;
        networkManager = world.FindObjectOfType<BosunlinkNetworkManagerBase>();
        if (networkManager == null)
        {
            Log.Warning("NetworkManager not found!");
            return;
        }
        networkManager.listener = listener;
        if (networkManager.verboseLogging) Log.Warning("#Bosunlink# !! RECONNECTING !!");
    }

    // --- lobby control and queries ---

    public void AutoConnect()
    {
        var m = Manager;
        if (m == null) return;
        m.minPlayers = minPlayers;
        m.AutoConnect();
    }

    public void StartHosting()
    {
        var m = Manager;
        if (m == null) return;
        m.minPlayers = minPlayers;
        m.StartHosting();
    }

    public void StartJoining()
    {
        var m = Manager;
        if (m == null) return;
        m.minPlayers = minPlayers;
        m.StartJoining();
    }

    /// <summary>A lobby of one; the next start copies the configured minimum back.</summary>
    public void StartLocalGameForDebugging()
    {
        var m = Manager;
        if (m == null) return;
        m.minPlayers = 1;
        m.StartLocalGameForDebugging();
    }

    public void Cancel() => Manager?.Cancel();

    public void FinishGame() => Manager?.FinishGame();

    public void SetPrivateTeamKey(string key) => Manager?.SetPrivateTeamKey(key);

    public void SetForceServer(bool value)
    {
        forceServer = value;
        if (Manager is { } m) m.forceServer = value;
    }

    public bool IsHost() => Manager?.IsHost() ?? false;

    public bool IsConnected() => Manager?.IsConnected() ?? false;

    public List<BosunlinkPlayerLLAPI> Players() => Manager?.LobbyPlayers() ?? new List<BosunlinkPlayerLLAPI>();

    public BosunlinkPlayerLLAPI? PlayerInSlot(int slot)
    {
        var slots = Manager?.lobbySlots;
        int count = slots?.Length ?? 0;
        if (slot < 0 || slot >= count)
        {
            Log.Warning("Invalid slot! " + slot + "/" + count);
            return null;
        }
        var p = slots![slot];
        return p != null && p.IsAlive ? p : null;
    }

    public BosunlinkPlayerLLAPI? LocalPlayer()
    {
        var p = Manager?.localPlayer;
        return p != null && p.IsAlive ? p : null;
    }

    public bool AreAllPlayersReady() => Manager?.AreAllPlayersReady() ?? false;

    public int HighestConnectedVersion() => Manager?.HighestConnectedVersion() ?? 0;

    public float CountdownTimer() => Manager?.allReadyCountdown ?? 0f;

    // --- messaging ---

    public bool SendMessageToServer(short msgType, MessageBase message) => Messaging?.SendMessageToServer(msgType, message) ?? false;

    public bool SendMessageToClient(int connectionId, short msgType, MessageBase message) => Messaging?.SendMessageToClient(connectionId, msgType, message) ?? false;

    public bool SendMessageToAll(short msgType, MessageBase message) => Messaging?.SendMessageToAll(msgType, message) ?? false;

    public void RegisterServerHandler(short msgType, MessageHandler handler) => Messaging?.RegisterServerHandler(msgType, handler);

    public void RegisterClientHandler(short msgType, MessageHandler handler) => Messaging?.RegisterClientHandler(msgType, handler);

    public void AddLargeMessageType(short msgType) => Messaging?.AddLargeMessageType(msgType);
}
