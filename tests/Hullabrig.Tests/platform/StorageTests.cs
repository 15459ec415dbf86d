/*
 * Tests what reads and writes files: the preference store, the notice shown when saving is
 * impossible, JSON conversion and the resource store. Tests that touch the disk work in a TempDir
 * of their own, which is removed on dispose. Opening a second store on the same folder stands in
 * for a restart, since it can know only what reached the file. Where a log line is expected from
 * code that is not handed a world, the test enters one first so that the line lands in its
 * capture.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Platform;

public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running in parallel do not see each
    /// other's files.
    /// </summary>
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hb-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    /// <summary>
    /// A failed delete is ignored, so cleanup cannot turn a passing test into a failing one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch { } }
}

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesSurviveARestartOnlyAfterSave()
    {
        using var dir = new TempDir();
        var a = new FilePreferenceStore("p1", dir.Path);
        a.SetInt("HullabrigKovra.Level", 7);
        a.SetFloat("f", 0.25f);
        a.SetString("s", "héllo \"quoted\"");
        a.SetInt("unsaved", 1);
        a.Save();
        // Set after Save, so it lives only in this store's memory and the second store must not
        // have it.
        a.SetInt("after", 2);

        var b = new FilePreferenceStore("p1", dir.Path);
        Assert.Equal(7, b.GetInt("HullabrigKovra.Level"));
        Assert.Equal(0.25f, b.GetFloat("f"));
        Assert.Equal("héllo \"quoted\"", b.GetString("s"));
        Assert.False(b.HasKey("after"));
        Assert.Equal(5, b.GetInt("missing", 5));
        // The key holds the int 7; reading it as a float finds nothing of that kind and gives the
        // default 0 instead of converting.
        Assert.Equal(0f, b.GetFloat("HullabrigKovra.Level")); // one kind per key
        // File modes exist only on Unix; there the file must be readable and writable by its owner
        // and nobody else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(b.FilePath));

        b.DeleteAll();
        // DeleteAll, like the setters, reaches the file only through Save.
        b.Save();
        Assert.False(new FilePreferenceStore("p1", dir.Path).HasKey("s"));
    }

    [Fact]
    public void AnInterruptedFlushLeavesTheLastGoodFile()
    {
        using var dir = new TempDir();
        var a = new FilePreferenceStore("p", dir.Path);
        a.SetString("name", "kept");
        a.Save();
        // A crash mid-flush leaves a half-written temporary file beside the real one.
        File.WriteAllText(a.FilePath + ".tmp", "{\"ints\":{\"x\":");

        // Loading takes the real file and ignores the damaged temporary one; the next Save then
        // replaces that leftover and leaves no .tmp behind.
        var b = new FilePreferenceStore("p", dir.Path);
        Assert.Equal("kept", b.GetString("name"));
        b.SetString("name", "newer");
        b.Save();
        Assert.Equal("newer", new FilePreferenceStore("p", dir.Path).GetString("name"));
        Assert.False(File.Exists(a.FilePath + ".tmp"));
    }

    [Fact]
    public void AnUnreadableFileIsKeptAsideNotOverwritten()
    {
        using var dir = new TempDir();
        var path = System.IO.Path.Combine(dir.Path, "prefs-p.json");
        File.WriteAllText(path, "not json at all");
        var (w, log) = TestWorlds.Make();
        FilePreferenceStore s;
        // The store is given no world, so it logs through the current one; entering w directs the
        // error to this capture.
        using (w.Enter()) s = new FilePreferenceStore("p", dir.Path);
        Assert.False(s.HasKey("anything"));
        Assert.True(log.Contains("could not be read", LogLevel.Error));
        // The part after "unreadable-" varies, so the file is found by pattern.
        var aside = Directory.GetFiles(dir.Path, "prefs-p.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal("not json at all", File.ReadAllText(aside[0]));
    }

    [Fact]
    public void EveryUnreadableFileSetAsideWithinOneSecondIsKept()
    {
        using var dir = new TempDir();
        var path = System.IO.Path.Combine(dir.Path, "prefs-p.json");
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        foreach (var text in new[] { "first damage", "second damage", "third damage" })
        {
            File.WriteAllText(path, text);
            // Each constructor call moves the damaged file away, which frees the path for the next
            // round. The reason stays null because a damaged file does not stop later saves.
            Assert.Null(new FilePreferenceStore("p", dir.Path).NotSavedReason);
        }
        // Directory listings have no guaranteed order; sorting makes the comparison stable, and
        // the three texts are already in alphabetical order.
        var kept = Directory.GetFiles(dir.Path, "prefs-p.json.unreadable-*").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "first damage", "second damage", "third damage" }, kept);
    }

    [Fact]
    public void AFolderThatCannotBeMadeKeepsPreferencesInMemoryAndSaysSo()
    {
        using var dir = new TempDir();
        // A plain file where a parent folder is needed makes creation fail on any system and for
        // any user, with no permission changes.
        var blocker = System.IO.Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "in the way");
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        var s = new FilePreferenceStore("p", System.IO.Path.Combine(blocker, "Hullabrig"));
        Assert.Contains("cannot be created", s.NotSavedReason);
        Assert.True(log.Contains("Preferences will not be saved", LogLevel.Error));
        s.SetInt("level", 4);
        // Save must not throw here, and the value has to stay readable from memory afterwards.
        s.Save();
        Assert.Equal(4, s.GetInt("level"));
        Assert.Equal(new[] { blocker }, Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void AWritableStoreSaysNothing()
    {
        using var dir = new TempDir();
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        Assert.Null(new FilePreferenceStore("p", dir.Path).NotSavedReason);
        Assert.False(log.Contains("", LogLevel.Error));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path)); // the write check leaves nothing behind
    }

    /// <summary>
    /// The rows cover path separators, the empty name, a space, a letter outside ASCII, a dot and a
    /// name over the length limit.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("naïve")]
    [InlineData("dot.ted")]
    [InlineData("yyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyy")]
    public void ProfileNamesAreLettersDigitsDashAndUnderscoreUpTo64(string profile)
    {
        using var dir = new TempDir();
        var e = Assert.Throws<ArgumentException>(() => new FilePreferenceStore(profile, dir.Path));
        Assert.Contains(FilePreferenceStore.ProfileRule, e.Message);
        // The name is checked before the disk is touched, so a refused profile leaves no file in
        // the folder.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Theory]
    [InlineData("default")]
    [InlineData("Player-2_b")]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    public void GoodProfileNamesAreTaken(string profile)
    {
        using var dir = new TempDir();
        Assert.EndsWith("prefs-" + profile + ".json", new FilePreferenceStore(profile, dir.Path).FilePath);
    }

    [Fact]
    public void TheNoticeSaysOnceInTheWindowThatNothingWillBeSaved()
    {
        var (w, _) = TestWorlds.Make();
        ScreenState.Of(w).SetSize(720, 1280);
        NotSavedNotice.Show(w);
        // The second call must add nothing; Assert.Single below fails if two labels are drawn.
        NotSavedNotice.Show(w);
        w.Step(1 / 60f);
        var sink = new Hullabrig.Tests.Platform.UI.RecordingGuiSink();
        using (w.Enter())
        using (Hullabrig.Platform.Gui.Gui.Frame(w, sink)) w.RunGuiPass();
        var label = Assert.Single(sink.commands);
        Assert.Equal(NotSavedNotice.Text, label.text);
        // The window is 1280 high, so the label has to start within the bottom 80 units.
        Assert.True(label.rect.y > 1200);
    }
}

public class JsonTests
{
    /// <summary>
    /// The initial values differ from the zero values of their types, so a kept default can be told
    /// from a field that was reset.
    /// </summary>
    public sealed class Rec
    {
        public int number = 3;
        public string text = "default";
        public float[] values = { 1f };
        public Inner inner = new();
    }

    public sealed class Inner { public bool flag; }

    [Fact]
    public void RoundTripKeepsFieldsAndMissingKeysKeepDefaults()
    {
        var r = new Rec { number = 9, text = "x", values = new[] { 0.5f, 2f }, inner = new Inner { flag = true } };
        var back = Json.FromJson<Rec>(Json.ToJson(r))!;
        Assert.Equal(9, back.number);
        Assert.Equal(new[] { 0.5f, 2f }, back.values);
        Assert.True(back.inner.flag);

        // number is absent and keeps 3, while the unknown key is skipped together with its nested
        // array.
        var partial = Json.FromJson<Rec>("{\"text\":\"only\",\"unknownKey\":[1,2,{}]}")!;
        Assert.Equal(3, partial.number);
        Assert.Equal("only", partial.text);
    }

    /// <summary>
    /// The rows are empty text, a cut-off object, an array at the root, text in a number field, and
    /// a number where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("{\"number\":\"NaNish\"}")]
    [InlineData("{\"inner\":5}")]
    public void BadTextIsLoggedAndGivesNoRecord(string text)
    {
        var (w, log) = TestWorlds.Make();
        using (w.Enter()) Assert.Null(Json.FromJson<Rec>(text));
        // The error names the record type, which tells a reader of the log which conversion
        // failed.
        Assert.True(log.Contains("Rec", LogLevel.Error));
    }
}

public class ResourceStoreTests
{
    [Fact]
    public void LoadsByPathWithoutExtensionAndRefusesEscapes()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(System.IO.Path.Combine(dir.Path, "Lexicons"));
        File.WriteAllText(System.IO.Path.Combine(dir.Path, "Lexicons", "Level1.json"), "{\"a\":1}");
        // Placed one level above the store's root, so "../secret" points to a file that exists;
        // the null below then comes from refusing the path, not from a missing file.
        File.WriteAllText(System.IO.Path.Combine(dir.Path, "..", "secret.json"), "x");
        var (w, log) = TestWorlds.Make();
        var store = new ResourceStore(dir.Path, w);

        Assert.Equal("{\"a\":1}", store.LoadText("Lexicons/Level1"));
        Assert.Null(store.LoadText("Lexicons/Missing"));
        Assert.True(log.Contains("Resource not found: \"Lexicons/Missing\"", LogLevel.Error));
        // These try a parent step at the start and in the middle, a rooted Unix path, a Windows
        // drive path and an empty path.
        foreach (var bad in new[] { "../secret", "/etc/passwd", "Lexicons/../../secret", "C:\\x", "" })
            Assert.Null(store.LoadText(bad));
        Assert.True(log.Contains("Resource path refused", LogLevel.Error));
        // List gives paths relative to the root and without extension, the same form LoadText
        // accepts.
        Assert.Equal(new[] { "Lexicons/Level1" }, store.List("Lexicons", ".json"));
    }

    [Fact]
    public void ShippedContentTravelsWithTheBuild()
    {
        // Uses the default root instead of a TempDir, so the test fails if the font was not copied
        // along with the build.
        var store = new ResourceStore(ResourceStore.DefaultRoot);
        Assert.NotNull(store.ResolveFile("Fonts/DejaVuSans-Bold", ResourceStore.FontExtensions));
    }
}
