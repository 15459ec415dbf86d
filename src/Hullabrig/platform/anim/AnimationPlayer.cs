using System.Text;

namespace Hullabrig.Platform.Animation;

/// <summary>Anything that can say which state it is in, by the state's short-name hash.</summary>
public interface IAnimatorStateSource
{
    int CurrentStateShortNameHash(int layer);
}

/// <summary>
/// The fixed hash of state and clip names: 32-bit FNV-1a over the name's UTF-8 bytes, as a signed integer.
/// It is the same on every machine and in every run, unlike string.GetHashCode.
/// </summary>
public static class AnimationHash
{
    public static int ShortNameHash(string name)
    {
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(name)) { h ^= b; h *= 16777619; }
        return unchecked((int)h);
    }
}

/// <summary>
/// A named piece of animation: a length, a function that shows the clip at a time, and callbacks at trigger
/// times. Time is in seconds of the clip.
/// </summary>
public sealed class AnimationClip
{
    public readonly string name;
    public float length;
    public bool loop;
    /// <summary>Shows the clip at a time (sets positions, colours, frames...).</summary>
    public Action<float>? sample;
    public readonly List<(float time, string name, Action? callback)> triggers = new();

    public AnimationClip(string name, float length, bool loop = false, Action<float>? sample = null)
    {
        this.name = name; this.length = Math.Max(0, length); this.loop = loop; this.sample = sample;
    }

    public AnimationClip AddTrigger(float time, string triggerName, Action? callback = null)
    {
        triggers.Add((Math.Clamp(time, 0, length), triggerName, callback));
        return this;
    }
}

/// <summary>
/// Plays one named clip at a time at a speed. Triggers fire once when the play head passes them; a clip that
/// ends (or wraps, when it loops) raises <see cref="OnClipEnd"/>.
/// </summary>
public sealed class AnimationPlayer : Component, IAnimatorStateSource
{
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    public float speed = 1f;
    /// <summary>The clip started when the player is first enabled, if any.</summary>
    public string? defaultClip;
    public AnimationClip? currentClip { get; private set; }
    public float time { get; private set; }
    public bool isPlaying { get; private set; }

    /// <summary>(clip name, trigger name) for every trigger passed.</summary>
    public event Action<string, string>? OnTrigger;
    /// <summary>The clip's name, at its end (every wrap for a looping clip).</summary>
    public event Action<string>? OnClipEnd;

    public void AddClip(AnimationClip clip) => clips[clip.name] = clip;
    public AnimationClip? GetClip(string name) => clips.TryGetValue(name, out var c) ? c : null;
    public bool HasClip(string name) => clips.ContainsKey(name);

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(world).Add(this);
        if (defaultClip != null && currentClip == null) Play(defaultClip);
    }

    protected internal override void OnDisable() => AnimationSystem.Of(world).Remove(this);

    /// <summary>Starts a clip from a point (0..1 of its length); false (logged) for an unknown name.</summary>
    public bool Play(string clipName, float normalizedTime = 0f)
    {
        if (!clips.TryGetValue(clipName, out var clip))
        {
            world.Log.Warning($"Animation player {name} has no clip \"{clipName}\"");
            return false;
        }
        currentClip = clip;
        time = clip.length * Math.Clamp(normalizedTime, 0f, 1f);
        isPlaying = true;
        previous = time - 1e-6f;
        clip.sample?.Invoke(time);
        if (normalizedTime == 0f) FireTriggers(clip, -1f, 0f);
        previous = time;
        return true;
    }

    float previous;

    public bool IsPlaying(string clipName) => isPlaying && currentClip?.name == clipName;

    public void Stop() => isPlaying = false;

    public float normalizedTime => currentClip == null || currentClip.length <= 0 ? 0 : time / currentClip.length;

    public int CurrentStateShortNameHash(int layer) => currentClip == null ? 0 : AnimationHash.ShortNameHash(currentClip.name);

    internal void Advance(float dt)
    {
        var clip = currentClip;
        if (!isPlaying || clip == null || !IsAlive) return;
        float from = time;
        float to = from + dt * speed;
        if (clip.length <= 0f)
        {
            clip.sample?.Invoke(0f);
            End(clip);
            return;
        }
        if (to >= clip.length)
        {
            FireTriggers(clip, from, clip.length);
            if (clip.loop)
            {
                // at most one wrap a frame: a frame longer than the clip just lands further in
                float rest = (to - clip.length) % clip.length;
                OnClipEnd?.Invoke(clip.name);
                if (currentClip != clip || !isPlaying) return;
                time = rest;
                FireTriggers(clip, -1f, rest);
                clip.sample?.Invoke(rest);
                return;
            }
            time = clip.length;
            clip.sample?.Invoke(time);
            End(clip);
            return;
        }
        time = to;
        clip.sample?.Invoke(time);
        FireTriggers(clip, from, to);
    }

    void End(AnimationClip clip)
    {
        isPlaying = false;
        try { OnClipEnd?.Invoke(clip.name); }
        catch (Exception e) { world.Log.Error($"clip end of {clip.name} failed: {e}"); }
    }

    void FireTriggers(AnimationClip clip, float after, float upTo)
    {
        foreach (var (t, triggerName, cb) in clip.triggers)
        {
            if (t <= after || t > upTo) continue;
            try
            {
                cb?.Invoke();
                OnTrigger?.Invoke(clip.name, triggerName);
            }
            catch (Exception e) { world.Log.Error($"trigger {triggerName} of {clip.name} failed: {e}"); }
        }
    }
}

/// <summary>A world's enabled animation players, advanced in the frame's advance step.</summary>
public sealed class AnimationSystem : ILateAdvance
{
    readonly List<AnimationPlayer> players = new();

    AnimationSystem(World w) => w.AddLateAdvance(this);

    public static AnimationSystem Of(World w)
    {
        var s = w.Get<AnimationSystem>();
        if (s == null) { s = new AnimationSystem(w); w.Set(s); }
        return s;
    }

    internal void Add(AnimationPlayer p) { if (!players.Contains(p)) players.Add(p); }
    internal void Remove(AnimationPlayer p) => players.Remove(p);

    // a clip's end may add or remove players, so each frame works through a copy; the copy's room is kept,
    // so a steady frame allocates nothing
    AnimationPlayer[] advancing = Array.Empty<AnimationPlayer>();

    public void Advance(float dt)
    {
        int n = players.Count;
        if (advancing.Length < n) advancing = new AnimationPlayer[Math.Max(n, advancing.Length * 2)];
        players.CopyTo(advancing);
        try
        {
            for (int i = 0; i < n; i++) advancing[i].Advance(dt);
        }
        finally { Array.Clear(advancing, 0, n); }
    }
}
