using System.Text.Json;

namespace Hullabrig.Platform;

/// <summary>
/// The desktop's preference store: one JSON file per profile in the user's data folder, readable only by
/// its owner. A flush writes a temporary file, syncs it and renames it over the old one, so a crash in the
/// middle of a flush leaves either the old file or the new one, never a torn one.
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

    public string FilePath { get; }

    public FilePreferenceStore(string profile, string? folder = null)
    {
        if (string.IsNullOrEmpty(profile) || profile.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || profile.Contains(".."))
            throw new ArgumentException($"bad profile name \"{profile}\"");
        folder ??= DefaultFolder();
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, "prefs-" + profile + ".json");
        Load();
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
            var aside = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(FilePath, aside); } catch { /* left where it is */ }
            Logger.Current.Error($"Preferences file {FilePath} could not be read ({e.Message}); kept as {aside}, starting empty");
            return;
        }
        if (form == null) return;
        foreach (var kv in form.ints) ints[kv.Key] = kv.Value;
        foreach (var kv in form.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in form.strings) strings[kv.Key] = kv.Value ?? "";
    }

    protected override void Flush()
    {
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
