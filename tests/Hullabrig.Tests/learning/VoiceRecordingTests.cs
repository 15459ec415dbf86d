/*
 * Tests recording, saving, playing back and clearing spoken words, with a fake microphone in place
 * of a device. The constructor gives each test its own world, a data folder of its own in the temp
 * directory and an audio manager. Record starts a take and steps the world until it ends, because
 * samples are collected frame by frame. The tests then look at the bytes on disk, the log and the
 * playing voices. A take is 16 bit mono at 44,100 samples a second for two seconds, and anything
 * else on disk plays as silence.
 */
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Tests.Platform;
using static Hullabrig.Learning.WordlarkSettings;

namespace Hullabrig.Tests.Learning;

/// <summary>A microphone that hands out given samples, a few per read, or fails as told.</summary>
sealed class FakeMicrophone : IMicrophone
{
    public float[] samples = Array.Empty<float>();
    public int perRead = 1000;
    public string? startFault;
    /// <summary>
    /// A negative value means that reads do not fail. Otherwise it is the number of reads that
    /// succeed before the failure.
    /// </summary>
    public int failAfterReads = -1;
    public bool authorized { get; set; } = true;
    public int starts, stops;

    public IMicrophoneCapture? Start(int frequency, int maxSamples, out string? fault)
    {
        // An attempt counts even if it then fails, so 0 starts means the microphone was not
        // touched at all.
        starts++;
        fault = startFault;
        return startFault == null ? new Capture(this) : null;
    }

    sealed class Capture : IMicrophoneCapture
    {
        readonly FakeMicrophone mic;
        int at, reads;
        public Capture(FakeMicrophone mic) { this.mic = mic; }

        public int Read(Span<float> into)
        {
            // With a limit of 3, reads 1 to 3 succeed and the fourth throws. With 0 the first one
            // throws.
            if (mic.failAfterReads >= 0 && reads++ >= mic.failAfterReads) throw new InvalidOperationException("device unplugged");
            // A read gives the least of the room offered, perRead and the samples left, so it
            // returns 0 once they are used up, like a device with nothing new.
            int n = Math.Min(Math.Min(into.Length, mic.perRead), mic.samples.Length - at);
            mic.samples.AsSpan(at, n).CopyTo(into);
            at += n;
            return n;
        }

        public void Dispose() => mic.stops++;
    }
}

public sealed class VoiceRecordingTests : IDisposable
{
    /// <summary>
    /// The folder is only named here, not created, so a test can prove that nothing was written by
    /// finding it absent.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "hullabrig-takes-" + Guid.NewGuid().ToString("N"));
    readonly World world;
    readonly LogCapture log;
    readonly WordlarkAudioManager audio;
    readonly FakeMicrophone mic = new();

    public VoiceRecordingTests()
    {
        (world, log) = TestWorlds.Make("takes");
        ApplicationState.Of(world).SetPersistentDataPath(data);
        // The fake device is in place before the audio manager is created and before any recording
        // starts.
        Microphone.For(world).Device = mic;
        using var _ = world.Enter();
        audio = world.CreateObject("WordlarkAudio").AddComponent<WordlarkAudioManager>();
    }

