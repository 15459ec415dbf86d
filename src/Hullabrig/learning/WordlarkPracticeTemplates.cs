/*
 * Builds the practice screen's object tree and the factories for its repeated rows. Register puts
 * the factories in the world's template store, and has to run before WordlarkPracticeMenu
 * instantiates a row or a letter button by path. BuildInto lays out four pages (root, level,
 * words, alphabet), wires their buttons and fills the menu's fields, which its Start and
 * navigation methods read. The factories leave word and letter blank; the menu fills them in on
 * the instance it gets.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.UI;
using static Hullabrig.Learning.WordlarkSettings;

namespace Hullabrig.Learning;

/// <summary>
/// The practice screen's menu and its row templates, painted in code: the root page (levels, the letter
/// index, clearing the takes), a level's categories, the letter buttons and the scrolling word list, whose
/// speak rows carry a play mark and whose record rows a speech bubble that fills while recording.
/// </summary>
public static class WordlarkPracticeTemplates
{
    /// <summary>
    /// These paths are the keys of the template store. The menu's template fields default to the
    /// same constants, so registration and lookup agree.
    /// </summary>
    public const string SpeakItemPath = "Practice/SpeakItem";
    public const string RecordItemPath = "Practice/RecordItem";
    public const string AlphaButtonPath = "Practice/AlphaButton";
    public const float WordRowHeight = 84f;

    static readonly Color SpeakColour = new(0.14f, 0.2f, 0.34f, 1f);
    static readonly Color BubbleColour = new(0.95f, 0.95f, 0.97f, 1f);
    static readonly Color FillColour = new(1f, 0.55f, 0.55f, 1f);
    static readonly Color RecordRed = new(0.95f, 0.2f, 0.2f, 1f);

    static string L(string key) => RuntimeLocalization.GetLocalizedString(key);

    public static void Register(World world)
    {
        world.Templates.Register(SpeakItemPath, SpeakItem);
        world.Templates.Register(RecordItemPath, RecordItem);
        world.Templates.Register(AlphaButtonPath, AlphaButton);
    }

    /// <summary>Builds the practice menu into the practice screen.</summary>
    public static WordlarkPracticeMenu BuildInto(PracticeScreen screen)
    {
        var root = screen.sceneObject.rectTransform!;
        var menu = MenuWidgets.MenuScreen<WordlarkPracticeMenu>(root, "PracticeMenu", L("Practice"), screen.GoBack, out var hint);
        var menuRt = menu.sceneObject.rectTransform!;
        menu.hintField = hint;
        screen.menu = menu;

        var top = MenuWidgets.Page(menuRt, "PracticeRoot");
        MenuWidgets.Hint(top, "PracticeHintRoot");
        var rootList = MenuWidgets.ScrollList(top, "List", 0, 0, out _);
        // The index is cast straight to WordLevel: 0 gives Level1 and 4 gives Level5. The count
        // must not pass the real levels, since 5 is MAX, which is no level.
        for (int level = 0; level < WordlarkGame.NumWordLevels; level++)
        {
            // Created without a handler, because the component that handles the click can be added
            // only once the button's object exists. The listener follows below.
            var item = MenuWidgets.Button(rootList, "Level" + (level + 1), L(((WordLevel)level).ToString()), null).sceneObject;
            var levelItem = item.AddComponent<WordlarkPracticeLevelItem>();
            levelItem.wordLevel = (WordLevel)level;
            item.GetComponent<Button>()!.onClick.AddListener(levelItem.OnClick);
        }
        MenuWidgets.Button(rootList, "ByLetter", L("PracticeByLetter"), menu.GoToAlphabetRoot);
        MenuWidgets.Button(rootList, "ClearRecordings", L("ClearAllRecordings"), menu.AskToClearAllRecordings);
        menu.rootMenu = top.sceneObject;

        var levelPage = MenuWidgets.Page(menuRt, "LevelMenu");
        MenuWidgets.Hint(levelPage, "PracticeHintLevel");
        var levelMenu = levelPage.Add<WordlarkPracticeLevelMenu>();
        // Left empty here; the page writes the chosen level's name when it is enabled.
        levelMenu.title = MenuWidgets.Heading(levelPage, "Title", "", 0, 80, 48, MenuWidgets.Ink);
        var categories = MenuWidgets.ScrollList(levelPage, "List", 100, 0, out _);
        // The order of this array is the order of the buttons. Each enum name also serves as
        // object name and localisation key.
        foreach (var category in new[] { WordListCategory.Verbs, WordListCategory.Adjectives, WordListCategory.Nouns })
        {
            var item = MenuWidgets.Button(categories, category.ToString(), L(category.ToString()), null).sceneObject;
            var categoryItem = item.AddComponent<WordlarkPracticeCategoryItem>();
            categoryItem.category = category;
            item.GetComponent<Button>()!.onClick.AddListener(categoryItem.OnClick);
        }
        menu.practiceLevelMenu = levelMenu;

        var wordPage = MenuWidgets.Page(menuRt, "WordMenu");
        MenuWidgets.Hint(wordPage, "PracticeHintWords");
        var wordMenu = wordPage.Add<WordlarkPracticeWordMenu>();
        wordMenu.title = MenuWidgets.Heading(wordPage, "Title", L("PracticeWords"), 0, 70, 40, MenuWidgets.Ink);
        // The menu gets the list's content object, not the page, because it destroys all children
        // of contents before a build. The heading and the hint lie outside it and survive.
        wordMenu.contents = MenuWidgets.ScrollList(wordPage, "Words", 80, 0, out _, spacing: 6).sceneObject;
        menu.practiceWordMenu = wordMenu;

        var alphabet = MenuWidgets.Page(menuRt, "AlphabetMenu");
        MenuWidgets.Hint(alphabet, "PracticeHintLetters");
        var grid = UiObjects.Create("Letters", alphabet, 0, 0);
        grid.Stretch();
        var layout = grid.Add<GridLayoutGroup>();
        layout.cellSize = new Vector2(120, 100);
        layout.spacing = new Vector2(12, 12);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Five columns need 5 × 120 for the cells, 4 × 12 for the gaps and 2 × 18 for the padding:
        // 684 units across.
        layout.constraintCount = 5;
        layout.padding = new Padding(18, 18, 10, 10);
        menu.alphabetMenuRoot = alphabet.sceneObject;
        // Only the grid is handed over: BuildAlphaButtonMenu empties what it is given, and the
        // page's hint must stay.
        menu.alphaButtonMenuContents = grid.sceneObject;

        return menu;
    }

    /// <summary>The rows' painted marks, made once per world: every row shows the same two.</summary>
    sealed class Icons
    {
        /// <summary>
        /// Each function tells whether a point belongs to the mark. This one is a triangle pointing
        /// right, with its edge at x = -0.6 and its tip at 0.75; its half-height shrinks from about
        /// 0.84 at the edge to 0 at the tip.
        /// </summary>
        public readonly Sprite play = ConnectionModeTemplates.Icon("PracticePlay", (x, y) => x > -0.6f && x < 0.75f && MathF.Abs(y) < (0.75f - x) * 0.62f);
        /// <summary>
        /// A disc around the centre, with a radius of about 0.89, the square root of 0.8.
        /// </summary>
        public readonly Sprite take = ConnectionModeTemplates.Icon("PracticeTake", (x, y) => x * x + y * y < 0.8f);

        public static Icons Of(World world)
        {
            // Made at the first request and stored on the world, so rows in one world share the
            // sprites and another world gets its own.
            var icons = world.Get<Icons>();
            if (icons == null) { icons = new Icons(); world.Set(icons); }
            return icons;
        }
    }

    static SceneObject AlphaButton(SceneObject? parent)
    {
        // The size equals the grid's cell size in BuildInto. The label and the letter stay empty
        // until BuildAlphaButtonMenu sets both to the same key.
        var b = MenuWidgets.Button(parent, "AlphaButton", "", null, 120, 100, 44);
        var alpha = b.sceneObject.AddComponent<WordlarkPracticeAlphaButton>();
        b.onClick.AddListener(alpha.OnClick);
        return b.sceneObject;
    }

    static SceneObject SpeakItem(SceneObject? parent)
    {
        var rt = UiObjects.Create("SpeakItem", parent, 640, WordRowHeight);
        rt.Add<Image>().color = SpeakColour;
        MenuWidgets.Fit(rt, WordRowHeight);
        var mark = UiObjects.Create("PlayMark", rt, 60, 60);
        mark.anchorMin = mark.anchorMax = new Vector2(0f, 0.5f);
        mark.anchoredPosition = new Vector2(50, 0);
        var markImage = mark.Add<Image>();
        markImage.sprite = Icons.Of(rt.world).play;
        markImage.color = MenuWidgets.CheckColour;
        // The mark must not catch the press, which is meant for the button on the row itself.
        markImage.raycastTarget = false;
        var word = UiObjects.Create("Word", rt, 0, 0);
        word.Stretch();
        // Stretched over the row, then made 120 narrower and moved 40 to the right. Around a
        // centred pivot that leaves 60 + 40 = 100 on the left for the mark and 60 - 40 = 20 on the
        // right.
        word.sizeDelta = new Vector2(-120, 0);
        word.anchoredPosition = new Vector2(40, 0);
        var item = rt.Add<WordlarkPracticeSpeakItem>();
        item.wordField = Labels.Add(word, "", 38, MenuWidgets.Ink);
        item.wordField.alignment = TextAnchor.MiddleLeft;
        rt.Add<Button>().onClick.AddListener(item.Play);
        return rt.sceneObject;
    }

    static SceneObject RecordItem(SceneObject? parent)
    {
        var rt = UiObjects.Create("RecordItem", parent, 640, WordRowHeight);
        // Invisible but needed: the images inside the row are no raycast targets, so this one
        // gives the row's button an area to be pressed.
        rt.Add<Image>().color = Color.clear;
        MenuWidgets.Fit(rt, WordRowHeight);
        var buttonRt = UiObjects.Create("RecordButton", rt, 72, 72);
        buttonRt.anchorMin = buttonRt.anchorMax = new Vector2(0f, 0.5f);
        buttonRt.anchoredPosition = new Vector2(50, 0);
        var ring = buttonRt.Add<Image>();
        ring.color = MenuWidgets.RowColour;
        ring.raycastTarget = false;
        var iconRt = UiObjects.Create("Icon", buttonRt, 40, 40);
        var icon = iconRt.Add<Image>();
        icon.sprite = Icons.Of(rt.world).take;
        icon.color = RecordRed;
        icon.raycastTarget = false;

        var bubble = UiObjects.Create("Bubble", rt, 0, 0);
        bubble.Stretch();
        // The same scheme as the speak row's text: 130 narrower and moved 55 to the right leaves
        // 65 + 55 = 120 for the record mark and 10 at the right edge.
        bubble.sizeDelta = new Vector2(-130, -12);
        bubble.anchoredPosition = new Vector2(55, 0);
        var bubbleImage = bubble.Add<Image>();
        bubbleImage.color = BubbleColour;
        bubbleImage.raycastTarget = false;
        // WordlarkPracticeRecordItem.Awake finds this object by its name, so the two must be
        // renamed together.
        var fill = UiObjects.Create("Fill", bubble, 0, 0);
        fill.Stretch();
        var fillImage = fill.Add<Image>();
        fillImage.color = FillColour;
        // The filled type makes fillAmount cut the image horizontally, which is what lets the
        // recording routine use it as a progress bar.
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = 0f;
        fillImage.raycastTarget = false;
        // Created after the fill, so it is drawn over it, and before the recording label, because
        // RefreshWord writes to the first text it finds in the bubble.
        var text = UiObjects.Create("Text", bubble, 0, 0);
        text.Stretch();
        text.sizeDelta = new Vector2(-30, 0);
        Labels.Add(text, "", 30, WordlarkPracticeRecordItem.PromptColour).alignment = TextAnchor.MiddleLeft;
        var recording = UiObjects.Create("RecordingLabel", bubble, 220, 40);
        recording.anchorMin = recording.anchorMax = recording.pivot = new Vector2(1f, 0.5f);
        recording.anchoredPosition = new Vector2(-12, 0);
        var recordingText = Labels.Add(recording, L("Recording"), 26, RecordRed);
        recordingText.alignment = TextAnchor.MiddleRight;
        // Starts hidden; the recording routine shows it for as long as the bubble fills.
        recording.sceneObject.SetActive(false);

        var item = rt.Add<WordlarkPracticeRecordItem>();
        item.icon = icon;
        item.recordingLabel = recordingText;
        item.bubble = bubble.sceneObject;
        item.recordButton = buttonRt.sceneObject;
        // Assigned directly, because bubble is still null when the component is added, and an
        // Awake running at that point finds no fill.
        item.bubbleFill = fillImage;
        rt.Add<Button>().onClick.AddListener(item.Activate);
        return rt.sceneObject;
    }
}
