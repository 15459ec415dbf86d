namespace Hullabrig.UI;

/// <summary>The more-games screen; its <see cref="MoreGamesMenu"/> holds the links.</summary>
public class MoreGamesScreen : ScreenBase
{
}

/// <summary>The links to the maker's other games and editions.</summary>
public sealed class MoreGamesMenu : Platform.Component
{
    public void GoToHullabrigWordlark() => SystemPopups.ShowWebPage(SideScreenLinks.WebsiteUrl);

    public void GoToFerrovane() => SystemPopups.ShowWebPage(SideScreenLinks.FerrovaneUrl);

    /// <summary>A store link: this desktop has no store, so the link is logged and not opened.</summary>
    public void GoToOriginalHullabrig() => SystemPopups.OpenLink(SideScreenLinks.OriginalHullabrigStoreUrl);

    public void GoToPasteboard() => SystemPopups.ShowWebPage(SideScreenLinks.PasteboardUrl);

    public void GoToTanglewick() => SystemPopups.ShowWebPage(SideScreenLinks.TanglewickUrl);
}
