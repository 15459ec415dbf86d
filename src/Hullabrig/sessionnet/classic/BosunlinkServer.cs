/*
 * Broadcasts the device's beacon record to others on the network. Setup must run first, to derive
 * the key and create the record; afterwards the manager changes the record through the properties
 * and calls RestartBroadcast. That stops the current broadcast and, after a delay, starts one with
 * the new text.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.HighLevel;

namespace Hullabrig.SessionNet;

/// <summary>The older variant's broadcaster: it broadcasts the manager's beacon record and restarts on every change.</summary>
public sealed class BosunlinkServer : NetworkDiscoveryHL
{
    public const float RestartDelay = 0.5f;
    const string RestartTimer = "RestartBroadcastInternal";

    public BosunlinkNetworkManager? networkManager;
    public BroadcastData broadcastDataObject = new();

    /// <summary>
    /// These properties change only the record; the text being broadcast follows at the next
    /// UpdateBroadcastData.
    /// </summary>
    public bool isOpen { get => broadcastDataObject.isOpen; set => broadcastDataObject.isOpen = value; }
    public int numPlayers { get => broadcastDataObject.numPlayers; set => broadcastDataObject.numPlayers = value; }
    public int serverScore { get => broadcastDataObject.serverScore; set => broadcastDataObject.serverScore = value; }
    public string privateTeamKey { get => broadcastDataObject.privateTeamKey; set => broadcastDataObject.privateTeamKey = value ?? ""; }

    protected internal override void Start()
    {
        // the broadcast text is always the record's, never the manager's address
        showGUI = false;
        useNetworkManager = false;
    }

    public void Setup(BosunlinkNetworkManager aNetworkManager)
    {
        networkManager = aNetworkManager;
        broadcastKey = Math.Abs(BroadcastData.BroadcastKey(aNetworkManager.broadcastIdentifier));
        // Replaces the whole record, so a team key has to be set after Setup to last.
        broadcastDataObject = new BroadcastData { peerId = aNetworkManager.peerId, serverScore = 0 };
        UpdateBroadcastData();
    }

    public void UpdateBroadcastData() => broadcastData = broadcastDataObject.ToString();

    /// <summary>
    /// Closes the lobby entry but keeps the peer id, score and team key for the next session.
    /// </summary>
    public void Reset()
    {
        broadcastDataObject.isOpen = false;
        broadcastDataObject.numPlayers = 0;
        UpdateBroadcastData();
    }

    public void RestartBroadcast()
    {
        if (running) StopBroadcast();
        // Several changes within the delay collapse into one restart, counted from the last of
        // them.
        CancelInvoke(RestartTimer);
        Invoke(RestartTimer, RestartBroadcastInternal, RestartDelay);
    }

    public void RestartBroadcastInternal()
    {
        // Built when the timer fires, so changes made to the record during the delay are included.
        UpdateBroadcastData();
        if (networkManager?.verboseLogging == true) Log.Info("#Bosunlink# Restarting server with data: " + broadcastDataObject.ToLogString());
        if (!Initialize()) Log.Error("#Bosunlink# Network port is unavailable!");
        if (!StartAsServer())
        {
            Log.Error("#Bosunlink# Unable to broadcast!");
            RemoveHost();
        }
    }
}
