using System.Text.Json;

namespace Hullabrig.Platform;

/// <summary>
/// The desktop's preference store: one JSON file per profile in the user's data folder, readable only by
/// its owner. A flush writes a temporary file, syncs it and renames it over the old one, so a crash in the
/// middle of a flush leaves either the old file or the new one, never a torn one. A store whose folder
/// cannot be made or written, or whose file cannot be written, still holds the values in memory and
/// says why in <see cref="NotSavedReason"/>; it then never touches the disk, so a file it could not
/// read or write is never lost.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    sealed class FileForm
    {
        public Dictionary<string, int> ints = new();
        public Dictionary<string, float> floats = new();
        public Dictionary<string, string> strings = new();
    }

    static readonly JsonSerializerOptions options = new() { IncludeFields = true, WriteIndented = true };

    public const int MaxProfileLength = 64;
    public const string ProfileRule = "a profile name is 1 to 64 letters, digits, \"-\" or \"_\"";

    public string FilePath { get; }

    public string Profile { get; }

    /// <summary>Why nothing will be saved; null while the store writes its file.</summary>
    public string? NotSavedReason { get; private set; }

    /// <summary>Throws <see cref="ArgumentException"/> (saying <see cref="ProfileRule"/>) for a bad profile name;
    /// any trouble with the disk leaves a store that keeps its values in memory only.</summary>
    public FilePreferenceStore(string profile, string? folder = null)
    {
        if (!IsValidProfile(profile)) throw new ArgumentException($"bad profile name \"{profile}\": {ProfileRule}");
        folder ??= DefaultFolder();
        Profile = profile;
        FilePath = Path.Combine(folder, "prefs-" + profile + ".json");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            NotSaved($"the folder {folder} cannot be created ({e.Message})");
            return;
        }
        Load();
        if (NotSavedReason == null) CheckWritable();
    }

    /// <summary>Only ASCII letters, digits, "-" and "_", so a name can never reach outside the folder or
    /// mean something to a shell or a file system.</summary>
    public static bool IsValidProfile(string? profile)
    {
        if (string.IsNullOrEmpty(profile) || profile.Length > MaxProfileLength) return false;
        foreach (char c in profile)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    void NotSaved(string why)
    {
        NotSavedReason = why;
        Logger.Current.Error($"Preferences will not be saved: {why}; the game keeps them in memory only");
    }

    // A flush writes a temporary file beside the real one and renames it, so both the file and its folder
    // have to take writes; finding out now tells the player at the start, not at the first save.
    void CheckWritable()
    {
        try
        {
            if (File.Exists(FilePath))
                using (new FileStream(FilePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            var probe = FilePath + ".tmp";
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotSaved($"{FilePath} cannot be written ({e.Message})");
        }
    }

    public static string DefaultFolder()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "Hullabrig");
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        FileForm? form = null;
        try { form = JsonSerializer.Deserialize<FileForm>(File.ReadAllText(FilePath), options); }
        catch (Exception e)
        {
            // Keep the unreadable file aside rather than overwrite it at the next flush.
            var aside = SetAside();
            if (aside == null) NotSaved($"{FilePath} could not be read ({e.Message}) nor set aside");
            else Logger.Current.Error($"Preferences file {FilePath} could not be read ({e.Message}); kept as {aside}, starting empty");
            return;
        }
        if (form == null) return;
        foreach (var kv in form.ints) ints[kv.Key] = kv.Value;
        foreach (var kv in form.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in form.strings) strings[kv.Key] = kv.Value ?? "";
    }

    /// <summary>Moves the file to a name no earlier one took (a second damaged file within the same second
    /// gets a number), never over another file; null when it could not be moved.</summary>
    string? SetAside()
    {
        var stem = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        for (int n = 1; n <= 1000; n++)
        {
            var aside = n == 1 ? stem : stem + "-" + n;
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { /* taken meanwhile: the next number */ }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    protected override void Flush()
    {
        if (NotSavedReason != null) return;
        var form = new FileForm
        {
            ints = new Dictionary<string, int>(ints),
            floats = new Dictionary<string, float>(floats),
            strings = new Dictionary<string, string>(strings),
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(form, options);
        var temp = FilePath + ".tmp";
        try
        {
            var fso = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) fso.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, fso))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            Logger.Current.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch { /* nothing more to do */ }
        }
    }
}
