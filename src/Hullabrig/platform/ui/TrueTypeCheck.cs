/*
 * Runs a font's bytes through a series of tests in which every failed test throws a private
 * exception, which Fault turns into its returned message. Check reads the table directory first,
 * then the tables that give the glyph count and offset format, because the later size tests depend
 * on those numbers. It then measures each outline with CheckGlyph, passes the collected component
 * lists to CheckCompositesEnd, and finishes with the character maps in CheckCmap. Nothing is kept
 * between calls. Each range is tested before it is read, so a new read needs its own Need call
 * ahead of it.
 */
using System.Buffers.Binary;

namespace Hullabrig.Platform.UI;

/// <summary>
/// Checks a TrueType file's structure before any native rasteriser sees it. Native font code trusts every
/// offset in the file, so a file cut short or damaged crashes the process; this walks everything such a
/// rasteriser reads (table directory, the metric and mapping tables, every glyph outline and how
/// composite glyphs refer to each other) and names the first fault it finds.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>
    /// Check looks these tags up by index without testing again, so a table it reads that way has
    /// to be listed here.
    /// </summary>
    static readonly string[] Required = { "head", "hhea", "hmtx", "maxp", "cmap", "loca", "glyf" };

    /// <summary>Null for a good font, else what is wrong with it.</summary>
    public static string? Fault(byte[] d)
    {
        // Only Fail becomes a result; any other exception, such as the one a null array causes,
        // goes on to the caller.
        try { return Check(d); }
        catch (Fail f) { return f.Message; }
    }

    sealed class Fail(string message) : Exception(message);

    /// <summary>
    /// Ends the whole check at the first false condition by unwinding to Fault, so code after a
    /// call may rely on that condition.
    /// </summary>
    static void Need(bool ok, string fault) { if (!ok) throw new Fail(fault); }

    /// <summary>
    /// Offsets are long so that sums of 32-bit file values cannot wrap; the cast to int is sound
    /// only after the caller has tested the offset against the file or table end.
    /// </summary>
    static int U16(byte[] d, long at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)at, 2));
    static short S16(byte[] d, long at) => (short)U16(d, at);
    static uint U32(byte[] d, long at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)at, 4));

    static string? Check(byte[] d)
    {
        Need(d.Length >= 12, $"the file is {d.Length} bytes, too short for a font");
        uint version = U32(d, 0);
        // Collections and CFF fonts are tested ahead of the general version test so that they get
        // a message of their own.
        Need(version != 0x74746366, "font collections are not supported");
        Need(version != 0x4F54544F, "fonts with CFF outlines are not supported, only TrueType outlines");
        Need(version == 0x00010000 || version == 0x74727565, "it is not a TrueType font (unknown version tag)");
        int n = U16(d, 4);
        Need(n > 0 && 12L + 16L * n <= d.Length, $"its table directory ({n} tables) runs past the end of the file");
        var tables = new Dictionary<string, (long at, long length)>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            // Held as long because two 32-bit values near their maximum would wrap to a small sum
            // and pass the next test.
            long at = U32(d, rec + 8), length = U32(d, rec + 12);
            Need(at + length <= d.Length, $"table '{tag}' ({length} bytes at {at}) runs past the end of the file ({d.Length} bytes)");
            // When a tag occurs twice the first record counts, though the later one must still lie
            // inside the file.
            tables.TryAdd(tag, (at, length));
        }
        foreach (var tag in Required) Need(tables.ContainsKey(tag), $"it has no '{tag}' table");

        var head = tables["head"];
        Need(head.length >= 54, "its 'head' table is too short");
        Need(U32(d, head.at + 12) == 0x5F0F3CF5, "its 'head' table has the wrong magic number");
        int unitsPerEm = U16(d, head.at + 18);
        Need(unitsPerEm >= 16 && unitsPerEm <= 16384, $"its units per em ({unitsPerEm}) are out of range");
        int locFormat = S16(d, head.at + 50);
        Need(locFormat is 0 or 1, $"its glyph index format ({locFormat}) is unknown");

        var maxp = tables["maxp"];
        Need(maxp.length >= 6, "its 'maxp' table is too short");
        int glyphs = U16(d, maxp.at + 4);
        Need(glyphs > 0, "it has no glyphs");

        var hhea = tables["hhea"];
        Need(hhea.length >= 36, "its 'hhea' table is too short");
        // Descent is normally negative, so 800 and -200 give a height of 1000.
        Need(S16(d, hhea.at + 4) - S16(d, hhea.at + 6) > 0, "its ascent and descent leave no line height");
        int hMetrics = U16(d, hhea.at + 34);
        Need(hMetrics > 0 && hMetrics <= glyphs, $"its {hMetrics} horizontal metrics do not fit its {glyphs} glyphs");
        // A full metric takes 4 bytes, and each glyph after the last full one has only a 2-byte
        // side bearing: 100 glyphs with 3 metrics need 12 + 194 = 206 bytes.
        Need(tables["hmtx"].length >= 4L * hMetrics + 2L * (glyphs - hMetrics), "its 'hmtx' table is too short for its glyphs");

        var (loca, glyf) = (tables["loca"], tables["glyf"]);
        int entry = locFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, since a glyph's length is the next start
        // minus its own.
        Need(loca.length >= (glyphs + 1L) * entry, "its 'loca' table is too short for its glyphs");
        var starts = new long[glyphs + 1];
        for (int g = 0; g <= glyphs; g++)
        {
            // The short format stores half the offset, so an entry of 50 means byte 100. Equal
            // neighbours are allowed and mean an empty glyph.
            starts[g] = locFormat == 0 ? U16(d, loca.at + 2L * g) * 2L : U32(d, loca.at + 4L * g);
            Need(g == 0 || starts[g] >= starts[g - 1], $"glyph {g - 1} has a negative length");
            Need(starts[g] <= glyf.length, $"glyph {Math.Max(0, g - 1)} lies outside the 'glyf' table");
        }
        var components = new List<int>[glyphs];
        for (int g = 0; g < glyphs; g++)
            components[g] = CheckGlyph(d, glyf.at + starts[g], starts[g + 1] - starts[g], g, glyphs);
        // Needs the list of every glyph, and relies on CheckGlyph having kept each component
        // number below the glyph count.
        CheckCompositesEnd(components);

        CheckCmap(d, tables["cmap"]);
        return null;
    }

    /// <summary>The glyphs a composite glyph is made of (empty for a simple one).</summary>
    static List<int> CheckGlyph(byte[] d, long at, long length, int g, int glyphs)
    {
        var parts = new List<int>();
        if (length == 0) return parts;
        Need(length >= 10, $"glyph {g} is too short");
        long end = at + length;
        int contours = S16(d, at);
        long p = at + 10;
        if (contours >= 0)
        {
            // The 2 extra bytes are the instruction length that follows the contour ends.
            Need(p + 2L * contours + 2 <= end, $"glyph {g}'s contours run past its end");
            int last = -1;
            for (int c = 0; c < contours; c++)
            {
                int e = U16(d, p + 2L * c);
                // Starting from -1 lets the first contour end at point 0; strict order makes the
                // last end plus one the point count.
                Need(e > last, $"glyph {g}'s contour ends are not in order");
                last = e;
            }
            p += 2L * contours;
            int instructions = U16(d, p);
            p += 2 + instructions;
            int points = last + 1;
            long xBytes = 0, yBytes = 0;
            // Flags are packed, so the coordinate sizes are known only after walking them. A flag
            // of 9 followed by a repeat byte of 3 covers 4 points, each with 2 bytes for x and 2
            // for y, adding 8 to both sums.
            for (int i = 0; i < points;)
            {
                Need(p < end, $"glyph {g}'s point flags run past its end");
                int flags = d[p++], repeat = 1;
                if ((flags & 8) != 0)
                {
                    Need(p < end, $"glyph {g}'s point flags run past its end");
                    repeat += d[p++];
                }
                Need(i + repeat <= points, $"glyph {g}'s point flags repeat past its last point");
                xBytes += repeat * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
                i += repeat;
            }
            Need(p + xBytes + yBytes <= end, $"glyph {g}'s coordinates run past its end");
            return parts;
        }
        // A negative contour count marks a composite: a chain of component records that goes on
        // while flag 0x20 is set.
        while (true)
        {
            Need(p + 4 <= end, $"composite glyph {g} runs past its end");
            int flags = U16(d, p), part = U16(d, p + 2);
            Need(part < glyphs, $"composite glyph {g} refers to glyph {part}, which does not exist");
            parts.Add(part);
            // Arguments take 4 bytes as words or 2 as bytes, then come 2, 4 or 8 bytes of scaling.
            // Flags of 0x21 give a record of 8 bytes with another after it.
            p += 4 + ((flags & 1) != 0 ? 4 : 2);
            p += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            Need(p <= end, $"composite glyph {g} runs past its end");
            if ((flags & 0x20) == 0) return parts;
        }
    }

    /// <summary>A composite glyph that contains itself, directly or not, would send a rasteriser round forever.</summary>
    static void CheckCompositesEnd(List<int>[] parts)
    {
        // A depth-first walk with its own stack, so deep nesting in a file cannot exhaust the call
        // stack. Glyphs marked 2 are not walked again, which lets many composites share a part
        // cheaply.
        var state = new byte[parts.Length]; // 0 unseen, 1 on the path, 2 done
        var stack = new Stack<(int glyph, int next)>();
        for (int root = 0; root < parts.Length; root++)
        {
            if (state[root] != 0 || parts[root].Count == 0) continue;
            stack.Push((root, 0));
            state[root] = 1;
            while (stack.Count > 0)
            {
                var (g, next) = stack.Pop();
                if (next == parts[g].Count) { state[g] = 2; continue; }
                // Goes back with its next index advanced before the part is pushed, so the walk
                // resumes there once the part is done.
                stack.Push((g, next + 1));
                Need(stack.Count <= 32, $"composite glyph {root} nests too deeply");
                int part = parts[g][next];
                // State 1 means the part is still open on the current path, hence a cycle; state 2
                // is merely a shared part.
                Need(state[part] != 1, $"composite glyph {part} contains itself");
                if (state[part] == 0) { state[part] = 1; stack.Push((part, 0)); }
            }
        }
    }

    static void CheckCmap(byte[] d, (long at, long length) cmap)
    {
        Need(cmap.length >= 4, "its 'cmap' table is too short");
        int n = U16(d, cmap.at + 2);
        Need(4L + 8L * n <= cmap.length, "its 'cmap' table lists more encodings than it holds");
        long end = cmap.at + cmap.length;
        bool usable = false;
        for (int i = 0; i < n; i++)
        {
            long rec = cmap.at + 4 + 8L * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            long at = cmap.at + U32(d, rec + 4);
            Need(at + 4 <= end, $"character map {i} lies outside the 'cmap' table");
            int format = U16(d, at);
            // Platform 0, or platform 3 with encoding 1 or 10, counts as Unicode; at least one
            // such map must be in a format handled below.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            switch (format)
            {
                case 0: Need(at + 262 <= end, $"character map {i} (format 0) is cut short"); break;
                case 4: CheckFormat4(d, at, end, i); break;
                case 6:
                    Need(at + 10 <= end && at + 10 + 2L * U16(d, at + 8) <= end, $"character map {i} (format 6) is cut short");
                    break;
                case 12:
                    Need(at + 16 <= end, $"character map {i} (format 12) is cut short");
                    Need(at + 16 + 12L * U32(d, at + 12) <= end, $"character map {i} (format 12) lists more groups than it holds");
                    break;
                default:
                    Need(!unicode, $"its Unicode character map {i} has a format ({format}) that cannot be read");
                    // Skips the line that sets usable: an unknown format is tolerated in a map
                    // that is not Unicode, but does not count towards the final test.
                    continue;
            }
            usable |= unicode;
        }
        Need(usable, "it has no Unicode character map");
    }

    // Rasterisers binary-search the segments with the search fields stored in the table, so those must
    // agree with the segment count as well as the segments fitting in the table.
    static void CheckFormat4(byte[] d, long at, long end, int i)
    {
        Need(at + 14 <= end, $"character map {i} (format 4) is cut short");
        int segX2 = U16(d, at + 6), search = U16(d, at + 8), selector = U16(d, at + 10), shift = U16(d, at + 12);
        Need(segX2 > 0 && segX2 % 2 == 0, $"character map {i} (format 4) has a bad segment count");
        int segments = segX2 / 2, power = 1, log = 0;
        // Finds the largest power of two within the segment count. For 5 segments power is 4 and
        // log 2, so the stored fields must be 8, 2 and 10 - 8 = 2.
        while (power * 2 <= segments) { power *= 2; log++; }
        Need(search == 2 * power && selector == log && shift == segX2 - search, $"character map {i} (format 4) has inconsistent search fields");
        // Four arrays of segX2 bytes follow one another, with 2 bytes of padding after the first.
        long ends = at + 14, startsAt = ends + segX2 + 2, deltas = startsAt + segX2, ranges = deltas + segX2;
        Need(ranges + segX2 <= end, $"character map {i} (format 4) has segments past its end");
        for (int s = 0; s < segX2; s += 2)
        {
            int last = U16(d, ends + s), first = U16(d, startsAt + s), offset = U16(d, ranges + s);
            Need(first <= last, $"character map {i} (format 4) has a segment that ends before it starts");
            // A nonzero offset counts from its own position in the ranges array. Characters 65 to
            // 90 need 2 * 25 + 2 = 52 bytes from there; zero means no glyph array is used.
            Need(offset == 0 || ranges + s + offset + 2L * (last - first) + 2 <= end, $"character map {i} (format 4) points past its end");
        }
    }
}
