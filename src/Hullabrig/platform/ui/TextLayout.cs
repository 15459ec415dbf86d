using System.Globalization;
using System.Text;

namespace Hullabrig.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One character or inline sprite of a text, styled, before it is placed.</summary>
public struct TextItem
{
    /// <summary>The character, or -1 for a sprite.</summary>
    public int codepoint;
    public Sprite? sprite;
    /// <summary>Absolute size when above 0; else a factor of the text's size in <see cref="relativeSize"/>.</summary>
    public float absoluteSize;
    public float relativeSize;
    public Color colour;
    /// <summary>A sprite drawn in the text's colour rather than its own.</summary>
    public bool tint;

    public float SizeAt(float baseSize) => absoluteSize > 0 ? absoluteSize : baseSize * relativeSize;
}

/// <summary>A placed character or sprite: its box's left edge, top and size in the element's space.</summary>
public struct PlacedGlyph
{
    public int codepoint;
    public Sprite? sprite;
    public float x, top, width, height, size;
    public Color colour;
}

public sealed class TextLayoutResult
{
    public readonly List<PlacedGlyph> glyphs = new();
    public float width, height;
    public int lineCount;
    /// <summary>No line is wider than the box and the lines are not higher than it.</summary>
    public bool fits;
    public float fontSize;

    // working space of the layout, kept so that laying out again allocates nothing
    internal readonly List<(int start, int end)> lines = new();
    internal readonly List<(float width, float ascent, float height)> metrics = new();
    internal float[] advances = Array.Empty<float>();
}

/// <summary>
/// Breaks styled text into lines and places it in a box. Markup understood by rich text:
/// &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;size=N&gt; (units), &lt;size=N%&gt;, their closing tags,
/// &lt;sprite="sheet" index=N tint=1&gt;, &lt;sprite index=N&gt;, &lt;sprite name="..."&gt;, &lt;br&gt;; &lt;b&gt;, &lt;i&gt;
/// and their closing tags are accepted and ignored. Anything else in angle brackets stays as text.
/// </summary>
public static class TextLayout
{
    public static void ParsePlain(string text, Color colour, List<TextItem> into) => ParsePlain(text.AsSpan(), colour, into);

    public static void ParsePlain(ReadOnlySpan<char> text, Color colour, List<TextItem> into)
    {
        into.Clear();
        foreach (var r in text.EnumerateRunes())
            into.Add(new TextItem { codepoint = r.Value, relativeSize = 1f, colour = colour });
    }

