using System.Runtime.InteropServices;

namespace Hullabrig.Platform.Audio;

/// <summary>
/// The default sound input through OpenAL Soft's capture calls (Debian's libopenal1). A machine without
/// a sound card, or without the library, gets a fault text and no capture.
/// </summary>
public sealed unsafe class OpenAlMicrophone : IMicrophone
{
    const string Lib = "libopenal.so.1";
    const int AL_FORMAT_MONO16 = 0x1101;
    const int ALC_CAPTURE_SAMPLES = 0x312;
    const int ALC_NO_ERROR = 0;

    [DllImport(Lib)] static extern IntPtr alcCaptureOpenDevice(byte* deviceName, uint frequency, int format, int bufferSize);
    [DllImport(Lib)] static extern byte alcCaptureCloseDevice(IntPtr device);
    [DllImport(Lib)] static extern void alcCaptureStart(IntPtr device);
    [DllImport(Lib)] static extern void alcCaptureStop(IntPtr device);
    [DllImport(Lib)] static extern void alcCaptureSamples(IntPtr device, void* buffer, int samples);
    [DllImport(Lib)] static extern void alcGetIntegerv(IntPtr device, int param, int size, int* values);
    [DllImport(Lib)] static extern int alcGetError(IntPtr device);

    public bool authorized => true;

    public IMicrophoneCapture? Start(int frequency, int maxSamples, out string? fault)
    {
        fault = null;
        if (frequency < AudioClip.MinFrequency || frequency > AudioClip.MaxFrequency || maxSamples < 1)
        {
            fault = $"a capture of {maxSamples} samples at {frequency} Hz cannot be made";
            return null;
        }
        // room for the whole take, so nothing is lost between two frames that read it
        var device = alcCaptureOpenDevice(null, (uint)frequency, AL_FORMAT_MONO16, maxSamples);
        if (device == IntPtr.Zero)
        {
            fault = "no microphone";
            return null;
        }
        alcCaptureStart(device);
        int error = alcGetError(device);
        if (error != ALC_NO_ERROR)
        {
            alcCaptureCloseDevice(device);
            fault = $"the microphone would not start (OpenAL error 0x{error:X})";
            return null;
        }
        return new Capture(device);
    }

    sealed class Capture : IMicrophoneCapture
    {
        IntPtr device;
        short[] samples = new short[4096];

        public Capture(IntPtr device) { this.device = device; }

        public int Read(Span<float> into)
        {
            if (device == IntPtr.Zero || into.Length == 0) return 0;
            int available = 0;
            alcGetIntegerv(device, ALC_CAPTURE_SAMPLES, 1, &available);
            int n = Math.Min(available, into.Length);
            if (n <= 0) return 0;
            if (samples.Length < n) samples = new short[n];
            fixed (short* p = samples) alcCaptureSamples(device, p, n);
            for (int i = 0; i < n; i++) into[i] = Math.Max(samples[i] / 32767f, -1f); // the scale of a saved take, so a take reads back as it was heard
            return n;
        }

        public void Dispose()
        {
            if (device == IntPtr.Zero) return;
            alcCaptureStop(device);
            alcCaptureCloseDevice(device);
            device = IntPtr.Zero;
        }
    }
}
