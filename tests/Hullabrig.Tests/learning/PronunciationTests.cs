/*
 * Checks that practice words and their sound clips match, and that a clip plays or is reported
 * missing. The clips are made by a shell script, run once through the lazy field that the first
 * two tests read before anything else. One test compares the word lists with the files on disk,
 * one plays a clip through the desktop output if it opens, and one asks for a word without a clip.
 * Paths come from WordlarkAudioManager, so its naming and the script's must agree.
 */
using System.Diagnostics;
using Hullabrig.Desktop;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Tests.Core;
using Hullabrig.Tests.Platform;
using static Hullabrig.Learning.WordlarkSettings;

namespace Hullabrig.Tests.Learning;

public class PronunciationTests
{
    /// <summary>
    /// The script runs at the first read of Value and its result is shared. If it fails, the Lazy
    /// keeps the exception and throws it again for the next test that reads it.
    /// </summary>
    static readonly Lazy<string> clips = new(MakeClips);

    /// <summary>
    /// The clips beside the tests: the build copies them when tools/test.sh made them first; a plain
    /// "dotnet test" makes them here with the same script (a second run only checks that they exist).
    /// </summary>
    static string MakeClips()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // The tests run from a build output folder, so the search climbs from there until a folder
        // holds Hullabrig.slnx. At the top of the drive Parent is null, which ends the loop and
        // fails the assert.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Hullabrig.slnx"))) repo = repo.Parent;
        Assert.NotNull(repo);
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(repo!.FullName, "tools", "pronunciations", "make_pronunciations.sh"));
        info.ArgumentList.Add(content);
        using var p = Process.Start(info)!;
        // Standard output is read in the background while standard error is read here. Reading
        // them one after the other could hang, with the script blocked on a full pipe that nobody
        // empties.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "the pronunciation clips could not be made: " + errors);
        return output.Result;
    }

    [Fact]
    public void EveryPracticeWordHasAPlayableClipAndEveryClipIsAPracticeWord()
    {
        Assert.NotNull(clips.Value);
        var d = new StartUpDevice().Start(2);
        using var _ = d.Enter();
        var lists = WordlarkWordLists.instance!;
        Assert.True(lists.loaded);
        var audio = WordlarkAudioManager.instance!;
        var expected = new HashSet<string>(StringComparer.Ordinal);
        // MAX is the bound after the last level and has no lists of its own, so the loop stops
        // before it.
        for (var level = WordLevel.Level1; level < WordLevel.MAX; level++)
            foreach (var category in new[] { WordListCategory.Verbs, WordListCategory.Adjectives, WordListCategory.Nouns })
                foreach (var word in lists.GetWordList(level, category)!)
                    expected.Add(audio.GetWordPath(level, category, word)!);
        // Two empty sets would pass the comparisons below, so a least size is required first.
        Assert.True(expected.Count > 500, "the graded lexicons hold " + expected.Count + " practice words");

        var root = d.world.Resources.Root;
        // A file becomes the same kind of name as GetWordPath gives: relative to the root, without
        // ".wav" and with forward slashes, for example "Audio/Pronunciations/Level1/Nouns/Cat".
        // Case counts in the comparison.
        var made = Directory.GetFiles(Path.Combine(root, "Audio", "Pronunciations"), "*.wav", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f)[..^".wav".Length].Replace(Path.DirectorySeparatorChar, '/'))
            .ToHashSet(StringComparer.Ordinal);
        // The two differences name the words without a clip and the clips without a word, so a
        // failure lists the culprits.
        Assert.Empty(expected.Except(made));
        Assert.Empty(made.Except(expected));
        // a sample of them passes the strict WAV reader
        foreach (var path in expected.Where((_, i) => i % 50 == 0))
            Assert.NotNull(AudioClip.Load(d.world, path));
    }

    [Fact]
    public void AWordsClipPlaysThroughTheDesktopOutputWithoutASoundCard()
    {
        Assert.NotNull(clips.Value);
        var (world, log) = TestWorlds.Make("speaker");
        using var _ = world.Enter();
        // the desktop's own output: on a machine without a sound card the probe keeps it silent
        var output = RaylibAudioOutput.TryOpen(world);
        // A null output means none could be opened. The world then keeps the one it has, and the
        // checks below stay the same.
        if (output != null) AudioSystem.Of(world).Output = output;
        try
        {
            var audio = world.CreateObject("WordlarkAudio").AddComponent<WordlarkAudioManager>();
            audio.PlayWord(WordLevel.Level1, WordListCategory.Nouns, "Cat");
            var voice = Assert.Single(AudioSystem.Of(world).Voices);
            Assert.Equal("Audio/Pronunciations/Level1/Nouns/Cat", voice.clip.name);
            Assert.InRange(voice.clip.length, 0.1f, 3f);
            // 240 steps of a sixtieth are 4 seconds, longer than the 3 seconds allowed for a clip,
            // so the voice must have ended by itself.
            for (int i = 0; i < 240; i++) world.Step(1f / 60f);
            Assert.Empty(AudioSystem.Of(world).Voices);
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally { output?.Dispose(); }
    }

    [Fact]
    public void AMissingClipIsAWarningAndNoSound()
    {
        var (world, log) = TestWorlds.Make();
        using var _ = world.Enter();
        var audio = world.CreateObject("WordlarkAudio").AddComponent<WordlarkAudioManager>();
        audio.PlayWord(WordLevel.Level2, WordListCategory.Verbs, "Zzyzx Unheard");
        // The name has the right form but no file, so the lookup is what fails, and it does so as
        // a warning and not as an exception.
        Assert.True(log.Contains("Audio clip not found: Audio/Pronunciations/Level2/Verbs/Zzyzx Unheard", LogLevel.Warning));
        Assert.Empty(AudioSystem.Of(world).Voices);
    }
}
