/*
 * Builds the object trees of the two end screens and hands their screen components references to
 * the parts they drive. Register ties each screen's path to a builder, which receives the parent
 * and returns the finished root. A builder makes a stretched root, adds the screen component, then
 * fills in its fields while creating the children. Small helpers place elements, style text and
 * make buttons, sharing the colours and depths declared at the top. The warning triangle is
 * painted pixel by pixel instead of being loaded.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The object templates of the intermission and game-over screens, built in code on the 720 × 1280
/// reference canvas. Elements of the scrolling game-over page hang from its top, so each one's depth is
/// the negative of its anchored y.
/// </summary>
public static class EndScreenTemplates
{
    public const string IntermissionScreenPath = "Screens/IntermissionScreen";
    public const string GameOverScreenPath = "Screens/GameOverScreen";
    public const string BzumSoundPath = "Sounds/IntermissionBzum";
    public const string WarningSoundPath = "Sounds/IntermissionWarning";
    public const string TypingSoundPath = "Sounds/IntermissionTyping";

    /// <summary>The statistics rows of the game-over page, in order, with their captions' keys.</summary>
    public static readonly (StatType type, string caption)[] Rows =
    {
        (StatType.NumberOfPlayers, "StatNumberOfPlayers"),
        (StatType.SectorReached, "StatSectorReached"),
        (StatType.TotalTime, "StatTotalTime"),
        (StatType.InstructionsCompleted, "StatInstructionsCompleted"),
        (StatType.AsteroidsAvoided, "StatAsteroidsAvoided"),
        (StatType.WormholesAvoided, "StatWormholesAvoided"),
        (StatType.PanelDisasters, "StatPanelDisasters"),
        (StatType.DanglingPanelsFixed, "StatDanglingPanelsFixed"),
        (StatType.UnnecessaryChanges, "StatUnnecessaryChanges"),
        (StatType.NearDeathSaves, "StatNearDeathSaves"),
    };

    public const float RowsTop = 520f, RowHeight = 80f;
    /// <summary>
    /// Follows from the row count, so adding a statistic pushes the buttons down by itself: ten
    /// rows give 520 + 10 × 80 + 40 = 1360, and ShareTop becomes 1490. Static fields are
    /// initialised in textual order, so Rows must stay declared above this line, and this line
    /// above ShareTop.
    /// </summary>
    public static readonly float ButtonsTop = RowsTop + Rows.Length * RowHeight + 40f;
    public static readonly float ShareTop = ButtonsTop + 130f;

    static readonly Color Space = new(0.02f, 0.03f, 0.08f, 1f);
    static readonly Color Grey = new(0.22f, 0.24f, 0.28f, 1f);
    static readonly Color Ink = new(0.93f, 0.95f, 1f, 1f);
    static readonly Color Dim = new(0.62f, 0.68f, 0.8f, 1f);
    static readonly Color Gold = new(1f, 0.82f, 0.3f, 1f);
    static readonly Color Danger = new(0.95f, 0.3f, 0.25f, 1f);
    static readonly Color PlayColour = new(0.2f, 0.6f, 0.35f, 1f);
    static readonly Color LeaveColour = new(0.3f, 0.33f, 0.44f, 1f);
    static readonly Color ShareColour = new(0.2f, 0.45f, 0.85f, 1f);

    /// <summary>
    /// Must run before either path is instantiated. The builders are passed as delegates, so
    /// captions are looked up when a screen is built and not at registration.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(IntermissionScreenPath, BuildIntermission);
        world.Templates.Register(GameOverScreenPath, BuildGameOver);
    }

    static string L(string key) => RuntimeLocalization.GetLocalizedString(key);

    static SceneObject BuildIntermission(SceneObject? parent)
    {
        var root = Screen("IntermissionScreen", parent);
        var screen = root.Add<IntermissionScreen>();

        var background = UiObjects.Create("Background", root, 0, 0);
        // Both anchors lie on the parent's middle line, so the background takes the parent's full
        // width but starts with no height.
        background.anchorMin = new Vector2(0f, 0.5f);
        background.anchorMax = new Vector2(1f, 0.5f);
        background.Add<Image>().color = Space;
        background.Add<IntermissionBackgroundFitter>();

        // where the shared viewscreen shows the ship flying in
        var view = UiObjects.Create("Viewscreen", root, 0, 0);
        view.Stretch();
        screen.sharedViewscreen = view.sceneObject;

        screen.sectorLabel = TopText(root, "SectorLabel", 150, 70, 44, Ink);
        screen.sectorNumber = TopText(root, "SectorNumber", 240, 170, 150, Ink);

        // Pinned to the bottom edge across the full width. Its 640 units are half of the 1280-unit
        // reference height.
        var box = UiObjects.Create("GrayBox", root, 0, 640);
        box.anchorMin = new Vector2(0f, 0f);
        box.anchorMax = new Vector2(1f, 0f);
        box.pivot = new Vector2(0.5f, 0f);
        box.Add<Image>().color = Grey;
        screen.grayBox = box;

        // The size equals the painted picture's 150 × 130 pixels, so the proportions are kept.
        // Hung 40 units below the box's top, the triangle ends at 170, and the text, inset by 210,
        // starts 40 units beneath it.
        var triangle = UiObjects.Create("WarningTriangle", box, 150, 130);
        triangle.anchorMin = triangle.anchorMax = new Vector2(0.5f, 1f);
        triangle.pivot = new Vector2(0.5f, 1f);
        triangle.anchoredPosition = new Vector2(0f, -40f);
        var image = triangle.Add<Image>();
        image.sprite = WarningTriangle(box.world);
        image.raycastTarget = false;
        screen.warningTriangle = image;

        // One source serves both typing labels, so the sound is set up once.
        var typingSound = root.Add<AudioSource>();
        typingSound.clip = AudioClips.Shared(root.world, TypingSoundPath);
        // The label in use draws markup: the symbolic mode's line carries symbol sprites.
        screen.intermissionText_Text = TypingLabel<RichText>(box, "IntermissionText", typingSound);
        // The field names run opposite to the component types: this field gets the plain Text
        // label, while intermissionText_Text gets the RichText one. Check the type here before
        // switching labels elsewhere.
        screen.intermissionText_RichText = TypingLabel<Text>(box, "IntermissionRichText", typingSound);
        // Both labels fill the same area, so one has to be hidden or their lines would be drawn
        // over each other.
        screen.intermissionText_RichText.sceneObject.SetActive(false);

        screen.bzumSound = Sound(view, BzumSoundPath);
        screen.warningSound = Sound(view, WarningSoundPath);
        return root.sceneObject;
    }

    /// <summary>
    /// Generic so that the rich and the plain label get an identical layout. The insets leave 640 −
    /// 40 − 210 = 390 units of height for the text inside the grey box. The graphic is added before
    /// the SelfTypingLabel that shares its object.
    /// </summary>
    static SelfTypingLabel TypingLabel<T>(RectTransform box, string name, AudioSource sound) where T : TextGraphic, new()
    {
        var rt = UiObjects.Create(name, box, 0, 0);
        rt.Stretch();
        rt.offsetMin = new Vector2(50f, 40f);
        rt.offsetMax = new Vector2(-50f, -210f);
        var text = rt.Add<T>();
        text.fontSize = 38;
        text.alignment = TextAnchor.UpperCenter;
        text.color = Ink;
        text.raycastTarget = false;
        var label = rt.Add<SelfTypingLabel>();
        label.typingSound = sound;
        return label;
    }

    static SceneObject BuildGameOver(SceneObject? parent)
    {
        var root = Screen("GameOverScreen", parent);
        root.Add<Image>().color = Space;
        // A child of the root and not of the scrolled content, so it stays in place while the page
        // moves.
        var starfield = UiObjects.Create("Starfield", root, 0, 0);
        starfield.Stretch();
        var scroll = root.Add<ScrollRect>();
        scroll.horizontal = false;
        // The root is its own viewport, and the mask added to it clips the parts of the page that
        // are scrolled out of view.
        scroll.viewport = root;
        root.Add<RectMask2D>();
        var screen = root.Add<GameOverScreen>();
        screen.starfield = starfield.sceneObject;
        screen.scrollView = scroll;

        var content = UiObjects.Create("Content", root, 0, GameOverAutoSize.EXTRA_LARGE_HEIGHT);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        // With anchors and pivot at the top, a change of height extends the page downwards and
        // leaves the hung elements at their depths.
        content.pivot = new Vector2(0.5f, 1f);
        scroll.content = content;

        Hung(content, "Title", 60, 110).Text(L("GameOver"), 76, Danger, TextAnchor.MiddleCenter);
        var medal = content.Add<MedalAwardText>();
        medal.awardedField = Hung(content, "Awarded", 200, 110).Rich("", 34, Ink);
        medal.medalNameField = Hung(content, "MedalName", 310, 80).Text("", 52, Gold, TextAnchor.MiddleCenter);

        // A marker without height, placed between the title's end at 170 and the award line's
        // start at 200.
        var anchor = Hung(content, "ScreenshotTop", 180, 0);
        screen.screenshotTopAnchor = anchor;
        Hung(content, "StatsHeading", 420, 70).Text(L("TeamStatistics"), 40, Dim, TextAnchor.MiddleCenter);
        for (int i = 0; i < Rows.Length; i++)
        {
            // Row i starts at 520 + 80i, so the tenth starts at 1240 and ends at 1320, 40 units
            // above the buttons.
            var row = Hung(content, "Row" + Rows[i].type, RowsTop + i * RowHeight, RowHeight, 640);
            var caption = Part(row, "Caption", 0f, 0.7f).Add<Text>();
            Style(caption, L(Rows[i].caption), 32, Dim, TextAnchor.MiddleLeft);
            var value = Part(row, "Value", 0.7f, 1f);
            Style(value.Add<Text>(), "", 36, Ink, TextAnchor.MiddleRight);
            // The text starts empty; the statistic's type is what tells this value apart from
            // those of the other rows.
            value.Add<StatValue>().statType = Rows[i].type;
        }

        var buttons = Hung(content, "Buttons", ButtonsTop, 96, 640);
        // The shares 0–0.48 and 0.52–1 of the 640-unit row make two buttons of 307.2 units with a
        // gap of 25.6.
        screen.playAgainButton = MakeButton(Part(buttons, "PlayAgain", 0f, 0.48f), L("PlayAgain"), PlayColour);
        screen.leaveButton = MakeButton(Part(buttons, "Leave", 0.52f, 1f), L("Leave"), LeaveColour);
        var share = Hung(content, "Share", ShareTop, 84, 360);
        MakeButton(share, L("Share"), ShareColour).onClick.AddListener(screen.ShareScreenshot);
        screen.shareButton = share.sceneObject;

        var size = content.Add<GameOverAutoSize>();
        // Share is the lowest element, ending at 1490 + 84 = 1574. Anything added beneath it
        // should become the final element instead.
        size.finalElement = share;
        content.Add<AutoScroll>();
        return root.sceneObject;
    }

    static RectTransform Screen(string name, SceneObject? parent)
    {
        var root = UiObjects.Create(name, parent, 0, 0);
        root.Stretch();
        root.Add<CanvasGroup>();
        return root;
    }

    static AudioSource Sound(RectTransform on, string path)
    {
        var source = on.Add<AudioSource>();
        source.clip = AudioClips.Shared(on.world, path);
        return source;
    }

    /// <summary>An element hanging from the top of its parent, centred, <paramref name="top"/> units down.</summary>
    static RectTransform Hung(RectTransform parent, string name, float top, float height, float width = 660)
    {
        var rt = UiObjects.Create(name, parent, width, height);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0f, -top);
        return rt;
    }

    static Text TopText(RectTransform parent, string name, float top, float height, float size, Color colour) =>
        Hung(parent, name, top, height).Text("", size, colour, TextAnchor.MiddleCenter);

    static Text Text(this RectTransform rt, string text, float size, Color colour, TextAnchor alignment) =>
        Style(rt.Add<Text>(), text, size, colour, alignment);

    static RichText Rich(this RectTransform rt, string text, float size, Color colour) =>
        Style(rt.Add<RichText>(), text, size, colour, TextAnchor.MiddleCenter);

    /// <summary>
    /// Returns the concrete type, so callers can assign the result to a RichText or Text field
    /// without a cast. Raycasts are turned off so that a caption does not take the pointer from the
    /// button or page under it.
    /// </summary>
    static T Style<T>(T t, string text, float size, Color colour, TextAnchor alignment) where T : TextGraphic
    {
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A horizontal share of a row, from <paramref name="from"/> to <paramref name="to"/> of its width.</summary>
    static RectTransform Part(RectTransform row, string name, float from, float to)
    {
        var rt = UiObjects.Create(name, row, 0, 0);
        rt.anchorMin = new Vector2(from, 0f);
        rt.anchorMax = new Vector2(to, 1f);
        // With a zero size delta the part is exactly as large as its anchor span: 0.7 to 1 of a
        // 640-unit row is 192 units wide, at the row's full height.
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    static Button MakeButton(RectTransform rt, string caption, Color colour)
    {
        // This image keeps its raycast setting, unlike the caption on top of it, because it is the
        // surface that receives the press.
        var image = rt.Add<Image>();
        image.color = colour;
        var label = UiObjects.Create("Text", rt, 0, 0);
        label.Stretch();
        Style(label.Add<Text>(), caption, 34, Ink, TextAnchor.MiddleCenter);
        var button = rt.Add<Button>();
        button.targetGraphic = image;
        return button;
    }

    /// <summary>A white warning triangle with an exclamation mark cut out, tinted by the image's colour.</summary>
    static Sprite WarningTriangle(World world)
    {
        const int w = 150, h = 130;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // y counts from the top: the apex is at the top centre
            float half = (y + 0.5f) / h * (w / 2f);
            float dx = MathF.Abs(x + 0.5f - w / 2f);
            // Alpha fades over one pixel across the slanted edge. In row 64 half is about 37.21;
            // at x = 112 dx is 37.5, which gives 0.21 and an alpha byte of 53.
            float edge = Math.Clamp(half - dx + 0.5f, 0f, 1f);
            // Columns with dx below 7 make a stroke 14 pixels wide: rows 43 to 95 are the bar and
            // rows 105 to 117 the dot. At row 43 half is already about 25, so the mark lies wholly
            // inside the triangle.
            bool mark = dx < 7f && ((y > 42 && y < 96) || (y > 104 && y < 118));
            float a = mark ? 0f : edge;
            int i = (y * w + x) * 4;
            // Colour is white even where alpha is zero; only the alpha byte carries the shape,
            // which leaves the hue to the image's tint.
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(a * 255f);
        }
        return Sprite.Whole(Texture.FromPixels("WarningTriangle", w, h, rgba));
    }
}
