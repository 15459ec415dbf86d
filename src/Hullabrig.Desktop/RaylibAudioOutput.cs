using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Raylib_cs;

namespace Hullabrig.Desktop;

/// <summary>
/// Plays voices through Raylib's audio device. Opened once; on a machine without a sound card the device
/// does not come up and the world keeps its silent output.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    readonly World world;
    readonly List<Sound> clips = new();
    bool open;

    RaylibAudioOutput(World world) { this.world = world; }

    /// <summary>Logged once when the game stays silent for want of a sound output.</summary>
    public const string NoAudioLine = "no audio output";

    /// <summary>The output when a device opens, else null (logged once).</summary>
    public static RaylibAudioOutput? TryOpen(World world) => TryOpen(world, SoundDevice.HasPlaybackDevice, OpenRaylibDevice);

    /// <summary>
    /// Opens the device only where the probe does not rule one out (null: the probe cannot tell), so a machine
    /// without a sound card gets one line instead of the native libraries' complaints.
    /// </summary>
    internal static RaylibAudioOutput? TryOpen(World world, Func<bool?> hasDevice, Func<bool> openDevice)
    {
        bool opened;
        string why;
        try
        {
            opened = hasDevice() != false && openDevice();
            why = "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            opened = false;
            why = $" ({e.Message})";
        }
        if (!opened)
        {
            world.Log.Warning(NoAudioLine + why + ": the game stays silent");
            return null;
        }
        return new RaylibAudioOutput(world) { open = true };
    }

    static bool OpenRaylibDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public bool available => open;

    Sound? SoundOf(AudioClip clip)
    {
        if (clip.outputData is Sound s) return s;
        if (clip.data.Length == 0) return null;
        Sound sound;
        unsafe
        {
            fixed (float* p = clip.data)
            {
                var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        clips.Add(sound);
        clip.outputData = sound;
        return sound;
    }

    public void Start(AudioVoice voice)
    {
        if (!open || SoundOf(voice.clip) is not { } sound) return;
        var alias = Raylib.LoadSoundAlias(sound);
        voice.outputData = alias;
        Update(voice);
        Raylib.PlaySound(alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.outputData is not Sound alias) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
        voice.outputData = null;
    }

    public void Update(AudioVoice voice)
    {
        if (voice.outputData is not Sound alias) return;
        Raylib.SetSoundVolume(alias, voice.volume);
        Raylib.SetSoundPitch(alias, voice.pitch);
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var s in clips) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
        open = false;
    }
}
