namespace Hullabrig.UI;

/// <summary>Between levels: the team's progress and the coming level.</summary>
public class IntermissionScreen : ScreenBase
{
}
