/*
 * Drives the UDP transport through real loopback sockets and compares the events that both ends
 * report. Each test wraps worlds and their transports in Device objects, which copy server and
 * client events into lists. The order is fixed: configure the server, listen, read the port it
 * got, then configure and connect clients. Nothing arrives until the worlds are stepped, so Run
 * steps them until a condition holds, while the local-client test steps single frames to pin down
 * exactly when an event appears. Transports are shut down in finally, so a failed assertion does
 * not leave sockets open.
 */
using System.Net;
using Hullabrig.Platform;

namespace Hullabrig.Tests.SessionNet;

/// <summary>The device transport over real sockets on 127.0.0.x: connections, channels, the host's own client, drops.</summary>
public class LiteNetUdpTransportTests
{
    /// <summary>
    /// Pairs one world with its transport and keeps server and client events in separate lists,
    /// since one device can play both roles, as the host with its own client does.
    /// </summary>
    sealed class Device
    {
        public readonly World world;
        public readonly IUdpTransport transport;
        public readonly List<(TransportEventType type, int conn, byte channel, byte[] data)> serverEvents = new();
        public readonly List<(TransportEventType type, int conn, byte channel, byte[] data)> clientEvents = new();

        public Device(string name)
        {
            world = new World(name);
            transport = LiteNetUdpTransport.For(world);
            transport.Init();
            // ToArray gives the record its own copy of the payload, so later comparisons do not
            // depend on the event's buffer.
            transport.Server.onEvent = e => serverEvents.Add((e.type, e.connectionId, e.channel, e.data.ToArray()));
        }

        /// <summary>
        /// Hooks the recorder onto the client and hands the same client back. Call it before
        /// Connect for a remote client, or before the next step for a local one, so that the first
        /// event is not missed.
        /// </summary>
        public IUdpClient Client(IUdpClient client)
        {
            client.onEvent = e => clientEvents.Add((e.type, e.connectionId, e.channel, e.data.ToArray()));
            return client;
        }
    }

    /// <summary>
    /// The order of the AddChannel calls sets the channel numbers the tests send on: 0 is ordered,
    /// 1 unreliable, 2 fragmented. Reordering them would change what Send(0, ...) and Send(2, ...)
    /// check.
    /// </summary>
    static TransportConnectionConfig Config()
    {
        var c = new TransportConnectionConfig();
        c.AddChannel(ChannelQos.ReliableOrdered);
        c.AddChannel(ChannelQos.Unreliable);
        c.AddChannel(ChannelQos.ReliableFragmented);
        return c;
    }

