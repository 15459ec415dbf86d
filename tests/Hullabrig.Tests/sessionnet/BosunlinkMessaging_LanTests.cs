/*
 * Drives BosunlinkMessaging_Lan over real loopback sockets, with a UdpLobbyDevice as host and
 * either a second device or a bare RawPeer at the other end. A test starts the host first, because
 * the peer needs its port and channel settings, and then lets Run step both worlds until the
 * awaited state shows. Device calls that send or disconnect go through Do, which enters that
 * device's world. Both ends are shut down in a finally block, since the next test uses the same
 * addresses again.
 */
using System.Net;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>The UDP messaging: channels per message kind, frames, disconnects, and what it does with a peer's bad bytes.</summary>
public class BosunlinkMessaging_LanTests
{
    /// <summary>
    /// The body is the bare bytes with no length in front, so a blob of 40000 bytes gives a frame
    /// body of exactly 40000, which the channel test compares.
    /// </summary>
    sealed class Blob : MessageBase
    {
        public byte[] bytes = Array.Empty<byte>();
        public override void Serialize(NetworkWriter writer) => writer.WriteBytes(bytes);
        /// <summary>
        /// With no length written, the reader's remainder is the only measure of the array, so
        /// nothing may follow the bytes in the same body.
        /// </summary>
        public override void Deserialize(NetworkReader reader) { bytes = new byte[reader.Remaining]; for (int i = 0; i < bytes.Length; i++) bytes[i] = reader.ReadByte(); }
    }

    /// <summary>A peer that speaks the transport directly, to see channels and to send bytes no messaging would.</summary>
    internal sealed class RawPeer
    {
        public readonly World world = new("raw");
        public readonly IUdpClient client;
        /// <summary>
        /// One entry for each whole frame, in order of arrival; of the body only its length is
        /// kept.
        /// </summary>
        public readonly List<(byte channel, short msgType, int length)> frames = new();
        public bool connected;

        public RawPeer(BosunlinkMessaging_Lan host, string address)
        {
            client = LiteNetUdpTransport.For(world).CreateClient();
            client.onEvent = e =>
            {
                if (e.type == TransportEventType.Connect) connected = true;
                if (e.type != TransportEventType.Data) return;
                // The data is a segment of a larger array, so the offset counts from the array's
                // start and the end is Offset + Count: a segment at 4 with 10 bytes is read from 4
                // up to 14.
                int offset = e.data.Offset;
                // TryRead moves the offset past the frame it has read, so one packet holding
                // several frames yields them all, and the loop ends when no whole frame is left.
                while (BosunlinkFrame.TryRead(e.data.Array!, ref offset, e.data.Offset + e.data.Count, out var id, out var body))
                    frames.Add((e.channel, id, body.Count));
            };
            // The host's own configuration is used so that both ends agree on the channel numbers,
            // and it has to be in place before Connect.
            client.Configure(host.connectionConfig);
            Assert.True(client.Connect("127.0.0.2", host.ServerPort, IPAddress.Parse(address)));
        }
    }

