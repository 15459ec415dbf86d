using Hullabrig.Platform;

namespace Hullabrig.Visuals;

/// <summary>
/// A theme for the interface. Skin records live in the content folder "Skins", one JSON file each; the
/// file's name is the skin's folder name unless the record names its own.
/// </summary>
public class Skin
{
    public const string ResourceFolder = "Skins";
    public const string DefaultFolderName = "Default";

    public string folderName = "";
    public bool isFree;
    public bool isSpecial;
    /// <summary>Where the skin's downloadable bundle comes from; empty for a skin shipped whole.</summary>
    public string? assetBundleAddress;
    /// <summary>The loaded bundle, or none.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public object? assetBundle;
    public float panelPadding;
    public bool useDarkFlakes;
    public bool allCaps;
    public Color buttonColour = Color.white;
    public Color buttonTextColour = Color.black;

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

    sealed class SkinRegistry { public readonly List<Skin> skins = new(); }
    static readonly List<Skin> outsideWorld = new();

    /// <summary>Every skin record of the resource store, in folder-name order.</summary>
    public static List<Skin> AllSkins => Registry;

    /// <summary>Collects every skin record of the resource store; a record that does not read is left out.</summary>
    public static void LoadSkins()
    {
        var list = Registry;
        list.Clear();
        var resources = World.Current?.Resources;
        if (resources == null) return;
        foreach (var path in resources.List(ResourceFolder, ".json"))
        {
            var text = resources.LoadText(path);
            if (!Json.TryFromJson<Skin>(text, out var skin) || skin == null)
            {
                Log.Error("Skin record \"" + path + "\" could not be read; skipped");
                continue;
            }
            if (string.IsNullOrEmpty(skin.folderName)) skin.folderName = path[(path.LastIndexOf('/') + 1)..];
            list.Add(skin);
        }
    }

    public static Skin? DefaultSkin() => SkinWithName(DefaultFolderName);

    public static Skin? SkinWithName(string name)
    {
        foreach (var s in Registry)
            if (s.folderName == name) return s;
        return null;
    }

    /// <summary>Tells every skin-aware component of the scene to re-theme itself; stores nothing.</summary>
    public static void ChangeSkin(Skin? skin)
    {
        if (skin == null) return;
        var w = World.Current;
        if (w == null) return;
        foreach (var c in w.FindObjectsOfType<ISkinAware>()) c.ChangeSkin(skin);
    }

    public override string ToString() => "Skin " + folderName;
}

/// <summary>A component that re-themes itself when the skin in force changes.</summary>
public interface ISkinAware
{
    void ChangeSkin(Skin skin);
}
