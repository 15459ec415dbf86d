/*
 * Covers the rules by which devices on a local network agree on a host without asking each other.
 * GetHostingCandidates filters the discovered servers, BestHostingCandidate picks one of them by
 * score and peer id, and ShouldJoinServer decides whether a given lobby is worth joining. The
 * tests pass in plain beacons and collect the log lines through callbacks, so neither a world nor
 * a socket is needed.
 */
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

public class BosunlinkLanElectionTests
{
    /// <summary>
    /// The defaults describe a closed lobby without players or team key and with the lowest score
    /// used here, so a test names only what matters to its case.
    /// </summary>
    static DiscoveredServer Beacon(string peer, bool open = false, int players = 0, int score = 1, string key = "", string address = "")
        => new() { peerId = peer, isOpen = open, numPlayers = players, serverScore = score, privateTeamKey = key, ipAddress = address };

    [Fact]
    public void CandidatesAreSearchingDevicesOfTheOwnTeamOncePerPeer()
    {
        var table = new[]
        {
            Beacon("bbbbbbbb", address: "10.0.0.2"),
            Beacon("aaaaaaaa", players: 1, address: "10.0.0.1"),
            Beacon("cccccccc", open: true, address: "10.0.0.3"),
            Beacon("dddddddd", players: 2, address: "10.0.0.4"),
            Beacon("eeeeeeee", key: "other", address: "10.0.0.5"),
            Beacon("bbbbbbbb", address: "10.0.0.6"),
        };
        var warnings = new List<string>();
        var lines = new List<string>();
        var c = BosunlinkLanElection.GetHostingCandidates(table, "", lines.Add, warnings.Add);
        // The candidates keep the order of the table; sorting is left to the election.
        Assert.Equal(new[] { "10.0.0.2", "10.0.0.1" }, c.Select(s => s.ipAddress));
        Assert.Equal(new[] { "#Lan# Discovered duplicate server!" }, warnings);
        Assert.Equal("#Lan# Hosting candidates: 1:bbbbbbbb:0:0:1:::,1:aaaaaaaa:0:1:1:::", lines.Single());
    }

    /// <summary>
    /// The score decides first, so ffffffff with 999 beats the lower id 00000001. On equal scores
    /// the lowest id wins, which lets devices that see the same candidates reach the same result.
    /// Fewer candidates than minPlayers give an empty string, and so does an empty list even when
    /// minPlayers is 0.
    /// </summary>
    public static TheoryData<string[], int[], int, string> BestCases => new()
    {
        // peers, scores, minPlayers, best
        { new[] { "bbbbbbbb", "aaaaaaaa" }, new[] { 1, 1 }, 2, "aaaaaaaa" },
        { new[] { "a0000000", "0fffffff" }, new[] { 1, 1 }, 2, "0fffffff" },          // digits before letters
        { new[] { "00000001", "ffffffff" }, new[] { 1, 999 }, 2, "ffffffff" },        // forced server wins
        { new[] { "bbbbbbbb", "aaaaaaaa" }, new[] { 1, 1 }, 3, "" },                  // too few to elect anybody
        { new string[0], new int[0], 0, "" },
    };

    [Theory]
    [MemberData(nameof(BestCases))]
    public void BestCandidateHasTheHighestScoreThenTheLowestPeerId(string[] peers, int[] scores, int minPlayers, string best)
    {
        var candidates = peers.Select((p, i) => Beacon(p, score: scores[i])).ToList();
        Assert.Equal(best, BosunlinkLanElection.BestHostingCandidate(candidates, minPlayers, "aaaaaaaa"));
    }

    /// <summary>
    /// The lobby holds four, so 3 players still leave room and 4 do not. A lobby without players is
    /// joined only when the elected best is that very peer; another winner or an empty result
    /// refuses it.
    /// </summary>
    [Theory]
    [InlineData("aaaaaaaa", true, 1, "", "", false, "#Lan# This is me")]
    [InlineData("bbbbbbbb", true, 1, "", "", true, null)]
    [InlineData("bbbbbbbb", true, 3, "", "", true, null)]
    [InlineData("bbbbbbbb", true, 4, "", "", false, "#Lan# Server is not open (True : 4/4)")]
    [InlineData("bbbbbbbb", false, 1, "", "", false, "#Lan# Server is not open (False : 1/4)")]
    [InlineData("bbbbbbbb", true, 1, "k1", "", false, "#Lan# Private keys don't match")]
    [InlineData("bbbbbbbb", true, 0, "", "bbbbbbbb", true, null)]
    [InlineData("bbbbbbbb", true, 0, "", "cccccccc", false, "#Lan# Server has no players or is not a good candidate")]
    [InlineData("bbbbbbbb", true, 0, "", "", false, "#Lan# Server has no players or is not a good candidate")]
    public void JoinOnlyAnOpenLobbyOfTheOwnTeamWithRoomAndAPlayerOrTheOwnPick(string peer, bool open, int players, string key, string best, bool join, string? line)
    {
        var lines = new List<string>();
        var own = new BroadcastData { peerId = "aaaaaaaa", serverScore = 1 };
        // The elected peer is passed as a callback, so it can be worked out when the decision
        // needs it.
        bool result = BosunlinkLanElection.ShouldJoinServer(Beacon(peer, open, players, key: key), "aaaaaaaa", own, 4, () => best, lines.Add);
        Assert.Equal(join, result);
        if (line != null) Assert.Contains(line, lines);
        else Assert.Empty(lines);
    }
}
