namespace Hullabrig.Platform;

/// <summary>A transport host's traffic since it started: packets in and out, packets it dropped, its queues.</summary>
public readonly record struct TransportTotals(long packetsIn, long packetsOut, long packetsDropped, int incomingQueue, int outgoingQueue);

/// <summary>One connection's traffic and health.</summary>
public readonly record struct ConnectionStatistics(
    float secondsSinceLastMessage, int lastError, long packetsIn, long packetsLost, long packetsOut,
    float packetLossPercent, float overflowLossPercent, int roundTripMs);

/// <summary>What a transport (a server or a client) can tell about its traffic, for developers' overlays.</summary>
public interface ITransportStatistics
{
    TransportTotals Totals { get; }

    bool TryGetConnection(int connectionId, out ConnectionStatistics statistics);
}
