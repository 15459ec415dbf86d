using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Hullabrig.Platform.UI;

/// <summary>
/// A picture: a file found by resource path, or pixels made in code (RGBA, 8 bits a channel, top row
/// first). A file is checked whole (<see cref="PngCheck"/>) when it is loaded; headless worlds only need
/// its size, and the renderer decodes the checked bytes, never the file again.
/// </summary>
public sealed class Texture
{
    public readonly string name;
    public readonly int width;
    public readonly int height;
    /// <summary>The image file, or null for a texture made from pixels or from file bytes in memory.</summary>
    public readonly string? file;
    /// <summary>The checked image file's bytes, for the renderer's decoder; null for a texture made from pixels.</summary>
    public readonly byte[]? checkedBytes;
    public readonly byte[]? pixels;
    /// <summary>Whatever the renderer keeps for this texture (its GPU copy).</summary>
    public object? rendererData;
    /// <summary>For a picture painted on the GPU as the game runs: its strokes; null for every other texture.</summary>
    public readonly PaintTarget? paint;

    Texture(string name, int width, int height, string? file, byte[]? pixels, byte[]? checkedBytes = null, PaintTarget? paint = null)
    {
        this.name = name; this.width = width; this.height = height; this.file = file; this.pixels = pixels;
        this.checkedBytes = checkedBytes;
        this.paint = paint;
    }

    /// <summary>A picture the renderer paints from <paramref name="target"/>'s strokes (see <see cref="PaintTarget"/>).</summary>
    public static Texture Painted(string name, PaintTarget target) => new(name, target.width, target.height, null, null, null, target);

    /// <summary>
    /// A picture from the bytes of an image file held in memory (from a peer or the club); the renderer decodes
    /// it the way it decodes resource files. A PNG gets the same whole-file check as a resource. Null (logged)
    /// when the bytes are not an image file we can read.
    /// </summary>
    public static Texture? FromImageFile(string name, byte[]? bytes)
    {
        if (bytes is [0x89, ..])
        {
            if (PngCheck.Fault(bytes, out int pw, out int ph) is { } fault)
            {
                Log.Warning($"Image \"{name}\" is not a PNG file that can be used: {fault}");
                return null;
            }
            return new Texture(name, pw, ph, null, null, bytes);
        }
        if (bytes != null && TryReadJpegSize(bytes, out int w, out int h))
            return new Texture(name, w, h, null, null, bytes);
        Log.Warning($"Image \"{name}\" is not a PNG or JPEG file that can be read");
        return null;
    }

    /// <summary>Whether <see cref="checkedBytes"/> hold a JPEG file (else a PNG file).</summary>
    public bool IsJpeg => checkedBytes is [0xFF, 0xD8, ..];

    /// <summary>A JPEG's size is in its first start-of-frame segment; the segments before it are skipped by their lengths.</summary>
    internal static bool TryReadJpegSize(ReadOnlySpan<byte> file, out int w, out int h)
    {
        w = h = 0;
        if (file.Length < 4 || file[0] != 0xFF || file[1] != 0xD8) return false;
        int i = 2;
        while (i + 4 <= file.Length)
        {
            if (file[i] != 0xFF) return false;
            byte marker = file[i + 1];
            if (marker == 0xFF) { i++; continue; }   // fill byte
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[(i + 2)..]);
            if (length < 2) return false;
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (startOfFrame)
            {
                if (i + 9 > file.Length) return false;
                h = BinaryPrimitives.ReadUInt16BigEndian(file[(i + 5)..]);
                w = BinaryPrimitives.ReadUInt16BigEndian(file[(i + 7)..]);
                return w > 0 && h > 0;
            }
            i += 2 + length;
        }
        return false;
    }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data does not match the texture size");
        return new Texture(name, width, height, null, rgba);
    }

    /// <summary>
    /// A picture from PNG bytes the caller has already passed through <see cref="PngCheck"/>, of the size
    /// that check read; for files checked off the main thread, where nothing may be logged.
    /// </summary>
    public static Texture FromCheckedPng(string name, byte[] checkedPng, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a texture needs a size");
        return new Texture(name, width, height, null, null, checkedPng);
    }

    /// <summary>The image at a resource path, cached per world; null (logged) when missing or unreadable.</summary>
    public static Texture? Load(World world, string path)
    {
        var cache = Caches.Of(world);
        if (cache.textures.TryGetValue(path, out var t)) return t;
        t = null;
        var file = world.Resources.ResolveFile(path, ResourceStore.ImageExtensions);
        if (file != null) t = FromFile(world, path, file);
        cache.textures[path] = t;
        return t;
    }

    static Texture? FromFile(World world, string path, string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"Image \"{path}\" ({file}) could not be read: {e.Message}");
            return null;
        }
        if (PngCheck.Fault(bytes, out int w, out int h) is { } fault)
        {
            world.Log.Error($"Image \"{path}\" ({file}) is not a PNG file that can be used: {fault}");
            return null;
        }
        return new Texture(path, w, h, file, null, bytes);
    }

    public override string ToString() => $"Texture({name}, {width}x{height})";
}

