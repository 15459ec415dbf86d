/*
 * Pins the byte layout of lobby messages and of the frames that carry them, and checks that
 * damaged input is refused in a controlled way. BodyFuzz does the shared work: BodyOf serializes a
 * message without a frame, RoundTrip reads it back and requires that no byte is left over, and
 * Check feeds cut and altered bodies to a reader. LobbyMessageTests applies these to the message
 * types, and FrameTests covers the length-and-id header around a body. Expected bytes are written
 * as hex, with multi-byte header fields in little-endian order.
 */
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>Feeds random and cut-short bodies to message readers: each must read or refuse, never anything else.</summary>
public static class BodyFuzz
{
    /// <summary>
    /// Takes a factory because a Deserialize that throws may leave its message half filled; a fresh
    /// one is made for each attempt. The body must have no optional tail, since a shorter body that
    /// still reads would fail the first loop. The fixed seed makes a failing round repeatable.
    /// </summary>
    public static void Check(Func<MessageBase> make, byte[] validBody, int seed = 1, int rounds = 400)
    {
        var random = new Random(seed);
        // Every strict prefix of a valid body is refused.
        for (int cut = 0; cut < validBody.Length; cut++)
        {
            // Cuts run from 0, the empty body, to one byte short of the full length.
            var msg = make();
            Assert.Throws<NetworkReadException>(() => msg.Deserialize(new NetworkReader(validBody, 0, cut)));
        }
        for (int i = 0; i < rounds; i++)
        {
            // Odd rounds use this noise of 0 to 63 bytes; even rounds replace it with a mutated
            // copy unless the valid body is empty.
            var body = new byte[random.Next(0, 64)];
            random.NextBytes(body);
            // Mutations of a valid body reach further into the layout than pure noise.
            if (i % 2 == 0 && validBody.Length > 0)
            {
                body = (byte[])validBody.Clone();
                // One to three bytes are overwritten, on a clone so that the valid body stays
                // intact for later rounds. About one copy in three then loses at least its last
                // byte.
                for (int k = random.Next(1, 4); k > 0; k--) body[random.Next(body.Length)] = (byte)random.Next(256);
                if (random.Next(3) == 0) Array.Resize(ref body, random.Next(body.Length));
            }
            var reader = new NetworkReader(body);
            // A read that succeeds is fine too, as random bytes can form a valid message. An
            // exception of another type is not caught and fails the test.
            try { make().Deserialize(reader); }
            catch (NetworkReadException) { }
            Assert.InRange(reader.Position, 0, body.Length);
        }
    }

    public static byte[] BodyOf(MessageBase msg)
    {
        var w = new NetworkWriter();
        msg.Serialize(w);
        return w.ToArray();
    }

    public static T RoundTrip<T>(T msg) where T : MessageBase, new()
    {
        var body = BodyOf(msg);
        var back = new T();
        var reader = new NetworkReader(body);
        back.Deserialize(reader);
        // Deserialize must consume exactly what Serialize wrote; a field missing on the reading
        // side would leave bytes behind.
        Assert.Equal(body.Length, reader.Position);
        return back;
    }
}

public class LobbyMessageTests
{
    [Fact]
    public void BodiesMatchTheirDocumentedBytes()
    {
        Assert.Equal("0101", WireHex.Of(BodyFuzz.BodyOf(new SetReadyMessage { slot = 1, ready = true })));
        Assert.Equal("000001", WireHex.Of(BodyFuzz.BodyOf(new CreatePlayerObjectMessage { slot = 0, connectionId = 0, isLocalPlayer = true })));
        // Slots 0 and 1 take one byte, while 255 takes two, F1 0F, so the length of a body depends
        // on its values.
        Assert.Equal("F10F", WireHex.Of(BodyFuzz.BodyOf(new DestroyPlayerObjectMessage { slot = 255 })));
        // Made empty, a slot means "none".
        Assert.Equal("F10F00", WireHex.Of(BodyFuzz.BodyOf(new SetReadyMessage())));
    }

    [Fact]
    public void ReadyRequestFrameOnTheUdpTransport()
    {
        // The frame reads as 0200 for a body of two bytes, 3600 for message id 54 (hex 36), then
        // the body 0101.
        var frame = BosunlinkFrame.Encode(BosunlinkMsgType.SendReadyToServer, BodyFuzz.BodyOf(new SetReadyMessage { slot = 1, ready = true }));
        Assert.Equal("020036000101", WireHex.Of(frame));
    }

