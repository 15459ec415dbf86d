/*
 * Checks how a symbol index becomes something a text can show. Static helpers on Symbols and
 * EmbeddedSymbol are tested for index arithmetic and placeholder parsing. For the component
 * itself, Label builds a scene object with the chosen text surfaces, and a test either calls its
 * methods or lets HeadlessHost.Run drive it and reads the surfaces afterwards. Further tests draw
 * random symbols and compare the shipped sprite sheets with the layout the arithmetic relies on.
 */
using System.Text.RegularExpressions;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Board;

public class SymbolTests
{
    sealed class RichText : Component, IRichTextSurface
    {
        public string text { get; set; } = "";
        public string spriteAsset { get; set; } = "";
    }

    sealed class MeshText : Component, IMeshTextSurface
    {
        public string text { get; set; } = "";
        public int fontSize { get; set; } = 32;
    }

    /// <summary>
    /// Starts with the font material alone, so the pack's material lands in slot 1, the number the
    /// quad tag refers to.
    /// </summary>
    sealed class MeshRenderer : Component, IMaterialSurface
    {
        public string[] materials { get; set; } = { "Fonts/Main" };
    }

    [Fact]
    public void ActivePacksGiveTheirIndexesInOrder()
    {
        // Each pack holds 108 indexes: Normal 0 to 107, Upgrade 108 to 215, Special 216 to 323.
        // Leaving Upgrade out shows that its range is skipped and the later indexes do not move
        // down.
        var both = Symbols.GetAllSymbolIndexesFromActivePacks(SymbolPack.Normal | SymbolPack.Special);
        Assert.Equal(Enumerable.Range(0, 108).Concat(Enumerable.Range(216, 108)), both);
        Assert.Empty(Symbols.GetAllSymbolIndexesFromActivePacks(0));
        Assert.Equal(Enumerable.Range(108, 108), Symbols.GetAllSymbolIndexesFromActivePacks(SymbolPack.Upgrade));
    }

    [Theory]
    [InlineData(0, 1, 0, "Symbols_1_0")]
    [InlineData(109, 2, 1, "Symbols_2_1")]
    [InlineData(323, 3, 107, "Symbols_3_107")]
    public void IndexesNameTheirPackAndSprite(int index, int pack, int sub, string sprite)
    {
        // The expected values follow from index / 108 + 1 for the pack and index % 108 for the
        // sub-index: 323 gives 2 + 1 = 3 and 323 - 216 = 107.
        Assert.Equal(pack, Symbols.PackNumberFromIndex(index));
        Assert.Equal(sub, Symbols.SubIndexFromIndex(index));
        Assert.Equal(sprite, Symbols.SpriteNameFromIndex(index));
        Assert.Equal("Sprites/Symbols_" + pack, Symbols.SpriteAssetFromIndex(index));
        Assert.Equal("Sprites/Symbols_" + pack + "_Material", Symbols.MaterialFromIndex(index));
        Assert.Equal("<sprite=\"Symbols_" + pack + "\" index=" + sub + " tint=1>", Symbols.SymbolMarkup(index));
    }

    /// <summary>
    /// The first placeholder counts, and -1 means no usable index: 324 is one past the last symbol,
    /// the eleven-digit number does not fit an int, and SYMBOL is matched by case.
    /// </summary>
    [Theory]
    [InlineData("Turn {SYMBOL=12} up", 12)]
    [InlineData("{SYMBOL=5}{SYMBOL=7}", 5)]
    [InlineData("{SYMBOL=}", -1)]
    [InlineData("no symbol here", -1)]
    [InlineData("{SYMBOL=324}", -1)]
    [InlineData("{SYMBOL=99999999999}", -1)]
    [InlineData("{symbol=3}", -1)]
    public void PlaceholdersAreParsedAndRangeChecked(string text, int expected)
        => Assert.Equal(expected, EmbeddedSymbol.ParseSymbolIndex(text));

    [Fact]
    public void PlaceholderRoundTrip()
    {
        Assert.Equal("{SYMBOL=42}", EmbeddedSymbol.SymbolPlaceholder(42));
        // This check is looser than ParseSymbolIndex: {SYMBOL=} counts as a placeholder here
        // though it parses to -1.
        Assert.True(EmbeddedSymbol.ContainsSymbolPlaceholder("Set {SYMBOL=} to 3"));
        Assert.False(EmbeddedSymbol.ContainsSymbolPlaceholder("Set Valve to 3"));
    }

