/*
 * Gives the application one object to run a lobby through. Awake instantiates the manager
 * template, copies the settings into it and keeps it in networkManager; later calls reach it
 * through the Manager property. When that manager is gone, Update looks for another in the scene.
 * The methods that start a session initialise the UDP transport before calling the manager, and
 * Cancel shuts it down once nothing is running. Queries answer with neutral values while there is
 * no manager.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.HighLevel;

namespace Hullabrig.SessionNet;

/// <summary>
/// The older lobby variant's front object: it holds the configuration, makes the manager from its template
/// at creation, copies the configuration into it, and passes the application's calls on. A manager that
/// goes away is replaced by whichever one the scene still has.
/// </summary>
public sealed class Bosunlink : Component
{
    public string broadcastIdentifier = "BL";
    public int minPlayers = 2;
    public int maxPlayers = 4;
    /// <summary>The registered template of the player object (a <see cref="BosunlinkPlayer"/> or a subclass).</summary>
    public string playerTemplate = "";
    public float countdownDuration = 3f;
    public BosunlinkListener? listener;
    public bool verboseLogging;
    public bool useDebugGUI = true;
    public bool forceServer;
    public BosunlinkNetworkManager? networkManager;
    /// <summary>The application's package identifier, checked against the broadcast identifier.</summary>
    public string applicationIdentifier = BosunlinkLLAPI.MAKER_PREFIX + "hullabrig";

    /// <summary>
    /// Treats a destroyed manager like a missing one, so callers need a single null check; the
    /// field itself may still hold a dead object.
    /// </summary>
    BosunlinkNetworkManager? Manager => networkManager != null && networkManager.IsAlive ? networkManager : null;

    protected internal override void Awake()
    {
        ValidateConfig();
        Log.Info("Bosunlink AWAKE!!!");
        var o = world.Instantiate(BosunlinkNetworkManager.TemplatePath);
        var m = o?.GetComponent<BosunlinkNetworkManager>();
        if (m == null)
        {
            // Either the template gave no object, or the object lacks the manager component and is
            // destroyed again. networkManager is not assigned, so Update goes on searching the
            // scene.
            Log.Error("#Bosunlink# Error creating network manager");
            if (o != null) SceneObject.Destroy(o);
            return;
        }
        o!.name = "BosunlinkNetworkManager";
        m.runInBackground = false;
        // Of the settings copied here, only minPlayers, forceServer and listener are passed on
        // again later; changing another field after Awake does not reach the manager.
        m.broadcastIdentifier = broadcastIdentifier;
        m.minPlayers = minPlayers;
        m.SetMaxPlayers(maxPlayers);
        m.allReadyCountdownDuration = countdownDuration;
        m.forceServer = forceServer;
        m.offlineScene = "";
        m.onlineScene = "";
        m.playerPrefab = playerTemplate ?? "";
        m.listener = listener;
        m.verboseLogging = verboseLogging;
        if (useDebugGUI && o.GetComponent<BosunlinkDebugGUI>() is { } gui) gui.enabled = true;
        networkManager = m;
    }

    /// <summary>Only logs: a misconfigured scene still gets its manager.</summary>
    public void ValidateConfig()
    {
        // Logs only when both hold: the identifier equals the maker's own, and the package
        // identifier lacks the maker's prefix. A null package identifier counts as lacking it.
        if (broadcastIdentifier == BosunlinkLLAPI.OWN_BROADCAST_IDENTIFIER && !(applicationIdentifier ?? "").Contains(BosunlinkLLAPI.MAKER_PREFIX, StringComparison.Ordinal))
            Log.Error("#Bosunlink# You should pick a unique Broadcast Identifier for your game");
        if (string.IsNullOrEmpty(playerTemplate))
            Log.Error("#Bosunlink# Please pick a Player template for the lobby's player objects");
        if (listener == null)
            Log.Error("#Bosunlink# Please set a Listener object");
    }

    protected internal override void Update()
    {
        if (Manager != null) return;
        // Repeated each frame until a manager turns up. Only the listener is handed over; other
        // settings stay as the found manager has them.
        networkManager = world.FindObjectOfType<BosunlinkNetworkManager>();
        if (networkManager == null) return;
        networkManager.listener = listener;
        if (networkManager.verboseLogging) Log.Info("#Bosunlink# !! RECONNECTING !!");
    }

    static void InitTransport() => LiteNetUdpTransport.For(World.Current).Init();

    public void AutoConnect()
    {
        if (Manager is not { } m) return;
        InitTransport();
        // Copied on each start because a debug game leaves 1 in the manager: with minPlayers at 2,
        // StartLocalGameForDebugging sets 1 and the next AutoConnect puts 2 back.
        m.minPlayers = minPlayers;
        m.AutoConnect();
    }

    public void StartHosting()
    {
        if (Manager is not { } m) return;
        InitTransport();
        m.minPlayers = minPlayers;
        m.StartHosting();
    }

    public void StartJoining()
    {
        if (Manager is not { } m) return;
        InitTransport();
        m.minPlayers = minPlayers;
        m.StartJoining();
    }

    public void StartLocalGameForDebugging()
    {
        if (Manager is not { } m) return;
        InitTransport();
        // Changes the manager's value only; the field here keeps the configured minimum for the
        // next normal start.
        m.minPlayers = 1;
        m.StartLocalGameForDebugging();
    }

    public void Cancel()
    {
        // Must precede the check below, which reads the state this call leaves behind.
        Manager?.Cancel();
        // a game in progress finishes its stop a moment later, on the manager's own timer
        if (Manager is { gameHasStarted: false, isNetworkActive: false }) LiteNetUdpTransport.For(World.Current).Shutdown();
    }

    public List<BosunlinkPlayer> Players() => Manager?.LobbyPlayers() ?? new List<BosunlinkPlayer>();
    public BosunlinkPlayer? LocalPlayer() => Manager?.localPlayer;
    public bool AreAllPlayersReady() => Manager?.AreAllPlayersReady() ?? false;
    public float CountdownTimer() => Manager?.allReadyCountdown ?? 0f;
    public bool IsConnected() => Manager?.IsClientConnected() ?? false;
    public bool IsHost() => Manager?.IsHost() ?? false;
    public void FinishGame() => Manager?.FinishGame();
    public int HighestConnectedVersion() => Manager?.HighestConnectedVersion() ?? 0;

    public void SetForceServer(bool fs)
    {
        forceServer = fs;
        if (Manager is { } m) m.forceServer = fs;
    }

    public void SetPrivateTeamKey(string key) => Manager?.SetPrivateTeamKey(key);
}
