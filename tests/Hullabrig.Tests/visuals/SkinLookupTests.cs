/*
 * Checks how skins are found and how their pictures, colours, fonts and bundle addresses are
 * resolved. Some tests build a small content folder with skins A, B and C and enter a world that
 * reads from it; others use the shipped content or a bare Skin object. Skin keeps its list in
 * static members, so a test that needs the list enters its world and calls LoadSkins, or starts a
 * whole device, before looking anything up. Pictures of different widths, 192 and 120 pixels, tell
 * which source answered.
 */
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Core;
using Hullabrig.Tests.Platform;
using Hullabrig.Visuals;
using static Hullabrig.Tests.Visuals.SkinFixtures;

namespace Hullabrig.Tests.Visuals;

public class SkinLookupTests
{
    /// <summary>A content folder of its own: skins A, B and C, a folder without a record, and A's local picture "Both".</summary>
    static (World world, LogCapture log, TempDir dir) FixtureWorld()
    {
        var dir = new TempDir();
        // B's record claims the folder name "Elsewhere", which lets a test show that the real
        // folder name wins. C's record is empty, and an empty record still makes a skin.
        foreach (var (folder, record) in new[] { ("A", "{\"title\":\"Alpha\"}"), ("B", "{\"folderName\":\"Elsewhere\"}"), ("C", "{}") })
        {
            Directory.CreateDirectory(Path.Combine(dir.Path, "Skins", folder, "Images"));
            File.WriteAllText(Path.Combine(dir.Path, "Skins", folder, "SkinData.json"), record);
        }
        // A folder without SkinData.json, which must not be counted as a skin.
        Directory.CreateDirectory(Path.Combine(dir.Path, "Skins", "NoRecord"));
        // This picture is 192 pixels wide. A bundle later offers a 120-pixel one under the same
        // name, so the width reveals which was chosen.
        File.WriteAllBytes(Path.Combine(dir.Path, "Skins", "A", "Images", "Both.png"), FramesPng);
        var world = new World("skins", null, new ResourceStore(dir.Path));
        var log = new LogCapture();
        // The sink is attached before any test loads skins, so the "Found 3 skins" line is
        // captured.
        world.Log.AddSink(log);
        return (world, log, dir);
    }

    [Fact]
    public void EverySkinFolderWithARecordIsFoundAndItsFolderNamesIt()
    {
        var (w, log, dir) = FixtureWorld();
        // Using declarations are disposed in reverse order, so the world is left before the folder
        // it reads from is disposed.
        using var _d = dir;
        using var _s = w.Enter();
        Skin.LoadSkins();
        Assert.Equal(new[] { "A", "B", "C" }, Skin.AllSkins.Select(s => s.folderName));
        Assert.True(log.Contains("Found 3 skins", LogLevel.Info));
        Assert.Equal("Alpha", Skin.SkinWithName("A")!.title);
        Assert.Null(Skin.SkinWithName("Elsewhere"));
        Assert.Null(Skin.SkinWithName("NoRecord"));
        // The default skin is looked up among those found, and this content has none for it, so
        // the answer is null and not some other skin.
        Assert.Null(Skin.DefaultSkin());
    }

