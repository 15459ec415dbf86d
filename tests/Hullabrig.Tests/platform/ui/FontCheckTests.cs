/*
 * Feeds TrueTypeCheck.Fault copies of the shipped font, each broken in one place, and checks that
 * the fault names the damage. Small readers walk the TrueType structure: Record finds a table's
 * directory entry, Table its offset, and Glyph and FirstGlyph the outlines. Damage uses them to
 * patch the right bytes, so the cases do not depend on where this font keeps its tables. The last
 * test writes a cut font to a temporary folder and checks that FontAsset.Load falls back and logs
 * the file.
 */
using System.Buffers.Binary;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Platform.UI;

/// <summary>Damaged fonts are refused by the game's own reader before any native rasteriser sees them.</summary>
public class FontCheckTests
{
    /// <summary>
    /// Shared by the tests and never written to; Damage patches a clone. If the file cannot be
    /// read, the static initialiser fails, and the tests that need this class fail with it.
    /// </summary>
    static readonly byte[] Shipped = File.ReadAllBytes(Path.Combine(ResourceStore.DefaultRoot, FontAsset.DefaultPath + ".ttf"));

    /// <summary>
    /// TrueType numbers are big-endian, so they are read and written that way whatever the
    /// machine's own order.
    /// </summary>
    static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
    static void Put16(byte[] d, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at), (ushort)v);

    static int Record(byte[] d, string tag)
    {
        // The table count is at byte 4, and the 16-byte directory entries start at byte 12, each
        // beginning with its four-letter tag.
        for (int i = 0; i < U16(d, 4); i++)
            if (System.Text.Encoding.ASCII.GetString(d, 12 + i * 16, 4) == tag) return 12 + i * 16;
        throw new InvalidOperationException("no " + tag);
    }

    /// <summary>
    /// An entry holds tag, checksum, offset and length, four bytes each, so the offset is at +8.
    /// </summary>
    static int Table(byte[] d, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(Record(d, tag) + 8));

    /// <summary>Where glyph g's outline starts in the file, and its length.</summary>
    static (int at, int length) Glyph(byte[] d, int g)
    {
        int loca = Table(d, "loca"), glyf = Table(d, "glyf");
        // Byte 50 of head gives the form of loca: 0 means 16-bit entries that store half the
        // offset, otherwise they are full 32-bit offsets. The table has one entry more than there
        // are glyphs, so reading g + 1 also works for the last glyph.
        bool shortForm = U16(d, Table(d, "head") + 50) == 0;
        long Start(int i) => shortForm ? U16(d, loca + 2 * i) * 2L : BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(loca + 4 * i));
        return (glyf + (int)Start(g), (int)(Start(g + 1) - Start(g)));
    }

    static int FirstGlyph(byte[] d, Func<short, bool> contours)
    {
        int glyphs = U16(d, Table(d, "maxp") + 4);
        for (int g = 0; g < glyphs; g++)
        {
            var (at, length) = Glyph(d, g);
            // An empty glyph has length 0, and the bytes at its start belong to the next one, so
            // anything shorter than the 10-byte glyph header is passed over. The contour count is
            // signed: negative marks a composite.
            if (length >= 10 && contours((short)U16(d, at))) return g;
        }
        throw new InvalidOperationException("no such glyph");
    }

    /// <summary>
    /// The second string need only appear somewhere in the fault, so the rest of the message can be
    /// reworded freely.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "cut at half", "runs past the end of the file" },
        { "cut in its directory", "table directory" },
        { "no glyph table", "no 'glyf' table" },
        { "wrong magic", "magic number" },
        { "more metrics than glyphs", "horizontal metrics" },
        { "glyph lengths backwards", "negative length" },
        { "contour past its points", "glyph" },
        { "composite contains itself", "contains itself" },
        { "character map search fields", "inconsistent search fields" },
    };

    /// <summary>
    /// A name with no case here returns an undamaged copy; Fault then gives null and the theory
    /// fails, so a mistyped name cannot pass unnoticed.
    /// </summary>
    static byte[] Damage(string how)
    {
        var d = (byte[])Shipped.Clone();
        switch (how)
        {
            case "cut at half": return d[..(d.Length / 2)];
            // 40 bytes hold the 12-byte header and less than two directory entries.
            case "cut in its directory": return d[..40];
            case "no glyph table": d[Record(d, "glyf") + 3] = (byte)'x'; break;
            case "wrong magic": d[Table(d, "head") + 12] ^= 0xFF; break;
            // hhea + 34 holds the number of horizontal metrics and maxp + 4 the number of glyphs;
            // one more metric than glyphs is the smallest excess.
            case "more metrics than glyphs": Put16(d, Table(d, "hhea") + 34, U16(d, Table(d, "maxp") + 4) + 1); break;
            case "glyph lengths backwards":
            {
                int loca = Table(d, "loca");
                bool shortForm = U16(d, Table(d, "head") + 50) == 0;
                // glyph 0 has an outline, so a zero start for glyph 2 makes glyph 1 end before it starts
                if (shortForm) Put16(d, loca + 2 * 2, 0); else BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(loca + 4 * 2), 0);
                break;
            }
            case "contour past its points":
            {
                var (at, _) = Glyph(d, FirstGlyph(d, c => c > 0));
                int contours = U16(d, at);
                // The list of contour end points follows the 10-byte header. Raising its last
                // entry to 65520 claims far more points than the outline's bytes can hold.
                Put16(d, at + 10 + 2 * (contours - 1), 0xFFF0);
                break;
            }
            case "composite contains itself":
            {
                int g = FirstGlyph(d, c => c < 0);
                // The first component starts at +10 with two bytes of flags, and its glyph index
                // follows at +12. Pointing it at g itself would send an unguarded reader round for
                // ever.
                Put16(d, Glyph(d, g).at + 12, g);
                break;
            }
            case "character map search fields":
            {
                int cmap = Table(d, "cmap");
                for (int i = 0; i < U16(d, cmap + 2); i++)
                {
                    int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(cmap + 4 + 8 * i + 4));
                    // In a format 4 subtable the search range at +8 must follow from the segment
                    // count, so four times the value contradicts it. Records that share a subtable
                    // scale it more than once, and it still disagrees.
                    if (U16(d, sub) == 4) Put16(d, sub + 8, U16(d, sub + 8) * 4);
                }
                break;
            }
        }
        return d;
    }

    [Fact]
    public void TheShippedFontPasses() => Assert.Null(TrueTypeCheck.Fault(Shipped));

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamageIsFoundAndNamed(string how, string fault)
    {
        var said = TrueTypeCheck.Fault(Damage(how));
        Assert.NotNull(said);
        Assert.Contains(fault, said);
    }

    [Fact]
    public void AFontCutShortFallsBackWithALogLineNamingTheFile()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, FontAsset.DefaultPath + ".ttf");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Damage("cut at half"));
        var w = new World("font", resources: new ResourceStore(dir.Path));
        var log = new LogCapture();
        w.Log.AddSink(log);

        var font = FontAsset.Load(w, FontAsset.DefaultPath);

        Assert.True(font.isFallback);
        Assert.Null(font.checkedBytes);
        // The temporary folder holds only the cut font, so the logged path must be the file
        // written above.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(file) && e.Message.Contains("fallback font"));
    }
}
