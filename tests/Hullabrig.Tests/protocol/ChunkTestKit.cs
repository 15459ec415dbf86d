/*
 * Builds the content that the chunk tests send and checks what comes back. BigLexicon and
 * Character make objects whose streams need several chunks; Character gets its pictures from Png,
 * which writes a complete image file through PngChunk and Crc32. Chunk makes one bare chunk with a
 * chosen header, and Join feeds chunks to DataUtils.JoinDataChunk as a receiver would. The
 * AssertSame pair then compares the sent object with the received one.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Protocol;

/// <summary>Objects big enough to need several chunks, and a small real PNG for the pictures.</summary>
static class ChunkTestKit
{
    /// <summary>A post-processed lexicon whose stream is at least <paramref name="minStreamBytes"/> long, every list filled.</summary>
    public static Lexicon BigLexicon(string id = "big-lexicon", int minStreamBytes = 40 * 1024)
    {
        var l = new Lexicon
        {
            _id = id, type = "Wordlark", locked = true, shared = true, version = 7, owner = 4242,
            name = "Große Wörter ✓", author = "Teacher", language = "de",
            dontUseTriggerVerbsForPushButtons = true, chanceOfCompoundWords = 0.35f, useLowercaseNouns = true,
        };
        // All() hands back the live lists, so adding to them grows the lexicon that NrbfSize
        // measures. A round adds one entry to every list before the size is taken again, so the
        // stream may end somewhat over the minimum.
        var lists = l.lists.All();
        for (int round = 0; NrbfSize(l) < minStreamBytes; round++)
            for (int i = 0; i < lists.Length; i++)
            {
                string name = LexiconLists.Names[i];
                // The round number keeps the verbs and phrases of different rounds apart, and
                // their entries hold paired forms split by a comma or a slash.
                lists[i].Add(name switch
                {
                    "OnOffVerbs" => $"Ein{round},Aus{round}",
                    "Verbs" => $"Drück{round}/Drücke{round}",
                    "Phrases" => $"Mach{round}/Mache{round}, den Ding {round}",
                    _ => $"{name[..3]}-{round}-{(round * 7919 + i) % 1000}",
                });
            }
        // Has to follow the filling, since the verb tables are derived from the lists; it also
        // sets the flag that AssertSame compares.
        l.PostProcess();
        return l;
    }

    /// <summary>
    /// Length of the uncompressed stream; the chunks carry the compressed one, which can be much
    /// shorter.
    /// </summary>
    static int NrbfSize(Lexicon l) => DataUtils.ObjectToByteArray(l)!.Length;

    /// <summary>A character with two real (small) PNG pictures plus filler, so its stream takes several chunks.</summary>
    public static CustomCharacter Character(string id = "char-1", int fillerBytes = 30000)
    {
        // Random bytes hardly compress, so the stream stays longer than one chunk even after LZF;
        // 30000 of them become 40000 Base64 characters. The fixed seed gives the same filler on
        // every run.
        var filler = new byte[fillerBytes];
        new Random(5).NextBytes(filler);
        return new CustomCharacter
        {
            _id = id, name = "Captain Ümit", owner = 4242,
            image1 = Convert.ToBase64String(Png(3, 2, filler)),
            image2 = Convert.ToBase64String(Png(4, 5)),
        };
    }

    /// <summary>A valid RGBA PNG of one colour; <paramref name="extra"/> rides along in a private ancillary chunk.</summary>
    public static byte[] Png(int width, int height, byte[]? extra = null)
    {
        using var file = new MemoryStream();
        file.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 6, RGBA; the three bytes left at zero mean deflate, standard
        // filtering and no interlace.
        ihdr[8] = 8; ihdr[9] = 6;
        PngChunk(file, "IHDR", ihdr);
        if (extra != null) PngChunk(file, "tEXt", extra);
        // Each row is one filter byte, left at 0 for no filter, and four bytes per pixel: 3 x 2
        // gives 2 * (1 + 12) = 26 bytes.
        var raw = new byte[height * (1 + width * 4)];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                raw.AsSpan(y * (1 + width * 4) + 1 + x * 4, 4).Fill(0x80);
        using var packed = new MemoryStream();
        // The using ends the zlib stream before packed is read; otherwise its last block and
        // checksum would be missing.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        PngChunk(file, "IDAT", packed.ToArray());
        PngChunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone while the CRC covers
    /// type and data, so even the empty IEND has a checksum.
    /// </summary>
    static void PngChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeBytes.Concat(data)));
        s.Write(word);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, bit by bit with the reflected polynomial: it starts from all
    /// ones and is complemented at the end. An empty IEND gives 0xAE426082.
    /// </summary>
    static uint Crc32(IEnumerable<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>Every field of two lexicons, the derived verb tables and the post-processed flag included.</summary>
    public static void AssertSame(Lexicon expected, Lexicon actual)
    {
        Assert.Equal(
            (expected._id, expected.type, expected.locked, expected.shared, expected.version, expected.owner, expected.name, expected.author, expected.language),
            (actual._id, actual.type, actual.locked, actual.shared, actual.version, actual.owner, actual.name, actual.author, actual.language));
        Assert.Equal(
            (expected.dontUseTriggerVerbsForPushButtons, expected.dontUseCompoundBaseWithoutPrefix, expected.chanceOfCompoundWords, expected.useLowercaseNouns, expected.IsPostProcessed),
            (actual.dontUseTriggerVerbsForPushButtons, actual.dontUseCompoundBaseWithoutPrefix, actual.chanceOfCompoundWords, actual.useLowercaseNouns, actual.IsPostProcessed));
        Assert.Equal(expected.onVerbs, actual.onVerbs);
        Assert.Equal(expected.offVerbs, actual.offVerbs);
        Assert.Equal(expected.buttonVerbs, actual.buttonVerbs);
        Assert.Equal(expected.instructionVerbs, actual.instructionVerbs);
        Assert.Equal(expected.buttonPhraseVerbs, actual.buttonPhraseVerbs);
        Assert.Equal(expected.instructionPhraseVerbs, actual.instructionPhraseVerbs);
        var e = expected.lists.All();
        var a = actual.lists.All();
        // Order counts as well as content, and the message names the list that differs.
        for (int i = 0; i < e.Length; i++) Assert.True(e[i].SequenceEqual(a[i]), LexiconLists.Names[i] + " differs");
    }

    public static void AssertSame(CustomCharacter expected, CustomCharacter actual) =>
        Assert.Equal((expected._id, expected.name, expected.owner, expected.image1, expected.image2),
                     (actual._id, actual.name, actual.owner, actual.image1, actual.image2));

    /// <summary>Joins chunks in the order given; the completed stream, or null when it never completed.</summary>
    public static byte[]? Join(IEnumerable<DataChunk> chunks, string what = "test")
    {
        // Carries the join's progress from chunk to chunk. A refused chunk does not end the loop,
        // and chunks after the completing one are not looked at. Compressed streams come out
        // unpacked, ready for ByteArrayToObject.
        ChunkBuffer? buffer = null;
        foreach (var c in chunks)
            if (DataUtils.JoinDataChunk(ref buffer, c, what)) return buffer!.data;
        return null;
    }

    /// <summary>
    /// size is the length claimed for the whole stream, length the number of zero bytes this chunk
    /// really holds; they are set apart so that a test can forge a header.
    /// </summary>
    public static DataChunk Chunk(int offset, int size, int length, bool compressed = false) =>
        new() { destinationOffset = offset, originalSize = size, bytes = new byte[length], compressed = compressed };
}
