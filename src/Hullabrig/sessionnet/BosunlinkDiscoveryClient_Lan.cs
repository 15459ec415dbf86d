/*
 * Listens for beacons on the local network and turns them into a table of servers keyed by sender
 * address. The owner calls Setup first, which sets the port and key, and then StartJoining; from
 * there each beacon arrives in OnReceivedBroadcast, which updates the table and then calls the
 * owner. A repeating timer removes entries whose beacons have stopped.
 */
using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// The Wi-Fi listener: keeps one entry per sender address of the beacons it hears, tells the manager of every
/// beacon and separately of every new or changed one, and forgets senders that fall silent.
/// </summary>
public class BosunlinkDiscoveryClient_Lan : Component
{
    /// <summary>
    /// Seconds of silence allowed. The sweep runs once a second, so an entry goes roughly 5 to 6
    /// seconds after its last beacon.
    /// </summary>
    public const float ServerKeepAliveTime = 5.0f;
    const string CleanTimer = "CleanServerList";

    public IBosunlinkLanDiscoveryOwner? networkManager;
    public Dictionary<string, DiscoveredServer> discoveredServers = new();
    public bool autoJoin;

    LanBroadcastDiscovery? discovery;

    /// <summary>
    /// Created on first use. StopBroadcast, running and OnDestroy read the field instead, so they
    /// don't create a listener just to stop or query it.
    /// </summary>
    public LanBroadcastDiscovery Discovery => discovery ??= MakeDiscovery();

    LanBroadcastDiscovery MakeDiscovery()
    {
        var d = new LanBroadcastDiscovery(world)
        {
            broadcastPort = BosunlinkDiscoveryServer_Lan.DISCOVERY_PORT,
            broadcastVersion = 1,
            broadcastSubVersion = 1,
            broadcastInterval = 1000,
        };
        d.onReceivedBroadcast = OnReceivedBroadcast;
        return d;
    }

    public bool running => discovery?.running ?? false;

    protected internal override void Start()
    {
        InvokeRepeating(CleanTimer, CleanServerList, 3f, 1f);
    }

    public void Setup(IBosunlinkLanDiscoveryOwner manager)
    {
        AndroidWifiMulticastHelper.LockWifiMulticast();
        networkManager = manager;
        Discovery.broadcastPort = BosunlinkDiscoveryServer_Lan.DISCOVERY_PORT;
        Discovery.broadcastKey = BroadcastData.BroadcastKey(manager.BroadcastIdentifier);
    }

    public void Reset()
    {
        discoveredServers.Clear();
        autoJoin = false;
    }

    public void StartJoining()
    {
        Reset();
        if (!Discovery.Initialize()) Log.Error("#Bosunlink# Network port is unavailable!");
        if (!Discovery.StartAsClient())
        {
            Log.Error("#Bosunlink# Unable to listen!");
            if (Discovery.hasHost) Discovery.RemoveHost();
        }
        // Must follow Reset, which clears this flag.
        autoJoin = true;
    }

    public void StopBroadcast()
    {
        if (discovery != null && discovery.running) discovery.StopBroadcast();
    }

    public void OnReceivedBroadcast(string fromAddress, string rawData)
    {
        var data = new BroadcastData();
        if (!data.FromString(rawData))
        {
            // A broken sender repeats itself every second: its first line is written, the rest summarised.
            PeerLog.Warning(fromAddress, "unreadable beacon", $"#Bosunlink# Dropped a beacon from {fromAddress} that does not parse");
            return;
        }
        float now = world.Clock.time;
        var server = new DiscoveredServer(data) { rawData = rawData, ipAddress = fromAddress, timestamp = now };

        bool changed;
        // A new address or changed text stores a fresh entry; identical text only renews the time.
        // A sender whose player count goes from 1 to 2 thus counts as changed once, not at every
        // repeat.
        if (!discoveredServers.TryGetValue(fromAddress, out var known)) { discoveredServers[fromAddress] = server; changed = true; }
        else if (known.rawData != rawData) { discoveredServers[fromAddress] = server; changed = true; }
        else { known.timestamp = now; changed = false; }

        // The table is already up to date when the owner is called, and the every-beacon call
        // comes before the one for news.
        networkManager?.OnReceivedBroadcast(fromAddress, rawData);
        if (changed) networkManager?.OnDiscoveredServer(server);
    }

    public void CleanServerList()
    {
        float now = world.Clock.time;
        List<string>? stale = null;
        // Stale addresses are collected first and removed after the walk, so the dictionary isn't
        // altered while being enumerated. The owner gets no call about a removal.
        foreach (var (address, server) in discoveredServers)
            if (now - server.timestamp > ServerKeepAliveTime) (stale ??= new()).Add(address);
        if (stale != null) foreach (var a in stale) discoveredServers.Remove(a);
    }

    protected internal override void OnDestroy()
    {
        discovery?.Dispose();
        AndroidWifiMulticastHelper.UnlockWifiMulticast();
    }
}