    /// <summary>Parses markup; <paramref name="sheetFor"/> finds a sprite sheet by name (null: the default sheet).</summary>
    public static void ParseRich(string text, Color colour, Func<string?, SpriteSheet?> sheetFor, List<TextItem> into)
    {
        into.Clear();
        var colours = new Stack<Color>();
        var sizes = new Stack<(float abs, float rel)>();
        Color c = colour;
        (float abs, float rel) size = (0f, 1f);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (HandleTag(tag, ref c, ref size, colours, sizes, colour, sheetFor, into)) { i = close + 1; continue; }
                }
            }
            var rune = Rune.GetRuneAt(text, i);
            into.Add(new TextItem { codepoint = rune.Value, absoluteSize = size.abs, relativeSize = size.rel, colour = c });
            i += rune.Utf16SequenceLength;
        }
    }

    static bool HandleTag(string tag, ref Color c, ref (float abs, float rel) size, Stack<Color> colours, Stack<(float, float)> sizes,
        Color baseColour, Func<string?, SpriteSheet?> sheetFor, List<TextItem> into)
    {
        string lower = tag.ToLowerInvariant();
        switch (lower)
        {
            case "/color": c = colours.Count > 0 ? colours.Pop() : baseColour; return true;
            case "/size": size = sizes.Count > 0 ? sizes.Pop() : (0f, 1f); return true;
            case "b": case "/b": case "i": case "/i": return true;
            case "br": case "br/": case "br /":
                into.Add(new TextItem { codepoint = '\n', absoluteSize = size.abs, relativeSize = size.rel, colour = c });
                return true;
        }
        if (lower.StartsWith("color=") || lower.StartsWith("color ="))
        {
            if (!Color.TryParse(tag[(tag.IndexOf('=') + 1)..], out var nc)) return false;
            colours.Push(c);
            c = nc;
            return true;
        }
        if (lower.StartsWith("size="))
        {
            var v = tag[5..].Trim().Trim('"');
            bool percent = v.EndsWith('%');
            if (percent) v = v[..^1];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || n <= 0 || !float.IsFinite(n)) return false;
            sizes.Push(size);
            size = percent ? (size.abs > 0 ? size.abs * n / 100f : 0f, size.rel * n / 100f) : (n, 1f);
            return true;
        }
        if (lower.StartsWith("sprite"))
        {
            var attrs = Attributes(tag[6..]);
            attrs.TryGetValue("", out var sheetName);
            var sheet = sheetFor(string.IsNullOrEmpty(sheetName) ? null : sheetName);
            Sprite? sprite = null;
            if (sheet != null)
            {
                if (attrs.TryGetValue("index", out var idx) && int.TryParse(idx, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k)) sprite = sheet[k];
                else if (attrs.TryGetValue("name", out var nm)) sprite = sheet.Find(nm);
            }
            bool tint = attrs.TryGetValue("tint", out var t) && t == "1";
            // a missing sprite still takes its place, so the line keeps its shape
            into.Add(new TextItem { codepoint = -1, sprite = sprite, absoluteSize = size.abs, relativeSize = size.rel, colour = c, tint = tint });
            return true;
        }
        return false;
    }

    /// <summary>key=value pairs; a value right after the tag name ("=x") is stored under the empty key.</summary>
    static Dictionary<string, string> Attributes(string s)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            int ks = i;
            while (i < s.Length && s[i] != '=' && !char.IsWhiteSpace(s[i])) i++;
            string key = s[ks..i];
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            if (i >= s.Length || s[i] != '=') { if (key.Length > 0) d[key] = ""; continue; }
            i++;
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            string value;
            if (i < s.Length && s[i] == '"')
            {
                int end = s.IndexOf('"', i + 1);
                if (end < 0) end = s.Length;
                value = s[(i + 1)..end];
                i = Math.Min(s.Length, end + 1);
            }
            else
            {
                int vs = i;
                while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
                value = s[vs..i];
            }
            d[key] = value;
        }
        return d;
    }

    /// <summary>Places <paramref name="items"/> in <paramref name="box"/> (the element's rectangle).</summary>
    public static void Layout(List<TextItem> items, FontAsset font, float baseSize, Rect box, TextAnchor anchor, bool wrap,
        float lineSpacing, TextLayoutResult result)
    {
        result.glyphs.Clear();
        result.fontSize = baseSize;
        int n = items.Count;
        if (n > 512 && result.advances.Length < n) result.advances = new float[Math.Max(n, result.advances.Length * 2)];
        Span<float> adv = n <= 512 ? stackalloc float[n] : result.advances.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            var it = items[i];
            float s = it.SizeAt(baseSize);
            if (it.codepoint == -1)
            {
                var sp = it.sprite;
                adv[i] = sp != null && sp.rect.height > 0 ? s * sp.rect.width / sp.rect.height : s;
            }
            else adv[i] = it.codepoint == '\n' ? 0f : font.Advance(it.codepoint, s);
        }

        // lines as [start, end) ranges; a break at a space drops that space
        var lines = result.lines;
        lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = items[i].codepoint;
            if (cp == '\n') { lines.Add((lineStart, i)); lineStart = i + 1; lastSpace = -1; x = 0; continue; }
            if (wrap && i > lineStart && x + adv[i] > box.width + 0.001f && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    lines.Add((lineStart, i));
                    lineStart = i;
                }
                lastSpace = -1;
                x = 0;
                for (int k = lineStart; k < i; k++) x += adv[k];
            }
            if (cp == ' ') lastSpace = i;
            x += adv[i];
        }
        lines.Add((lineStart, n));

        float totalHeight = 0, maxWidth = 0;
        var metrics = result.metrics;
        metrics.Clear();
        for (int l = 0; l < lines.Count; l++)
        {
            var (s0, e0) = lines[l];
            int trimmedEnd = e0;
            while (trimmedEnd > s0 && items[trimmedEnd - 1].codepoint == ' ') trimmedEnd--;
            float w = 0, asc = 0, h = 0;
            for (int i = s0; i < trimmedEnd; i++) w += adv[i];
            for (int i = s0; i < Math.Max(e0, s0 + 1) && i < n; i++)
            {
                float s = items[i].SizeAt(baseSize);
                asc = MathF.Max(asc, font.Ascent(s));
                h = MathF.Max(h, font.LineHeight(s) * lineSpacing);
            }
            if (h == 0) { asc = font.Ascent(baseSize); h = font.LineHeight(baseSize) * lineSpacing; }
            metrics.Add((w, asc, h));
            totalHeight += h;
            maxWidth = MathF.Max(maxWidth, w);
        }
        result.width = maxWidth;
        result.height = totalHeight;
        result.lineCount = lines.Count;
        result.fits = maxWidth <= box.width + 0.01f && totalHeight <= box.height + 0.01f;

        int col = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch
        {
            0 => box.yMax,
            1 => box.yMax - (box.height - totalHeight) / 2f,
            _ => box.yMin + totalHeight,
        };
        for (int l = 0; l < lines.Count; l++)
        {
            var (s0, e0) = lines[l];
            var m = metrics[l];
            float lx = col switch { 0 => box.xMin, 1 => box.xMin + (box.width - m.width) / 2f, _ => box.xMax - m.width };
            float baseline = top - m.ascent;
            float px = lx;
            for (int i = s0; i < e0; i++)
            {
                var it = items[i];
                float s = it.SizeAt(baseSize);
                if (it.codepoint != ' ' && it.codepoint != '\n')
                {
                    float a = font.Ascent(s);
                    result.glyphs.Add(new PlacedGlyph
                    {
                        codepoint = it.codepoint, sprite = it.sprite, x = px, top = baseline + a, width = adv[i],
                        height = it.codepoint == -1 ? s : font.LineHeight(s), size = s,
                        colour = it.codepoint == -1 && !it.tint ? Color.white.WithAlpha(it.colour.a) : it.colour,
                    });
                }
                px += adv[i];
            }
            top -= m.height;
        }
    }

    /// <summary>
    /// The largest whole size from <paramref name="max"/> down to <paramref name="min"/> at which the text fits
    /// the box; <paramref name="min"/> when none does.
    /// </summary>
    public static float BestFit(List<TextItem> items, FontAsset font, float min, float max, Rect box, TextAnchor anchor, bool wrap,
        float lineSpacing, TextLayoutResult scratch)
    {
        int lo = (int)MathF.Ceiling(MathF.Max(1f, min)), hi = (int)MathF.Floor(MathF.Max(min, max));
        if (hi <= lo) return lo;
        Layout(items, font, hi, box, anchor, wrap, lineSpacing, scratch);
        if (scratch.fits) return hi;
        int best = lo;
        // fitting only gets easier as the size shrinks, so a binary search finds the edge
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Layout(items, font, mid, box, anchor, wrap, lineSpacing, scratch);
            if (scratch.fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return best;
    }
}
