/*
 * Walks a PNG held in memory once, chunk by chunk, and answers with a sentence for the first rule
 * it breaks. Header fields and the joined IDAT bodies are gathered on the way; only after IEND are
 * they weighed against each other, by inflating the data and comparing its length with the one
 * RawSize works out. Only that length is tested, not the filter bytes or pixels. The checksum
 * table is built once and then only read, so calls share no changing state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hullabrig.Platform.UI;

/// <summary>
/// Checks a PNG file's structure before any native decoder sees it: the signature, a sane header, every
/// chunk inside the file with a correct checksum, the palette a palette image needs, image data that
/// inflates to exactly the rows the header promises, and an end chunk.
/// </summary>
public static class PngCheck
{
    /// <summary>
    /// Even at this limit the raw size can pass an int: 16384 rows of 1 + 16384 * 4 * 16 / 8 bytes
    /// make 2,147,500,032, hence the long sums in RawSize.
    /// </summary>
    public const int MaxSide = 16384;

    static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
    static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>Null for a good file (its size in <paramref name="width"/> and <paramref name="height"/>), else what is wrong with it.</summary>
    public static string? Fault(byte[] d, out int width, out int height)
    {
        // Both stay 0 on every fault; the size read from the header is handed out only after the
        // last check.
        width = height = 0;
        if (d.Length < Signature.Length || !d.AsSpan(0, Signature.Length).SequenceEqual(Signature)) return "it does not start with the PNG signature";
        int pos = Signature.Length, depth = 0, colour = 0, interlace = 0, w = 0, h = 0;
        bool header = false, palette = false, ended = false;
        var image = new MemoryStream();
        string? lastType = null;
        while (!ended)
        {
            // 12 bytes is the smallest chunk: length, type and checksum of 4 each, around an empty
            // body.
            if (pos + 12 > d.Length) return $"it ends at byte {d.Length} without an IEND chunk";
            long length = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(pos));
            // The sum is done in long, so a huge length cannot wrap round; past this test the
            // casts of length to int lose nothing.
            if (length > int.MaxValue || pos + 12 + length > d.Length) return $"the chunk at byte {pos} ({length} bytes) runs past the end of the file";
            var type = System.Text.Encoding.ASCII.GetString(d, pos + 4, 4);
            foreach (char c in type) if (!char.IsAsciiLetter(c)) return $"the chunk at byte {pos} has a bad type";
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(pos + 8 + (int)length));
            // The checksum covers the type and the body but not the length field.
            if (Crc(d.AsSpan(pos + 4, 4 + (int)length)) != stored) return $"chunk {type} at byte {pos} fails its checksum";
            var body = d.AsSpan(pos + 8, (int)length);
            if (!header && type != "IHDR") return "its first chunk is not IHDR";
            switch (type)
            {
                case "IHDR":
                    if (header) return "it has a second IHDR chunk";
                    if (length != 13) return "its IHDR chunk is not 13 bytes";
                    header = true;
                    // Read as signed, so a side above int.MaxValue comes out negative and fails
                    // the lower bound below.
                    w = BinaryPrimitives.ReadInt32BigEndian(body);
                    h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8]; colour = body[9]; interlace = body[12];
                    if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return $"its size {w}x{h} is outside 1..{MaxSide}";
                    if (!DepthFits(colour, depth)) return $"bit depth {depth} does not go with colour type {colour}";
                    if (body[10] != 0 || body[11] != 0 || interlace > 1) return "its compression, filter or interlace method is unknown";
                    break;
                case "PLTE":
                    if (length == 0 || length % 3 != 0 || length > 768) return "its palette has a bad length";
                    palette = true;
                    break;
                case "IDAT":
                    if (image.Length > 0 && lastType != "IDAT") return "its image data chunks are not consecutive";
                    image.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // An upper-case first letter marks a chunk a decoder must understand; others,
                    // such as tEXt, are skipped once their checksum holds.
                    if (char.IsAsciiLetterUpper(type[0])) return $"it has an unknown critical chunk {type}";
                    break;
            }
            lastType = type;
            pos += 12 + (int)length;
        }
        if (colour == 3 && !palette) return "a palette image without a palette";
        if (image.Length == 0) return "it has no image data";
        long expected = RawSize(w, h, colour, depth, interlace == 1);
        long got;
        try
        {
            image.Position = 0;
            using var z = new ZLibStream(image, CompressionMode.Decompress);
            var buffer = new byte[65536];
            got = 0;
            // Reading stops soon after the count passes the expected size, so a small file that
            // inflates enormously is not unpacked to its end.
            int n;
            while ((n = z.Read(buffer)) > 0 && got <= expected) got += n;
        }
        catch (InvalidDataException) { return "its image data does not inflate"; }
        if (got != expected) return $"its image data inflates to {(got > expected ? "more" : got.ToString())} bytes, not the {expected} its size needs";
        width = w; height = h;
        return null;
    }

    static bool DepthFits(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>Filtered rows (a filter byte each) of the whole image, or of its seven interlace passes.</summary>
    static long RawSize(int w, int h, int colour, int depth, bool interlaced)
    {
        int channels = colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        // Bits round up to whole bytes: 10 pixels of 1 bit take 2 bytes, 3 with the filter byte.
        // An empty pass has no rows, so no filter bytes either.
        long Rows(long pw, long ph) => pw == 0 || ph == 0 ? 0 : ph * (1 + (pw * channels * depth + 7) / 8);
        if (!interlaced) return Rows(w, h);
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1], y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        // Rounds up the pixels a pass takes from each side: for width 5, the second pass (start 4,
        // step 8) gets (5 - 4 + 7) / 8 = 1 column, for width 4 none.
        for (int p = 0; p < 7; p++)
            total += Rows((w - x0[p] + dx[p] - 1) / dx[p], (h - y0[p] + dy[p] - 1) / dy[p]);
        return total;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts, one for each bit of the index; entry 128 reaches 1 after seven and so
            // ends as 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        // Starting from all ones makes leading zero bytes count; from 0 they would leave the sum
        // unchanged.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
