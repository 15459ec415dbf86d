/*
 * Pins the exact bytes that NetworkWriter produces and NetworkReader accepts, so that a change to
 * the wire format shows up as a failed comparison. WireHex turns writers and byte arrays into hex
 * text and back, which lets a test state the expected bytes as a string. Most encodings are
 * checked in both directions, and the rest covers refusals: strings over the limit, bodies cut
 * short, and counts the remaining bytes cannot hold.
 */
using System.Numerics;
using Hullabrig.Platform;

namespace Hullabrig.Tests.SessionNet;

public static class WireHex
{
    public static string Of(NetworkWriter w) => Convert.ToHexString(w.AsSpan()).ToUpperInvariant();

    public static string Of(byte[] bytes) => Convert.ToHexString(bytes).ToUpperInvariant();

    /// <summary>
    /// Spaces are removed first, because Convert.FromHexString rejects them and they help to read
    /// longer inputs.
    /// </summary>
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static NetworkReader Reader(string hex) => new(Bytes(hex));

    public static string Write(Action<NetworkWriter> write)
    {
        var w = new NetworkWriter();
        write(w);
        return Of(w);
    }
}

public class WireEncodingTests
{
    /// <summary>
    /// The rows sit on the edges of the ranges. Up to 240 the value is its own byte. Up to 2287 the
    /// excess over 240 is split: 1000 leaves 760 = 2 * 256 + 248, giving 241 + 2 = F3 and then F8.
    /// Up to 67823, F9 is followed by the value less 2288 in two bytes. Above that, FA leads three
    /// and FB four little-endian bytes of the plain value.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(240u, "F0")]
    [InlineData(241u, "F101")]
    [InlineData(255u, "F10F")]
    [InlineData(1000u, "F3F8")]
    [InlineData(2287u, "F8FF")]
    [InlineData(2288u, "F90000")]
    [InlineData(67823u, "F9FFFF")]
    [InlineData(67824u, "FAF00801")]
    [InlineData(16777215u, "FAFFFFFF")]
    [InlineData(16777216u, "FB00000001")]
    [InlineData(uint.MaxValue, "FBFFFFFFFF")]
    public void PackedValuesHaveTheirFixedBytesAndReadBack(uint value, string hex)
    {
        Assert.Equal(hex, WireHex.Write(w => w.WritePackedUInt32(value)));
        var r = WireHex.Reader(hex);
        Assert.Equal(value, r.ReadPackedUInt32());
        // Nothing may be left over, or the next field in a message would be read from the wrong
        // place.
        Assert.Equal(0, r.Remaining);
    }

    [Theory]
    [InlineData("FC01020304", 0x04030201u)]   // every first byte from 251 on reads four more bytes
    [InlineData("FF00000080", 0x80000000u)]
    public void HighFirstBytesAllReadFourBytes(string hex, uint expected) =>
        Assert.Equal(expected, WireHex.Reader(hex).ReadPackedUInt32());

    /// <summary>
    /// A signed value is packed as its unsigned 32-bit pattern, so -1 becomes 4294967295 and any
    /// negative number falls into the longest range.
    /// </summary>
    [Theory]
    [InlineData(-1, "FBFFFFFFFF")]
    [InlineData(int.MinValue, "FB00000080")]
    [InlineData(-123456789, "FBEB32A4F8")]
    public void NegativeSignedFieldsTakeFiveBytesAndComeBackNegative(int value, string hex)
    {
        Assert.Equal(hex, WireHex.Write(w => w.WritePackedInt32(value)));
        Assert.Equal(value, WireHex.Reader(hex).ReadPackedInt32());
    }

    [Fact]
    public void ByteFieldsKeepOnlyTheLowEightBits()
    {
        // 256 is written as F1 10 and read back whole, then cut to its low byte, 0; 255 still
        // fits.
        Assert.Equal(0, WireHex.Reader(WireHex.Write(w => w.WritePackedUInt32(256))).ReadPackedByte());
        Assert.Equal(255, WireHex.Reader("F10F").ReadPackedByte());
    }

    [Theory]
    [InlineData("01", true)]
    [InlineData("00", false)]
    [InlineData("02", false)]
    [InlineData("FF", false)]
    public void OnlyTheByteOneIsTrue(string hex, bool expected) => Assert.Equal(expected, WireHex.Reader(hex).ReadBoolean());

