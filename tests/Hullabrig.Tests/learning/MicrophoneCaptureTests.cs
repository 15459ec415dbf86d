/*
 * Records through the real audio libraries in a child process and checks the saved take, or the
 * failure when no device exists. Each test hands RunRecorder an ALSA configuration and a word.
 * RunRecorder writes the configuration files, starts the recording program on a data folder and
 * returns its exit code and output lines. The last line says whether a take was saved and where,
 * which the tests use to find the file.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;

namespace Hullabrig.Tests.Learning;

/// <summary>
/// The real capture path (OpenAL Soft over ALSA) in a process of its own, whose ALSA configuration the
/// test writes: its default capture device reads its samples from a file, so no sound card is needed.
/// </summary>
public sealed class MicrophoneCaptureTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "hullabrig-capture-" + Guid.NewGuid().ToString("N"));

    public MicrophoneCaptureTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    (int exit, List<string> lines) RunRecorder(string alsaConfig, string word)
    {
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, alsaConfig);
        var alsoft = Path.Combine(folder, "alsoft.conf");
        File.WriteAllText(alsoft, "[general]\ndrivers = alsa\n");
        string dll = Path.Combine(AppContext.BaseDirectory, "Hullabrig.RecordingPeer.dll");
        // Checked first, so that a missing program is reported by its path and not as a failed
        // recording.
        Assert.True(File.Exists(dll), "the recording program is missing beside the tests: " + dll);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(Path.Combine(folder, "data"));
        info.ArgumentList.Add(word);
        // this process only: ALSA reads nothing but this file, OpenAL Soft uses nothing but ALSA
        info.Environment["ALSA_CONFIG_PATH"] = config;
        info.Environment["ALSOFT_CONF"] = alsoft;
        info.Environment["ALSOFT_DRIVERS"] = "alsa";
        info.Environment["ALSOFT_LOGLEVEL"] = "1";
        using var process = Process.Start(info)!;
        var lines = new List<string>();
        // Output and errors arrive on other threads, possibly at once, so both handlers lock the
        // shared list. A null Data marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            Assert.Fail("the recording program did not finish: " + string.Join("\n", lines));
        }
        // The wait with a timeout can return before the last output has been handled. This one,
        // without a limit, also waits for both streams to end, so the final line is in the list.
        process.WaitForExit();
        lock (lines) return (process.ExitCode, lines.ToList());
    }

    [Fact]
    public void AWavFileFedToTheDefaultCaptureDeviceIsWhatTheTakeHolds()
    {
        var wav = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Sounds", "PanelShake.wav"));
        var known = AudioClip.FromWav("known", wav)!;
        Assert.Equal(1, known.channels);
        // Scales samples back to 16 bits, so 0.5 becomes 16384.
        var expected = known.data.Select(s => (short)(s * 32768f)).ToArray();
        // The upper bound is the length of a take: 176,400 bytes at two bytes a sample are 88,200
        // samples, so the whole sound fits in one.
        Assert.InRange(expected.Length, 1000, 88_200);
        var raw = new byte[expected.Length * 2];
        for (int i = 0; i < expected.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(raw.AsSpan(i * 2), expected[i]);
        var feed = Path.Combine(folder, "feed.raw");
        File.WriteAllBytes(feed, raw);

        // The default device reads its input from the feed file and sits on a null device, which
        // stands where the sound card would be.
        var (exit, lines) = RunRecorder(
            "pcm.!default {\n  type file\n  slave.pcm { type null }\n  file \"/dev/null\"\n  infile \"" + feed + "\"\n  format \"raw\"\n}\n",
            "Known Sound");
        var output = string.Join("\n", lines);
        Assert.True(exit == 0, output);
        var saved = lines.Last()["SAVED ".Length..];
        Assert.EndsWith(Path.Combine("Wordlark", "Recordings", "Level1", "Nouns", "Recording_Known Sound"), saved);
        var take = File.ReadAllBytes(saved);
        Assert.Equal(176_400, take.Length);
        // Only the length of the known sound is compared; what the take holds after it is not
        // checked. Sample i is read at byte i * 2 from the start, so the take has no header and
        // the recording may not begin even one sample late.
        for (int i = 0; i < expected.Length; i++)
        {
            short got = BinaryPrimitives.ReadInt16LittleEndian(take.AsSpan(i * 2));
            // −32768 is the one value a take cannot hold; everything else arrives as it was
            if (Math.Abs(got - Math.Max(expected[i], (short)-32767)) > 0)
                Assert.Fail($"sample {i}: the file has {expected[i]}, the take {got}");
        }
    }

    [Fact]
    public void WithoutACaptureDeviceTheTakeFailsWithAClearLineAndNoFile()
    {
        // A configuration with nothing but a comment defines no device, so opening the default one
        // fails.
        var (exit, lines) = RunRecorder("# no devices at all\n", "Cat");
        var output = string.Join("\n", lines);
        Assert.True(exit == 1, output);
        Assert.Contains(lines, l => l.Contains("Recording failed! no microphone"));
        Assert.Equal("NOT SAVED", lines.Last());
        // Even the folder must be absent, so a failed recording leaves no empty directories
        // behind.
        Assert.False(Directory.Exists(Path.Combine(folder, "data", "Wordlark")));
    }
}
