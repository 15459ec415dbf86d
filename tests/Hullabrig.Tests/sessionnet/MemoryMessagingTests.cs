/*
 * Checks when, in what order and under which connection id messages are handled on an in-memory
 * network, for queued and for relay delivery. MemoryDevice couples a world with a messaging
 * object, and its Listen handlers write what they handle into a list of short strings. In queued
 * mode a message waits for the receiver's next step; in relay mode the host handles its own
 * messages inside the send. Tests therefore send inside Run, step the devices by hand, and compare
 * the lists after each stage. RawBody lets them send bytes that follow no message layout.
 */
using Hullabrig.Platform;
using Hullabrig.SessionNet;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.SessionNet;

/// <summary>One device on an in-memory network, with every handled message written down.</summary>
public sealed class MemoryDevice
{
    public readonly World world;
    public readonly LogCapture log;
    public readonly BosunlinkMessaging_Memory messaging;
    public readonly List<string> handled = new();

    public MemoryDevice(string name, InMemoryNetwork network, MemoryDelivery delivery)
    {
        (world, log) = TestWorlds.Make(name);
        messaging = new BosunlinkMessaging_Memory(network, delivery, world);
    }

    /// <summary>Records "side:id:connection:testInt" for test messages and "side:id:connection" for the rest.</summary>
    public void Listen(bool server, short msgType)
    {
        MessageHandler h = m =>
        {
            string entry = (server ? "S" : "C") + ":" + m.msgType + ":" + m.connectionId;
            // Only ids from Test upward with a body are read, and they are read as a TestMessage.
            // Messages with another layout need a handler of their own, as the tests for ids 53
            // and 54 register.
            if (m.msgType >= BosunlinkMsgType.Test && m.reader.Length > 0) entry += ":" + m.ReadMessage<TestMessage>().testInt;
            handled.Add(entry);
        };
        if (server) messaging.RegisterServerHandler(msgType, h);
        else messaging.RegisterClientHandler(msgType, h);
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) world.Step(1f / 60f); }

    /// <summary>
    /// Makes this device's world the entered one for the length of the call and leaves it even on
    /// an exception. A lambda that yields a value, such as the result of a send, binds to this
    /// overload; one that yields nothing takes the Action below.
    /// </summary>
    public T Run<T>(Func<T> f) { using (world.Enter()) return f(); }

    public void Run(Action f) { using (world.Enter()) f(); }
}

public class QueuedDeliveryTests
{
    const int Port = 47778;

    /// <summary>
    /// Returns a joined host and guest with empty records. The host's own client is connection 0
    /// and the guest connection 1, which the tests rely on in their expected strings.
    /// </summary>
    static (MemoryDevice host, MemoryDevice guest) HostAndGuest()
    {
        // A new network per call keeps tests apart although they share one port number.
        var net = new InMemoryNetwork();
        var host = new MemoryDevice("host", net, MemoryDelivery.Queued);
        var guest = new MemoryDevice("guest", net, MemoryDelivery.Queued);
        // Handlers go in before the connections are set up, so that the Connect messages, id 32,
        // are recorded as well.
        foreach (var (d, server) in new[] { (host, true), (host, false), (guest, false) })
            foreach (short id in new short[] { TransportMsgType.Connect, TransportMsgType.Disconnect, BosunlinkMsgType.Test })
                d.Listen(server, id);
        Assert.True(host.messaging.SetupServer(Port, 4));
        Assert.True(host.messaging.SetupLocalClient());
        Assert.True(guest.messaging.SetupClient("127.0.0.1", Port));
        host.Step();
        guest.Step();
        Assert.Equal(new[] { "S:32:0", "C:32:0", "S:32:1" }, host.handled);
        Assert.Equal(new[] { "C:32:1" }, guest.handled);
        // Clearing the Connect entries lets a test compare the whole list with just its own
        // messages.
        host.handled.Clear();
        guest.handled.Clear();
        return (host, guest);
    }

    [Fact]
    public void TheHostsOwnMessagesWaitForALaterStepAndKeepTheirOrder()
    {
        var (host, guest) = HostAndGuest();
        host.Run(() =>
        {
            // The own client and the server side share one order: broadcasts 1 to 3 come first and
            // the message to the server last, although they go to different handlers.
            for (int i = 1; i <= 3; i++) host.messaging.SendMessageToAll(BosunlinkMsgType.Test, new TestMessage { testInt = i });
            host.messaging.SendMessageToServer(BosunlinkMsgType.Test, new TestMessage { testInt = 4 });
        });
        Assert.Empty(host.handled);   // nothing runs inside the send

        host.Step();
        guest.Step();
        Assert.Equal(new[] { "C:48:0:1", "C:48:0:2", "C:48:0:3", "S:48:0:4" }, host.handled);
        Assert.Equal(new[] { "C:48:1:1", "C:48:1:2", "C:48:1:3" }, guest.handled);
    }

