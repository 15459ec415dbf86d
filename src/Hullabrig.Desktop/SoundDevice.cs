using System.Runtime.InteropServices;

namespace Hullabrig.Desktop;

/// <summary>
/// Looks for a sound output before the window library opens one. Opening the audio device on a machine
/// without a sound card makes ALSA print a screenful of errors from native code; asking ALSA ourselves,
/// with its error printing turned off, answers the same question quietly.
/// </summary>
public static unsafe class SoundDevice
{
    const string Alsa = "libasound.so.2";
    const int SND_PCM_STREAM_PLAYBACK = 0;
    const int SND_PCM_NONBLOCK = 1;
    const int EBUSY = 16;

    [DllImport(Alsa)] static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
    [DllImport(Alsa)] static extern int snd_pcm_open(out IntPtr pcm, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int stream, int mode);
    [DllImport(Alsa)] static extern int snd_pcm_close(IntPtr pcm);

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Quiet(byte* file, int line, byte* function, int err, byte* fmt) { }

    static bool silenced;

    /// <summary>
    /// True when ALSA's default playback device opens, false when it does not (errors kept quiet, also for
    /// the library that opens the device later), null when this is no ALSA system and the answer is unknown.
    /// </summary>
    public static bool? HasPlaybackDevice()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!silenced)
            {
                snd_lib_error_set_handler(&Quiet);
                silenced = true;
            }
            int result = snd_pcm_open(out var pcm, "default", SND_PCM_STREAM_PLAYBACK, SND_PCM_NONBLOCK);
            // a device that another program holds is still a device; the window library may share it
            if (result == -EBUSY) return true;
            if (result < 0) return false;
            snd_pcm_close(pcm);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
