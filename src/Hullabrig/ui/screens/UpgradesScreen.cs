namespace Hullabrig.UI;

/// <summary>The options screen: the options menu and a back button.</summary>
public class UpgradesScreen : ScreenBase
{
    public UpgradesMenu? menu;

    /// <summary>Back from the options: to the previous page of the menu, from its root page back to the title.</summary>
    public virtual void GoBack()
    {
        if (menu != null && menu.GoBackOnePage()) return;
        (director ?? world.Get<Director>())?.TriggerFsmEvent("Back");
    }
}
