using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// The one scene component through which the application uses the session layer: it holds the layer's
/// configuration and the transport manager of the configured connection mode. Changing the mode drops
/// the current manager and builds the new one a hundredth of a second later, so that the old one has
/// finished tearing down first.
/// </summary>
public sealed class BosunlinkLLAPI : Component
{
    public const float ReinitializeDelay = 0.01f;

    public static BosunlinkLLAPI? instance
    {
        get => World.Current?.Get<BosunlinkLLAPI>();
        set => World.Current?.Set(value);
    }

    public ConnectionMode connectionMode = ConnectionMode.Wifi;
    public string broadcastIdentifier = "BL";
    public int minPlayers = 2;
    public int maxPlayers = 4;
    public float countdownDuration = 3f;
    public bool verboseLogging;
    public bool useDebugGUI;
    public bool useStatsGUI;
    public bool forceServer;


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

    void ValidateConfig()
    {
        if (minPlayers < 1) Log.Warning("#Bosunlink# minPlayers should be at least 1");
        if (maxPlayers < minPlayers) Log.Warning("#Bosunlink# maxPlayers is below minPlayers");
    }

    public void Initialize(ConnectionMode mode)
    {
        if (verboseLogging) Log.Info("#Bosunlink# Initialize " + mode);
    }

    public void SetConnectionMode(ConnectionMode mode)
    {
        connectionMode = mode;
        CancelInvoke("Reinitialize");
        Invoke("Reinitialize", Reinitialize, ReinitializeDelay);
    }

    public void Reinitialize() => Initialize(connectionMode);

    public void SetConnectionModeToWifi() => SetConnectionMode(ConnectionMode.Wifi);
    public void SetConnectionModeToBluetooth() => SetConnectionMode(ConnectionMode.Bluetooth);
    public void SetConnectionModeToInternet() => SetConnectionMode(ConnectionMode.Internet);
}