    [Fact]
    public void MessagesSentWhileHandlingWaitForTheNextFrame()
    {
        var (host, _) = HostAndGuest();
        // Registered by hand because Listen would read this body as a TestMessage. The slot comes
        // back as testInt, so 9 in the second entry proves that the reply came from this message.
        host.messaging.RegisterServerHandler(BosunlinkMsgType.SendReadyToServer, m =>
        {
            var msg = m.ReadMessage<SetReadyMessage>();
            host.handled.Add("S:54:" + m.connectionId);
            host.messaging.SendMessageToAll(BosunlinkMsgType.Test, new TestMessage { testInt = msg.slot });
        });
        host.Run(() => host.messaging.SendMessageToServer(BosunlinkMsgType.SendReadyToServer, new SetReadyMessage { slot = 9, ready = true }));
        host.Step();
        // One step runs the handler but not its reply, so handlers that answer each other cannot
        // keep a single step going without end.
        Assert.Equal(new[] { "S:54:0" }, host.handled);
        host.Step();
        Assert.Equal(new[] { "S:54:0", "C:48:0:9" }, host.handled);
    }

    [Fact]
    public void AGuestsMessagesArriveUnderItsConnection()
    {
        var (host, guest) = HostAndGuest();
        guest.Run(() => guest.messaging.SendMessageToServer(BosunlinkMsgType.Test, new TestMessage { testInt = 7 }));
        host.Run(() => host.messaging.SendMessageToClient(1, BosunlinkMsgType.Test, new TestMessage { testInt = 8 }));
        host.Step();
        guest.Step();
        Assert.Equal(new[] { "S:48:1:7" }, host.handled);
        Assert.Equal(new[] { "C:48:1:8" }, guest.handled);
        // On the guest, id 0 counts as the local client even though the host knows this guest as
        // connection 1.
        Assert.True(guest.messaging.IsLocalClient(0));
        Assert.False(guest.messaging.IsServer());
        Assert.True(host.messaging.IsServer());
    }

    [Fact]
    public void DisconnectOnAJoinedGuestRunsItsOwnDisconnectHandlerOnce()
    {
        var (host, guest) = HostAndGuest();
        guest.Run(() => guest.messaging.Disconnect());
        // The handler has already run inside Disconnect, before a step. The check is repeated
        // after the step to catch a second run.
        Assert.Equal(new[] { "C:33:1" }, guest.handled);
        guest.Step();
        host.Step();
        Assert.Equal(new[] { "C:33:1" }, guest.handled);
        Assert.Equal(new[] { "S:33:1" }, host.handled);
        Assert.False(guest.messaging.IsClient());

        host.Run(() => host.messaging.Disconnect());
        host.Step();
        // The list is unchanged from before, so the host's Disconnect added no entry of its own.
        Assert.Equal(new[] { "S:33:1" }, host.handled);   // the host runs no handler by itself
    }

    [Fact]
    public void SendingWithoutAClientFailsWithAWarning()
    {
        var device = new MemoryDevice("alone", new InMemoryNetwork(), MemoryDelivery.Queued);
        Assert.False(device.Run(() => device.messaging.SendMessageToServer(BosunlinkMsgType.Test, new TestMessage())));
        // The warning names the message id, so the log shows which send failed.
        Assert.True(device.log.Contains("SendMessageToServer ," + BosunlinkMsgType.Test, LogLevel.Warning));
    }

    [Fact]
    public void AnUnwritableMessageIsNotSent()
    {
        var (host, guest) = HostAndGuest();
        // The string of 40000 characters fails while being serialized, before anything is queued,
        // so not even the host's own client receives part of it.
        bool sent = host.Run(() => host.messaging.SendMessageToAll(BosunlinkMsgType.Test, new TestMessage { testString = new string('x', 40000) }));
        Assert.False(sent);
        Assert.True(host.log.Contains("Serialize(string) too long: 40000", LogLevel.Error));
        host.Step();
        guest.Step();
        Assert.Empty(host.handled);
        Assert.Empty(guest.handled);
    }

