/*
 * Keeps the device's personal options in memory and mirrors them to PersistentData. Load fills the
 * fields and rebuilds the game's list of active skins; SetSetting and SetSkinActive change one
 * thing and store at once. Skin states are not held here but in Game.instance.upgrades, so without
 * a game they are neither loaded nor stored. Load has to run after Upgrades.Start, which fills
 * availableSkins and replaces activeSkins with an empty list.
 */
using Hullabrig.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Core;

/// <summary>
/// The options that belong to this device alone: the ship's cat and its colour, the fail-cam switch and
/// the skins switched on. It travels inside the player record but only its own device acts on it.
/// </summary>
public class PersonalSettings
{
    public bool shipsCatActive;
    /// <summary>Stored as RRGGBB; the alpha is always 1.</summary>
    public Color shipsCatColour = Color.white;
    public bool failCam;

    /// <summary>The colours a cat can get when it is first switched on.</summary>
    static readonly Color[] catColours =
    {
        new(0.39f, 0.28f, 0.26f), new(0.66f, 0.58f, 0.56f), new(0.67f, 0.57f, 0.48f), new(0.62f, 0.28f, 0.20f),
        new(0.72f, 0.54f, 0.44f), new(0.95f, 0.43f, 0.13f), new(0.93f, 0.76f, 0.56f), new(0.91f, 0.61f, 0.30f),
    };

    public static IReadOnlyList<Color> CatColours => catColours;

    public void Load()
    {
        shipsCatActive = PersistentData.GetBool("shipsCatActive", false);
        var stored = PersistentData.GetString("shipsCatColour", "FFFFFF");
        // Save writes bare hex digits, so the # is put back before parsing.
        if (!Color.TryParse("#" + stored, out var c))
        {
            Log.Warning("Stored ship's cat colour \"" + stored + "\" is not a colour; using white");
            c = Color.white;
        }
        c.a = 1f;
        shipsCatColour = c;
        failCam = PersistentData.GetBool("failCam", false);
        LoadSkinStates();
    }

    public void Save()
    {
        PersistentData.SetBool("shipsCatActive", shipsCatActive);
        PersistentData.SetString("shipsCatColour", ColorUtility.ToHtmlStringRGB(shipsCatColour));
        PersistentData.SetBool("failCam", failCam);
        SaveSkinStates();
    }

    public bool GetSetting(SettingType type) => type switch
    {
        SettingType.FailCam => failCam,
        SettingType.ShipsCat => shipsCatActive,
        _ => false,
    };

    /// <summary>
    /// An unlisted type changes no field, but Save still runs and rewrites the options and skin
    /// states.
    /// </summary>
    public void SetSetting(SettingType type, bool v)
    {
        switch (type)
        {
            case SettingType.FailCam:
                failCam = v;
                break;
            case SettingType.ShipsCat:
                shipsCatActive = v;
                // White doubles as the mark of a cat without a colour: the default FFFFFF is
                // replaced by a random one, while a cat already coloured keeps its colour when
                // switched on again.
                if (v && IsWhite(shipsCatColour)) PickCatColour();
                break;
        }
        Save();
    }

    public void SetSkinActive(Skin s, bool active)
    {
        var upgrades = Game.instance?.upgrades;
        if (upgrades != null && s != null)
        {
            if (active)
            {
                // Only an available skin can go on, and one already active is left alone so that
                // its bundle is not loaded a second time.
                if (!upgrades.availableSkins.Contains(s)) Log.Error("Skin " + s.folderName + " not available!");
                else if (!upgrades.activeSkins.Contains(s))
                {
                    upgrades.activeSkins.Add(s);
                    SkinAssetBundleLoader.LoadAssetBundle(s);
                }
            }
            else
            {
                upgrades.activeSkins.Remove(s);
                if (s.assetBundle != null) SkinAssetBundleLoader.UnloadAssetBundle(s);
            }
        }
        SaveSkinStates();
    }

    /// <summary>
    /// Compares channel bytes rather than floats, the precision at which the colour is stored;
    /// alpha plays no part.
    /// </summary>
    static bool IsWhite(Color c) => ColorUtility.ChannelToByte(c.r) == 255 && ColorUtility.ChannelToByte(c.g) == 255 && ColorUtility.ChannelToByte(c.b) == 255;

    void PickCatColour()
    {
        // Drawing from the Unimportant stream leaves the sequences of the other streams untouched.
        var c = RNG.RandomFromArray(catColours, RNGType.Unimportant);
        c.a = 1f;
        shipsCatColour = c;
        Log.Info("Picked color " + c);
    }

    /// <summary>
    /// Clears the list first, so a repeated Load makes no duplicates. A skin goes on only if stored
    /// as on, available and cached; one skipped here is written as off by the next save.
    /// </summary>
    void LoadSkinStates()
    {
        var upgrades = Game.instance?.upgrades;
        if (upgrades == null) return;
        upgrades.activeSkins.Clear();
        foreach (var skin in Skin.AllSkins)
        {
            if (!PersistentData.GetBool("SkinState_" + skin.folderName, false)) continue;
            if (!upgrades.availableSkins.Contains(skin))
                Log.Info("Skin " + skin.folderName + " is stored as on but is not available; leaving it off");
            else if (SkinAssetBundleLoader.IsAssetBundleCached(skin))
            {
                SkinAssetBundleLoader.LoadAssetBundle(skin);
                upgrades.activeSkins.Add(skin);
            }
            else
                Log.Info("Disabling skin " + skin.folderName + " because it was not cached.");
        }
    }

    void SaveSkinStates()
    {
        // Without the game's upgrade content nothing is known about active skins; keep what is stored.
        var upgrades = Game.instance?.upgrades;
        if (upgrades == null) return;
        foreach (var skin in Skin.AllSkins)
            PersistentData.SetBool("SkinState_" + skin.folderName, upgrades.activeSkins.Contains(skin));
    }
}
