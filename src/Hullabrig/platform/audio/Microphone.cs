namespace Hullabrig.Platform.Audio;

/// <summary>A sound input. A machine without one answers with a fault text, not an exception; a capture that throws anyway counts as failed.</summary>
public interface IMicrophone
{
    /// <summary>Whether the user lets the game listen; desktops do not ask, so theirs is always true.</summary>
    bool authorized { get; }

    /// <summary>
    /// Starts capturing mono samples at a rate from the default input, for at most a number of samples;
    /// null, with what went wrong, when there is no input or it would not start.
    /// </summary>
    IMicrophoneCapture? Start(int frequency, int maxSamples, out string? fault);
}

/// <summary>One running capture; disposing it stops the input.</summary>
public interface IMicrophoneCapture : IDisposable
{
    /// <summary>Moves the samples captured since the last call (−1..1) into the span; how many it moved.</summary>
    int Read(Span<float> into);
}

/// <summary>The microphone of a world: the default input through OpenAL Soft unless something else was set.</summary>
public sealed class Microphone
{
    IMicrophone? device;

    public static Microphone For(World world)
    {
        var m = world.Get<Microphone>();
        if (m == null) { m = new Microphone(); world.Set(m); }
        return m;
    }

    public IMicrophone Device
    {
        get => device ??= new OpenAlMicrophone();
        set => device = value;
    }

    /// <summary>
    /// Starts a clip of a length at a rate that fills itself from the world's microphone, frame by frame,
    /// and stops the input when it is full; null (with the fault) when no input started.
    /// </summary>
    public static MicrophoneClip? Start(World world, string clipName, float seconds, int frequency, out string? fault)
    {
        int samples = (int)(seconds * frequency);
        IMicrophoneCapture? capture;
        try { capture = For(world).Device.Start(frequency, samples, out fault); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            capture = null;
            fault = "the sound library is missing (" + e.Message + ")";
        }
        if (capture == null)
        {
            fault ??= "no microphone";
            return null;
        }
        return new MicrophoneClip(AudioClip.Create(clipName, samples, 1, frequency), capture);
    }
}

/// <summary>A clip being filled from a capture, in order, until it is full.</summary>
public sealed class MicrophoneClip : IDisposable
{
    public readonly AudioClip clip;
    IMicrophoneCapture? capture;
    readonly float[] buffer = new float[4096];
    int filled;

    internal MicrophoneClip(AudioClip clip, IMicrophoneCapture capture)
    {
        this.clip = clip;
        this.capture = capture;
    }

    /// <summary>Samples captured so far.</summary>
    public int position => filled;

    public bool isFull => filled >= clip.samples;

    /// <summary>Takes what the input has gathered into the clip; the input stops once the clip is full.</summary>
    public void Poll()
    {
        while (capture != null && !isFull)
        {
            int want = Math.Min(buffer.Length, clip.samples - filled);
            int got = capture.Read(buffer.AsSpan(0, want));
            if (got <= 0) break;
            clip.SetData(buffer.AsSpan(0, got), filled);
            filled += got;
        }
        if (isFull) Dispose();
    }

    public void Dispose()
    {
        capture?.Dispose();
        capture = null;
    }
}
