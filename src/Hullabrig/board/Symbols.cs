using System.Text;
using Hullabrig.Core;

namespace Hullabrig.Board;

/// <summary>
/// The symbol packs of the symbolic play mode: three packs of 108 symbols, numbered 0 to 323 across the
/// packs, and the inline sprite markup that shows one.
/// </summary>
public static class Symbols
{
    static readonly int NUM_SYMBOL_PACKS = 3;
    static readonly int NUM_SYMBOLS_IN_PACK = 108;

    public const string SPRITE_MARKUP_FORMAT = "<sprite=\"{0}\" index={1} tint=1>";
    public const string MATERIAL_PATH_FORMAT = "Sprites/Symbols_{0}_Material";

    // Made once, on first use, so the mode keeps one face in every menu for the whole run.
    static readonly string PRESET_SYMBOL_STRING = GetRandomSymbolStringMarkup();

    public static int TotalSymbols => NUM_SYMBOL_PACKS * NUM_SYMBOLS_IN_PACK;

    /// <summary>Whether an index names a symbol of one of the packs.</summary>
    public static bool IsValidIndex(int index) => index >= 0 && index < TotalSymbols;

    public static List<int> GetAllSymbolIndexesFromActivePacks(SymbolPack symbolPacks)
    {
        var result = new List<int>();
        for (int pack = 1; pack <= NUM_SYMBOL_PACKS; pack++)
        {
            if (((int)symbolPacks & (1 << (pack - 1))) == 0) continue;
            int start = (pack - 1) * NUM_SYMBOLS_IN_PACK;
            for (int i = 0; i < NUM_SYMBOLS_IN_PACK; i++) result.Add(start + i);
        }
        return result;
    }

    public static int PackNumberFromIndex(int index) => index / NUM_SYMBOLS_IN_PACK + 1;

    public static int SubIndexFromIndex(int index) => index % NUM_SYMBOLS_IN_PACK;

    public static string SpriteNameFromIndex(int index)
        => string.Format("Symbols_{0}_{1}", PackNumberFromIndex(index), SubIndexFromIndex(index));

    /// <summary>Resource path of the sprite asset (and sheet) of the index's pack.</summary>
    public static string SpriteAssetFromIndex(int index) => "Sprites/Symbols_" + PackNumberFromIndex(index);

    /// <summary>Resource path of the material that plain mesh text uses for the index's pack.</summary>
    public static string MaterialFromIndex(int index) => string.Format(MATERIAL_PATH_FORMAT, PackNumberFromIndex(index));

    /// <summary>The inline sprite markup of one symbol.</summary>
    public static string SymbolMarkup(int index)
        => string.Format(SPRITE_MARKUP_FORMAT, "Symbols_" + PackNumberFromIndex(index), SubIndexFromIndex(index));

    public static string GetRandomSymbolMarkup(int fromIndex, int toIndex)
        => SymbolMarkup(RNG.RandomInt(fromIndex, toIndex, RNGType.Unimportant));

    public static string GetRandomSymbolStringMarkup()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 5; i++) sb.Append(GetRandomSymbolMarkup(1, 100));
        return sb.ToString();
    }

    public static string GetSymbolicModeName()
        => Localization.ShouldUseRichText() ? PRESET_SYMBOL_STRING : RuntimeLocalization.GetLocalizedString("Symbols");

    public static string GetRandomSymbols()
        => Localization.ShouldUseRichText() ? GetRandomSymbolStringMarkup() : RuntimeLocalization.GetLocalizedString("Symbols");
}