    /// <summary>
    /// Steps all worlds one frame at a time and returns whether the condition came true before the
    /// frame limit or the wall-clock limit. Callers that pass a condition that is never true use it
    /// as a plain wait of maxFrames.
    /// </summary>
    static bool Run(IEnumerable<World> worlds, Func<bool> done, int maxFrames = int.MaxValue, double seconds = 20)
    {
        var list = worlds.ToList();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; f < maxFrames && clock.Elapsed.TotalSeconds < seconds; f++)
        {
            if (done()) return true;
            HeadlessHost.RunAll(list, 1);
            // Sockets work in real time while frames are simulated, so every fourth frame gives up
            // a millisecond for packets to travel.
            if (f % 4 == 0) Thread.Sleep(1);
        }
        // Catches a condition that came true in the very last frame, after the loop's own check.
        return done();
    }

    [Fact]
    public void LargeKindsTravelOnTheFragmentedChannelAndArriveWhole()
    {
        var host = new UdpLobbyDevice("host", "127.0.0.2");
        host.Host();
        var raw = new RawPeer(host.Messaging, "127.0.0.3");
        try
        {
            // The raw peer says nothing of its own, yet the host gives it a player on connecting,
            // so a count of two shows that the host's side is ready as well.
            Assert.True(Run(new[] { host.world, raw.world }, () => raw.connected && host.Players.Count == 2));
            host.Do(() =>
            {
                host.Messaging.AddLargeMessageType(66);
                // The same kind is added a second time to show that a repeat does no harm.
                host.Messaging.AddLargeMessageType(66);
                Assert.True(host.Messaging.SendMessageToAll(66, new Blob { bytes = new byte[40000] }));
                Assert.True(host.Messaging.SendMessageToAll(65, new Blob { bytes = new byte[] { 1, 2, 3 } }));
            });
            // The two kinds go on different channels, which keep no order between them, so the
            // wait is for both and not for the later one.
            Assert.True(Run(new[] { host.world, raw.world }, () => raw.frames.Any(f => f.msgType == 65) && raw.frames.Any(f => f.msgType == 66)));
            Assert.Contains((host.Messaging.reliableFragmentedChannelId, (short)66, 40000), raw.frames);
            Assert.Contains((host.Messaging.reliableSequencedChannelId, (short)65, 3), raw.frames);
            // the layer's own lobby messages went on the ordinary channel
            Assert.All(raw.frames.Where(f => f.msgType is >= 48 and <= 54), f => Assert.Equal((byte)0, f.channel));
            // The ids are positions in the channel list compared on the next line, so reordering
            // that list without changing the ids would send messages with the wrong delivery
            // guarantee.
            Assert.Equal(new byte[] { 0, 1, 2 }, new[] { host.Messaging.reliableSequencedChannelId, host.Messaging.unreliableChannelId, host.Messaging.reliableFragmentedChannelId });
            Assert.Equal(new[] { ChannelQos.ReliableOrdered, ChannelQos.Unreliable, ChannelQos.ReliableFragmented }, host.Messaging.connectionConfig.channels);
            Assert.Equal((5000, 5000), (host.Messaging.connectionConfig.connectTimeoutMs, host.Messaging.connectionConfig.disconnectTimeoutMs));
        }
        finally { host.Shutdown(); raw.client.Shutdown(); }
    }

    [Fact]
    public void BrokenAndForgedFramesFromAPeerAreDroppedAndTheNextFrameStillCounts()
    {
        var host = new UdpLobbyDevice("host", "127.0.0.2");
        host.Host();
        var raw = new RawPeer(host.Messaging, "127.0.0.3");
        var shouts = new List<string>();
        // The text is added only after ReadMessage has succeeded, so a body that cannot be read
        // leaves the list empty.
        host.Do(() => host.Messaging.RegisterServerHandler(ShoutMessage.Id, m => shouts.Add(m.ReadMessage<ShoutMessage>().text)));
        try
        {
            Assert.True(Run(new[] { host.world, raw.world }, () => raw.connected && host.Players.Count == 2));
            var shout = new NetworkWriter();
            new ShoutMessage { text = "ok" }.Serialize(shout);
            raw.client.Send(0, new byte[] { 0xFF, 0xFF, 60, 0, 1 });                          // declares more body than it has
            // Reading the number takes at least one byte, so nothing is left for the text and
            // ReadMessage fails inside the handler.
            raw.client.Send(0, BosunlinkFrame.Encode(ShoutMessage.Id, new byte[] { 0 }));      // a body too short for its record
            // A connect message is for the transport itself to raise; when it arrives as a frame,
            // the host must not take it for a new connection.
            raw.client.Send(0, BosunlinkFrame.Encode(TransportMsgType.Connect, ReadOnlySpan<byte>.Empty));
            raw.client.Send(0, BosunlinkFrame.Encode(ShoutMessage.Id, shout.AsSpan()));
            // The good frame is sent last on the reliable ordered channel, so once it is heard the
            // three before it have been dealt with and the log can be checked without more
            // waiting.
            Assert.True(Run(new[] { host.world, raw.world }, () => shouts.Count == 1));
            Assert.Equal("ok", shouts[0]);
            Assert.True(host.log.Contains("#Lan# Dropped 5 bytes that are no whole frame from connection 1", LogLevel.Warning));
            Assert.True(host.log.Contains("Dropped server message 60 from connection 1", LogLevel.Error));
            Assert.True(host.log.Contains("#Lan# Dropped a forged transport message 32 from connection 1", LogLevel.Warning));
            // Neither the dropped bytes nor the forged connect message cost the peer its place or
            // added a player.
            Assert.Equal(2, host.Players.Count);
        }
        finally { host.Shutdown(); raw.client.Shutdown(); }
    }

    [Fact]
    public void DisconnectOnAJoinedClientRunsItsDisconnectHandlerOnceByItself()
    {
        // a lobby of one may go on alone, so the guest's leaving does not end it
        var host = new UdpLobbyDevice("host", "127.0.0.2", minPlayers: 1);
        int port = host.Host();
        var guest = new UdpLobbyDevice("guest", "127.0.0.3");
        var both = new[] { host, guest };
        try
        {
            guest.Join(host, port);
            Assert.True(Run(both.Select(d => d.world), () => both.All(d => d.Players.Count == 2)));
            Assert.True(guest.Messaging.IsLocalClient(0));
            Assert.False(guest.Messaging.IsServer());

            guest.Do(() => guest.Messaging.Disconnect());
            // No frame has been stepped since the call, so this proves that the hook ran inside
            // Disconnect.
            Assert.Equal(1, guest.listener.Count("OnDisconnected"));
            Assert.False(guest.Messaging.IsClient());
            // The result is not looked at here, because the host's player count is asserted a few
            // lines below.
            Run(both.Select(d => d.world), () => host.Players.Count == 1);
            // Thirty more frames give a late disconnect event from the transport the chance to
            // raise the hook a second time.
            Run(both.Select(d => d.world), () => false, 30);
            Assert.Equal(1, guest.listener.Count("OnDisconnected"));
            Assert.Single(host.Players);

            // the host's own Disconnect runs nothing inside the call; its own client's end follows in a later frame
            host.Do(() => host.Messaging.Disconnect());
            Assert.Equal(0, host.listener.Count("OnDisconnected"));
            host.world.Step(HeadlessHost.FrameTime);
            Assert.Equal(1, host.listener.Count("OnDisconnected"));
            Assert.Empty(host.Players);
        }
        finally { foreach (var d in both) d.Shutdown(); }
    }

    [Fact]
    public void ANewClientMadeRightAfterStoppingTheOldOneSurvivesTheOldOnesShutdown()
    {
        var host = new UdpLobbyDevice("host", "127.0.0.2", minPlayers: 1);
        int port = host.Host();
        var guest = new UdpLobbyDevice("guest", "127.0.0.3");
        var both = new[] { host, guest };
        try
        {
            // Start, stop and start again happen without a frame between them, so the first
            // client's shutdown is still pending when the second client is made.
            guest.Do(() =>
            {
                // With no client started, sending returns false and leaves a warning that ends in
                // the message id, 60.
                Assert.False(guest.Messaging.SendMessageToServer(ShoutMessage.Id, new ShoutMessage()));
                Assert.True(guest.manager.StartClient("127.0.0.2", port));
                guest.Messaging.StopClient();
                Assert.True(guest.manager.StartClient("127.0.0.2", port));
            });
            Assert.True(guest.log.Contains("SendMessageToServer ,60", LogLevel.Warning));
            // (the old attempt may linger on the host until its silence times out; it does not matter here)
            bool GuestIn() => guest.manager.localPlayer.Alive() && host.Players.Any(p => p.deviceId == guest.manager.deviceId);
            Assert.True(Run(both.Select(d => d.world), GuestIn));
            HeadlessHost.RunAll(both.Select(d => d.world).ToList(), 30);   // past the old client's delayed shutdown
            // Asked again because the first success came before the old client's shutdown, which
            // must not close the new connection.
            Assert.True(GuestIn());
            Assert.True(guest.Messaging.IsClient());
            Assert.Equal(0, guest.listener.Count("OnLeftLobby"));
        }
        finally { foreach (var d in both) d.Shutdown(); }
    }
}
