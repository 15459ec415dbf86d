using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Hullabrig.SessionNet;

/// <summary>
/// One Wi-Fi beacon: who sends it, whether it hosts an open lobby, how full that lobby is, how keen the sender
/// is to host, and which team it belongs to. Its text form travels as the discovery payload.
/// </summary>
public class BroadcastData
{
    public const int VERSION = 1;

    public int version = VERSION;
    public string peerId = "";
    public bool isOpen;
    public int numPlayers;
    public int serverScore;
    /// <summary>
    /// Never the team password itself: beacons are heard by anybody on the network, so this holds
    /// <see cref="TeamKeyDigest"/> of it. Equal passwords still give equal values; no password stays empty.
    /// </summary>
    public string privateTeamKey = "";

    const NumberStyles IntegerStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    public override string ToString() => Format(privateTeamKey);

    /// <summary>The beacon text with its key field left empty, for log lines.</summary>
    public string ToLogString() => Format("");

    string Format(string key) => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}:{4}:{5}::",
        version, peerId, isOpen ? 1 : 0, numPlayers, serverScore, key);

    /// <summary>
    /// Reads a beacon text into this record. Returns false and leaves the record untouched when the text has
    /// fewer than four fields or a number field that is not a 32-bit integer.
    /// </summary>
    public bool FromString(string? data)
    {
        if (data == null) return false;
        var items = data.Split(':');
        if (items.Length < 4) return false;
        if (!TryInt(items[0], out int v) || !TryInt(items[2], out int open) || !TryInt(items[3], out int players)) return false;
        int score = 1;
        if (items.Length > 4 && !TryInt(items[4], out score)) return false;
        version = v;
        peerId = items[1];
        isOpen = open != 0;
        numPlayers = players;
        serverScore = score;
        privateTeamKey = items.Length > 5 ? items[5] : "";
        return true;
    }

    static bool TryInt(string s, out int value) => int.TryParse(s, IntegerStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The value a team password is announced as: the first 64 bits of its SHA-256, in lowercase hexadecimal.
    /// Short enough for a beacon, long enough that two different passwords do not meet by accident, and it
    /// never contains a colon, so it survives the beacon's field split whole.
    /// </summary>
    public static string TeamKeyDigest(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(key), hash);
        return Convert.ToHexStringLower(hash[..8]);
    }

    /// <summary>
    /// The discovery key of a broadcast identifier: h = h × 31 + c over its UTF-16 code units in wrapping 32-bit
    /// arithmetic, then the absolute value (the most negative value stays as it is). Fixed so that every device
    /// of a build derives the same key, unlike the runtime's randomised string hash.
    /// </summary>
    public static int BroadcastKey(string? identifier)
    {
        int h = 0;
        foreach (char c in identifier ?? "") h = unchecked(h * 31 + c);
        return h == int.MinValue ? h : Math.Abs(h);
    }
}
