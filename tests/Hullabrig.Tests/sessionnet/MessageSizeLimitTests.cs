/*
 * Checks the size limits of the in-memory messaging for two delivery kinds: 1400 bytes through the
 * relay and 65535 bytes when queued. Each test puts a host and a guest on a shared
 * InMemoryNetwork, sets up the server before the client, and sends one body through Send. It then
 * compares three signs that must agree: the returned flag, the receiver's pending count and an
 * error in the sender's log.
 */
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>The in-memory messaging carries a body up to its limit and refuses one byte more, on every way of sending.</summary>
public class MessageSizeLimitTests
{
    public enum Way { ToServer, ToClient, ToAll }

    const short Id = BosunlinkMsgType.Test - 1;

    /// <summary>
    /// Runs the send inside the sending device and passes on the messaging's own result. The
    /// connection matters to ToClient alone.
    /// </summary>
    static bool Send(MemoryDevice from, Way way, int connection, int size) => from.Run(() => way switch
    {
        Way.ToServer => from.messaging.SendMessageToServer(Id, new RawBody(new byte[size])),
        Way.ToClient => from.messaging.SendMessageToClient(connection, Id, new RawBody(new byte[size])),
        _ => from.messaging.SendMessageToAll(Id, new RawBody(new byte[size])),
    });

    [Theory]
    [InlineData(Way.ToClient, 1400, true)]
    [InlineData(Way.ToClient, 1401, false)]
    [InlineData(Way.ToAll, 1400, true)]
    [InlineData(Way.ToAll, 1401, false)]
    public void TheRelayCarriesAtMostItsPacketSizeToAnotherPeer(Way way, int size, bool sent)
    {
        var net = new InMemoryNetwork();
        var host = new MemoryDevice("host", net, MemoryDelivery.Relay);
        var guest = new MemoryDevice("guest", net, MemoryDelivery.Relay);
        Assert.True(host.messaging.SetupServer(0, 4));
        Assert.True(guest.messaging.SetupClient("", 0));
        // The host sends to the guest, the guest to everybody (which means the host).
        var (from, to) = way == Way.ToClient ? (host, guest) : (guest, host);
        // The relay case addresses the guest by its PeerId, and the message is pending at once,
        // without a step on either device.
        Assert.Equal(sent, Send(from, way, guest.messaging.PeerId, size));
        Assert.Equal(sent ? 1 : 0, to.messaging.PendingCount);
        Assert.Equal(!sent, from.log.Contains("Packet too big! " + size, LogLevel.Error));
    }

    [Theory]
    [InlineData(Way.ToServer, 65535, true)]
    [InlineData(Way.ToServer, 65536, false)]
    [InlineData(Way.ToClient, 65535, true)]
    [InlineData(Way.ToClient, 65536, false)]
    [InlineData(Way.ToAll, 65536, false)]
    public void QueuedDeliveryCarriesAtMostOneFramesBody(Way way, int size, bool sent)
    {
        var net = new InMemoryNetwork();
        var host = new MemoryDevice("host", net, MemoryDelivery.Queued);
        var guest = new MemoryDevice("guest", net, MemoryDelivery.Queued);
        Assert.True(host.messaging.SetupServer(47778, 4));
        Assert.True(guest.messaging.SetupClient("127.0.0.1", 47778));
        // One step on the host and then one on the guest come before the send. Whatever they leave
        // pending goes into the count taken before it, so the check sees just the test message.
        host.Step();
        guest.Step();
        var (from, to) = way == Way.ToServer ? (guest, host) : (host, guest);
        int before = to.messaging.PendingCount;
        Assert.Equal(sent, Send(from, way, 1, size));
        Assert.Equal(before + (sent ? 1 : 0), to.messaging.PendingCount);
        Assert.Equal(!sent, from.log.Contains("bytes is too large for a frame", LogLevel.Error));
    }
}
