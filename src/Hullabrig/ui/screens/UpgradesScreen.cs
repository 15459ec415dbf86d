namespace Hullabrig.UI;

/// <summary>The options screen.</summary>
public class UpgradesScreen : ScreenBase
{
    /// <summary>Back from the options: to the previous sub-menu, at the root back to the title.</summary>
    public virtual void GoBack() => (director ?? world.Get<Director>())?.TriggerFsmEvent("Back");
}
