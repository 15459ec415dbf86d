namespace Hullabrig.UI;

/// <summary>The end of a game: the team's results, with play-again and exit.</summary>
public class GameOverScreen : ScreenBase
{
}
