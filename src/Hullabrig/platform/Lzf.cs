using System.Runtime.InteropServices;

namespace Hullabrig.Platform;

/// <summary>
/// liblzf's raw block format (Debian's liblzf1), whole arrays at a time. Neither direction sends the
/// other length, so output buffers start at twice the input and double while the coder says "too small";
/// a ceiling on the output keeps a hostile stream from making us allocate without end, and a corrupt
/// stream is told apart from a short buffer by the coder's errno. Every failure is a logged null.
/// </summary>
public static class Lzf
{
    const string Library = "liblzf.so.1";
    const int E2BIG = 7;

    /// <summary>No array of ours, compressed or not, grows past this.</summary>
    public const int DEFAULT_MAX_OUTPUT = BufferBudget.MAX_BYTES;

    [DllImport(Library, EntryPoint = "lzf_compress", SetLastError = true)]
    static extern unsafe uint lzf_compress(byte* inData, uint inLen, byte* outData, uint outLen);

    [DllImport(Library, EntryPoint = "lzf_decompress", SetLastError = true)]
    static extern unsafe uint lzf_decompress(byte* inData, uint inLen, byte* outData, uint outLen);

    static bool reportedMissing;

    /// <summary>Whether liblzf can be called on this machine (logs once when it cannot).</summary>
    public static bool IsAvailable()
    {
        if (NativeLibrary.TryLoad(Library, typeof(Lzf).Assembly, null, out var handle))
        {
            NativeLibrary.Free(handle);
            return true;
        }
        ReportMissing(new DllNotFoundException(Library + " not found"));
        return false;
    }

    public static byte[]? Compress(byte[] data, int maxOutput = DEFAULT_MAX_OUTPUT) => Run(data, maxOutput, compress: true);

    public static byte[]? Decompress(byte[] data, int maxOutput = DEFAULT_MAX_OUTPUT) => Run(data, maxOutput, compress: false);

    static byte[]? Run(byte[] data, int maxOutput, bool compress)
    {
        string what = compress ? "LZF compression" : "LZF decompression";
        if (data == null || data.Length == 0)
        {
            // the coder cannot tell an empty result from a failure, so empty never reaches it
            Log.Warning(what + ": empty input");
            return null;
        }
        maxOutput = Math.Min(maxOutput, BufferBudget.MAX_BYTES);
        long size = Math.Min(2L * data.Length, maxOutput);
        while (true)
        {
            var output = BufferBudget.Allocate((int)size);
            uint n;
            int errno;
            try
            {
                unsafe
                {
                    fixed (byte* src = data)
                    fixed (byte* dst = output)
                        n = compress ? lzf_compress(src, (uint)data.Length, dst, (uint)output.Length)
                                     : lzf_decompress(src, (uint)data.Length, dst, (uint)output.Length);
                }
                errno = Marshal.GetLastPInvokeError();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                ReportMissing(e);
                return null;
            }
            if (n > 0) return n == output.Length ? output : output.AsSpan(0, (int)n).ToArray();
            // compression reports a short buffer with 0 alone; decompression sets errno to say which failure it is
            if (!compress && errno != E2BIG)
            {
                Log.Warning(what + ": the data is corrupt (" + data.Length + " bytes)");
                return null;
            }
            if (size >= maxOutput)
            {
                Log.Warning(what + ": the result would be larger than " + maxOutput + " bytes");
                return null;
            }
            size = Math.Min(size * 2, maxOutput);
        }
    }

    static void ReportMissing(Exception e)
    {
        if (reportedMissing) return;
        reportedMissing = true;
        Log.Error("LZF: " + Library + " cannot be loaded (install the Debian package liblzf1): " + e.Message);
    }
}

/// <summary>
/// The one place that allocates receive and decompression buffers for data from peers. It refuses sizes
/// over the ceiling and remembers, per thread, the largest it handed out, so a test can show the ceiling holds.
/// </summary>
public static class BufferBudget
{
    public const int MAX_BYTES = 16 * 1024 * 1024;

    [ThreadStatic] static int largest;

    public static int LargestOnThisThread => largest;

    public static void ResetLargestOnThisThread() => largest = 0;

    public static byte[] Allocate(int size)
    {
        if (size < 0 || size > MAX_BYTES) throw new ArgumentOutOfRangeException(nameof(size), size, "buffer over the " + MAX_BYTES + "-byte ceiling");
        if (size > largest) largest = size;
        return new byte[size];
    }
}
