namespace Hullabrig.UI;

/// <summary>The about screen, from which the credits, how-to-play and more-games screens are reached, with links out of the game.</summary>
public class AboutScreen : ScreenBase
{
    public void GoToFAQ() => SystemPopups.ShowWebPage(SideScreenLinks.FaqUrl);

    public void GoToWebsite() => SystemPopups.ShowWebPage(SideScreenLinks.WebsiteUrl);

    public void ComposeEmail() =>
        SystemPopups.ComposeEmail(SideScreenLinks.FeedbackAddress, SideScreenLinks.FeedbackCopyAddresses, SideScreenLinks.FeedbackSubject);

    public void GoToForum() => SystemPopups.ShowWebPage(SideScreenLinks.ForumUrl);

    public void GoToTwitter() => SystemPopups.ShowWebPage(SideScreenLinks.SocialMediaUrl);

    public void GoToBandcamp() => SystemPopups.ShowWebPage(SideScreenLinks.SoundtrackUrl);
}
