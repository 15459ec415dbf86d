using System.Globalization;
using System.Text.RegularExpressions;
using Hullabrig.Platform;

namespace Hullabrig.Board;

/// <summary>
/// Turns the symbol placeholder "{SYMBOL=n}" in its object's text into inline sprite markup: sprite
/// markup for the rich-text renderer, a textured quad for plain mesh text. Symbols travel inside names
/// and instructions as placeholders and become pictures only where a text is shown.
/// </summary>
public sealed class EmbeddedSymbol : Component
{
    public int symbolIndex;
    public int symbolFontSizeOverride;

    IRichTextSurface? richText;
    IMeshTextSurface? meshText;
    IMaterialSurface? meshRenderer;
    bool looked;

    // Every pack's sheet has the same layout, so the first one loaded serves them all.
    static SymbolSheet? meshTextSheet;

    static readonly Regex placeholder = new(@"\{SYMBOL=(\d*)\}", RegexOptions.CultureInvariant);

    const string MISSING = "???";

    public static string SymbolPlaceholder(int index) => "{SYMBOL=" + index.ToString(CultureInfo.InvariantCulture) + "}";

    public static bool ContainsSymbolPlaceholder(string? text) => text != null && placeholder.IsMatch(text);

    /// <summary>
    /// The index in the first placeholder; -1 without one, without digits, or when the number names no
    /// symbol (texts come from peers, so the number is checked before it picks a sprite).
    /// </summary>
    public static int ParseSymbolIndex(string? text)
    {
        if (text == null) return -1;
        var m = placeholder.Match(text);
        if (!m.Success) return -1;
        if (!int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var index)) return -1;
        if (!Symbols.IsValidIndex(index))
        {
            Log.Warning("Symbol index out of range: " + index);
            return -1;
        }
        return index;
    }

    protected internal override void Start()
    {
        FindTextComponents();
        RefreshSymbol();
    }

    void FindTextComponents()
    {
        if (looked) return;
        looked = true;
        richText = sceneObject.GetComponent<IRichTextSurface>();
        meshText = sceneObject.GetComponent<IMeshTextSurface>();
        meshRenderer = sceneObject.GetComponent<IMaterialSurface>();
    }

    public string ReplaceSymbolPlaceholderWithTag(string text, int index)
    {
        if (text == null) return "";
        var m = placeholder.Match(text);
        if (!m.Success) return text;
        var tag = EmbeddedSymbolTag(index);
        if (symbolFontSizeOverride > 0)
            tag = string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", symbolFontSizeOverride, tag);
        return text.Replace(m.Value, tag, StringComparison.Ordinal);
    }

    public string EmbeddedSymbolTag(int index)
    {
        FindTextComponents();
        if (!Symbols.IsValidIndex(index))
        {
            Log.Warning("Symbol sprite not found: index " + index);
            return MISSING;
        }
        if (richText != null) return Symbols.SymbolMarkup(index);
        if (meshText != null)
        {
            meshTextSheet ??= SymbolSheet.Load(Symbols.SpriteAssetFromIndex(index));
            var sprite = meshTextSheet?.Sprite(Symbols.SubIndexFromIndex(index));
            if (sprite == null)
            {
                Log.Info("Symbol sprite not found: " + Symbols.SpriteNameFromIndex(index));
                return MISSING;
            }
            float tw = meshTextSheet!.width, th = meshTextSheet.height;
            return string.Format(CultureInfo.InvariantCulture,
                "<quad material=1 size={0} x={1} y={2} width={3} height={4}/>",
                meshText.fontSize, sprite.x / tw, sprite.y / th, sprite.width / tw, sprite.height / th);
        }
        return MISSING;
    }

    public void RefreshSymbol()
    {
        FindTextComponents();
        if (richText != null)
        {
            var text = richText.text ?? "";
            if (ContainsSymbolPlaceholder(text))
            {
                symbolIndex = ParseSymbolIndex(text);
                richText.text = ReplaceSymbolPlaceholderWithTag(text, symbolIndex);
            }
            if (Symbols.IsValidIndex(symbolIndex)) richText.spriteAsset = Symbols.SpriteAssetFromIndex(symbolIndex);
        }
        else if (meshText != null && meshRenderer != null)
        {
            var text = meshText.text ?? "";
            if (ContainsSymbolPlaceholder(text))
            {
                symbolIndex = ParseSymbolIndex(text);
                meshText.text = ReplaceSymbolPlaceholderWithTag(text, symbolIndex);
            }
            if (Symbols.IsValidIndex(symbolIndex))
            {
                var current = meshRenderer.materials ?? Array.Empty<string>();
                meshRenderer.materials = new[] { current.Length > 0 ? current[0] : "", Symbols.MaterialFromIndex(symbolIndex) };
            }
        }
    }
}
