using System.IO.Compression;
using System.Text.Json;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>
/// A skin's downloaded bundle: a zip archive of data only. It holds the record "skin.json" (the skin's
/// folder name and the bundle's version, which must match the skin that asked for it), PNG pictures,
/// TrueType fonts and, beside a picture "X.png", an optional "X.json" that cuts it into animation frames
/// ({"cellWidth":w,"cellHeight":h,"count":n}; without one the picture is a row of square frames).
/// Every entry is checked before anything is used: a flat name of known kind, a size under the limits,
/// and contents that pass the same whole-file checks as local pictures and fonts. One failed check and
/// the whole bundle is refused. The checked bytes are kept in memory and are all the renderer sees.
/// </summary>
public sealed class SkinAssetBundle
{
    public const string RecordName = "skin.json";
    public const int MaxEntries = 256;
    public const long MaxEntryBytes = 8L * 1024 * 1024;
    public const long MaxTotalBytes = 32L * 1024 * 1024;
    const int MaxJsonBytes = 64 * 1024;
    const int MaxNameLength = 96;

    sealed class Record { public string folderName = ""; public int version; }
    sealed class FrameCut { public int cellWidth; public int cellHeight; public int count = int.MaxValue; }

    public readonly string folderName;
    public readonly int version;
    readonly Dictionary<string, Texture> images = new(StringComparer.Ordinal);
    readonly Dictionary<string, FrameCut> cuts = new(StringComparer.Ordinal);
    readonly Dictionary<string, FontAsset> fonts = new(StringComparer.Ordinal);
    readonly Dictionary<string, SpriteSheet> sheets = new(StringComparer.Ordinal);
    readonly List<(World world, string path)> registeredFonts = new();
    public bool isUnloaded { get; private set; }

    SkinAssetBundle(string folderName, int version) { this.folderName = folderName; this.version = version; }

    public IEnumerable<string> ImageNames => images.Keys;
    public IEnumerable<string> FontNames => fonts.Keys;

    /// <summary>The picture named exactly <paramref name="name"/>, or none.</summary>
    public Sprite? Image(string name) => images.TryGetValue(name, out var t) ? Sprite.Whole(t) : null;

    /// <summary>The frames cut from the picture <paramref name="name"/>; empty when there is none.</summary>
    public IReadOnlyList<Sprite> Frames(string name)
    {
        if (!images.TryGetValue(name, out var t)) return Array.Empty<Sprite>();
        if (!sheets.TryGetValue(name, out var sheet))
        {
            sheet = cuts.TryGetValue(name, out var cut)
                ? SpriteSheet.FromGrid(name, t, cut.cellWidth, cut.cellHeight, cut.count)
                : SpriteSheet.FromGrid(name, t, t.height, t.height);
            sheets[name] = sheet;
        }
        return sheet.sprites;
    }

    public FontAsset? Font(string name) => fonts.TryGetValue(name, out var f) ? f : null;

    /// <summary>
    /// The resource path under which the bundle's font is known to texts of <paramref name="world"/>
    /// (made known on first use), or null when the bundle has no such font.
    /// </summary>
    public string? FontPath(World world, string name)
    {
        if (isUnloaded || !fonts.TryGetValue(name, out var f)) return null;
        var path = "SkinBundles/" + folderName + "/" + name;
        if (!registeredFonts.Contains((world, path)))
        {
            FontAsset.Register(world, path, f);
            registeredFonts.Add((world, path));
        }
        return path;
    }

    /// <summary>Drops every asset of the bundle; pictures and fonts taken from it are gone afterwards.</summary>
    public void Unload()
    {
        foreach (var (w, path) in registeredFonts) FontAsset.Forget(w, path);
        registeredFonts.Clear();
        images.Clear();
        cuts.Clear();
        fonts.Clear();
        sheets.Clear();
        isUnloaded = true;
    }

    /// <summary>
    /// Reads and checks the bundle file of a skin. Runs off the main thread: it touches no world and
    /// reports a refusal as <paramref name="fault"/> for the caller to log.
    /// </summary>
    public static SkinAssetBundle? Read(string file, string expectedFolder, int expectedVersion, out string? fault)
    {
        try
        {
            using var zip = ZipFile.OpenRead(file);
            return Read(zip, file, expectedFolder, expectedVersion, out fault);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            fault = "not a readable zip archive (" + e.Message + ")";
            return null;
        }
    }