    [Fact]
    public void PicturesComeFromTheFolderFirstThenFromALoadedBundle()
    {
        var (w, log, dir) = FixtureWorld();
        using var _d = dir;
        using var _s = w.Enter();
        Skin.LoadSkins();
        var a = Skin.SkinWithName("A")!;

        // Without a bundle: the folder's picture, and a missing one is none without a word.
        Assert.Equal(192, a.GetSkinImage("Both")!.texture.width);
        Assert.Null(a.GetSkinImage("Extra"));
        Assert.Empty(a.GetSkinAnimation("Spin"));
        // No frame description goes with this strip, so it is cut into squares as high as the
        // picture: 192 / 48 = 4 frames.
        Assert.Equal(4, a.GetSkinAnimation("Both").Count);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

        // A bundle that is not loaded yet: an error line and none.
        a.assetBundleUrl = "http://127.0.0.1:9/a.zip";
        a.version = 1;
        // With an address set but no bundle assigned, the same miss that was silent above now logs
        // an error. The result is still null.
        Assert.Null(a.GetSkinImage("Extra"));
        Assert.True(log.Contains("Asset bundle not loaded for skin: A image Extra", LogLevel.Error));
        Assert.Empty(a.GetSkinAnimation("Spin"));

        // Loaded: the bundle fills in what the folder lacks; the folder still wins where it has the picture.
        var file = Path.Combine(dir.Path, "a.bin");
        File.WriteAllBytes(file, Zip(("skin.json", Record("A", 1)), ("Extra.png", Png), ("Both.png", Png), ("Spin.png", FramesPng)));
        a.assetBundle = SkinAssetBundle.Read(file, "A", 1, out _);
        Assert.Equal(120, a.GetSkinImage("Extra")!.texture.width);
        // Both sources now have "Both": 192 pixels in the folder and 120 in the bundle. The width
        // of 192 shows that the bundle does not override the folder.
        Assert.Equal(192, a.GetSkinImage("Both")!.texture.width);
        // Spin.json is left out of this bundle, so its strip is cut into squares in the same way
        // as one in a folder.
        Assert.Equal(4, a.GetSkinAnimation("Spin").Count);

        a.UnloadAssetBundle();
        Assert.False(a.IsAssetBundleLoaded());
        Assert.Null(a.GetSkinImage("Extra"));
        // Unloading takes away only what came from the bundle.
        Assert.Equal(192, a.GetSkinImage("Both")!.texture.width);
    }

    /// <summary>
    /// Every colour field gets a different red with green and blue at zero, so the red value alone
    /// identifies the field. The values 6 and -1 belong to no field and give white.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(1, 0.2f)]
    [InlineData(2, 0.3f)]
    [InlineData(3, 0.4f)]
    [InlineData(4, 0.5f)]
    [InlineData(5, 0.6f)]
    [InlineData(6, 1f)]
    [InlineData(-1, 1f)]
    public void EachColourTypeGivesItsColourAndAnyOtherWhite(int type, float red)
    {
        var s = new Skin
        {
            buttonColour = new Color(0.1f, 0, 0), sliderColour = new Color(0.2f, 0, 0), buttonTextColour = new Color(0.3f, 0, 0),
            panelTextColour = new Color(0.4f, 0, 0), numbersTextColour = new Color(0.5f, 0, 0), instructionTextColour = new Color(0.6f, 0, 0),
        };
        var c = s.GetSkinColour((SkinColourType)type);
        Assert.Equal(red, c.r);
        // A red of 1 marks the rows that expect white; without this case they would be compared
        // with pure red.
        Assert.Equal(red == 1f ? Color.white : new Color(red, 0, 0), c);
    }

    /// <summary>
    /// Type 1 has an empty name and becomes "Gulkave". Type 7 matches no field and gets the normal
    /// font's name, so an unknown type and an empty name end differently.
    /// </summary>
    [Theory]
    [InlineData(0, "N")]
    [InlineData(1, "Gulkave")]
    [InlineData(2, "St")]
    [InlineData(3, "W")]
    [InlineData(4, "Se")]
    [InlineData(7, "N")]
    public void FontNamesByTypeWithTheFallbackForAnEmptyName(int type, string expected)
    {
        var s = new Skin { font = "N", smallFont = "", strokeFont = "St", waitingRoomFont = "W", sectorNumberFont = "Se" };
        Assert.Equal(expected, s.FontNameFromType((SkinFontType)type));
    }

