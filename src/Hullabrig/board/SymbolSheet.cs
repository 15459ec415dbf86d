using Hullabrig.Platform;

namespace Hullabrig.Board;

/// <summary>One sprite's cell on a symbol sheet, in pixels from the texture's top-left corner.</summary>
public sealed class SymbolSprite
{
    public string name = "";
    public float x;
    public float y;
    public float width;
    public float height;
}

/// <summary>
/// The layout of a symbol sprite sheet (content "Sprites/Symbols_N.json" beside the picture of the same
/// name): the texture's size and every sprite's rectangle, in sub-index order.
/// </summary>
public sealed class SymbolSheet
{
    public string texture = "";
    public float width;
    public float height;
    public string origin = "top-left";
    public List<SymbolSprite> sprites = new();

    /// <summary>The sheet layout of a resource path; null (logged) when it is missing or unreadable.</summary>
    public static SymbolSheet? Load(string path)
    {
        var text = World.Current?.Resources.LoadText(path) ?? new ResourceStore(ResourceStore.DefaultRoot).LoadText(path);
        if (text == null) return null;
        var sheet = Json.FromJson<SymbolSheet>(text);
        if (sheet == null) return null;
        sheet.sprites ??= new();
        if (sheet.width <= 0 || sheet.height <= 0)
        {
            Log.Error("Symbol sheet " + path + " has no texture size");
            return null;
        }
        return sheet;
    }

    /// <summary>The sprite of a sub-index; null when the sheet has none there.</summary>
    public SymbolSprite? Sprite(int subIndex)
        => subIndex >= 0 && subIndex < sprites.Count ? sprites[subIndex] : null;
}