    static SkinAssetBundle? Read(ZipArchive zip, string file, string expectedFolder, int expectedVersion, out string? fault)
    {
        fault = null;
        if (zip.Entries.Count > MaxEntries) { fault = zip.Entries.Count + " entries, more than " + MaxEntries; return null; }
        var contents = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            if (!IsAcceptableName(name)) { fault = "entry \"" + Printable(name) + "\" is not a plain file name of a known kind"; return null; }
            if (contents.ContainsKey(name)) { fault = "entry \"" + name + "\" appears twice"; return null; }
            // The sizes in the archive's directory are the sender's word; count what actually comes out.
            var bytes = ReadCapped(entry, Math.Min(MaxEntryBytes, MaxTotalBytes - total));
            if (bytes == null) { fault = "entry \"" + name + "\" is larger than allowed"; return null; }
            total += bytes.Length;
            contents[name] = bytes;
        }
        if (!contents.TryGetValue(RecordName, out var recordBytes)) { fault = "no " + RecordName; return null; }
        var record = ReadJson<Record>(recordBytes);
        if (record == null) { fault = RecordName + " is not a skin record"; return null; }
        if (record.folderName != expectedFolder || record.version != expectedVersion)
        {
            fault = RecordName + " is for skin " + record.folderName + " version " + record.version + ", not " + expectedFolder + " version " + expectedVersion;
            return null;
        }

        var bundle = new SkinAssetBundle(expectedFolder, expectedVersion);
        foreach (var (name, bytes) in contents)
        {
            var ext = Path.GetExtension(name).ToLowerInvariant();
            var bare = Path.GetFileNameWithoutExtension(name);
            switch (ext)
            {
                case ".png":
                    if (PngCheck.Fault(bytes, out int w, out int h) is { } pf) { fault = name + ": " + pf; return null; }
                    bundle.images[bare] = Texture.FromCheckedPng(bare, bytes, w, h);
                    break;
                case ".ttf":
                case ".otf":
                    try { bundle.fonts[bare] = FontAsset.FromBytes(bare, file + "#" + name, bytes); }
                    catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException or KeyNotFoundException)
                    {
                        fault = name + ": not a usable font (" + e.Message + ")";
                        return null;
                    }
                    break;
                case ".json" when name != RecordName:
                    var cut = ReadJson<FrameCut>(bytes);
                    if (cut == null || cut.cellWidth <= 0 || cut.cellHeight <= 0 || cut.count <= 0) { fault = name + ": not a frame description"; return null; }
                    if (!contents.ContainsKey(bare + ".png")) { fault = name + ": describes no picture of the bundle"; return null; }
                    bundle.cuts[bare] = cut;
                    break;
            }
        }
        return bundle;
    }

    /// <summary>A flat name of letters, digits, space, '_', '-' and one '.', ending in a kind the bundle may hold.</summary>
    public static bool IsAcceptableName(string name)
    {
        if (name.Length == 0 || name.Length > MaxNameLength || name[0] == '.' || name.Contains("..")) return false;
        int dots = 0;
        foreach (char c in name)
        {
            if (c == '.') dots++;
            else if (!(char.IsAsciiLetterOrDigit(c) || c == ' ' || c == '_' || c == '-')) return false;
        }
        if (dots != 1) return false;
        var ext = Path.GetExtension(name).ToLowerInvariant();
        return ext is ".png" or ".ttf" or ".otf" or ".json";
    }

    static byte[]? ReadCapped(ZipArchiveEntry entry, long cap)
    {
        using var s = entry.Open();
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static T? ReadJson<T>(byte[] bytes) where T : class
    {
        if (bytes.Length > MaxJsonBytes) return null;
        try { return JsonSerializer.Deserialize<T>(bytes, Json.Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { return null; }
    }

    static string Printable(string s)
    {
        var chars = s.Take(MaxNameLength).Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return new string(chars);
    }
}
