using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>Marks a menu page with the localisation key of the hint shown while the page is on top.</summary>
public sealed class UpgradesHintText : Component
{
    public string hintTextKeyword = "";

    /// <summary>Shows the hint of the page on top of the menu's stack in the field; leaves the field as it is when that page has none.</summary>
    public static void Refresh(HierarchicalMenu menu, TextGraphic? hintField)
    {
        var top = menu.CurrentMenu;
        if (top == null || hintField == null) return;
        var marker = top.GetComponent<UpgradesHintText>();
        if (marker == null || string.IsNullOrEmpty(marker.hintTextKeyword)) return;
        hintField.text = RuntimeLocalization.GetLocalizedString(marker.hintTextKeyword);
    }
}
