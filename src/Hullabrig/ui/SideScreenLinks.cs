using Hullabrig.Online;

namespace Hullabrig.UI;

/// <summary>Where the side screens' links lead: the club's pages, this edition's sites, the feedback mail and the other games.</summary>
public static class SideScreenLinks
{
    public const string WebsiteUrl = "https://wordlark.hullabrig.example";
    public const string SocialMediaUrl = "https://social.hullabrig.example/@hullabrig";
    public const string SoundtrackUrl = "https://music.hullabrig.example/album/hullabrig-soundtrack";
    public const string FeedbackAddress = "feedback@hullabrig.example";
    public const string FeedbackCopyAddresses = "crew@hullabrig.example,support@hullabrig.example";
    public const string FeedbackSubject = "Hullabrig Wordlark Feedback";
    public const string FerrovaneUrl = "https://ferrovane.hullabrig.example";
    public const string PasteboardUrl = "https://pasteboard.hullabrig.example";
    /// <summary>The standard edition's store listing; handed to the device as it stands.</summary>
    public const string OriginalHullabrigStoreUrl = "market://details?id=net.hullabrig.original";

    public static string FaqUrl => ClubSettings.CLUB_WEBSITE_URL + "/in-game-links/faq";
    public static string ForumUrl => ClubSettings.CLUB_WEBSITE_URL + "/forum/";
    public static string TanglewickUrl => ClubSettings.CLUB_WEBSITE_URL + "/in-game-links/tanglewick";
}