    [Fact]
    public void ABadBodyFromAPeerIsDroppedWithALogLineAndTheNextMessageStillArrives()
    {
        var (host, guest) = HostAndGuest();
        // ReadMessage runs before Add, so a body that cannot be read leaves no entry in the list.
        host.messaging.RegisterServerHandler(BosunlinkMsgType.SendBasePlayerInfoToServer, m =>
            host.handled.Add("53:" + m.ReadMessage<SetBasePlayerInfoMessage>().deviceName));
        host.messaging.RegisterServerHandler(BosunlinkMsgType.SendReadyToServer, _ => throw new IndexOutOfRangeException("slot 200"));
        guest.Run(() =>
        {
            // A record claiming a 5000-byte device name in a short body.
            guest.messaging.SendMessageToServer(BosunlinkMsgType.SendBasePlayerInfoToServer, new RawBody(WireHex.Bytes("0002" + "8813" + "4142")));
            guest.messaging.SendMessageToServer(BosunlinkMsgType.SendReadyToServer, new SetReadyMessage { slot = 200 });
            guest.messaging.SendMessageToServer(BosunlinkMsgType.SendBasePlayerInfoToServer, new SetBasePlayerInfoMessage { slot = 1, deviceName = "ok" });
        });
        host.Step();
        // All three messages are taken in one step. The first fails in reading and the second in
        // its handler, yet the third is still handled; the two log texts below tell the failures
        // apart.
        Assert.Equal(new[] { "53:ok" }, host.handled);
        Assert.True(host.log.Contains("Dropped server message 53 from connection 1", LogLevel.Error));
        Assert.True(host.log.Contains("server handler of message 54 from connection 1 failed", LogLevel.Error));
    }

    [Fact]
    public void AFullServerRefusesTheConnection()
    {
        var net = new InMemoryNetwork();
        var host = new MemoryDevice("host", net, MemoryDelivery.Queued);
        var first = new MemoryDevice("a", net, MemoryDelivery.Queued);
        var second = new MemoryDevice("b", net, MemoryDelivery.Queued);
        second.Listen(false, TransportMsgType.Disconnect);
        // Room for one connection: the first device fills it, as this host sets up no client of
        // its own.
        host.messaging.SetupServer(Port, 1);
        first.messaging.SetupClient("127.0.0.1", Port);
        second.messaging.SetupClient("127.0.0.1", Port);
        second.Step();
        // The refused device sees a Disconnect under id 0. The host was not stepped, so the
        // refusal does not wait for it.
        Assert.Equal(new[] { "C:33:0" }, second.handled);
        Assert.True(first.messaging.IsClient());
        Assert.False(second.messaging.IsClient());
    }
}

/// <summary>Sends bytes as they stand, like a peer that does not keep to the layouts.</summary>
public sealed class RawBody : MessageBase
{
    /// <summary>
    /// Keeps a reference to the caller's array and writes it out without a length or other framing,
    /// so the body is exactly as long as the array.
    /// </summary>
    readonly byte[] bytes;
    public RawBody(byte[] bytes) { this.bytes = bytes; }
    public override void Serialize(NetworkWriter writer) => writer.WriteBytes(bytes);
}

public class RelayDeliveryTests
{
    /// <summary>
    /// Sets up a host and two clients for relay delivery. Each device listens on both the server
    /// and the client side, so a message that runs the wrong side's handler shows up in its record.
    /// </summary>
    static (MemoryDevice host, MemoryDevice a, MemoryDevice b) Session()
    {
        var net = new InMemoryNetwork();
        var host = new MemoryDevice("host", net, MemoryDelivery.Relay);
        var a = new MemoryDevice("a", net, MemoryDelivery.Relay);
        var b = new MemoryDevice("b", net, MemoryDelivery.Relay);
        Assert.True(host.messaging.SetupServer(0, 4));
        Assert.True(a.messaging.SetupClient("", 0));
        Assert.True(b.messaging.SetupClient("", 0));
        foreach (var d in new[] { host, a, b })
        {
            d.Listen(true, BosunlinkMsgType.Test);
            d.Listen(false, BosunlinkMsgType.Test);
        }
        return (host, a, b);
    }

    [Fact]
    public void TheHostHandlesItsOwnBroadcastInsideTheSendServerFirst()
    {
        var (host, a, b) = Session();
        // Relay messages carry the sender's peer id, so the expected strings are built from PeerId
        // and not from a fixed number.
        int hostPeer = host.messaging.PeerId;
        host.Run(() => host.messaging.SendMessageToAll(BosunlinkMsgType.Test, new TestMessage { testInt = 5 }));
        // The client handler read the body again from its start.
        Assert.Equal(new[] { $"S:48:{hostPeer}:5", $"C:48:{hostPeer}:5" }, host.handled);
        Assert.Empty(a.handled);
        a.Step();
        b.Step();
        // Clients run just their client handler for the host's broadcast, although Session
        // registered a server handler on them too.
        Assert.Equal(new[] { $"C:48:{hostPeer}:5" }, a.handled);
        Assert.Equal(new[] { $"C:48:{hostPeer}:5" }, b.handled);
    }

