using Hullabrig.Core;

namespace Hullabrig.UI;

/// <summary>Between levels: the team's progress and the coming level.</summary>
public class IntermissionScreen : ScreenBase
{
    /// <summary>Introduces the coming level; <paramref name="finishedCallback"/> runs when it has been told (for now at once).</summary>
    public void StartIntermission(LevelSession levelSession, Action? finishedCallback) => finishedCallback?.Invoke();
}
