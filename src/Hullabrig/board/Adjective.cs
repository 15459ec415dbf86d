namespace Hullabrig.Board;

/// <summary>A drawn adjective and the side of the noun it stands on.</summary>
public sealed class Adjective
{
    public string word = "";
    public bool comesBeforeNoun = true;
}
