namespace Hullabrig.Platform;

/// <summary>
/// Keeps lines that a peer can cause over and over (a dropped datagram, a refused message) from flooding the
/// log. Lines are grouped by peer and kind: the first of a group is written as usual; later ones of the same
/// group within <see cref="interval"/> seconds are only counted, and once the interval is over the count is
/// written in one summary line ("... 312 more like this from 10.0.0.7 in the last 5 s"). A group that
/// stays quiet for a whole interval starts afresh, so its next line is written in full again.
///
/// Summaries are written by the next line of any group and by <see cref="Flush"/>, which a world's limiter
/// runs once per frame with the network endpoints. Time is the world's
/// unscaled clock. At most <see cref="MaxGroups"/> groups are kept: a peer that makes up new addresses or
/// kinds falls into one shared overflow group instead of growing the table.
/// </summary>
public sealed class PeerLogLimiter : INetworkEndpoint
{
    public const float DefaultInterval = 5f;
    public const int MaxGroups = 256;
    const string OverflowPeer = "other peers";

    /// <summary>Seconds between two summaries of one group.</summary>
    public float interval = DefaultInterval;

    readonly Logger log;
    readonly Func<double> now;
    readonly Dictionary<(string peer, string kind), Group> groups = new();
    List<(string, string)>? expired;

    sealed class Group
    {
        public double since;
        public int suppressed;
        public LogLevel level;
        public string line = "";
    }

    public PeerLogLimiter(Logger log, Func<double> now)
    {
        this.log = log;
        this.now = now;
    }

    /// <summary>The world's limiter, made on first use; it writes to the world's log.</summary>
    public static PeerLogLimiter For(World world)
    {
        var l = world.Get<PeerLogLimiter>();
        if (l != null) return l;
        l = new PeerLogLimiter(world.Log, () => world.Clock.unscaledTime);
        world.Set(l);
        world.RegisterEndpoint(l);
        return l;
    }

    /// <summary>Groups being counted at the moment (for tests and statistics).</summary>
    public int GroupCount => groups.Count;

    /// <summary>Writes or counts one line of <paramref name="kind"/> caused by <paramref name="peer"/>; true when it was written.</summary>
    public bool Write(LogLevel level, string peer, string kind, string line)
    {
        double t = now();
        Flush(t);
        var key = (peer, kind);
        if (!groups.TryGetValue(key, out var g))
        {
            if (groups.Count >= MaxGroups)
            {
                key = (OverflowPeer, "any");
                if (groups.TryGetValue(key, out g)) { Count(g, level, line); return false; }
                line += " (further peers are summarised together)";
            }
            groups[key] = new Group { since = t, level = level, line = line };
            log.Write(level, line);
            return true;
        }
        Count(g, level, line);
        return false;
    }

    static void Count(Group g, LogLevel level, string line)
    {
        g.suppressed++;
        g.level = level;
        g.line = line;
    }

    public void Warning(string peer, string kind, string line) => Write(LogLevel.Warning, peer, kind, line);

    public void Error(string peer, string kind, string line) => Write(LogLevel.Error, peer, kind, line);

    /// <summary>Writes the summary of every group whose interval is over, and forgets groups that stayed quiet.</summary>
    public void Flush() => Flush(now());

    void INetworkEndpoint.Poll() { if (groups.Count > 0) Flush(); }

    void Flush(double t)
    {
        foreach (var (key, g) in groups)
        {
            if (t - g.since < interval) continue;
            if (g.suppressed == 0) { (expired ??= new()).Add(key); continue; }
            log.Write(g.level, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0} [{1} more like this from {2} in the last {3:0.#} s]", g.line, g.suppressed, key.peer, t - g.since));
            g.suppressed = 0;
            g.since = t;
        }
        if (expired == null || expired.Count == 0) return;
        foreach (var key in expired) groups.Remove(key);
        expired.Clear();
    }
}

/// <summary>Short static access to the current world's <see cref="PeerLogLimiter"/>; outside any world, lines are written as they come.</summary>
public static class PeerLog
{
    public static void Warning(string peer, string kind, string line) => Write(LogLevel.Warning, peer, kind, line);

    public static void Error(string peer, string kind, string line) => Write(LogLevel.Error, peer, kind, line);

    static void Write(LogLevel level, string peer, string kind, string line)
    {
        var w = World.Current;
        if (w == null) Logger.Current.Write(level, line);
        else PeerLogLimiter.For(w).Write(level, peer, kind, line);
    }
}
