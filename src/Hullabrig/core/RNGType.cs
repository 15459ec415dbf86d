namespace Hullabrig.Core;

/// <summary>The random streams, one per kind of use; MAX is their count.</summary>
public enum RNGType
{
    Unimportant = 0,
    Panels = 1,
    Instructions = 2,
    Disasters = 3,
    Cat = 4,
    MAX = 5,
}
