using System.Collections;
using Hullabrig.Platform;

namespace Hullabrig.Visuals;

/// <summary>
/// Owns the download routines of skin bundles: one component of the scene. A skin without a bundle address
/// is complete as shipped, so it always counts as cached and as loaded. Bundles are kept in a versioned
/// download cache below the player's data folder; a bundle that cannot be downloaded, or fails its checks,
/// is not used and the skin goes on with what its folder holds.
/// </summary>
public sealed class SkinAssetBundleLoader : Component
{
    public const string CacheFolderName = "SkinBundles";

    public static SkinAssetBundleLoader? instance
    {
        get => World.Current?.Get<SkinAssetBundleLoader>();
        set => World.Current?.Set(value);
    }

    sealed class CacheHolder { public VersionedDownloadCache? cache; }

    /// <summary>The device's bundle cache: the one set with <see cref="UseCache"/>, else one below the player's data folder.</summary>
    public static VersionedDownloadCache Cache
    {
        get
        {
            var w = World.Current;
            var holder = w?.Get<CacheHolder>();
            if (holder?.cache != null) return holder.cache;
            var cache = new VersionedDownloadCache(Path.Combine(FilePreferenceStore.DefaultFolder(), CacheFolderName));
            if (w != null) w.Set(new CacheHolder { cache = cache });
            return cache;
        }
    }

    /// <summary>Points a device's bundle downloads at another cache (a test's own folder, say).</summary>
    public static void UseCache(World world, VersionedDownloadCache cache) => world.Set(new CacheHolder { cache = cache });

    readonly HashSet<Skin> downloading = new();
    readonly List<DownloadRequest> requests = new();

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        // Routines stopped with their owner never reach their own clean-up.
        foreach (var r in requests) r.Dispose();
        requests.Clear();
        downloading.Clear();
        if (instance == this) instance = null;
    }

    public static bool IsAssetBundleCached(Skin skin)
        => !skin.HasAssetBundle() || Cache.IsCached(skin.PlatformSpecificAssetBundleUrl(), skin.version);

    public static bool IsAssetBundleLoaded(Skin skin) => skin.IsAssetBundleLoaded();

    /// <summary>Starts fetching a skin's bundle unless it has none, has it loaded or is fetching it; returns at once.</summary>
    public static void LoadAssetBundle(Skin skin)
    {
        if (!skin.HasAssetBundle() || skin.IsAssetBundleLoaded()) return;
        var loader = instance;
        if (loader == null || !loader.isActiveAndEnabled)
        {
            Log.Warning("Skin " + skin.folderName + ": no bundle loader in the scene; its bundle is not loaded");
            return;
        }
        if (!loader.downloading.Add(skin)) return;
        loader.StartRoutine(loader.DownloadBundle(skin));
    }

    public static void UnloadAssetBundle(Skin skin) => skin.UnloadAssetBundle();

    /// <summary>Bundles are replaced version by version as they are fetched; nothing else is cleaned.</summary>
    public static void CleanCache() { }

    IEnumerator DownloadBundle(Skin skin)
    {
        var cache = Cache;
        if (!cache.isReady)
        {
            Log.Warning("Skin " + skin.folderName + ": the bundle cache " + cache.folder + " cannot be made; waiting for it");
            while (!cache.isReady) yield return null;
        }
        var url = skin.PlatformSpecificAssetBundleUrl();
        int version = skin.version;
        var request = cache.LoadFromCacheOrDownload(url, version);
        requests.Add(request);
        try
        {
            while (!request.isDone) yield return null;
            if (request.error != null || request.file == null)
            {
                Log.Error("Skin " + skin.folderName + ": bundle " + url + " could not be downloaded: " + (request.error ?? "no file"));
                yield break;
            }
            var file = request.file;
            string folder = skin.folderName;
            var reading = Task.Run(() => (SkinAssetBundle.Read(file, folder, version, out var fault), fault));
            while (!reading.IsCompleted) yield return null;
            var (bundle, refusal) = reading.Result;
            if (bundle == null)
            {
                Log.Error("Skin " + skin.folderName + ": bundle " + url + " refused: " + refusal);
                // A refused bundle is not kept, so a corrected one is fetched next time.
                try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                yield break;
            }
            if (skin.assetBundle != null) bundle.Unload();
            else skin.assetBundle = bundle;
            Log.Info("Skin " + skin.folderName + ": bundle version " + version + (request.fromCache ? " taken from the cache" : " downloaded"));
        }
        finally
        {
            requests.Remove(request);
            request.Dispose();
            downloading.Remove(skin);
        }
    }
}
