namespace Hullabrig.UI;

/// <summary>The practice area.</summary>
public class PracticeScreen : ScreenBase
{
}
