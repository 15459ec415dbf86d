/*
 * Tests PngCheck.Fault, which answers null and the size for a sound PNG, or else a text naming the
 * damage. TestPng assembles files: Header and Deflate make chunk bodies, Chunk frames each with
 * length and checksum, and Png puts the signature in front. Damage spoils one thing per name, and
 * a theory pairs each name in Damages with a fragment of the expected fault. The last test follows
 * a damaged file through Texture.Load to the log.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Platform;
using static Hullabrig.Tests.Platform.UI.TestPng;

namespace Hullabrig.Tests.Platform.UI;

/// <summary>Builds PNG files chunk by chunk, damaged or not, for the tests.</summary>
public static class TestPng
{
    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: it starts from all ones, shifts the low bit out first and
    /// returns the complement.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    public static byte[] Chunk(string type, byte[] body)
    {
        // Twelve bytes frame the body: length, type and checksum of four each, so type must be
        // four ASCII characters. The length counts the body alone, while the checksum covers type
        // and body but not the length.
        var c = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(c, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, c.AsSpan(4));
        body.CopyTo(c, 8);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + body.Length), Crc(c.AsSpan(4, 4 + body.Length)));
        return c;
    }

    /// <summary>
    /// Sizes are written unchecked so that a test can ask for 0 or 100000. Bytes 10 and 11 stay
    /// zero, the only compression and filter methods PNG defines.
    /// </summary>
    public static byte[] Header(int w, int h, byte depth = 8, byte colour = 6, byte interlace = 0)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(b, w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), h);
        b[8] = depth; b[9] = colour; b[12] = interlace;
        return b;
    }

    public static byte[] Deflate(int rawBytes)
    {
        var ms = new MemoryStream();
        // The zlib stream must be closed before the bytes are taken, since closing writes its last
        // block and checksum. Zero bytes serve as rows because a row's filter byte 0 means
        // unfiltered.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest)) z.Write(new byte[rawBytes]);
        return ms.ToArray();
    }

    static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// Copies into a new array, so a test may spoil the result without touching the shared End.
    /// </summary>
    public static byte[] Png(params byte[][] chunks) => Signature.Concat(chunks.SelectMany(c => c)).ToArray();

    public static readonly byte[] End = Chunk("IEND", Array.Empty<byte>());

    /// <summary>A blank RGBA picture of a size, a real file every decoder takes.</summary>
    public static byte[] Blank(int w, int h) => Png(Chunk("IHDR", Header(w, h)), Chunk("IDAT", Deflate(h * (1 + 4 * w))), End);
}

/// <summary>Damaged pictures are refused by the game's own check before any native decoder sees them.</summary>
public class PngCheckTests
{
    /// <summary>A 3x2 RGBA picture: two rows of a filter byte and 12 bytes.</summary>
    static byte[] Good() => TestPng.Blank(3, 2);

    public static TheoryData<string, string> Damages => new()
    {
        { "cut short", "runs past the end of the file" },
        { "no signature", "PNG signature" },
        { "flipped byte", "fails its checksum" },
        { "no end", "without an IEND chunk" },
        { "zero width", "outside 1.." },
        { "huge", "outside 1.." },
        { "depth against colour", "does not go with colour type" },
        { "too little data", "not the 26 its size needs" },
        { "too much data", "inflates to more bytes" },
        { "not zlib", "does not inflate" },
        { "palette missing", "without a palette" },
        { "header not first", "first chunk is not IHDR" },
    };

    static byte[] Damage(string how)
    {
        var end = Chunk("IEND", Array.Empty<byte>());
        switch (how)
        {
            // 20 bytes are the 12 of IEND and 8 of IDAT, its checksum and last four data bytes, so
            // the length IDAT states reaches past the end.
            case "cut short": { var g = Good(); return g[..(g.Length - 20)]; }
            case "no signature": { var g = Good(); g[1] = (byte)'J'; return g; }
            // 8 of signature and 25 of IHDR, then 9 into IDAT: the second data byte changes and
            // the stored checksum no longer fits.
            case "flipped byte": { var g = Good(); g[8 + 25 + 9] ^= 1; return g; }
            case "no end": return Png(Chunk("IHDR", Header(3, 2)), Chunk("IDAT", Deflate(26)));
            // Two rows of no pixels are two filter bytes, so the data fits the header and only the
            // width is at fault.
            case "zero width": return Png(Chunk("IHDR", Header(0, 2)), Chunk("IDAT", Deflate(2)), end);
            case "huge": return Png(Chunk("IHDR", Header(100000, 100000)), Chunk("IDAT", Deflate(26)), end);
            case "depth against colour": return Png(Chunk("IHDR", Header(3, 2, depth: 4, colour: 6)), Chunk("IDAT", Deflate(26)), end);
            case "too little data": return Png(Chunk("IHDR", Header(3, 2)), Chunk("IDAT", Deflate(13)), end);
            case "too much data": return Png(Chunk("IHDR", Header(3, 2)), Chunk("IDAT", Deflate(2000)), end);
            case "not zlib": return Png(Chunk("IHDR", Header(3, 2)), Chunk("IDAT", new byte[] { 1, 2, 3, 4, 5, 6 }), end);
            // Colour type 3 takes one byte a pixel at depth 8: two rows of 1 + 3 bytes, again the
            // right amount.
            case "palette missing": return Png(Chunk("IHDR", Header(3, 2, colour: 3)), Chunk("IDAT", Deflate(2 * 4)), end);
            case "header not first": return Png(Chunk("IDAT", Deflate(26)), Chunk("IHDR", Header(3, 2)), end);
        }
        throw new ArgumentException(how);
    }

    [Fact]
    public void GoodAndShippedPicturesPass()
    {
        Assert.Null(PngCheck.Fault(Good(), out int w, out int h));
        Assert.Equal((3, 2), (w, h));
        // interlaced: of the seven passes of a 3x2 picture four have a row, of 1, 1, 1 and 3 pixels
        var interlaced = Png(Chunk("IHDR", Header(3, 2, interlace: 1)), Chunk("IDAT", Deflate(3 * (1 + 4) + 1 + 12)), TestPng.End);
        // That is 3 * 5 + 13 = 28 bytes, where the plain layout needs 26, so the amount must be
        // counted pass by pass.
        Assert.Null(PngCheck.Fault(interlaced, out _, out _));
        foreach (var file in Directory.GetFiles(Path.Combine(ResourceStore.DefaultRoot, "Sprites"), "*.png"))
            Assert.Null(PngCheck.Fault(File.ReadAllBytes(file), out _, out _));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamageIsFoundAndNamed(string how, string fault)
    {
        var said = PngCheck.Fault(Damage(how), out int w, out int h);
        Assert.NotNull(said);
        Assert.Contains(fault, said);
        // The size stays 0 by 0 even where the header was sound, as with too little data.
        Assert.Equal((0, 0), (w, h));
    }

    [Fact]
    public void ADamagedPictureIsNoTextureAndTheLogNamesItsFile()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "Sprites", "Broken.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Damage("cut short"));
        var w = new World("png", resources: new ResourceStore(dir.Path));
        var log = new LogCapture();
        w.Log.AddSink(log);

        Assert.Null(Texture.Load(w, "Sprites/Broken"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(file) && e.Message.Contains("runs past the end"));

        File.WriteAllBytes(file, Good());
        var good = Texture.Load(new World("png2", resources: new ResourceStore(dir.Path)), "Sprites/Broken")!;
        Assert.Equal(Good(), good.checkedBytes);
    }
}
