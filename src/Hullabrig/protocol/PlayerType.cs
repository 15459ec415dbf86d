namespace Hullabrig.Protocol;

/// <summary>A player's role. Normal, Controller and Navigator players have panels; only Normal ones shake and flip.</summary>
public enum PlayerType
{
    Normal = 0,
    Observer = 1,
    Controller = 2,
    Commander = 3,
    Navigator = 4,
    Thwarter = 5,
    CatWrangler = 6,
}
