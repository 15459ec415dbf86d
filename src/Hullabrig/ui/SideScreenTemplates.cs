/*
 * Fills the three side screens with widgets, all placed by fixed offsets on the screen's root.
 * Each Build method needs a screen whose object has a RectTransform, adds a heading first and a
 * back button last, and puts its own texts or a column of buttons between them. Buttons act in two
 * ways: links call a method of the screen or of its menu component directly, while moves to
 * another screen go through Event, which passes a name to the director's state machine.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The about, credits and more-games screens painted in code: headings, texts, the buttons of their links
/// and of the screens they lead to, and a back button on each.
/// </summary>
public static class SideScreenTemplates
{
    static readonly Vector2 WideButton = new(580, 76);
    const float ButtonStep = 90;

    public static void BuildAbout(AboutScreen about)
    {
        var root = about.sceneObject.rectTransform!;
        MenuButtons.Heading(root, "About");
        MenuButtons.Caption(root, "Blurb", "AboutText", 24, TextAnchor.MiddleCenter, new Vector2(0, 462), new Vector2(660, 84), MenuButtons.Dim);
        Column(root, 360,
            ("HowToPlayButton", "HowToPlay", Event(root, "HowToPlay"), MenuButtons.ButtonColour),
            ("CreditsButton", "Credits", Event(root, "Credits"), MenuButtons.ButtonColour),
            ("MoreGamesButton", "MoreGames", Event(root, "MoreGames"), MenuButtons.ButtonColour),
            ("FaqButton", "FAQ", about.GoToFAQ, MenuButtons.QuietColour),
            ("WebsiteButton", "Website", about.GoToWebsite, MenuButtons.QuietColour),
            ("ForumButton", "Forum", about.GoToForum, MenuButtons.QuietColour),
            ("SocialButton", "SocialMedia", about.GoToTwitter, MenuButtons.QuietColour),
            ("SoundtrackButton", "Soundtrack", about.GoToBandcamp, MenuButtons.QuietColour),
            ("FeedbackButton", "Feedback", about.ComposeEmail, MenuButtons.QuietColour));
        BackButton(root);
    }

    public static void BuildCredits(CreditsScreen credits, AudioSource? ambience)
    {
        var root = credits.sceneObject.rectTransform!;
        MenuButtons.Heading(root, "Credits");
        MenuButtons.Caption(root, "CreditsText", "CreditsText", 30, TextAnchor.UpperCenter, new Vector2(0, 150), new Vector2(640, 640));
        var block = MenuButtons.Caption(root, "LocalizationBlock", "TranslationCredits", 28, TextAnchor.MiddleCenter, new Vector2(0, -300), new Vector2(640, 160), MenuButtons.Dim);
        // The credits screen gets the translation credits as a whole object rather than as a text,
        // so the block must exist before this assignment.
        credits.localizationBlock = block.sceneObject;
        credits.ambientBackgroundSound = ambience;
        BackButton(root);
    }

    public static void BuildMoreGames(MoreGamesScreen screen)
    {
        var root = screen.sceneObject.rectTransform!;
        MenuButtons.Heading(root, "MoreGames");
        // The link methods belong to this component, so it has to be on the root before the column
        // can bind its buttons to them.
        var menu = root.Add<MoreGamesMenu>();
        Column(root, 330,
            ("WordlarkButton", "GameWordlark", menu.GoToHullabrigWordlark, MenuButtons.ButtonColour),
            ("FerrovaneButton", "GameFerrovane", menu.GoToFerrovane, MenuButtons.ButtonColour),
            ("OriginalButton", "GameOriginal", menu.GoToOriginalHullabrig, MenuButtons.ButtonColour),
            ("PasteboardButton", "GamePasteboard", menu.GoToPasteboard, MenuButtons.ButtonColour),
            ("TanglewickButton", "GameTanglewick", menu.GoToTanglewick, MenuButtons.ButtonColour));
        BackButton(root);
    }

    /// <summary>
    /// Stacks the buttons downwards in the order given, the first at height top and each next one
    /// ButtonStep lower. The nine buttons of the about screen run from 360 down to -360; at 76
    /// units tall they leave gaps of 14 and stay above the back button at -560.
    /// </summary>
    static void Column(RectTransform root, float top, params (string name, string term, Action action, Color colour)[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
            MenuButtons.Add(root, buttons[i].name, buttons[i].term, new Vector2(0, top - i * ButtonStep), WideButton, buttons[i].action, buttons[i].colour, 32);
    }

    /// <summary>Back where the screen came from: the state machine knows where that is.</summary>
    static void BackButton(RectTransform root) =>
        MenuButtons.Add(root, "BackButton", "Back", new Vector2(0, -560), new Vector2(280, 84), Event(root, "Back"), MenuButtons.QuietColour);

    /// <summary>
    /// Looks the director up when the button is pressed, not when the screen is built, so a screen
    /// can be built before there is a director. A press while there is none does nothing.
    /// </summary>
    static Action Event(RectTransform root, string eventName) => () => root.world.Get<Director>()?.TriggerFsmEvent(eventName);
}
