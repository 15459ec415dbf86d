using System.Buffers.Binary;

namespace Hullabrig.Platform.UI;

/// <summary>
/// A TrueType font's metrics, read by the game itself so that text lays out the same with and without a
/// window. Sizes are pixel heights of the font's ascent plus descent, the way the renderer rasterises it.
/// A file is checked whole (<see cref="TrueTypeCheck"/>) before it is used; the renderer rasterises the
/// checked bytes, never the file again, so what it reads is what was checked.
/// </summary>
public sealed class FontAsset
{
    public const string DefaultPath = "Fonts/DejaVuSans-Bold";

    public readonly string name;
    /// <summary>The font file it was read from; null for the built-in fallback.</summary>
    public readonly string? file;
    /// <summary>Whatever the renderer keeps for this font.</summary>
    public object? rendererData;

    readonly byte[]? data;
    readonly int unitsPerEm = 1000, ascender = 800, descender = -200, lineGap;
    readonly int hmtxOffset, numberOfHMetrics, cmapOffset, cmapFormat;
    readonly Dictionary<int, float> advanceCache = new();

    FontAsset(string name) { this.name = name; }

    FontAsset(string name, string file, byte[] data)
    {
        this.name = name; this.file = file; this.data = data;
        if (TrueTypeCheck.Fault(data) is { } fault) throw new FormatException(fault);
        var t = Tables(data);
        int head = t["head"], hhea = t["hhea"];
        unitsPerEm = U16(data, head + 18);
        ascender = (short)U16(data, hhea + 4);
        descender = (short)U16(data, hhea + 6);
        lineGap = (short)U16(data, hhea + 8);
        numberOfHMetrics = U16(data, hhea + 34);
        hmtxOffset = t["hmtx"];
        (cmapOffset, cmapFormat) = PickCmap(data, t["cmap"]);
        if (unitsPerEm <= 0 || ascender - descender <= 0 || numberOfHMetrics <= 0) throw new FormatException("bad metrics");
    }

    /// <summary>Advances of the built-in fallback: six tenths of the size for every character.</summary>
    public static readonly FontAsset Fallback = new("fallback");

    public bool isFallback => data == null;

    /// <summary>The checked font file's bytes, for the renderer's rasteriser; null for the fallback.</summary>
    public byte[]? checkedBytes => data;

    float Scale(float size) => size / (ascender - descender);

    public float Ascent(float size) => ascender * Scale(size);
    public float LineHeight(float size) => (ascender - descender + lineGap) * Scale(size);

    /// <summary>The horizontal advance of one character at a size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (data == null) return codepoint == '\n' ? 0f : 0.6f * size;
        if (!advanceCache.TryGetValue(codepoint, out float units))
        {
            int glyph = GlyphIndex(codepoint);
            int i = Math.Min(glyph, numberOfHMetrics - 1);
            units = U16(data, hmtxOffset + i * 4);
            advanceCache[codepoint] = units;
        }
        return units * Scale(size);
    }

    public bool HasGlyph(int codepoint) => data == null || GlyphIndex(codepoint) != 0;

    int GlyphIndex(int c)
    {
        var d = data!;
        if (cmapOffset < 0) return 0;
        if (cmapFormat == 4)
        {
            if (c > 0xFFFF) return 0;
            int segX2 = U16(d, cmapOffset + 6);
            int ends = cmapOffset + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2; s += 2)
            {
                int end = U16(d, ends + s);
                if (c > end) continue;
                int start = U16(d, starts + s);
                if (c < start) return 0;
                int delta = U16(d, deltas + s), ro = U16(d, ranges + s);
                if (ro == 0) return (c + delta) & 0xFFFF;
                int addr = ranges + s + ro + 2 * (c - start);
                if (addr + 2 > d.Length) return 0;
                int g = U16(d, addr);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
        // format 12: sequential groups
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(cmapOffset + 12));
        for (uint gI = 0; gI < groups; gI++)
        {
            int p = cmapOffset + 16 + (int)gI * 12;
            uint s0 = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p)), e0 = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p + 4));
            if (c >= s0 && c <= e0) return (int)(BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p + 8)) + (uint)c - s0);
        }
        return 0;
    }

    static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    static Dictionary<string, int> Tables(byte[] d)
    {
        var t = new Dictionary<string, int>();
        int n = U16(d, 4);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            t[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
        }
        foreach (var need in new[] { "head", "hhea", "hmtx", "cmap" })
            if (!t.TryGetValue(need, out int off) || off <= 0 || off >= d.Length) throw new FormatException($"no {need} table");
        return t;
    }

    static (int offset, int format) PickCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestFormat = 0, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            if (off + 2 > d.Length) continue;
            int format = U16(d, off);
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 3,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = off; bestFormat = format; }
        }
        return (best, bestFormat);
    }

    /// <summary>The font at a resource path, cached; the fallback (logged) when it is missing or unreadable.</summary>
    public static FontAsset Load(World world, string? path)
    {
        path ??= DefaultPath;
        var cache = FontCache.Of(world);
        if (cache.fonts.TryGetValue(path, out var f)) return f;
        f = Fallback;
        var file = world.Resources.ResolveFile(path, ResourceStore.FontExtensions);
        if (file != null)
        {
            try { f = new FontAsset(path, file, File.ReadAllBytes(file)); }
            catch (Exception e) when (e is FormatException or IOException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException or KeyNotFoundException)
            {
                world.Log.Error($"Font \"{path}\" ({file}) is unreadable: {e.Message}; using the fallback font");
                f = Fallback;
            }
        }
        cache.fonts[path] = f;
        return f;
    }

    /// <summary>A font file outside the resource store; throws when its tables do not read.</summary>
    public static FontAsset FromBytes(string name, string file, byte[] data) => new(name, file, data);

    /// <summary>Makes a font known to texts under a path that names no file (fonts of downloaded bundles).</summary>
    public static void Register(World world, string path, FontAsset font) => FontCache.Of(world).fonts[path] = font;

    /// <summary>Forgets a registered font; texts that still name its path fall back to the default font.</summary>
    public static void Forget(World world, string path) => FontCache.Of(world).fonts.Remove(path);

    sealed class FontCache
    {
        public readonly Dictionary<string, FontAsset> fonts = new(StringComparer.Ordinal);
        public static FontCache Of(World w)
        {
            var c = w.Get<FontCache>();
            if (c == null) { c = new FontCache(); w.Set(c); }
            return c;
        }
    }

    public override string ToString() => $"Font({name})";
}
