namespace Hullabrig.UI;

/// <summary>The credits.</summary>
public class CreditsScreen : ScreenBase
{
}
