namespace Hullabrig.UI;

/// <summary>The club's home screen of the logged-in member.</summary>
public class HelmwardClubHomeScreen : ScreenBase
{
}