    /// <summary>
    /// Returns true as soon as the condition holds, and tests it once more after the frame or
    /// wall-clock limit, so that the last round's events still count. The limit is real time
    /// because sockets do not follow game time; the short sleep gives them some.
    /// </summary>
    static bool Run(IEnumerable<Device> devices, Func<bool> done, int maxFrames = int.MaxValue, double seconds = 20)
    {
        var worlds = devices.Select(d => d.world).ToList();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; f < maxFrames && clock.Elapsed.TotalSeconds < seconds; f++)
        {
            if (done()) return true;
            HeadlessHost.RunAll(worlds, 1);
            Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void RemoteClientsAreNumberedFromOneAndTheFullServerTurnsTheNextAway()
    {
        var host = new Device("host");
        var a = new Device("a");
        var b = new Device("b");
        var c = new Device("c");
        var all = new[] { host, a, b, c };
        try
        {
            Assert.True(host.transport.Server.Configure(Config(), 2));
            // Port 0 lets the system pick a free port, so the number must be read back from
            // Server.Port after Listen.
            Assert.True(host.transport.Server.Listen(0, IPAddress.Parse("127.0.0.2")));
            int port = host.transport.Server.Port;
            var ca = a.Client(a.transport.CreateClient());
            var cb = b.Client(b.transport.CreateClient());
            var cc = c.Client(c.transport.CreateClient());
            foreach (var cl in new[] { ca, cb, cc }) cl.Configure(Config());
            // Clients connect one after another, waiting in between, so a is certain to be
            // connection 1 and b connection 2.
            Assert.True(ca.Connect("127.0.0.2", port, IPAddress.Parse("127.0.0.3")));
            Assert.True(Run(all, () => ca.IsConnected));
            // The IPv4-mapped IPv6 spelling of the host's address must reach the same IPv4 socket.
            Assert.True(cb.Connect("::ffff:127.0.0.2", port, IPAddress.Parse("127.0.0.4")));
            Assert.True(Run(all, () => cb.IsConnected));
            Assert.True(cc.Connect("127.0.0.2", port, IPAddress.Parse("127.0.0.5")));
            // The server holds two connections, so for c the wait is for whatever event comes
            // first; the checks below require it to be a lone Disconnect.
            Assert.True(Run(all, () => c.clientEvents.Count > 0));

            Assert.Equal(new[] { 1, 2 }, host.transport.Server.Connections);
            // The host's list has no entry for c: a client turned away for lack of room causes
            // neither a Connect nor a Disconnect there.
            Assert.Equal(new[] { (TransportEventType.Connect, 1), (TransportEventType.Connect, 2) },
                host.serverEvents.Select(e => (e.type, e.conn)));
            Assert.Equal((TransportEventType.Connect, 1), (a.clientEvents[0].type, a.clientEvents[0].conn));
            Assert.Equal(TransportEventType.Disconnect, c.clientEvents.Single().type);
            Assert.False(cc.IsConnected);
        }
        finally { foreach (var d in all) d.transport.Shutdown(); }
    }

    [Fact]
    public void ChannelsKeepOrderAndCarryLargeMessagesWhole()
    {
        var host = new Device("host");
        var a = new Device("a");
        var all = new[] { host, a };
        try
        {
            host.transport.Server.Configure(Config(), 4);
            Assert.True(host.transport.Server.Listen(0, IPAddress.Parse("127.0.0.2")));
            var ca = a.Client(a.transport.CreateClient());
            ca.Configure(Config());
            ca.Connect("127.0.0.2", host.transport.Server.Port, IPAddress.Parse("127.0.0.3"));
            // Both ends must have seen the connection: the client may hear the accept before the host has
            // taken connection 1 in, and a send to it would then fail.
            Assert.True(Run(all, () => ca.IsConnected && host.serverEvents.Any(e => e.type == TransportEventType.Connect)));

            var large = new byte[60000];
            // The fixed seed gives the same varied bytes on each run, so fragments joined in the
            // wrong order would show up in the comparison.
            new Random(7).NextBytes(large);
            for (byte i = 0; i < 50; i++) Assert.True(ca.Send(0, new[] { i }));
            Assert.True(ca.Send(2, large));
            Assert.True(host.transport.Server.Send(1, 2, large));
            // 51 is the 50 one-byte messages plus the large one.
            Assert.True(Run(all, () => host.serverEvents.Count(e => e.type == TransportEventType.Data) == 51
                                       && a.clientEvents.Any(e => e.type == TransportEventType.Data)));

            // Order is checked within channel 0 alone; where the large message on channel 2 lands
            // between them is left open.
            var onZero = host.serverEvents.Where(e => e.type == TransportEventType.Data && e.channel == 0).Select(e => e.data[0]).ToArray();
            Assert.Equal(Enumerable.Range(0, 50).Select(i => (byte)i), onZero);
            Assert.Equal(large, host.serverEvents.Single(e => e.channel == 2).data);
            var back = a.clientEvents.Single(e => e.type == TransportEventType.Data);
            Assert.Equal((byte)2, back.channel);
            Assert.Equal(large, back.data);
            // Config adds three channels, numbered 0 to 2, so 3 is the first number that must be
            // refused.
            Assert.False(ca.Send(3, new byte[1]));
        }
        finally { foreach (var d in all) d.transport.Shutdown(); }
    }

    [Fact]
    public void TheHostsOwnClientIsConnectionZeroAndHearsNothingInTheCallThatSent()
    {
        var host = new Device("host");
        try
        {
            host.transport.Server.Configure(Config(), 4);
            // Before Listen there is no lobby to join, and the call answers null instead of a
            // client.
            Assert.Null(host.transport.Server.ConnectLocalClient());
            Assert.True(host.transport.Server.Listen(0, IPAddress.Parse("127.0.0.2")));
            var local = host.Client(host.transport.Server.ConnectLocalClient()!);
            Assert.True(local.IsConnected);
            Assert.True(local.IsLocal);
            // The local client counts as connected at once, but both Connect events wait for the
            // next step. That leaves time to attach the recorder after the client is returned.
            Assert.Empty(host.serverEvents);

            host.world.Step(HeadlessHost.FrameTime);
            Assert.Equal(new[] { (TransportEventType.Connect, 0) }, host.serverEvents.Select(e => (e.type, e.conn)));
            Assert.Equal(new[] { (TransportEventType.Connect, 0) }, host.clientEvents.Select(e => (e.type, e.conn)));

            // A reply sent from inside a handler is handled in a later frame, in the order sent.
            host.transport.Server.onEvent = e =>
            {
                // This assignment replaces the recorder set in the Device constructor, so the new
                // handler has to record events itself.
                host.serverEvents.Add((e.type, e.connectionId, e.channel, e.data.ToArray()));
                if (e.type == TransportEventType.Data) { host.transport.Server.SendToAll(0, new byte[] { 10 }); host.transport.Server.Send(0, 0, new byte[] { 11 }); }
            };
            local.Send(0, new byte[] { 1 });
            host.world.Step(HeadlessHost.FrameTime);
            Assert.Equal(new byte[] { 1 }, host.serverEvents.Last().data);
            // The single entry is still the earlier Connect: the replies 10 and 11 were sent
            // during this step and are not delivered in it.
            Assert.Single(host.clientEvents);
            host.world.Step(HeadlessHost.FrameTime);
            Assert.Equal(new byte[][] { new byte[] { 10 }, new byte[] { 11 } }, host.clientEvents.Skip(1).Select(e => e.data));

            // Stopping the host's own client ends the lobby on both of its ends.
            local.Disconnect();
            // The state changes inside the call, while the two Disconnect events follow in the
            // next step.
            Assert.False(local.IsConnected);
            host.world.Step(HeadlessHost.FrameTime);
            Assert.Equal((TransportEventType.Disconnect, 0), (host.serverEvents.Last().type, host.serverEvents.Last().conn));
            // The local client hears of its own Disconnect, unlike a remote client that leaves,
            // which gets no such event.
            Assert.Equal((TransportEventType.Disconnect, 0), (host.clientEvents.Last().type, host.clientEvents.Last().conn));
            Assert.Empty(host.transport.Server.Connections);
        }
        finally { host.transport.Shutdown(); }
    }

    [Fact]
    public void DroppedAndLeavingConnectionsAreReportedToTheOtherEndOnly()
    {
        var host = new Device("host");
        var a = new Device("a");
        var b = new Device("b");
        var all = new[] { host, a, b };
        try
        {
            host.transport.Server.Configure(Config(), 4);
            host.transport.Server.Listen(0, IPAddress.Parse("127.0.0.2"));
            var ca = a.Client(a.transport.CreateClient());
            var cb = b.Client(b.transport.CreateClient());
            ca.Configure(Config());
            cb.Configure(Config());
            ca.Connect("127.0.0.2", host.transport.Server.Port, IPAddress.Parse("127.0.0.3"));
            cb.Connect("127.0.0.2", host.transport.Server.Port, IPAddress.Parse("127.0.0.4"));
            // The host's own count is awaited too, because the ids are read from its Connections
            // right afterwards.
            Assert.True(Run(all, () => ca.IsConnected && cb.IsConnected && host.transport.Server.Connections.Count == 2));

            int idA = host.transport.Server.Connections[0];
            int idB = host.transport.Server.Connections[1];
            // Two ways to end a connection: the host drops one client, and the other client leaves
            // by itself.
            host.transport.Server.Disconnect(idA);
            cb.Disconnect();
            Assert.True(Run(all, () => host.serverEvents.Count(e => e.type == TransportEventType.Disconnect) == 2
                                       && a.clientEvents.Any(e => e.type == TransportEventType.Disconnect)));
            // The condition is never true, so this just runs 30 more frames, giving a late or
            // repeated event the chance to spoil the counts below.
            Run(all, () => false, 30);

            // The server reports both endings, including the one it caused itself; on the client
            // side the dropped one hears it and the leaving one does not.
            Assert.Equal(new[] { idA, idB }, host.serverEvents.Where(e => e.type == TransportEventType.Disconnect).Select(e => e.conn).OrderBy(i => i));
            Assert.Single(a.clientEvents, e => e.type == TransportEventType.Disconnect);
            Assert.DoesNotContain(b.clientEvents, e => e.type == TransportEventType.Disconnect);
            Assert.Empty(host.transport.Server.Connections);
        }
        finally { foreach (var d in all) d.transport.Shutdown(); }
    }

    [Fact]
    public void AConnectToNobodyEndsAsADisconnectAndBadAddressesAreRefused()
    {
        var a = new Device("a");
        try
        {
            var ca = a.Client(a.transport.CreateClient());
            // The 500 ms timeout ends the attempt well inside the 20 seconds Run allows.
            ca.Configure(new TransportConnectionConfig { channels = { ChannelQos.ReliableOrdered }, connectTimeoutMs = 500 });
            Assert.False(ca.Connect("not an address", 1234, null));
            // 70000 is above 65535, the highest port number. This refusal and the one above return
            // false and raise no event, as the single event at the end shows.
            Assert.False(ca.Connect("127.0.0.2", 70000, null));
            // a port nobody listens on, inside loopback
            Assert.True(ca.Connect("127.0.0.2", LanTestDevice.FreePort(), IPAddress.Parse("127.0.0.3")));
            // True from Connect means only that the attempt has begun; its failure comes later, as
            // a Disconnect with no Connect before it.
            Assert.True(Run(new[] { a }, () => a.clientEvents.Count > 0));
            Assert.Equal(TransportEventType.Disconnect, a.clientEvents.Single().type);
        }
        finally { a.transport.Shutdown(); }
    }
}
