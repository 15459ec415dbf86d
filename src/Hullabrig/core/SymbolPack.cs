namespace Hullabrig.Core;

/// <summary>The sets of symbols that the symbolic play mode draws from.</summary>
[Flags]
public enum SymbolPack
{
    Normal = 1,
    Upgrade = 2,
    Special = 4,
}
