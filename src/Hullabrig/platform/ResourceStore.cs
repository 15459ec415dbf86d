namespace Hullabrig.Platform;

/// <summary>
/// Loads content by resource path (for example "Lexicons/Level1") from the content folder beside the
/// build. A path names a file below the content root without its extension; a path that is missing,
/// empty or reaches outside the root is a logged error and a neutral result.
/// </summary>
public sealed class ResourceStore
{
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static readonly string[] TextExtensions = { ".json", ".txt", ".bytes", "" };
    public static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg" };
    public static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3", ".raw" };
    public static readonly string[] FontExtensions = { ".ttf", ".otf" };

    readonly string root;
    readonly Dictionary<string, string?> textCache = new(StringComparer.Ordinal);
    World? world;

    public ResourceStore(string root, World? world = null)
    {
        this.root = Path.GetFullPath(root);
        this.world = world;
    }

    internal void Attach(World w) => world ??= w;

    public string Root => root;

    Logger LogTo => world?.Log ?? Logger.Current;

    /// <summary>The file a resource path names, trying each extension in turn; null when there is none.</summary>
    public string? ResolveFile(string path, IReadOnlyList<string> extensions, bool logMissing = true)
    {
        if (!IsSafePath(path))
        {
            LogTo.Error($"Resource path refused: \"{path}\"");
            return null;
        }
        var baseName = Path.GetFullPath(Path.Combine(root, path));
        foreach (var ext in extensions)
        {
            var file = baseName + ext;
            if (File.Exists(file)) return file;
        }
        if (logMissing) LogTo.Error($"Resource not found: \"{path}\"");
        return null;
    }

    /// <summary>Relative, no "..", no rooted or drive paths, no NUL; the resolved file stays below the root.</summary>
    public bool IsSafePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (path.IndexOf('\0') >= 0 || path.Contains('\\') || Path.IsPathRooted(path) || path.Contains(':')) return false;
        foreach (var seg in path.Split('/'))
            if (seg == "..") return false;
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    public bool Exists(string path, IReadOnlyList<string>? extensions = null)
        => IsSafePath(path) && ResolveFile(path, extensions ?? TextExtensions, logMissing: false) != null;

    /// <summary>A text asset's content, cached; null (and a logged error) when it is missing.</summary>
    public string? LoadText(string path)
    {
        if (textCache.TryGetValue(path, out var cached)) return cached;
        var file = ResolveFile(path, TextExtensions);
        string? text = null;
        if (file != null)
        {
            try { text = File.ReadAllText(file); }
            catch (Exception e) { LogTo.Error($"Resource \"{path}\" could not be read: {e.Message}"); }
        }
        if (text != null) textCache[path] = text;
        return text;
    }

    /// <summary>A binary asset's bytes (images, sounds, fonts); null (and a logged error) when it is missing.</summary>
    public byte[]? LoadBytes(string path, IReadOnlyList<string> extensions)
    {
        var file = ResolveFile(path, extensions);
        if (file == null) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception e)
        {
            LogTo.Error($"Resource \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Resource paths (without extension) of the files in a content folder, sorted.</summary>
    public List<string> List(string folder, string extension)
    {
        var result = new List<string>();
        if (!IsSafePath(folder)) return result;
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return result;
        foreach (var f in Directory.GetFiles(dir, "*" + extension))
            result.Add(folder.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(f));
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>Names of the folders directly inside a content folder, sorted.</summary>
    public List<string> ListFolders(string folder)
    {
        var result = new List<string>();
        if (!IsSafePath(folder)) return result;
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return result;
        foreach (var d in Directory.GetDirectories(dir)) result.Add(Path.GetFileName(d));
        result.Sort(StringComparer.Ordinal);
        return result;
    }
}
