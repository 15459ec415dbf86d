namespace Hullabrig.SessionNet;

/// <summary>A heard beacon, with the address it came from and when it was last heard.</summary>
public class DiscoveredServer : BroadcastData
{
    /// <summary>The beacon text as received.</summary>
    public string rawData = "";
    /// <summary>The sender's address as the transport reported it; joined unchanged.</summary>
    public string ipAddress = "";
    /// <summary>Frame-clock seconds of the last reception from this sender.</summary>
    public float timestamp;

    public DiscoveredServer() { }

    public DiscoveredServer(BroadcastData data)
    {
        version = data.version;
        peerId = data.peerId;
        isOpen = data.isOpen;
        numPlayers = data.numPlayers;
        serverScore = data.serverScore;
        privateTeamKey = data.privateTeamKey;
    }
}
