using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>
/// Base of the components that take an element's look from the skin in force. Each one applies that skin
/// whenever it is enabled, so an element that was hidden while the skin changed catches up when it shows.
/// </summary>
public class SkinnableBase : Component
{
    protected internal override void OnEnable() => Refresh();

    /// <summary>Applies the game's skin, or the default skin while the game holds none.</summary>
    public void Refresh()
    {
        var skin = Game.instance?.skin ?? Skin.DefaultSkin();
        if (skin != null) ChangeSkin(skin);
    }

    public virtual void ChangeSkin(Skin skin) { }
}

/// <summary>The element's picture from the skin, and the off and on pictures of a button or switch on it.</summary>
public sealed class Skinnable : SkinnableBase
{
    public string imageName = "";
    public string offImageName = "";
    public string onImageName = "";
    /// <summary>The skin applied last.</summary>
    public Skin? skin;
    Image? image;

    protected internal override void Awake() => image = GetComponent<Image>();

    public override void ChangeSkin(Skin s)
    {
        skin = s;
        if (image != null) image.sprite = s.GetSkinImage(imageName);
        if (GetComponent<PushButtonControl>() is { } push)
        {
            if (image != null) image.color = s.buttonColour;
            push.offSprite = s.GetSkinImage(offImageName);
            push.onSprite = s.GetSkinImage(onImageName);
            SetPressedPicture(GetComponent<Selectable>(), push.onSprite);
            push.RefreshDisplay();
        }
        if (GetComponent<ToggleButtonControl>() is { } toggleButton)
        {
            if (image != null) image.color = s.buttonColour;
            ApplyTo(toggleButton, s);
        }
        if (GetComponent<SwitchControl>() is { } sw) ApplyTo(sw, s);
    }

    void ApplyTo(ToggleBackedControl control, Skin s)
    {
        control.offSprite = s.GetSkinImage(offImageName);
        control.onSprite = s.GetSkinImage(onImageName);
        SetPressedPicture(control.toggle ?? GetComponent<Toggle>(), control.onSprite);
        control.RefreshDisplay();
    }

    /// <summary>Of the button's state pictures only the pressed one is set, to the on picture.</summary>
    static void SetPressedPicture(Selectable? selectable, Sprite? on)
    {
        if (selectable != null) selectable.pressedSprite = on;
    }
}

/// <summary>The frames of the sprite animation on the element, from the skin's animation of a name.</summary>
public sealed class SkinnableAnimation : SkinnableBase
{
    public string animationPrefix = "";

    public override void ChangeSkin(Skin skin)
    {
        var frames = skin.GetSkinAnimation(animationPrefix);
        if (frames.Count == 0)
        {
            // A skin may leave an animation out; the default skin's stands in, and without it the frames stay.
            var fallback = Skin.DefaultSkin();
            if (fallback != null && fallback != skin) ChangeSkin(fallback);
            return;
        }
        var animation = GetComponent<SimpleSpriteAnimation>();
        if (animation == null) return;
        animation.animationPath = skin.GetSkinAnimationPath(animationPrefix);
        animation.spriteFrames = frames.ToArray();
        animation.frameCount = frames.Count;
    }
}

/// <summary>One of the skin's colours on every picture and text of the element.</summary>
public sealed class SkinnableColour : SkinnableBase
{
    public SkinColourType colourType;

    public override void ChangeSkin(Skin skin)
    {
        var colour = skin.GetSkinColour(colourType);
        var graphics = new List<Graphic>();
        sceneObject.GetComponents(graphics);
        foreach (var g in graphics) g.color = colour;
    }
}

/// <summary>
/// One of the skin's fonts on the element's texts, in English only: other languages keep the fonts their
/// localisation gives them.
/// </summary>
public sealed class SkinnableFont : SkinnableBase
{
    public SkinFontType fontType;
    /// <summary>The font name applied last.</summary>
    public string currentFontName = "";

    static bool IsEnglish() => (Game.instance?.localization ?? RuntimeLocalization.instance)?.languageCode == "en";

    public override void ChangeSkin(Skin skin)
    {
        if (!IsEnglish()) return;
        var name = skin.FontNameFromType(fontType);
        if (GetComponent<Text>() is { } plain)
        {
            currentFontName = name;
            plain.fontPath = skin.GetSkinFontPath(fontType) ?? FontAsset.DefaultPath;
        }
        if (GetComponent<RichText>() is { } rich)
        {
            currentFontName = name + Skin.DistanceFieldSuffix;
            rich.fontPath = skin.GetSkinFontPath(fontType, distanceField: true) ?? FontAsset.DefaultPath;
            var colour = GetComponent<SkinnableColour>();
            bool glow = skin.useFontWithGlow && colour != null && colour.colourType == SkinColourType.PanelText;
            rich.underlay = glow;
            if (glow)
            {
                rich.underlayColour = new Color(1f, 1f, 1f, 0.5f);
                rich.underlayDilation = 0.25f;
            }
        }
    }

    /// <summary>
    /// Called while the text is localised again, with the font the localisation is about to apply: in
    /// English the skin's font is kept instead.
    /// </summary>
    public string? OnModifyLocalization(string? fontTerm) => IsEnglish() && currentFontName.Length > 0 ? currentFontName : fontTerm;
}

/// <summary>A plain frame-by-frame picture player: one step whenever more than <see cref="speed"/> seconds have passed.</summary>
public sealed class SimpleSpriteAnimation : Component
{
    public string animationPath = "";
    public int frameCount;
    /// <summary>Seconds a frame is shown.</summary>
    public float speed = 0.1f;
    public Image? image;
    public Sprite[] spriteFrames = Array.Empty<Sprite>();
    public int frame;
    public float counter;

    protected internal override void Start()
    {
        image = GetComponent<Image>();
        counter = 0f;
        if (spriteFrames.Length == 0) SetSprites(animationPath);
        SetFrame(0);
    }

    /// <summary>Takes every sprite stored at a resource path as the frames; with none the frames stay.</summary>
    public void SetSprites(string path)
    {
        animationPath = path;
        var frames = Skin.SpritesAt(world, path);
        if (frames.Count == 0)
        {
            Log.Error("No sprite frames found at: " + path);
            return;
        }
        SetSprites(frames.ToArray());
    }

    public void SetSprites(Sprite[] frames)
    {
        spriteFrames = frames;
        frameCount = frames.Length;
    }

    protected internal override void Update()
    {
        counter += world.Clock.deltaTime;
        if (counter <= speed) return;
        // At most one step a frame, and the time beyond a step is dropped.
        NextFrame();
        counter = 0f;
    }

    public void NextFrame()
    {
        if (frameCount <= 0 || spriteFrames.Length == 0) return;
        frame = (frame + 1) % frameCount;
        SetFrame(frame);
    }

    public void SetFrame(int f)
    {
        if (spriteFrames.Length == 0 || f < 0 || f >= spriteFrames.Length) return;
        frame = f;
        if (image != null) image.sprite = spriteFrames[f];
    }
}
