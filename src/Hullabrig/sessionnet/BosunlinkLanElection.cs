namespace Hullabrig.SessionNet;

/// <summary>
/// The Wi-Fi host election as pure rules over the table of heard beacons, so that every device, given the
/// same table, reaches the same answer without talking to the others. The manager supplies its own beacon,
/// its limits and a sink for its verbose lines.
/// </summary>
public static class BosunlinkLanElection
{
    public const string LanTag = "#Lan#";
    /// <summary>The older lobby variant decides alike and logs under its own tag.</summary>
    public const string BosunlinkTag = "#Bosunlink#";

    /// <summary>
    /// Searching devices of this device's team: closed beacons with at most one player and the same team key,
    /// in table order, one per peer id (a device heard from two addresses counts once).
    /// </summary>
    public static List<DiscoveredServer> GetHostingCandidates(IEnumerable<DiscoveredServer> table, string ownTeamKey, Action<string>? verbose = null, Action<string>? warn = null, string tag = LanTag)
    {
        var list = new List<DiscoveredServer>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in table)
        {
            if (s.isOpen || s.numPlayers > 1 || s.privateTeamKey != ownTeamKey) continue;
            if (!seen.Add(s.peerId))
            {
                warn?.Invoke(tag + " Discovered duplicate server!");
                continue;
            }
            list.Add(s);
        }
        verbose?.Invoke(tag + " Hosting candidates: " + string.Join(",", list.Select(c => c.ToLogString())));
        return list;
    }

    /// <summary>
    /// The peer id that should host: the highest score, among equals the lowest peer id in character order;
    /// empty while fewer than <paramref name="minPlayers"/> candidates are known.
    /// </summary>
    public static string BestHostingCandidate(IReadOnlyList<DiscoveredServer> candidates, int minPlayers, string ownPeerId, Action<string>? verbose = null, string tag = LanTag)
    {
        if (candidates.Count < minPlayers || candidates.Count == 0) return "";
        var best = candidates
            .OrderByDescending(c => c.serverScore)
            .ThenBy(c => c.peerId, StringComparer.Ordinal)
            .First().peerId;
        verbose?.Invoke(tag + " Picked " + best + (tag == LanTag && best == ownPeerId ? " (myself!) as best candidate" : " as best candidate"));
        return best;
    }

    /// <summary>
    /// Whether a searching device should join the sender of <paramref name="server"/>: an open lobby of its own
    /// team with room, that either has a player already or is the device's own pick for host.
    /// </summary>
    public static bool ShouldJoinServer(DiscoveredServer server, string ownPeerId, BroadcastData ownBeacon, int maxPlayers, Func<string> bestHostingCandidate, Action<string>? verbose = null, string tag = LanTag)
    {
        if (server.peerId == ownPeerId)
        {
            verbose?.Invoke(tag + " This is me");
            return false;
        }
        if (server.isOpen && server.numPlayers < maxPlayers)
        {
            if (server.privateTeamKey != ownBeacon.privateTeamKey)
            {
                verbose?.Invoke(tag + " Private keys don't match");
                return false;
            }
            if (server.numPlayers > 0) return true;
            if (bestHostingCandidate() == server.peerId) return true;
            verbose?.Invoke(tag + " Server has no players or is not a good candidate");
            return false;
        }
        verbose?.Invoke(tag + " Server is not open (" + (server.isOpen ? "True" : "False") + " : " + server.numPlayers + "/" + maxPlayers + ")");
        return false;
    }
}
