namespace Hullabrig.SessionNet;

/// <summary>What the Wi-Fi broadcaster and listener need of the manager that owns them.</summary>
public interface IBosunlinkLanDiscoveryOwner
{
    string BroadcastIdentifier { get; }
    string PeerId { get; }
    bool VerboseLogging { get; }
    /// <summary>Every beacon heard, changed or not.</summary>
    void OnReceivedBroadcast(string fromAddress, string data);
    /// <summary>A beacon from a new sender, or one whose text changed.</summary>
    void OnDiscoveredServer(DiscoveredServer server);
}