    public void Dispose()
    {
        // Tests that save nothing leave no folder behind, so a missing one is no failure.
        try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The path is put together here from its parts and not asked of the audio manager, so a change
    /// in where takes are stored makes tests fail.
    /// </summary>
    string TakeFile(string word, WordLevel level = WordLevel.Level2, WordListCategory category = WordListCategory.Nouns)
        => Path.Combine(data, "Wordlark", "Recordings", level.ToString(), category.ToString(), "Recording_" + word);

    /// <summary>Records a word and runs frames until the take is done (about two and a half seconds).</summary>
    bool Record(string word, WordLevel level = WordLevel.Level2, WordListCategory category = WordListCategory.Nouns)
    {
        bool started;
        using (world.Enter()) started = audio.RecordVoice(level, category, word);
        // The limit of 400 steps, about 6.7 seconds, keeps a take that does not end from hanging
        // the test. The assert after it reports that case.
        for (int i = 0; i < 400 && audio.IsRecording(); i++) world.Step(1f / 60f);
        Assert.False(audio.IsRecording());
        // True only means that the take was begun. One that fails later still gives true, so
        // callers check the file or the log as well.
        return started;
    }

    static float[] Take(params float[] start)
    {
        // The 500 samples beyond the two seconds make sure that the input does not run out before
        // the take is full, and that the surplus is cut off.
        var s = new float[WordlarkAudioManager.RECORDING_LENGTH * WordlarkAudioManager.RECORDING_FREQUENCY + 500];
        start.CopyTo(s, 0);
        return s;
    }

    [Fact]
    public void AFullTakeIsTwoSecondsOfLittleEndianSamplesByteForByte()
    {
        // Samples are multiplied by 32767 and cut toward zero, low byte first. 0.5 gives 16383.5,
        // so 16383 or FF 3F, and -0.5 gives -16383 or 01 C0. 0.99999 gives 32766 or FE 7F, and
        // -0.00001 gives 0.
        mic.samples = Take(0.5f, -0.5f, 1f, -1f, 0f, 1.5f, -2f, float.NaN, 0.99999f, -0.00001f);
        Assert.True(Record("Big Cat"));
        var bytes = File.ReadAllBytes(TakeFile("Big Cat"));
        // 2 seconds of 44,100 samples with 2 bytes each make 176,400 bytes, and the file has no
        // header.
        Assert.Equal(176_400, bytes.Length);
        // beyond −1..1 is full scale, not wrapped round; NaN is silence; toward zero throughout
        Assert.Equal(new byte[] { 0xFF, 0x3F, 0x01, 0xC0, 0xFF, 0x7F, 0x01, 0x80, 0, 0, 0xFF, 0x7F, 0x01, 0x80, 0, 0, 0xFE, 0x7F, 0, 0 }, bytes[..20]);
        Assert.All(bytes[20..], b => Assert.Equal(0, b));
        Assert.Equal(1, mic.stops); // the input stops once the take is full
        Assert.True(log.Contains("RECORDING...") && log.Contains("SAVING audio clip to: " + TakeFile("Big Cat")));

        // read back and played: −32768 reads a little below −1, as the file says
        bytes[2] = 0x00; bytes[3] = 0x80;
        File.WriteAllBytes(TakeFile("Big Cat"), bytes);
        using var _ = world.Enter();
        Assert.True(audio.HasVoiceRecording(WordLevel.Level2, WordListCategory.Nouns, "Big Cat"));
        audio.PlaybackVoiceRecording(WordLevel.Level2, WordListCategory.Nouns, "Big Cat");
        var clip = AudioSystem.Of(world).Voices.Single().clip;
        Assert.Equal("Recording_Big Cat", clip.name);
        Assert.Equal((88_200, 1, 44_100), (clip.samples, clip.channels, clip.frequency));
        // Reading divides by 32767, so the bytes 00 80, which saving does not produce, come back
        // as about -1.00003.
        Assert.Equal(new[] { 16383f / 32767f, -32768f / 32767f, 1f, -1f }, clip.data[..4]);
        Assert.True(clip.data[1] < -1f);
        Assert.True(log.Contains("Read 176400 bytes from disk"));

        // a clip that did not come through the microphone may hold anything; it is held to full scale too
        var loud = AudioClip.Create("loud", 3, 1, 44100);
        loud.data[0] = 1.5f; loud.data[1] = -3f; loud.data[2] = float.NaN;
        // Saving does not pad to two seconds: three samples give six bytes. Full scale on the
        // negative side is -32767, as in a recorded take.
        audio.SaveAudioClipToDisk(loud, audio.GetRecordingPath(WordLevel.Level1, WordListCategory.Verbs, "Shout")!);
        Assert.Equal(new byte[] { 0xFF, 0x7F, 0x01, 0x80, 0, 0 }, File.ReadAllBytes(TakeFile("Shout", WordLevel.Level1, WordListCategory.Verbs)));
    }

    [Fact]
    public void OneCaptureAtATime()
    {
        mic.samples = Take(0.25f);
        using (world.Enter())
        {
            Assert.True(audio.RecordVoice(WordLevel.Level1, WordListCategory.Verbs, "Push"));
            Assert.True(audio.IsRecording());
            Assert.False(audio.RecordVoice(WordLevel.Level1, WordListCategory.Verbs, "Pull"));
        }
        // 200 steps are about 3.3 seconds, enough for the first take to be saved and for a second
        // one to show itself if it had been queued.
        for (int i = 0; i < 200; i++) world.Step(1f / 60f);
        Assert.Equal(1, mic.starts);
        Assert.True(File.Exists(TakeFile("Push", WordLevel.Level1, WordListCategory.Verbs)));
        Assert.False(File.Exists(TakeFile("Pull", WordLevel.Level1, WordListCategory.Verbs)));
    }

    /// <summary>
    /// The words hold path separators of both kinds, two dots alone or inside a word, and control
    /// characters. "x..y" shows that the dots are refused wherever they stand.
    /// </summary>
    [Theory]
    [InlineData("../../../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("x..y")]
    [InlineData("line\nbreak")]
    [InlineData("bell\u0007")]
    [InlineData("nul\0")]
    public void AWordThatCouldNameAnotherFolderIsRefused(string word)
    {
        mic.samples = Take(0.5f);
        Assert.False(Record(word));
        using var _ = world.Enter();
        Assert.False(audio.HasVoiceRecording(WordLevel.Level1, WordListCategory.Nouns, word));
        audio.PlaybackVoiceRecording(WordLevel.Level1, WordListCategory.Nouns, word);
        audio.PlayWord(WordLevel.Level1, WordListCategory.Nouns, word);
        Assert.Null(audio.GetWordPath(WordLevel.Level1, WordListCategory.Nouns, word));
        Assert.Empty(AudioSystem.Of(world).Voices);
        // The word is checked before the microphone starts and before a folder is made, so a
        // refusal leaves no trace but the log entry.
        Assert.Equal(0, mic.starts);
        Assert.False(Directory.Exists(data));
        Assert.True(log.Contains("Word refused as a file name", LogLevel.Error));
        // The refused word may appear in the log, but not with a raw line break or NUL, so one
        // entry stays one line.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains('\n') || e.Message.Contains('\0'));
        // a path handed in whole is held to the recordings folder too
        audio.SaveAudioClipToDisk(AudioClip.Create("x", 4, 1, 44100), "Wordlark/Other/Recording_x");
        Assert.True(log.Contains("Recording path refused", LogLevel.Error));
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("no microphone", -1)]      // no device at all
    [InlineData(null, 3)]                  // the device goes away mid-take
    [InlineData(null, 0)]                  // it fails at once
    public void AMicrophoneThatIsMissingOrFailsLeavesTheEarlierTake(string? startFault, int failAfterReads)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(TakeFile("Cat"))!);
        // Two bytes that no take would produce make it easy to see whether the earlier file was
        // touched.
        File.WriteAllBytes(TakeFile("Cat"), new byte[] { 1, 2 });
        mic.samples = Take(0.5f);
        // At 100 samples a read, the failure after three reads comes 300 samples into a take of
        // 88,200, so there is a partial take to throw away.
        mic.perRead = 100;
        mic.startFault = startFault;
        mic.failAfterReads = failAfterReads;
        Assert.True(Record("Cat"));
        Assert.True(log.Contains("Recording failed!", LogLevel.Error));
        if (startFault != null) Assert.True(log.Contains("Recording failed! no microphone"));
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(TakeFile("Cat")));
        // Just the earlier take is in the folder, so a failed attempt leaves no half-written file
        // beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(TakeFile("Cat"))!));
        // and a new attempt is possible at once
        mic.startFault = null;
        mic.failAfterReads = -1;
        Assert.True(Record("Cat"));
        Assert.Equal(176_400, new FileInfo(TakeFile("Cat")).Length);
    }

