namespace Hullabrig.SessionNet;

/// <summary>Which transport's delivery order the in-memory messaging reproduces.</summary>
public enum MemoryDelivery
{
    /// <summary>
    /// Like the UDP transport: every message, the host's own included, is queued as a frame and handled
    /// when the receiving device next polls its network (frame step 3), in the order sent.
    /// </summary>
    Queued = 0,

    /// <summary>
    /// Like the online relay: the host's own messages are handled inside the send call, and on the host a
    /// message runs the server handler of its id first and then, with the reader rewound, the client one.
    /// </summary>
    Relay = 1,
}