    [Fact]
    public void BasePlayerRecordRoundTrips()
    {
        // The name contains characters that need more than one byte, so a length counted in
        // characters would not bring it back whole.
        var back = BodyFuzz.RoundTrip(new SetBasePlayerInfoMessage
        {
            slot = 3, version = 2, deviceName = "Pixel 7 · Ünïcode", deviceId = "0a1b2c3d", peerId = "0a1b2c3d", playerIndex = 3,
        });
        Assert.Equal((3, 2, "Pixel 7 · Ünïcode", "0a1b2c3d", "0a1b2c3d", 3),
            (back.slot, back.version, back.deviceName, back.deviceId, back.peerId, back.playerIndex));

        var test = BodyFuzz.RoundTrip(new TestMessage { testInt = -5, testString = "hello" });
        Assert.Equal((-5, "hello"), (test.testInt, test.testString));
        // 70000 does not fit in 16 bits, so the connection id must survive in a wider form.
        var create = BodyFuzz.RoundTrip(new CreatePlayerObjectMessage { slot = 7, connectionId = 70000, isLocalPlayer = false });
        Assert.Equal((7, 70000, false), (create.slot, create.connectionId, create.isLocalPlayer));
    }

    [Fact]
    public void EmptyAndMissingDeviceNamesTravelAlikeAndArriveEmpty()
    {
        var withEmpty = BodyFuzz.BodyOf(new SetBasePlayerInfoMessage { slot = 0, deviceName = "" });
        var withNull = BodyFuzz.BodyOf(new SetBasePlayerInfoMessage { slot = 0, deviceName = null! });
        Assert.Equal(withEmpty, withNull);
        // Nine bytes: slot, version, three string lengths of zero, and the player index. Null
        // therefore cannot be told from empty after the trip.
        Assert.Equal("00" + "00" + "0000" + "0000" + "0000" + "00", WireHex.Of(withNull));
        Assert.Equal("", BodyFuzz.RoundTrip(new SetBasePlayerInfoMessage { deviceName = null! }).deviceName);
    }

    /// <summary>
    /// Each row pairs a factory for blank messages with a filled sample whose body Check cuts and
    /// mutates. The cast is needed because a lambda has no type of its own inside an object array.
    /// </summary>
    public static IEnumerable<object[]> LobbyMessages() => new[]
    {
        new object[] { (Func<MessageBase>)(() => new TestMessage()), new TestMessage { testInt = 3000, testString = "x" } },
        new object[] { (Func<MessageBase>)(() => new CreatePlayerObjectMessage()), new CreatePlayerObjectMessage { slot = 2, connectionId = 5, isLocalPlayer = true } },
        new object[] { (Func<MessageBase>)(() => new DestroyPlayerObjectMessage()), new DestroyPlayerObjectMessage { slot = 255 } },
        new object[] { (Func<MessageBase>)(() => new SetBasePlayerInfoMessage()), new SetBasePlayerInfoMessage { slot = 1, version = 2, deviceName = "d", deviceId = "id", peerId = "p", playerIndex = 1 } },
        new object[] { (Func<MessageBase>)(() => new SetReadyMessage()), new SetReadyMessage { slot = 1, ready = true } },
    };

    [Theory]
    [MemberData(nameof(LobbyMessages))]
    public void RandomAndTruncatedBodiesAreReadOrRefusedNeverMore(Func<MessageBase> make, MessageBase sample) =>
        BodyFuzz.Check(make, BodyFuzz.BodyOf(sample));
}

public class FrameTests
{
    [Fact]
    public void SeveralFramesInOnePacketComeApartInOrder()
    {
        var w = new NetworkWriter();
        BosunlinkFrame.Write(w, 54, WireHex.Bytes("0101"));
        // A frame without a body is still a valid frame of four header bytes, and the reading loop
        // must not take it for the end of the packet.
        BosunlinkFrame.Write(w, 71, ReadOnlySpan<byte>.Empty);
        BosunlinkFrame.Write(w, -2, WireHex.Bytes("AA"));
        var packet = w.ToArray();
        Assert.Equal("020036000101" + "00004700" + "0100FEFFAA", WireHex.Of(packet));

        int offset = 0;
        var seen = new List<(short, string)>();
        // TryRead moves the offset past each frame it takes and returns false at the end of the
        // packet, which ends the loop.
        while (BosunlinkFrame.TryRead(packet, ref offset, packet.Length, out var id, out var body))
            seen.Add((id, Convert.ToHexString(body)));
        Assert.Equal(new[] { ((short)54, "0101"), ((short)71, ""), ((short)-2, "AA") }, seen);
        Assert.Equal(packet.Length, offset);
    }

    [Theory]
    [InlineData("0200")]              // header cut short
    [InlineData("05003600010203")]    // declares five body bytes, has three
    public void CutFramesAreNotTaken(string hex)
    {
        var data = WireHex.Bytes(hex);
        int offset = 0;
        Assert.False(BosunlinkFrame.TryRead(data, ref offset, data.Length, out _, out _));
        // A refused frame leaves the offset where it was, so a caller can tell that nothing was
        // consumed.
        Assert.Equal(0, offset);
    }

    [Fact]
    public void ABodyLongerThanTheLengthFieldCannotBeFramed()
    {
        // The length field has 16 bits, so 65535 is the longest body. With the four header bytes
        // that makes 65539, and one byte more must throw rather than wrap round to a length of 0.
        Assert.Throws<NetworkWriteException>(() => BosunlinkFrame.Encode(66, new byte[65536]));
        Assert.Equal(4 + 65535, BosunlinkFrame.Encode(66, new byte[65535]).Length);
    }
}