    [Fact]
    public void FixedWidthValuesAreLittleEndian()
    {
        Assert.Equal("78563412", WireHex.Write(w => w.Write(0x12345678)));
        // 1f has the bit pattern 3F800000, so its lowest byte, 00, comes first and 3F last.
        // Vectors and colours are their floats in a row, without a count.
        Assert.Equal("0000803F", WireHex.Write(w => w.Write(1f)));
        Assert.Equal("0000803F000000C0", WireHex.Write(w => w.Write(new Vector2(1f, -2f))));
        Assert.Equal("0000803F0000003F000000000000803F", WireHex.Write(w => w.Write(new Color(1f, 0.5f, 0f, 1f))));

        var r = WireHex.Reader("78563412" + "0000803F000000C0" + "0000803F0000003F000000000000803F");
        Assert.Equal(0x12345678, r.ReadInt32());
        Assert.Equal(new Vector2(1f, -2f), r.ReadVector2());
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), r.ReadColor());
    }

    /// <summary>
    /// The two-byte count comes first, low byte first. Null and the empty string give the same
    /// bytes, so the reader cannot tell them apart and returns an empty string for both.
    /// </summary>
    [Theory]
    [InlineData(null, "0000", "")]
    [InlineData("", "0000", "")]
    [InlineData("ab", "02006162", "ab")]
    [InlineData("Zürich", "07005AC3BC72696368", "Zürich")]   // the count is of UTF-8 bytes, not letters
    public void StringsCountTheirUtf8BytesAndNeverComeBackNull(string? text, string hex, string back)
    {
        Assert.Equal(hex, WireHex.Write(w => w.Write(text)));
        Assert.Equal(back, WireHex.Reader(hex).ReadString());
    }

    [Fact]
    public void StringsOf32768Utf8BytesCannotBeWrittenOrRead()
    {
        var w = new NetworkWriter();
        // The longest string allowed: 32767 one-byte letters behind the two bytes of the count.
        w.Write(new string('a', 32767));
        Assert.Equal(2 + 32767, w.Position);

        // Each é takes two bytes in UTF-8, so 16384 of them reach 32768, one over the limit,
        // though the letter count is far below it.
        var e = Assert.Throws<NetworkWriteException>(() => new NetworkWriter().Write(new string('é', 16384)));
        Assert.Equal("Serialize(string) too long: 16384", e.Message);   // the character count, of 32768 bytes

        var body = new byte[2 + 32768];
        // Sets the high byte of the count, making it 0x8000 = 32768. The body does hold that many
        // bytes, so the refusal comes from the limit and not from missing data.
        body[1] = 0x80;
        var r = Assert.Throws<NetworkReadException>(() => new NetworkReader(body).ReadString());
        Assert.Equal("ReadString() too long: 32768", r.Message);
    }

    [Fact]
    public void ByteArraysTravelWithTheirCountAndAMissingOneArrivesEmpty()
    {
        Assert.Equal("0000", WireHex.Write(w => w.WriteBytesAndSize(null)));
        Assert.Equal("0300010203", WireHex.Write(w => w.WriteBytesAndSize(new byte[] { 1, 2, 3 })));
        Assert.Empty(WireHex.Reader("0000").ReadBytesAndSize());
        Assert.Equal(new byte[] { 1, 2, 3 }, WireHex.Reader("0300010203").ReadBytesAndSize());
    }

    [Theory]
    [InlineData("string", "0A00616263")]     // a string declaring 10 bytes with 3 there
    [InlineData("count", "05")]              // half a count
    [InlineData("packed", "F1")]             // a packed value cut after its first byte
    [InlineData("packed", "FA0102")]
    [InlineData("int32", "010203")]
    [InlineData("colour", "0000803F")]
    public void DeclaredLengthsBeyondTheBodyAreRefused(string what, string hex)
    {
        var r = WireHex.Reader(hex);
        // The reads are wrapped in delegates so that the exception is raised inside Assert.Throws
        // and not while the case is chosen.
        Action read = what switch
        {
            "string" => () => r.ReadString(),
            "count" => () => r.ReadUInt16(),
            "packed" => () => r.ReadPackedUInt32(),
            "int32" => () => r.ReadInt32(),
            _ => () => r.ReadColor(),
        };
        Assert.Throws<NetworkReadException>(read);
    }

    [Fact]
    public void ACountTheRestOfTheBodyCannotHoldIsRefusedBeforeAnythingIsMade()
    {
        // 65535 elements of at least one byte each, in a body of four bytes.
        Assert.Throws<NetworkReadException>(() => WireHex.Reader("FFFF0102").ReadCount(1));
        // The argument is the least number of bytes an element takes: two elements of two bytes
        // need four, so three remaining bytes are refused and the four in the next line are
        // enough.
        Assert.Throws<NetworkReadException>(() => WireHex.Reader("0200" + "000000").ReadCount(2));
        Assert.Equal(2, WireHex.Reader("0200" + "00000000").ReadCount(2));
    }

    [Fact]
    public void ReaderStaysInsideItsSliceAndRewinds()
    {
        var bytes = WireHex.Bytes("FF 05 06 FF");
        // The slice covers 05 and 06 only. A third read must fail although the array goes on, and
        // SeekZero must return to 05, the start of the slice, not to the FF before it.
        var r = new NetworkReader(bytes, 1, 2);
        Assert.Equal(5, r.ReadByte());
        Assert.Equal(6, r.ReadByte());
        Assert.Throws<NetworkReadException>(() => r.ReadByte());
        r.SeekZero();
        Assert.Equal(5, r.ReadByte());
    }
}