    [Fact]
    public void TheHostsOwnSendToTheServerArrivesAsConnectionZeroWithoutASizeLimit()
    {
        var (host, a, _) = Session();
        // 5000 characters is far over the 1400-byte relay limit, but this message stays on the
        // host, and the send succeeds.
        Assert.True(host.Run(() => host.messaging.SendMessageToServer(BosunlinkMsgType.Test, new TestMessage { testInt = 1, testString = new string('x', 5000) })));
        Assert.Equal(new[] { "S:48:0:1", "C:48:0:1" }, host.handled);
        a.Step();
        Assert.Empty(a.handled);
    }

    [Fact]
    public void APeersMessageToTheHostRunsBothHandlersThere()
    {
        var (host, a, b) = Session();
        a.Run(() => a.messaging.SendMessageToServer(BosunlinkMsgType.Test, new TestMessage { testInt = 3 }));
        host.Step();
        b.Step();
        int aPeer = a.messaging.PeerId;
        // Both entries carry a's peer id, so the handlers can tell who sent the message, and the
        // host's client side sees it as well.
        Assert.Equal(new[] { $"S:48:{aPeer}:3", $"C:48:{aPeer}:3" }, host.handled);
        Assert.Empty(b.handled);
    }

    [Theory]
    [InlineData(1400, true)]
    [InlineData(1401, false)]
    public void BodiesOverTheRelayLimitAreRefused(int bodySize, bool sent)
    {
        var (host, a, _) = Session();
        var body = new RawBody(new byte[bodySize]);
        // Test - 1 is an id that Session registers no handler for; the case is about size alone.
        Assert.Equal(sent, a.Run(() => a.messaging.SendMessageToServer(BosunlinkMsgType.Test - 1, body)));
        Assert.Equal(!sent, a.log.Contains("Packet too big! " + bodySize, LogLevel.Error));
        // The host is not stepped, so an accepted message is still pending there and a refused one
        // has left nothing behind.
        Assert.Equal(sent ? 1 : 0, host.messaging.PendingCount);
    }

    [Fact]
    public void AnOversizedBroadcastReachesOnlyTheHostsOwnHandlers()
    {
        var (host, a, _) = Session();
        bool sent = host.Run(() => host.messaging.SendMessageToAll(BosunlinkMsgType.Test, new TestMessage { testInt = 2, testString = new string('y', 2000) }));
        // False means that the message did not go out to the others; the host's own two handlers
        // have run all the same.
        Assert.False(sent);
        Assert.Equal(2, host.handled.Count);
        // 2003 is one byte for testInt, two for the string length and 2000 for the characters.
        Assert.True(host.log.Contains("Packet too big! 2003", LogLevel.Error));
        a.Step();
        Assert.Empty(a.handled);
    }

    [Fact]
    public void AClientsBroadcastReachesEveryoneButItself()
    {
        var (host, a, b) = Session();
        a.Run(() => a.messaging.SendMessageToAll(BosunlinkMsgType.Test, new TestMessage { testInt = 9 }));
        host.Step();
        // The sender is stepped too, so that a copy sent back to it would be noticed.
        a.Step();
        b.Step();
        // The host handles it twice, once on the server side and once on the client side; b
        // handles it once, as a client.
        Assert.Equal(2, host.handled.Count);
        Assert.Empty(a.handled);
        Assert.Single(b.handled);
    }

    [Fact]
    public void AServerOnlyIdIsDroppedOnAClientAndALaterHandlerReplacesTheFirst()
    {
        var (host, a, _) = Session();
        // Both devices write into this one list, so a handler running on the wrong device would
        // also appear in it.
        var calls = new List<string>();
        a.messaging.RegisterServerHandler(70, _ => calls.Add("server"));
        host.messaging.RegisterClientHandler(71, _ => calls.Add("first"));
        host.messaging.RegisterClientHandler(71, _ => calls.Add("second"));
        host.Run(() =>
        {
            // Id 70 has a server handler on a alone, and a receives it as a client, so nothing
            // runs. Id 71 reaches the host's client handlers, where the second registration has
            // taken the first one's place.
            host.messaging.SendMessageToAll(70, new TestMessage());
            host.messaging.SendMessageToAll(71, new TestMessage());
        });
        a.Step();
        Assert.Equal(new[] { "second" }, calls);
    }
}
