using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>The Wi-Fi broadcaster: sends this device's beacon once a second while the manager wants it heard.</summary>
public class BosunlinkDiscoveryServer_Lan : Component
{
    public const int DISCOVERY_PORT = 47777;
    const string RestartTimer = "RestartBroadcastInternal";
    const float RestartDelay = 0.5f;

    public IBosunlinkLanDiscoveryOwner? networkManager;
    public BroadcastData broadcastDataObject = new();

    LanBroadcastDiscovery? discovery;

    /// <summary>The platform discovery this component drives (made on first use).</summary>
    public LanBroadcastDiscovery Discovery => discovery ??= new LanBroadcastDiscovery(world)
    {
        broadcastPort = DISCOVERY_PORT,
        broadcastVersion = 1,
        broadcastSubVersion = 1,
        broadcastInterval = 1000,
    };

    public bool isOpen { get => broadcastDataObject.isOpen; set => broadcastDataObject.isOpen = value; }
    public int numPlayers { get => broadcastDataObject.numPlayers; set => broadcastDataObject.numPlayers = value; }
    public int serverScore { get => broadcastDataObject.serverScore; set => broadcastDataObject.serverScore = value; }

    /// <summary>Takes the team password and keeps only its digest: the beacon is public.</summary>
    public string privateTeamKey { get => broadcastDataObject.privateTeamKey; set => broadcastDataObject.privateTeamKey = BroadcastData.TeamKeyDigest(value); }

    public bool running => discovery?.running ?? false;

    bool Verbose => networkManager?.VerboseLogging ?? false;

    public void Setup(IBosunlinkLanDiscoveryOwner manager)
    {
        AndroidWifiMulticastHelper.LockWifiMulticast();
        networkManager = manager;
        Discovery.broadcastPort = DISCOVERY_PORT;
        Discovery.broadcastKey = BroadcastData.BroadcastKey(manager.BroadcastIdentifier);
        broadcastDataObject = new BroadcastData { peerId = manager.PeerId };
        UpdateBroadcastData();
    }

    /// <summary>The current beacon text becomes the payload of the next broadcast start.</summary>
    public void UpdateBroadcastData() => Discovery.broadcastData = broadcastDataObject.ToString();

    public void Reset()
    {
        isOpen = false;
        numPlayers = 0;
        UpdateBroadcastData();
    }

    /// <summary>Restarts the broadcast half a second after the last of a burst of changes.</summary>
    public void RestartBroadcast()
    {
        StopBroadcast();
        CancelInvoke(RestartTimer);
        Invoke(RestartTimer, RestartBroadcastInternal, RestartDelay);
    }

    public void StopBroadcast()
    {
        if (discovery != null && discovery.running) discovery.StopBroadcast();
    }

    /// <summary>Drops a restart that is still waiting, so a stopped broadcaster stays silent.</summary>
    public void CancelPendingRestart() => CancelInvoke(RestartTimer);

    void RestartBroadcastInternal()
    {
        UpdateBroadcastData();
        if (Verbose) Log.Info("#Lan# Restarting server with data: " + broadcastDataObject.ToLogString());
        if (!Discovery.Initialize()) Log.Error("#Lan# Network port is unavailable!");
        if (!Discovery.StartAsServer())
        {
            Log.Error("#Lan# Unable to broadcast!");
            if (Discovery.hasHost)
            {
                if (Discovery.isServer) Discovery.StopBroadcast();
                Discovery.RemoveHost();
            }
        }
    }

    protected internal override void OnDestroy()
    {
        discovery?.Dispose();
        AndroidWifiMulticastHelper.UnlockWifiMulticast();
    }
}