    static (World, LogCapture, EmbeddedSymbol, SceneObject) Label(bool rich, bool mesh, string text)
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        var o = w.CreateObject("label");
        if (rich) o.AddComponent<RichText>().text = text;
        if (mesh)
        {
            o.AddComponent<MeshText>().text = text;
            o.AddComponent<MeshRenderer>();
        }
        // EmbeddedSymbol goes on last, when the surfaces and their text are already in place.
        return (w, log, o.AddComponent<EmbeddedSymbol>(), o);
    }

    [Fact]
    public void TheSamePlaceholderIsReplacedEverywhereAndAnotherStays()
    {
        var (w, _, symbol, o) = Label(true, false, "");
        using var _s = w.Enter();
        var text = symbol.ReplaceSymbolPlaceholderWithTag("{SYMBOL=109} and {SYMBOL=109} but {SYMBOL=3}", 109);
        Assert.Equal("<sprite=\"Symbols_2\" index=1 tint=1> and <sprite=\"Symbols_2\" index=1 tint=1> but {SYMBOL=3}", text);
        Assert.Equal("plain", symbol.ReplaceSymbolPlaceholderWithTag("plain", 4));

        // With an override the tag is wrapped in a size element; the calls above, made before it
        // was set, give the bare tag.
        symbol.symbolFontSizeOverride = 40;
        Assert.Equal("<size=40><sprite=\"Symbols_1\" index=4 tint=1></size>!", symbol.ReplaceSymbolPlaceholderWithTag("{SYMBOL=4}!", 4));
    }

    [Fact]
    public void RichTextGetsSpriteMarkupAndThePacksSpriteAsset()
    {
        var (w, _, symbol, o) = Label(true, false, "Press {SYMBOL=220}");
        // One frame is enough for the component to find the placeholder, rewrite the text and set
        // symbolIndex. Index 220 lies in pack 3, where 220 - 216 = 4 is the sprite.
        HeadlessHost.Run(w, 1);
        var text = o.GetComponent<RichText>()!;
        Assert.Equal("Press <sprite=\"Symbols_3\" index=4 tint=1>", text.text);
        Assert.Equal("Sprites/Symbols_3", text.spriteAsset);
        Assert.Equal(220, symbol.symbolIndex);
    }

    [Fact]
    public void MeshTextGetsAQuadInTextureUnitsAndThePackMaterial()
    {
        // 121 - 108 = 13 in pack 2. In the quad, x is 1/12 and y is 1/9, width and height are one
        // cell in the same units, and size is the surface's font size of 32.
        var (w, _, symbol, o) = Label(false, true, "{SYMBOL=121}");
        HeadlessHost.Run(w, 1);
        // Sub-index 13 is row 1, column 1 of the 12 x 9 sheet of 64-pixel cells.
        Assert.Equal("<quad material=1 size=32 x=0.083333336 y=0.11111111 width=0.083333336 height=0.11111111/>", o.GetComponent<MeshText>()!.text);
        Assert.Equal(new[] { "Fonts/Main", "Sprites/Symbols_2_Material" }, o.GetComponent<MeshRenderer>()!.materials);
    }

    [Fact]
    public void AnOutOfRangeSymbolFromATextShowsQuestionMarksAndTouchesNoAsset()
    {
        var (w, log, symbol, o) = Label(true, false, "Press {SYMBOL=9999}");
        var text = o.GetComponent<RichText>()!;
        text.spriteAsset = "Sprites/Symbols_1";
        HeadlessHost.Run(w, 1);
        Assert.Equal("Press ???", text.text);
        Assert.Equal("Sprites/Symbols_1", text.spriteAsset);
        Assert.True(log.Contains("Symbol index out of range: 9999", LogLevel.Warning));
    }

    [Fact]
    public void WithoutATextComponentTheTagIsQuestionMarks()
    {
        var (w, _, symbol, _) = Label(false, false, "");
        using var _s = w.Enter();
        Assert.Equal("???", symbol.EmbeddedSymbolTag(5));
        // Must return without an exception although there is no text to refresh.
        symbol.RefreshSymbol();
    }

    [Fact]
    public void RandomSymbolStringsUseIndexesOneToNinetyNineOfPackOne()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        RNG.SetRandomSeed(8, 0);
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            var markup = Symbols.GetRandomSymbolStringMarkup();
            var matches = Regex.Matches(markup, "<sprite=\"Symbols_1\" index=(\\d+) tint=1>");
            Assert.Equal(5, matches.Count);
            // The five tags together must make up the whole string, with nothing between them.
            Assert.Equal(markup.Length, matches.Sum(m => m.Length));
            foreach (Match m in matches) seen.Add(int.Parse(m.Groups[1].Value));
        }
        // 400 strings of 5 symbols give 2000 draws, enough to meet both ends of the range with
        // this seed; index 0 must not turn up.
        Assert.Equal(1, seen.Min());
        Assert.Equal(99, seen.Max());
    }

    [Fact]
    public void TheModeNameIsSymbolsWithRichTextAndTheWordWithout()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var loc = new RuntimeLocalization();
        loc.SetLanguage("en");
        Assert.Equal(Symbols.GetSymbolicModeName(), Symbols.GetSymbolicModeName());
        Assert.StartsWith("<sprite=", Symbols.GetSymbolicModeName());
        Assert.StartsWith("<sprite=", Symbols.GetRandomSymbols());
        // The code is set directly, without SetLanguage; for ja the plain word comes back instead
        // of sprites.
        loc.languageCode = "ja";
        Assert.Equal("Symbols", Symbols.GetSymbolicModeName());
        Assert.Equal("Symbols", Symbols.GetRandomSymbols());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ShippedSheetsHaveOneSpritePerSymbolInTheSameLayout(int pack)
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var png = w.Resources.LoadBytes("Sprites/Symbols_" + pack, ResourceStore.ImageExtensions)!;
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // Takes the size from the PNG header, which stores it as big-endian 32-bit numbers at
        // bytes 16 and 20: bytes 0, 0, 3, 0 give 768.
        int width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        var sheet = SymbolSheet.Load("Sprites/Symbols_" + pack)!;
        Assert.Equal((width, height), ((int)sheet.width, (int)sheet.height));
        Assert.Equal(108, sheet.sprites.Count);
        var first = SymbolSheet.Load("Sprites/Symbols_1")!;
        for (int k = 0; k < 108; k++)
        {
            var s = sheet.Sprite(k)!;
            Assert.Equal("Symbols_" + pack + "_" + k, s.name);
            // A sub-index lies at the same place in each pack's sheet, so a position worked out
            // for one pack holds for the others.
            Assert.Equal((first.sprites[k].x, first.sprites[k].y), (s.x, s.y));
            Assert.True(s.x + s.width <= width && s.y + s.height <= height);
        }
        Assert.True(w.Resources.Exists("Sprites/Symbols_" + pack + "_Material"));
    }
}
