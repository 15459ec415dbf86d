using System.Text.Json.Serialization;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>Which of a skin's six colours.</summary>
public enum SkinColourType { Button = 0, Slider = 1, ButtonText = 2, PanelText = 3, NumbersText = 4, InstructionText = 5 }

/// <summary>Which of a skin's five fonts.</summary>
public enum SkinFontType { Normal = 0, Small = 1, Stroke = 2, WaitingRoom = 3, SectorNumber = 4 }

/// <summary>Inner padding of a panel's contents, in reference pixels.</summary>
public struct SkinPadding
{
    public int left, right, top, bottom;
    public SkinPadding(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
}

/// <summary>
/// A visual theme of the whole interface: colours, font names, pictures and frame animations. Each skin is
/// a folder below "Skins" in the content folder holding its record "SkinData", its pictures under
/// "Images" and its icon "ShipIcon". A skin may name a bundle at a download address; pictures and frames
/// the folder lacks are then taken from the bundle once it is loaded.
/// </summary>
public class Skin
{
    public const string ResourceFolder = "Skins";
    public const string DefaultFolderName = "Default";
    /// <summary>The font of a skin that names none.</summary>
    public const string FallbackFontName = "Gulkave";
    /// <summary>The suffix of the distance-field form of a font's name.</summary>
    public const string DistanceFieldSuffix = " SDF";
    const string FontFolder = "Fonts/";
    const string PlatformPlaceholder = "{PLATFORM}";

    public string title = "";
    public string author = "";
    public string folderName = "";
    public bool isFree;
    public Color buttonColour = Color.white;
    public Color sliderColour = Color.white;
    public Color buttonTextColour = Color.black;
    public Color panelTextColour = Color.white;
    public Color numbersTextColour = Color.white;
    public Color instructionTextColour = Color.white;
    public bool colourizePanelBackground;
    public int screwOffset;
    public int threatAnimationFrames;
    public bool threatBlendModeAdditive;
    public bool colourizeTimer;
    public float timerStepSize;
    public bool useFontWithGlow;
    public bool useDarkFlakes;
    public string font = "";
    public string smallFont = "";
    public string strokeFont = "";
    public string waitingRoomFont = "";
    public string sectorNumberFont = "";
    public bool allCaps;
    public SkinPadding panelPadding;
    /// <summary>The version of the skin's bundle: the key of the download cache.</summary>
    public int version;
    /// <summary>Where the skin's bundle comes from; empty for a skin shipped whole.</summary>
    public string assetBundleUrl = "";
    /// <summary>The loaded bundle, or none.</summary>
    [JsonIgnore] public SkinAssetBundle? assetBundle;
    public bool isSpecial;

    // --- every skin of the content folder ---

    sealed class SkinRegistry { public readonly List<Skin> skins = new(); }
    static readonly List<Skin> outsideWorld = new();

    static List<Skin> Registry
    {
        get
        {
            var w = World.Current;
            if (w == null) return outsideWorld;
            var holder = w.Get<SkinRegistry>();
            if (holder == null) { holder = new SkinRegistry(); w.Set(holder); }
            return holder.skins;
        }
    }

    /// <summary>Every skin record found at start, in folder-name order.</summary>
    public static List<Skin> AllSkins => Registry;

    /// <summary>Collects the record of every skin folder; a record that does not read is left out.</summary>
    public static void LoadSkins()
    {
        var list = Registry;
        list.Clear();
        var resources = World.Current?.Resources;
        if (resources != null)
        {
            foreach (var folder in resources.ListFolders(ResourceFolder))
            {
                var path = ResourceFolder + "/" + folder + "/SkinData";
                if (!resources.Exists(path)) continue;
                if (!Json.TryFromJson<Skin>(resources.LoadText(path), out var skin) || skin == null)
                {
                    Log.Error("Skin record \"" + path + "\" could not be read; skipped");
                    continue;
                }
                // The folder decides where the skin's pictures are looked for, whatever the record says.
                if (skin.folderName != folder)
                {
                    if (skin.folderName.Length > 0) Log.Warning("Skin record \"" + path + "\" names folder \"" + skin.folderName + "\"; using \"" + folder + "\"");
                    skin.folderName = folder;
                }
                list.Add(skin);
            }
        }
        Log.Info("Found " + list.Count + " skins");
    }

    public static Skin? SkinWithName(string name)
    {
        foreach (var s in Registry)
            if (s.folderName == name) return s;
        return null;
    }

    public static Skin? DefaultSkin() => SkinWithName(DefaultFolderName);

    /// <summary>The skin in force, or the default one while the game holds none.</summary>
    public static Skin? CurrentSkin() => Game.instance?.skin ?? DefaultSkin();

    /// <summary>Re-themes every active skin-aware component of the scene; stores nothing.</summary>
    public static void ChangeSkin(Skin? skin)
    {
        if (skin == null) return;
        var w = World.Current;
        if (w == null) return;
        foreach (var c in w.FindObjectsOfType<SkinnableBase>())
            if (c.isActiveAndEnabled) c.ChangeSkin(skin);
    }

