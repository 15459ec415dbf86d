namespace Hullabrig.UI;

/// <summary>The about screen, from which the credits, how-to-play and more-games screens are reached.</summary>
public class AboutScreen : ScreenBase
{
}
