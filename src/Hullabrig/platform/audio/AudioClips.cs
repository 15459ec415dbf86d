namespace Hullabrig.Platform.Audio;

/// <summary>
/// A world's sounds by resource path, each read once: every panel of a board carries the same four clips,
/// and reading them again for each panel would cost a file read and a fresh upload to the output.
/// </summary>
public sealed class AudioClips
{
    readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);

    /// <summary>The clip at a resource path, shared by every caller in the world; null (logged once) when it cannot be read.</summary>
    public static AudioClip? Shared(World world, string path)
    {
        var cache = world.Get<AudioClips>();
        if (cache == null) { cache = new AudioClips(); world.Set(cache); }
        if (!cache.clips.TryGetValue(path, out var clip))
        {
            clip = AudioClip.Load(world, path);
            cache.clips[path] = clip;
        }
        return clip;
    }
}