/// <summary>A part of a texture. <see cref="rect"/> is in texture pixels with the origin at the top-left corner.</summary>
public sealed class Sprite
{
    public string name;
    public readonly Texture texture;
    public readonly Rect rect;
    /// <summary>Pixels kept unstretched by sliced images: left, bottom, right, top.</summary>
    public Vector4 border;

    public Sprite(string name, Texture texture, Rect rect, Vector4 border = default)
    {
        this.name = name; this.texture = texture; this.rect = rect; this.border = border;
    }

    public static Sprite Whole(Texture t) => new(t.name, t, new Rect(0, 0, t.width, t.height));

    public Vector2 size => rect.size;

    /// <summary>Texture coordinates: left, top, width, height as fractions of the texture.</summary>
    public Rect uv => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>The image at a resource path as one sprite; null when missing.</summary>
    public static Sprite? Load(World world, string path) => Texture.Load(world, path) is { } t ? Whole(t) : null;

    public override string ToString() => $"Sprite({name})";
}

/// <summary>
/// Sprites cut from one texture, numbered in order, as rich text's inline symbols use them. A sheet at
/// resource path P is the image P plus an optional description P.json:
/// {"cellWidth":w,"cellHeight":h,"count":n} cuts a grid row by row from the top-left, and
/// {"sprites":[{"name":..,"x":..,"y":..,"width":..,"height":..}]} lists rectangles (pixels, top-left origin).
/// Without a description the image is a row of square cells as high as the image.
/// </summary>
public sealed class SpriteSheet
{
    public readonly string name;
    public readonly Texture texture;
    public readonly List<Sprite> sprites = new();

    public SpriteSheet(string name, Texture texture) { this.name = name; this.texture = texture; }

    public int Count => sprites.Count;

    public Sprite? this[int index] => index >= 0 && index < sprites.Count ? sprites[index] : null;

    public Sprite? Find(string spriteName)
    {
        foreach (var s in sprites) if (s.name == spriteName) return s;
        return null;
    }

    /// <summary>Cuts cells of a size row by row, each named name + "_" + number.</summary>
    public static SpriteSheet FromGrid(string name, Texture texture, int cellWidth, int cellHeight, int count = int.MaxValue)
    {
        var sheet = new SpriteSheet(name, texture);
        if (cellWidth <= 0 || cellHeight <= 0) return sheet;
        int cols = texture.width / cellWidth, rows = texture.height / cellHeight;
        int n = Math.Min(count, cols * rows);
        for (int i = 0; i < n; i++)
            sheet.sprites.Add(new Sprite($"{name}_{i}", texture, new Rect(i % cols * cellWidth, i / cols * cellHeight, cellWidth, cellHeight)));
        return sheet;
    }

    /// <summary>Makes a sheet known under a resource path without a file (sheets drawn in code).</summary>
    public static void Register(World world, string path, SpriteSheet sheet) => Caches.Of(world).sheets[path] = sheet;

    /// <summary>The sheet at a resource path (registered or loaded), cached; null (logged) when missing or malformed.</summary>
    public static SpriteSheet? Load(World world, string path)
    {
        var cache = Caches.Of(world);
        if (cache.sheets.TryGetValue(path, out var s)) return s;
        s = LoadUncached(world, path);
        cache.sheets[path] = s;
        return s;
    }

    static SpriteSheet? LoadUncached(World world, string path)
    {
        var texture = Texture.Load(world, path);
        if (texture == null) return null;
        string shortName = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        var desc = world.Resources.ResolveFile(path, new[] { ".json" }, logMissing: false);
        if (desc == null) return FromGrid(shortName, texture, texture.height, texture.height);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(desc));
            var root = doc.RootElement;
            if (root.TryGetProperty("sprites", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                var sheet = new SpriteSheet(shortName, texture);
                int i = 0;
                foreach (var e in list.EnumerateArray())
                {
                    string n = e.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : $"{shortName}_{i}";
                    var r = new Rect(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("width").GetSingle(), e.GetProperty("height").GetSingle());
                    if (r.width <= 0 || r.height <= 0 || r.xMin < 0 || r.yMin < 0 || r.xMax > texture.width || r.yMax > texture.height)
                    {
                        world.Log.Error($"Sprite sheet \"{path}\": sprite {i} lies outside its texture; skipped");
                        sheet.sprites.Add(new Sprite(n, texture, new Rect(0, 0, 0, 0)));
                    }
                    else sheet.sprites.Add(new Sprite(n, texture, r));
                    i++;
                }
                return sheet;
            }
            int cw = root.GetProperty("cellWidth").GetInt32(), ch = root.GetProperty("cellHeight").GetInt32();
            int count = root.TryGetProperty("count", out var c) ? c.GetInt32() : int.MaxValue;
            return FromGrid(shortName, texture, cw, ch, count);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException)
        {
            world.Log.Error($"Sprite sheet description \"{path}.json\" is unreadable: {e.Message}");
            return null;
        }
    }
}

/// <summary>Per-world caches of pictures and sheets.</summary>
internal sealed class Caches
{
    public readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SpriteSheet?> sheets = new(StringComparer.Ordinal);

    public static Caches Of(World w)
    {
        var c = w.Get<Caches>();
        if (c == null) { c = new Caches(); w.Set(c); }
        return c;
    }
}
