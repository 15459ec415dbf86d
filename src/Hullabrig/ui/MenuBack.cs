namespace Hullabrig.UI;

/// <summary>The back button of a screen that holds a stacked menu.</summary>
public static class MenuBack
{
    /// <summary>Back one page of the menu; from its first page, the screen event "Back" (to the title).</summary>
    public static void Go(HierarchicalMenu? menu, Director? director)
    {
        if (menu != null && !menu.IsAtRoot()) menu.GoToPreviousMenu();
        else director?.TriggerFsmEvent("Back");
    }
}
