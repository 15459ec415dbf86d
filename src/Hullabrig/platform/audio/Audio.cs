using System.Buffers.Binary;

namespace Hullabrig.Platform.Audio;

/// <summary>Sound as float samples (−1..1), channels interleaved.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int frequency;
    public readonly int channels;
    public readonly float[] data;
    /// <summary>Whatever the audio output keeps for this clip.</summary>
    public object? outputData;

    AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name; this.channels = channels; this.frequency = frequency;
        data = new float[lengthSamples * channels];
    }

    /// <summary>A silent clip of a number of sample frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels < 1 || frequency < 1) throw new ArgumentException("a clip needs a length, channels and a frequency");
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    public int samples => data.Length / channels;
    public float length => samples / (float)frequency;

    public void SetData(ReadOnlySpan<float> values, int offsetSamples)
    {
        int start = offsetSamples * channels;
        int n = Math.Min(values.Length, data.Length - start);
        if (start < 0 || n <= 0) return;
        for (int i = 0; i < n; i++) data[start + i] = Math.Clamp(values[i], -1f, 1f);
        outputData = null; // the output re-uploads changed clips
    }

    public void GetData(Span<float> into, int offsetSamples)
    {
        int start = offsetSamples * channels;
        int n = Math.Min(into.Length, data.Length - start);
        if (start >= 0 && n > 0) data.AsSpan(start, n).CopyTo(into);
    }

    /// <summary>A 16-bit PCM WAV file at a resource path; null (logged, with what is wrong) when missing or not such a file.</summary>
    public static AudioClip? Load(World world, string path)
    {
        var bytes = world.Resources.LoadBytes(path, new[] { ".wav" });
        if (bytes == null) return null;
        var clip = FromWav(path, bytes, out var fault);
        if (clip == null) world.Log.Error($"Sound \"{path}\" is not a 16-bit PCM WAV file that can be played: {fault}");
        return clip;
    }

    public static AudioClip? FromWav(string name, byte[] b) => FromWav(name, b, out _);

    public const int MaxChannels = 8;
    public const int MinFrequency = 1000, MaxFrequency = 384000;

    /// <summary>
    /// The clip of a WAV file, or null with what is wrong with it. Every chunk must lie inside the file and
    /// the format must be plain 16-bit PCM whose fields agree, so that what reaches the audio device is
    /// exactly what the file describes.
    /// </summary>
    public static AudioClip? FromWav(string name, byte[] b, out string? fault)
    {
        fault = WavFault(name, b, out var clip);
        return clip;
    }

    static string? WavFault(string name, byte[] b, out AudioClip? clip)
    {
        clip = null;
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
            return "it does not start with a RIFF WAVE header";
        long riffEnd = 8L + BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4));
        if (riffEnd > b.Length) return $"its RIFF header promises {riffEnd} bytes but the file has {b.Length}";
        int channels = 0, rate = 0, bits = 0, align = 0;
        bool format = false;
        long pos = 12;
        while (pos + 8 <= riffEnd)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, (int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos + 4));
            int body = (int)pos + 8;
            if (body + size > riffEnd) return $"chunk '{id}' ({size} bytes at {pos}) runs past the end of the file";
            if (id == "fmt ")
            {
                if (size < 16) return "its fmt chunk is too short";
                if (BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body)) != 1) return "it is not PCM";
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                int byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 8));
                align = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                if (bits != 16) return $"its samples are {bits}-bit, not 16-bit";
                if (channels < 1 || channels > MaxChannels) return $"it has {channels} channels (1 to {MaxChannels} can be played)";
                if (rate < MinFrequency || rate > MaxFrequency) return $"its sample rate {rate} is outside {MinFrequency}..{MaxFrequency}";
                if (align != channels * 2 || byteRate != rate * align) return "its block size or byte rate does not match its channels and rate";
                format = true;
            }
            else if (id == "data")
            {
                if (!format) return "its data chunk comes before its fmt chunk";
                if (size % align != 0) return $"its data ({size} bytes) is not a whole number of {align}-byte frames";
                int frames = (int)(size / align);
                clip = Create(name, frames, channels, rate);
                for (int i = 0; i < frames * channels; i++)
                    clip.data[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + i * 2)) / 32768f;
                return null;
            }
            pos = body + size + (size & 1);
        }
        return format ? "it has no data chunk" : "it has no fmt chunk";
    }
}

/// <summary>One sound being played: a source's clip or a one-shot.</summary>
public sealed class AudioVoice
{
    public AudioClip clip = null!;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public float time;
    public float delay;
    internal bool started;
    internal AudioSource? source;
    /// <summary>Whatever the output keeps for this voice.</summary>
    public object? outputData;
}

