using Hullabrig.Platform;

namespace Hullabrig.Visuals;

/// <summary>
/// Loads the downloadable bundles of skins. A skin without a bundle address is complete as shipped, so it
/// always counts as cached and needs no loading.
/// </summary>
public static class SkinAssetBundleLoader
{
    public static bool IsAssetBundleCached(Skin s)
    {
        if (string.IsNullOrEmpty(s.assetBundleAddress)) return true;
        return false;
    }

    public static void LoadAssetBundle(Skin s)
    {
        if (string.IsNullOrEmpty(s.assetBundleAddress) || s.assetBundle != null) return;
        Log.Warning("Skin " + s.folderName + ": its bundle is not in the download cache and cannot be loaded");
    }

    public static void UnloadAssetBundle(Skin s) => s.assetBundle = null;
}