    [Fact]
    public void FontsResolveInTheFontFolderThroughTheirDistanceFieldNameAndTheFallbackAlias()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var s = new Skin { font = "DejaVuSansCondensed-Bold", smallFont = "", strokeFont = "NoSuchFont" };
        Assert.Equal("Fonts/DejaVuSansCondensed-Bold", s.GetSkinFontPath(SkinFontType.Normal));
        // Asking for the distance-field form gives the same path, so both forms share one font
        // file.
        Assert.Equal("Fonts/DejaVuSansCondensed-Bold", s.GetSkinFontPath(SkinFontType.Normal, distanceField: true));
        // The empty small font first becomes "Gulkave", and that name then stands for
        // DejaVuSans-Bold.
        Assert.Equal("Fonts/DejaVuSans-Bold", s.GetSkinFontPath(SkinFontType.Small));
        Assert.False(Skin.GetSkinFontAssetByName("Gulkave SDF")!.isFallback);
        // A font that cannot be found gives null here and not the fallback font, so callers must
        // be ready for it.
        Assert.Null(s.GetSkinFont(SkinFontType.Stroke));
        // A name that climbs out of the font folder finds nothing.
        Assert.Null(Skin.GetSkinFontAssetByName("../Lexicons/Level1"));
    }

    /// <summary>
    /// The first row has the placeholder twice, in the folder and in the file name, and both must
    /// change. No world is entered, so the method works on the skin's address alone.
    /// </summary>
    [Theory]
    [InlineData("https://x.test/{PLATFORM}/b-{PLATFORM}.zip", "https://x.test/android/b-android.zip")]
    [InlineData("https://x.test/b.zip", "https://x.test/b.zip")]
    public void ThePlatformPlaceholderIsReplacedEverywhere(string url, string expected)
        => Assert.Equal(expected, new Skin { assetBundleUrl = url }.PlatformSpecificAssetBundleUrl());

    /// <summary>
    /// A skin with no address has nothing to wait for, so both questions answer yes. Setting an
    /// address while no bundle is assigned turns the loaded state to false.
    /// </summary>
    [Fact]
    public void ASkinWithoutABundleCountsAsCachedAndLoaded()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var s = new Skin { folderName = "Plain" };
        Assert.True(SkinAssetBundleLoader.IsAssetBundleCached(s));
        Assert.True(SkinAssetBundleLoader.IsAssetBundleLoaded(s));
        s.assetBundleUrl = "https://x.test/b.zip";
        Assert.False(s.IsAssetBundleLoaded());
    }

    [Fact]
    public void TheShippedSkinsHaveEveryPictureTheInterfaceAsksFor()
    {
        var d = new StartUpDevice().Start();
        using var _s = d.Enter();
        Assert.Equal(new[] { "Copperhull", "Default" }, Skin.AllSkins.Select(s => s.folderName));
        Assert.Same(Skin.DefaultSkin(), Game.instance!.skin);
        Assert.Same(Skin.DefaultSkin(), Skin.CurrentSkin());
        foreach (var skin in Skin.AllSkins)
        {
            foreach (var name in new[] { "ButtonOff", "ButtonOn", "Dial", "PanelBackground" })
                Assert.NotNull(skin.GetSkinImage(name));
            // The ship icon lies directly in the skin's folder and is loaded by path, whereas the
            // pictures above go through the skin's own lookup.
            Assert.NotNull(Hullabrig.Platform.UI.Sprite.Load(d.world, "Skins/" + skin.folderName + "/ShipIcon"));
            // Walks the enum itself, so a font type added later is checked too.
            foreach (SkinFontType type in Enum.GetValues<SkinFontType>())
                Assert.False(skin.GetSkinFontAssetByType(type)!.isFallback);
        }
        Assert.Equal(4, Skin.DefaultSkin()!.GetSkinAnimation("Thruster").Count);
        var copper = Skin.SkinWithName("Copperhull")!;
        Assert.Equal(new SkinPadding(10, 10, 12, 10), copper.panelPadding);
        Assert.Equal("Copperhull", copper.title);
        Assert.True(copper.useFontWithGlow);
    }
}