    /// <summary>
    /// The resource path of a font by name, or null when there is none. Texts rasterise outlines at every
    /// size, so a font's distance-field form is the plain file; a name without a file of its own may be an
    /// alias record {"font": "other name"} beside the fonts.
    /// </summary>
    public static string? FontPathByName(string name)
    {
        var resources = World.Current?.Resources;
        if (resources == null || string.IsNullOrEmpty(name)) return null;
        for (int hop = 0; hop < 3; hop++)
        {
            if (name.EndsWith(DistanceFieldSuffix, StringComparison.Ordinal) && !resources.Exists(FontFolder + name, ResourceStore.FontExtensions))
                name = name[..^DistanceFieldSuffix.Length];
            var path = FontFolder + name;
            if (resources.Exists(path, ResourceStore.FontExtensions)) return path;
            if (!resources.Exists(path) || !Json.TryFromJson<FontAlias>(resources.LoadText(path), out var alias) || string.IsNullOrEmpty(alias?.font)) return null;
            name = alias.font;
        }
        return null;
    }

    sealed class FontAlias { public string font = ""; }

    /// <summary>The font asset at "Fonts/" + name, or none when it is missing.</summary>
    public static FontAsset? GetSkinFontAssetByName(string name)
    {
        var w = World.Current;
        return w != null && FontPathByName(name) is { } path ? FontAsset.Load(w, path) : null;
    }

    // --- one skin ---

    string ImagePath(string name) => ResourceFolder + "/" + folderName + "/Images/" + name;

    public string GetSkinAnimationPath(string name) => ImagePath(name);

    /// <summary>A picture of the skin's folder, else of its loaded bundle; none when neither has it.</summary>
    public Sprite? GetSkinImage(string name)
    {
        var w = World.Current;
        if (w == null || string.IsNullOrEmpty(name)) return null;
        var path = ImagePath(name);
        if (w.Resources.IsSafePath(path) && w.Resources.ResolveFile(path, ResourceStore.ImageExtensions, logMissing: false) != null)
        {
            var local = Sprite.Load(w, path);
            if (local != null) return local;
        }
        if (!HasAssetBundle()) return null;
        if (assetBundle == null)
        {
            Log.Error("Asset bundle not loaded for skin: " + folderName + " image " + name);
            return null;
        }
        return assetBundle.Image(name);
    }

    /// <summary>The frames of an animation: every sprite at its path, else the bundle's; possibly empty.</summary>
    public IReadOnlyList<Sprite> GetSkinAnimation(string name)
    {
        var w = World.Current;
        if (w == null || string.IsNullOrEmpty(name)) return Array.Empty<Sprite>();
        var local = SpritesAt(w, GetSkinAnimationPath(name));
        if (local.Count > 0 || !HasAssetBundle()) return local;
        if (assetBundle == null)
        {
            Log.Error("Asset bundle not loaded for skin: " + folderName + " image " + name);
            return Array.Empty<Sprite>();
        }
        return assetBundle.Frames(name);
    }

    /// <summary>Every sprite stored at a resource path (the frames cut from the picture there); empty when none.</summary>
    public static IReadOnlyList<Sprite> SpritesAt(World w, string path)
    {
        if (!w.Resources.IsSafePath(path) || w.Resources.ResolveFile(path, ResourceStore.ImageExtensions, logMissing: false) == null)
            return Array.Empty<Sprite>();
        return SpriteSheet.Load(w, path)?.sprites ?? (IReadOnlyList<Sprite>)Array.Empty<Sprite>();
    }

    public Color GetSkinColour(SkinColourType type) => type switch
    {
        SkinColourType.Button => buttonColour,
        SkinColourType.Slider => sliderColour,
        SkinColourType.ButtonText => buttonTextColour,
        SkinColourType.PanelText => panelTextColour,
        SkinColourType.NumbersText => numbersTextColour,
        SkinColourType.InstructionText => instructionTextColour,
        _ => Color.white,
    };

    public string FontNameFromType(SkinFontType type)
    {
        var name = type switch
        {
            SkinFontType.Small => smallFont,
            SkinFontType.Stroke => strokeFont,
            SkinFontType.WaitingRoom => waitingRoomFont,
            SkinFontType.SectorNumber => sectorNumberFont,
            _ => font,
        };
        return string.IsNullOrEmpty(name) ? FallbackFontName : name;
    }

    /// <summary>The resource path of a font of the skin (from "Fonts", else its loaded bundle), or none.</summary>
    public string? GetSkinFontPath(SkinFontType type, bool distanceField = false)
    {
        var name = FontNameFromType(type);
        var path = FontPathByName(distanceField ? name + DistanceFieldSuffix : name);
        if (path != null) return path;
        var w = World.Current;
        return w != null ? assetBundle?.FontPath(w, name) : null;
    }

    public FontAsset? GetSkinFont(SkinFontType type) => LoadFont(GetSkinFontPath(type));

    public FontAsset? GetSkinFontAssetByType(SkinFontType type) => LoadFont(GetSkinFontPath(type, distanceField: true));

    static FontAsset? LoadFont(string? path) => path != null && World.Current is { } w ? FontAsset.Load(w, path) : null;

    public static string PlatformCode() => "android";

    public string PlatformSpecificAssetBundleUrl() => (assetBundleUrl ?? "").Replace(PlatformPlaceholder, PlatformCode(), StringComparison.Ordinal);

    public bool HasAssetBundle() => !string.IsNullOrEmpty(assetBundleUrl);

    public bool IsAssetBundleLoaded() => !HasAssetBundle() || assetBundle != null;

    public void LoadAssetBundle()
    {
        if (HasAssetBundle()) SkinAssetBundleLoader.LoadAssetBundle(this);
    }

    public void UnloadAssetBundle()
    {
        assetBundle?.Unload();
        assetBundle = null;
    }

    public override string ToString() => "Skin " + folderName;
}
