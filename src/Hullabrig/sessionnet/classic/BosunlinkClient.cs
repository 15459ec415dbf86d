/*
 * Listens for lobby beacons and keeps the latest one per sender address in discoveredServers.
 * Setup must supply the manager, whose identifier fixes the broadcast key, before StartJoining
 * begins to listen. Each beacon that parses goes through OnReceivedBroadcast, which updates log
 * and table before telling the manager, while a timer set in Start removes senders that have gone
 * quiet.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.HighLevel;

namespace Hullabrig.SessionNet;

/// <summary>The older variant's listener: the table of heard beacons, aged out after 5 seconds, and a short log for the overlay.</summary>
public sealed class BosunlinkClient : NetworkDiscoveryHL
{
    public const float ServerKeepAliveTime = 5.0f;
    public const int maxLogLines = 4;
    public const string broadcastLogTokens = "-.";
    const string CleanTimer = "CleanServerList";

    public BosunlinkNetworkManager? networkManager;
    public Dictionary<string, DiscoveredServer> discoveredServers = new();
    public bool autoJoin;
    public Queue<string> receivedBroadcastLog = new();
    public int broadcastLogCounter;

    protected internal override void Start()
    {
        discoveredServers = new();
        receivedBroadcastLog = new();
        showGUI = false;
        InvokeRepeating(CleanTimer, CleanServerList, 3f, 1f);
    }

    public void Setup(BosunlinkNetworkManager aNetworkManager)
    {
        networkManager = aNetworkManager;
        // For the identifier "BL" the key is 66 × 31 + 76 = 2122.
        broadcastKey = Math.Abs(BroadcastData.BroadcastKey(aNetworkManager.broadcastIdentifier));
    }

    public void Reset()
    {
        discoveredServers.Clear();
        receivedBroadcastLog.Clear();
        autoJoin = false;
    }

    public void StartJoining()
    {
        Reset();
        if (!Initialize()) Log.Error("#Bosunlink# Network port is unavailable!");
        if (!StartAsClient())
        {
            Log.Error("#Bosunlink# Unable to listen!");
            RemoveHost();
        }
        autoJoin = true;
    }

    public void CleanServerList()
    {
        float now = Time.time;
        // A server last heard at 10.0 s survives a sweep at 15.0 s and goes at the next. Keys are
        // collected first, so nothing is removed while the table is being read.
        var stale = discoveredServers.Where(kv => kv.Value.timestamp < now - ServerKeepAliveTime).Select(kv => kv.Key).ToList();
        foreach (var key in stale) discoveredServers.Remove(key);
    }

    public override void OnReceivedBroadcast(string aFromAddress, string aRawData)
    {
        var data = new BroadcastData();
        if (!data.FromString(aRawData)) return;
        broadcastLogCounter++;
        // The leading token alternates between the two characters, so identical repeated beacons
        // still show movement.
        receivedBroadcastLog.Enqueue(broadcastLogTokens[broadcastLogCounter % 2] + " " + data.ToLogString());
        while (receivedBroadcastLog.Count > maxLogLines) receivedBroadcastLog.Dequeue();
        var server = new DiscoveredServer(data) { rawData = aRawData, ipAddress = aFromAddress, timestamp = Time.time };
        // A sender counts as changed when it is new, has aged out, or any part of its text
        // differs.
        bool changed = !discoveredServers.TryGetValue(aFromAddress, out var known) || known.rawData != aRawData;
        if (changed) discoveredServers[aFromAddress] = server;
        else known!.timestamp = server.timestamp;
        networkManager?.SendReceivedBroadcastMessage(aFromAddress, aRawData);
        if (changed) networkManager?.OnDiscoveredServer(server);
    }
}