    [Fact]
    public void AMicrophoneThatDeliversNothingSavesNothing()
    {
        mic.samples = Array.Empty<float>();
        // Missing permission is only a warning and the take still begins. What fails it is that no
        // samples arrive.
        mic.authorized = false;
        Assert.True(Record("Cat"));
        Assert.True(log.Contains("Not authorized to use microphone", LogLevel.Warning));
        Assert.True(log.Contains("Recording failed! the microphone delivered no sound"));
        Assert.False(File.Exists(TakeFile("Cat")));
    }

    /// <summary>
    /// The lengths are an empty file, odd counts, one byte too few, one sample too many and far too
    /// much. Only exactly 176,400 bytes make a whole take.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(176_399)]
    [InlineData(176_402)]
    [InlineData(2_000_000)]
    public void ATakeThatIsNotWholeReadsAsSilence(int length)
    {
        var file = TakeFile("Cat");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var junk = new byte[length];
        // The length is the seed, so a case has the same junk on each run.
        new Random(length).NextBytes(junk);
        File.WriteAllBytes(file, junk);
        using var _ = world.Enter();
        audio.PlaybackVoiceRecording(WordLevel.Level2, WordListCategory.Nouns, "Cat");
        var clip = AudioSystem.Of(world).Voices.Single().clip;
        // The silent clip has the full two seconds, whatever the length of the file.
        Assert.Equal(88_200, clip.samples);
        Assert.All(clip.data, s => Assert.Equal(0f, s));
        Assert.True(log.Contains("it plays as silence", LogLevel.Warning));
        Assert.Equal(junk, File.ReadAllBytes(file)); // the damaged file stays as it was
    }

    [Fact]
    public void ClearingTakesWithNoneMadeSaysNothing()
    {
        // There is no recordings folder yet, and clearing must neither fail nor write to the log.
        // The second call, after two takes, has folders of different levels and categories to
        // remove.
        using (world.Enter()) audio.ClearAllRecordings();
        Assert.Empty(log.Entries);
        mic.samples = Take(0.5f);
        Record("Cat");
        Record("Run", WordLevel.Level5, WordListCategory.Verbs);
        using var _ = world.Enter();
        Assert.True(audio.HasVoiceRecording(WordLevel.Level5, WordListCategory.Verbs, "Run"));
        audio.ClearAllRecordings();
        Assert.False(audio.HasVoiceRecording(WordLevel.Level2, WordListCategory.Nouns, "Cat"));
        Assert.False(audio.HasVoiceRecording(WordLevel.Level5, WordListCategory.Verbs, "Run"));
        Assert.True(Directory.Exists(data)); // only the recordings go
    }

    [Fact]
    public void PathsUseTheWordAsWritten()
    {
        using var _ = world.Enter();
        // The space and the capitals of the word stay, and the separator is a forward slash on
        // every system. Neither path has an extension, and the recording's is relative to the data
        // folder.
        Assert.Equal("Audio/Pronunciations/Level3/Adjectives/Ice Cold", audio.GetWordPath(WordLevel.Level3, WordListCategory.Adjectives, "Ice Cold"));
        Assert.Equal("Wordlark/Recordings/Level3/Adjectives/Recording_Ice Cold", audio.GetRecordingPath(WordLevel.Level3, WordListCategory.Adjectives, "Ice Cold"));
    }
}
