/*
 * Checks that interface elements follow the skin. Each test builds objects in a world, puts
 * skinnable components beside images, texts or animations, and compares what they show before and
 * after Skin.ChangeSkin. The skin list must be loaded first, through LoadSkins or a device start,
 * because the elements take their first look from it while being built. A second group steps the
 * frame animation with chosen time steps to pin down when it advances.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Core;
using Hullabrig.Tests.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Visuals;

public class SkinnableTests
{
    /// <summary>
    /// Looks the skin up on each access, so it is usable only after the skins are loaded and while
    /// the test's world is entered.
    /// </summary>
    static Skin Copperhull => Skin.SkinWithName("Copperhull")!;
    static Skin Default => Skin.DefaultSkin()!;

    /// <summary>
    /// Both skins have pictures of the same names, so the comparison includes the skin's folder. A
    /// missing sprite, or a texture that came from no file, counts as no match.
    /// </summary>
    static bool From(Sprite? s, Skin skin, string name) => s?.texture.file is { } f && f.EndsWith(Path.Combine("Skins", skin.folderName, "Images", name + ".png"), StringComparison.Ordinal);

    [Fact]
    public void APushButtonTakesItsPicturesAndTintFromTheSkinAndTheDefaultOneBeforeTheGameHasASkin()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        Skin.LoadSkins();
        var (push, image) = w.Build(() =>
        {
            var o = w.CreateObject("Button");
            var img = o.AddComponent<Image>();
            var p = o.AddComponent<PushButtonControl>();
            var sk = o.AddComponent<Skinnable>();
            // A push button gets this name as well as the two below, yet it must show "ButtonOff":
            // for a button the off picture takes precedence over the plain one.
            sk.imageName = "PanelBackground";
            sk.offImageName = "ButtonOff";
            sk.onImageName = "ButtonOn";
            return (p, img);
        });
        // No game exists in this world to name a skin, so the element falls back to the default
        // one. No frame has run either; building alone applies the skin.
        Assert.True(From(image.sprite, Default, "ButtonOff"));
        Assert.True(From(push.onSprite, Default, "ButtonOn"));
        Assert.Equal(Default.buttonColour, image.color);

        Skin.ChangeSkin(Copperhull);
        Assert.True(From(image.sprite, Copperhull, "ButtonOff"));
        Assert.True(From(push.onSprite, Copperhull, "ButtonOn"));
        Assert.Equal(Copperhull.buttonColour, image.color);
        // The element also remembers which skin it was last given.
        Assert.Same(Copperhull, push.GetComponent<Skinnable>()!.skin);
    }

    [Fact]
    public void AToggleButtonPressesToItsOnPictureAndAPlainElementGetsItsOwnPicture()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        Skin.LoadSkins();
        var (toggle, control, plain) = w.Build(() =>
        {
            var o = w.CreateObject("Toggle");
            o.AddComponent<Image>();
            var t = o.AddComponent<Toggle>();
            var c = o.AddComponent<ToggleButtonControl>();
            var sk = o.AddComponent<Skinnable>();
            sk.offImageName = "ButtonOff";
            sk.onImageName = "ButtonOn";
            var p = w.CreateObject("Plate");
            var img = p.AddComponent<Image>();
            p.AddComponent<Skinnable>().imageName = "PanelBackground";
            return (t, c, img);
        });
        // On a toggle the on picture goes to the pressed sprite, where a push button keeps it in
        // onSprite.
        Assert.True(From(toggle.pressedSprite, Default, "ButtonOn"));
        HeadlessHost.Run(w, 1);
        toggle.isOn = true;
        // No frame runs after the switch, so the control must change its picture as soon as isOn
        // is set.
        Assert.True(From(control.image!.sprite, Default, "ButtonOn"));
        Assert.True(From(plain.sprite, Default, "PanelBackground"));
        // The button tint is for buttons only; a plain element keeps white, or its picture would
        // be discoloured.
        Assert.Equal(Color.white, plain.color);
    }

    [Fact]
    public void AHiddenElementMissesASkinChangeAndTakesTheSkinInForceWhenShown()
    {
        var d = new StartUpDevice().Start();
        using var _s = d.Enter();
        var image = d.world.Build(() =>
        {
            var o = d.world.CreateObject("Plate");
            o.AddComponent<Skinnable>().imageName = "PanelBackground";
            return o.AddComponent<Image>();
        });
        image.sceneObject.SetActive(false);
        // ChangeSkin reaches elements that are active at that moment. The game's own skin is set
        // as well, since the hidden element has to pick up the skin in force when it is shown
        // again.
        Game.instance!.skin = Copperhull;
        Skin.ChangeSkin(Copperhull);
        // Still the old picture, which proves that the change passed the hidden element by.
        Assert.True(From(image.sprite, Default, "PanelBackground"));
        image.sceneObject.SetActive(true);
        Assert.True(From(image.sprite, Copperhull, "PanelBackground"));
    }

    /// <summary>
    /// Copperhull has no thruster frames, so the Default ones are used. "Nowhere" exists in neither
    /// skin, and that element must keep what it had.
    /// </summary>
    [Fact]
    public void AnAnimationMissingInTheSkinShowsTheDefaultSkinsFramesAndOneMissingEverywhereKeepsItsFrames()
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        Skin.LoadSkins();
        var (thruster, unknown) = w.Build(() =>
        {
            SimpleSpriteAnimation Make(string prefix)
            {
                var o = w.CreateObject(prefix);
                o.AddComponent<Image>();
                var a = o.AddComponent<SimpleSpriteAnimation>();
                o.AddComponent<SkinnableAnimation>().animationPrefix = prefix;
                return a;
            }
            return (Make("Thruster"), Make("Nowhere"));
        });
        var kept = new[] { Sprite.Whole(Texture.FromPixels("k", 1, 1, new byte[4])) };
        unknown.SetSprites(kept);
        // Three dummy frames and an empty path wipe out what building had set. Finding four frames
        // and the Default path afterwards then proves that the skin change put them there.
        thruster.SetSprites(new[] { kept[0], kept[0], kept[0] });
        thruster.animationPath = "";
        thruster.frame = 2;
        Skin.ChangeSkin(Copperhull);
        Assert.Equal(4, thruster.frameCount);
        Assert.Equal("Skins/Default/Images/Thruster", thruster.animationPath);
        // Exchanging the frames does not restart the animation; position 2 is still valid among
        // four frames.
        Assert.Equal(2, thruster.frame);
        // The very same array is expected, not an equal copy, so the frames were left untouched.
        Assert.Same(kept, unknown.spriteFrames);
        Assert.False(log.Contains("Asset bundle not loaded", LogLevel.Error));
    }

    [Fact]
    public void AColourGoesOnTheElementsGraphic()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        Skin.LoadSkins();
        var text = w.Build(() =>
        {
            var o = w.CreateObject("Label");
            var t = o.AddComponent<Text>();
            o.AddComponent<SkinnableColour>().colourType = SkinColourType.NumbersText;
            return t;
        });
        Assert.Equal(Default.numbersTextColour, text.color);
        Skin.ChangeSkin(Copperhull);
        Assert.Equal(Copperhull.numbersTextColour, text.color);
    }

    /// <summary>
    /// Puts a plain and a rich text on one object, so one skin change can be checked on both. The
    /// colour type is what tells the font component whether it stands on a panel label or a button
    /// label.
    /// </summary>
    static (Text plain, RichText rich, SkinnableFont font) FontElement(World w, SkinColourType colour)
        => w.Build(() =>
        {
            var o = w.CreateObject("Label");
            var t = o.AddComponent<Text>();
            var r = o.AddComponent<RichText>();
            o.AddComponent<SkinnableColour>().colourType = colour;
            var f = o.AddComponent<SkinnableFont>();
            f.fontType = SkinFontType.Normal;
            return (t, r, f);
        });

    /// <summary>
    /// Copperhull asks for a glow, but only panel text receives it; the button row checks that the
    /// same skin leaves other labels without one.
    /// </summary>
    [Theory]
    [InlineData(SkinColourType.PanelText, true)]
    [InlineData(SkinColourType.ButtonText, false)]
    public void InEnglishTheSkinsFontIsSetAndPanelLabelsOfAGlowingSkinGetTheUnderlay(SkinColourType colour, bool glow)
    {
        var d = new StartUpDevice().Start();
        using var _s = d.Enter();
        var (plain, rich, font) = FontElement(d.world, colour);
        Skin.ChangeSkin(Copperhull);
        Assert.Equal("Fonts/DejaVuSansCondensed-Bold", plain.fontPath);
        Assert.Equal("Fonts/DejaVuSansCondensed-Bold", rich.fontPath);
        // The text elements hold a path in the font folder, while the font component keeps the
        // distance-field name ending in " SDF".
        Assert.Equal("DejaVuSansCondensed-Bold SDF", font.currentFontName);
        Assert.Equal(glow, rich.underlay);
        if (glow)
        {
            Assert.Equal(new Color(1, 1, 1, 0.5f), rich.underlayColour);
            Assert.Equal(0.25f, rich.underlayDilation);
        }
        // When the localisation proposes a font in English, the component answers with the skin's
        // font and ignores the proposal.
        Assert.Equal("DejaVuSansCondensed-Bold SDF", font.OnModifyLocalization("Fonts/Other"));
        Skin.ChangeSkin(Default);
        // Going back to a skin without glow must also remove the underlay, otherwise it would stay
        // on the label.
        Assert.False(rich.underlay);
    }

    [Fact]
    public void InAnotherLanguageTheFontsAreLeftToTheLocalisation()
    {
        var d = new StartUpDevice().Start();
        using var _s = d.Enter();
        // The language is set before the element is built, so the skin's font is not applied even
        // once.
        Game.instance!.localization!.languageCode = "fr";
        var (plain, _, font) = FontElement(d.world, SkinColourType.PanelText);
        Skin.ChangeSkin(Copperhull);
        Assert.Equal(FontAsset.DefaultPath, plain.fontPath);
        Assert.Equal("", font.currentFontName);
        // The localisation's proposal passes through unchanged here, the opposite of the English
        // case.
        Assert.Equal("Fonts/Other", font.OnModifyLocalization("Fonts/Other"));
    }
}

public class SimpleSpriteAnimationTests
{
    /// <summary>
    /// Builds an animation of 1x1 pictures named f0, f1 and so on. The speed is the time in seconds
    /// a frame stays, so a larger value plays more slowly.
    /// </summary>
    static SimpleSpriteAnimation Player(World w, int frames, float speed)
        => w.Build(() =>
        {
            var o = w.CreateObject("Anim");
            o.AddComponent<Image>();
            var a = o.AddComponent<SimpleSpriteAnimation>();
            a.speed = speed;
            a.SetSprites(Enumerable.Range(0, frames).Select(i => Sprite.Whole(Texture.FromPixels("f" + i, 1, 1, new byte[4]))).ToArray());
            return a;
        });

    [Fact]
    public void LongFramesStepOnceEachAndTheLastFrameWrapsToTheFirst()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var a = Player(w, 4, 0.1f);
        var image = a.GetComponent<Image>()!;
        var seen = new List<int>();
        // Five steps over four frames are needed to see the wrap and the step after it.
        for (int i = 0; i < 5; i++)
        {
            w.Step(0.25f);
            seen.Add(a.frame);
        }
        // The first frame shows frame 0 and also steps: 1, 2, 3, then 0 again.
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, seen);
        Assert.Same(a.spriteFrames[1], image.sprite);
        // A step of 0.25 s is more than twice the speed of 0.1, yet moves one frame only. The
        // surplus is dropped, not saved for the next step, so the counter is back at zero.
        Assert.Equal(0f, a.counter);
    }

    [Fact]
    public void ShortFramesWaitUntilMoreThanTheSpeedHasPassed()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var a = Player(w, 3, 0.1f);
        w.Step(0.05f);
        w.Step(0.05f);
        // Two steps add up to 0.1, which equals the speed but does not exceed it, so frame 0
        // stays. The third brings 0.15 and moves on to frame 1.
        Assert.Equal(0, a.frame);
        w.Step(0.05f);
        Assert.Equal(1, a.frame);
    }

    /// <summary>
    /// Setting frames by a path that has none logs an error and leaves the current array in place,
    /// so a wrong path does not blank a running animation.
    /// </summary>
    [Fact]
    public void APathWithoutFramesKeepsTheFramesItHas()
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        var a = Player(w, 2, 0.1f);
        var before = a.spriteFrames;
        a.SetSprites("Skins/Default/Images/Nothing");
        Assert.Same(before, a.spriteFrames);
        Assert.True(log.Contains("No sprite frames found at: Skins/Default/Images/Nothing", LogLevel.Error));
        a.SetSprites("Skins/Default/Images/Thruster");
        Assert.Equal(4, a.frameCount);
    }
}
