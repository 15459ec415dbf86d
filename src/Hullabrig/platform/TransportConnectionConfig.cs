namespace Hullabrig.Platform;

/// <summary>How a transport channel delivers what is sent on it.</summary>
public enum ChannelQos
{
    /// <summary>Every message arrives, in the order sent on the channel.</summary>
    ReliableOrdered = 0,
    /// <summary>May be lost or reordered; one packet at most.</summary>
    Unreliable = 1,
    /// <summary>Every message arrives, split over as many packets as it needs and joined again.</summary>
    ReliableFragmented = 2,
}

/// <summary>
/// The channels of a connection and its time-outs; the same configuration is used by the server and by
/// every client of a team, since both ends must agree on the channel numbers.
/// </summary>
public sealed class TransportConnectionConfig
{
    /// <summary>Most channels a connection can have.</summary>
    public const int MAX_CHANNELS = 64;

    /// <summary>The key of a lobby without a team password: only peers that speak this layer's frames get in.</summary>
    public const string DEFAULT_CONNECT_KEY = "Bosunlink.udp.1";

    public readonly List<ChannelQos> channels = new();

    /// <summary>
    /// What a client shows at the door and what a server lets in; it travels in the clear in every connect
    /// request, so it must never be a secret itself.
    /// </summary>
    public string connectKey = DEFAULT_CONNECT_KEY;

    /// <summary>How long a connect attempt may go unanswered before it is reported as a disconnect.</summary>
    public int connectTimeoutMs = 5000;

    /// <summary>How long a connection may stay silent before it is reported as lost.</summary>
    public int disconnectTimeoutMs = 5000;

    /// <summary>Adds a channel and returns its number (channels are numbered in the order added).</summary>
    public byte AddChannel(ChannelQos qos)
    {
        if (channels.Count >= MAX_CHANNELS) throw new InvalidOperationException("too many channels");
        channels.Add(qos);
        return (byte)(channels.Count - 1);
    }

    public bool IsValid => channels.Count > 0 && channels.Count <= MAX_CHANNELS && connectTimeoutMs > 0 && disconnectTimeoutMs > 0;
}
