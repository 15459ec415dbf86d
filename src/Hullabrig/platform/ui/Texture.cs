using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Hullabrig.Platform.UI;

/// <summary>
/// A picture: a file found by resource path, or pixels made in code (RGBA, 8 bits a channel, top row
/// first). Headless worlds only need the size, read from the file's header; the renderer uploads it.
/// </summary>
public sealed class Texture
{
    public readonly string name;
    public readonly int width;
    public readonly int height;
    /// <summary>The image file, or null for a texture made from pixels.</summary>
    public readonly string? file;
    public readonly byte[]? pixels;
    /// <summary>Whatever the renderer keeps for this texture (its GPU copy).</summary>
    public object? rendererData;

    Texture(string name, int width, int height, string? file, byte[]? pixels)
    {
        this.name = name; this.width = width; this.height = height; this.file = file; this.pixels = pixels;
    }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data does not match the texture size");
        return new Texture(name, width, height, null, rgba);
    }

    /// <summary>A PNG file outside the resource store whose bytes were checked by the caller, of the size read then.</summary>
    public static Texture FromCheckedFile(string name, string file, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a texture needs a size");
        return new Texture(name, width, height, file, null);
    }

    /// <summary>The image at a resource path, cached per world; null (logged) when missing or unreadable.</summary>
    public static Texture? Load(World world, string path)
    {
        var cache = Caches.Of(world);
        if (cache.textures.TryGetValue(path, out var t)) return t;
        t = null;
        var file = world.Resources.ResolveFile(path, ResourceStore.ImageExtensions);
        if (file != null)
        {
            if (TryReadSize(file, out int w, out int h)) t = new Texture(path, w, h, file, null);
            else world.Log.Error($"Image \"{path}\" is not a PNG file that can be read");
        }
        cache.textures[path] = t;
        return t;
    }

    /// <summary>PNG sizes sit at fixed offsets of the header chunk, so nothing else has to be decoded.</summary>
    internal static bool TryReadSize(string file, out int w, out int h)
    {
        w = h = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var s = File.OpenRead(file);
            if (s.Read(head) < 24) return false;
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return false;
            w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return w > 0 && h > 0 && w < 65536 && h < 65536;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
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
