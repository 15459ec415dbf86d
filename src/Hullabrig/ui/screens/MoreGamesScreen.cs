namespace Hullabrig.UI;

/// <summary>The more-games screen.</summary>
public class MoreGamesScreen : ScreenBase
{
}