/// <summary>Where sound goes. Outputs never throw: no device means silence.</summary>
public interface IAudioOutput
{
    bool available { get; }
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    /// <summary>Volume or pitch changed.</summary>
    void Update(AudioVoice voice);
}

/// <summary>The output of a machine without a sound card (and of headless worlds): time passes, nothing sounds.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool available => false;
    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
}

/// <summary>A world's playing voices: keeps their time so that sources know when they end, with or without sound.</summary>
public sealed class AudioSystem : ILateAdvance
{
    readonly World world;
    readonly List<AudioVoice> voices = new();
    IAudioOutput output = new SilentAudioOutput();

    AudioSystem(World w) { world = w; w.AddLateAdvance(this); }

    public static AudioSystem Of(World w)
    {
        var s = w.Get<AudioSystem>();
        if (s == null) { s = new AudioSystem(w); w.Set(s); }
        return s;
    }

    public IAudioOutput Output
    {
        get => output;
        set => output = value ?? new SilentAudioOutput();
    }

    public IReadOnlyList<AudioVoice> Voices => voices;

    internal void Play(AudioVoice v)
    {
        voices.Add(v);
        if (v.delay <= 0) StartVoice(v);
    }

    void StartVoice(AudioVoice v)
    {
        v.started = true;
        try { output.Start(v); }
        catch (Exception e) { world.Log.Error($"audio output failed to play {v.clip.name}: {e.Message}"); }
    }

    internal void Stop(AudioVoice v)
    {
        if (!voices.Remove(v)) return;
        if (!v.started) return;
        try { output.Stop(v); }
        catch (Exception e) { world.Log.Error($"audio output failed to stop {v.clip.name}: {e.Message}"); }
    }

    internal void Changed(AudioVoice v)
    {
        if (!v.started) return;
        try { output.Update(v); }
        catch (Exception e) { world.Log.Error($"audio output failed to update {v.clip.name}: {e.Message}"); }
    }

    // a copy to walk, as voices end (and sources start others) while they are walked; kept so that a
    // frame with sounds playing allocates nothing
    readonly List<AudioVoice> walking = new();

    public void Advance(float dt)
    {
        walking.Clear();
        walking.AddRange(voices);
        foreach (var v in walking)
        {
            if (!v.started)
            {
                v.delay -= dt;
                if (v.delay > 0) continue;
                StartVoice(v);
                continue;
            }
            v.time += dt * Math.Abs(v.pitch);
            float len = v.clip.length;
            if (v.time < len) continue;
            if (v.loop && len > 0)
            {
                // outputs play a clip once; a looping voice starts its clip again at each wrap
                v.time %= len;
                try { output.Stop(v); output.Start(v); }
                catch (Exception e) { world.Log.Error($"audio output failed to loop {v.clip.name}: {e.Message}"); }
                continue;
            }
            Stop(v);
            v.source?.VoiceEnded(v);
        }
        walking.Clear();
    }
}

/// <summary>Plays clips on an object: one main clip (play, delayed play, stop) and any number of one-shots.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    float m_volume = 1f, m_pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    AudioVoice? main;
    readonly List<AudioVoice> oneShots = new();

    public float volume
    {
        get => m_volume;
        set { m_volume = Math.Clamp(value, 0f, 1f); Refresh(); }
    }

    public float pitch
    {
        get => m_pitch;
        set { m_pitch = value; Refresh(); }
    }

    void Refresh()
    {
        if (main == null) return;
        main.volume = m_volume;
        main.pitch = m_pitch;
        AudioSystem.Of(world).Changed(main);
    }

    public bool isPlaying => main != null;

    public float time => main?.time ?? 0f;

    protected internal override void Start()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip from its start after a delay in seconds; a playing clip stops first.</summary>
    public void PlayDelayed(float delay)
    {
        Stop();
        if (clip == null) return;
        main = new AudioVoice { clip = clip, volume = m_volume, pitch = m_pitch, loop = loop, delay = Math.Max(0f, delay), source = this };
        AudioSystem.Of(world).Play(main);
    }

    public void Stop()
    {
        if (main == null) return;
        var v = main;
        main = null;
        AudioSystem.Of(world).Stop(v);
    }

    /// <summary>Plays a clip once over whatever else plays; it does not stop the main clip.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        var v = new AudioVoice { clip = oneShot, volume = m_volume * Math.Clamp(volumeScale, 0f, 1f), pitch = m_pitch, source = this };
        oneShots.Add(v);
        AudioSystem.Of(world).Play(v);
    }

    internal void VoiceEnded(AudioVoice v)
    {
        if (v == main) main = null;
        else oneShots.Remove(v);
    }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var v in oneShots.ToArray()) AudioSystem.Of(world).Stop(v);
        oneShots.Clear();
    }
}
