/*
 * Checks BosunlinkMessaging_Backend against a fake relay that records each send and answers with a
 * settable result, so no network is involved. A test gets its messaging object from Make, which
 * puts recording handlers on the server side and the client side for five message ids, then sends
 * through it or feeds it a RelayPacket. What left the device is read from relay.sent, what was
 * dispatched on it from handled. The handled list belongs to the test and not to one messaging
 * object, so it is cleared between steps.
 */
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>Messaging over a relay session: sizes, the host's hand-over to itself, and whom a device listens to.</summary>
public sealed class BackendMessagingTests
{
    sealed class FakeRelay : IRelaySession
    {
        public int? PeerId { get; set; }
        public readonly List<(int op, int[] targets, int length)> sent = new();
        public int result = 1;
        public int disconnects;
        /// <summary>
        /// Records the call before answering, so a send that the relay refuses still shows up in
        /// sent. The tests use 1 for accepted and 0 for refused.
        /// </summary>
        public int SendData(int opCode, RelayDeliveryIntent intent, byte[] data, int offset, int count, int[] targets)
        {
            sent.Add((opCode, targets, count));
            return result;
        }
        public void Disconnect() => disconnects++;
    }

    sealed class Bytes : MessageBase
    {
        public int length;
        /// <summary>
        /// One byte goes out per round, so the body is exactly length bytes long; the values wrap
        /// after 255 and carry no meaning.
        /// </summary>
        public override void Serialize(NetworkWriter writer) { for (int i = 0; i < length; i++) writer.Write((byte)i); }
    }

    readonly World world = new("messaging");
    readonly LogCapture log = new();
    readonly List<(string side, short id, int connection, int length)> handled = new();

    /// <summary>
    /// Equal own and server ids set the device up as the host, different ones as a client of
    /// server. PeerId is filled in before set-up, as if the relay had already admitted the device.
    /// </summary>
    BosunlinkMessaging_Backend Make(int own, int server, out FakeRelay relay)
    {
        world.Log.AddSink(log);
        relay = new FakeRelay { PeerId = own };
        var m = new BosunlinkMessaging_Backend();
        if (own == server) m.SetupBackendHost(server, relay); else m.SetupBackendClient(server, relay);
        foreach (short id in new short[] { 53, 60, 66, 80, 81 })
        {
            short k = id;
            m.RegisterServerHandler(k, n => handled.Add(("server", k, n.connectionId, n.reader.Remaining)));
            m.RegisterClientHandler(k, n => handled.Add(("client", k, n.connectionId, n.reader.Remaining)));
        }
        m.AddLargeMessageType(66);
        return m;
    }

    static RelayPacket Packet(int op, int sender, int length) =>
        new() { OpCode = op, Sender = sender, Stream = new MemoryStream(new byte[length]), StreamLength = length };

    [Theory]
    [InlineData(1400, true)]
    [InlineData(1401, false)]
    public void AClientSendsBodiesUpTo1400BytesToTheHostAlone(int length, bool sent)
    {
        using var scope = world.Enter();
        var m = Make(own: 2, server: 1, out var relay);
        Assert.Equal(sent, m.SendMessageToServer(60, new Bytes { length = length }));
        // Single throws when a send names no target or several, so this also proves that the host
        // was the sole addressee.
        Assert.Equal(sent ? new[] { (60, 1) } : Array.Empty<(int, int)>(), relay.sent.Select(s => (s.op, s.targets.Single())));
        Assert.Equal(!sent, log.Entries.Any(e => e.Message == "Packet too big! 1401"));
    }

    [Fact]
    public void TheHostHandlesItsOwnMessagesInsideTheSendAndRefusesOnlyWhatWouldGoToTheRelay()
    {
        using var scope = world.Enter();
        var m = Make(own: 1, server: 1, out var relay);
        Assert.True(m.SendMessageToServer(60, new Bytes { length = 5000 }));
        // 5000 bytes pass although a client is refused at 1401, because the host's message to
        // itself never reaches the relay. The server handler runs before the client handler.
        Assert.Equal(new[] { ("server", (short)60, 1, 5000), ("client", (short)60, 1, 5000) }, handled);
        Assert.Empty(relay.sent);

        handled.Clear();
        // The host's own client side gets the 2000 bytes, but the relay part is refused before
        // SendData, so the result is false although a handler ran. Having 66 registered as a large
        // type adds a log line and does not lift the limit.
        Assert.False(m.SendMessageToAll(66, new Bytes { length = 2000 }));
        Assert.Contains(("client", (short)66, 1, 2000), handled);
        Assert.Empty(relay.sent);
        Assert.Contains(log.Entries, e => e.Message == "Packet too big! 2000");
        Assert.Contains(log.Entries, e => e.Message == "#TEST# Sending large message 66 of 2000 bytes");

        relay.result = 0;
        Assert.False(m.SendMessageToClient(3, 60, new Bytes { length = 4 }));
        Assert.Equal((60, 3), (relay.sent.Single().op, relay.sent.Single().targets.Single()));
    }

    [Fact]
    public void AClientHearsOnlyTheHostAndTheHostRunsAPeersMessageOnItsClientSideOnlyForTheDownloadRequests()
    {
        using var scope = world.Enter();
        var client = Make(own: 2, server: 1, out _);
        client.OnPacketReceived(Packet(60, 3, 4));
        Assert.Empty(handled);
        client.OnPacketReceived(Packet(60, 1, 4));
        Assert.Equal(new[] { ("client", (short)60, 1, 4) }, handled);

        handled.Clear();
        var host = Make(own: 1, server: 1, out _);
        // Message 53 stays on the server side, while 80 and 81 run there first and then on the
        // client side. The connection id is the sender's peer id, and the empty 81 is logged but
        // still dispatched.
        host.OnPacketReceived(Packet(53, 2, 3));
        host.OnPacketReceived(Packet(80, 2, 3));
        host.OnPacketReceived(Packet(81, 3, 0));
        Assert.Equal(new[] { ("server", (short)53, 2, 3), ("server", (short)80, 2, 3), ("client", (short)80, 2, 3),
                             ("server", (short)81, 3, 0), ("client", (short)81, 3, 0) }, handled);
        Assert.Contains(log.Entries, e => e.Message == "Packet has no data! 81");
    }

    [Fact]
    public void BeforeTheRelayHasAdmittedTheHostItIsNoServerAndNothingIsSentBeforeSetUp()
    {
        using var scope = world.Enter();
        var m = Make(own: 1, server: 1, out var relay);
        // Taking the peer id away after set-up stands for a host that is still waiting for
        // admission: it already counts as a client but not yet as a server.
        relay.PeerId = null;
        Assert.False(m.IsServer());
        Assert.True(m.IsClient());
        var unset = new BosunlinkMessaging_Backend();
        Assert.False(unset.SendMessageToAll(60, new Bytes { length = 1 }));
        Assert.False(unset.IsClient());
    }
}
