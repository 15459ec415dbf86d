/*
 * Builds the object tree of the settings menu and leaves its behaviour to the components it
 * attaches. BuildInto makes a root page and three sub pages, then stores the parts that change
 * later in fields of WordlarkSettingsMenu and, for the teacher page, of WordlarkCustomLexiconMenu.
 * Current settings are not read here: the value texts start empty. Register is a separate entry:
 * it files LexiconItem under a path, so that a lexicon row can be made from the template by that
 * path.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.UI;
using static Hullabrig.Learning.WordlarkSettings;

namespace Hullabrig.Learning;

/// <summary>
/// The settings screen's menu, painted in code: the first page with the current choices, the word-level
/// and speed pages, and the teacher's lexicon page with its log-in panel, member header, lexicon lists and
/// test button; and the lexicon row template, with its lock and its refresh button.
/// </summary>
public static class WordlarkSettingsTemplates
{
    /// <summary>
    /// The key under which Register files the row builder; code that asks for a lexicon row must
    /// use the same string.
    /// </summary>
    public const string LexiconItemPath = "Settings/LexiconItem";
    public static readonly Color LockColour = new(1f, 0.78f, 0.3f, 1f);

    /// <summary>
    /// The lookup runs while a widget is being built and the label keeps the resulting string, so
    /// nothing here follows a later change of language.
    /// </summary>
    static string L(string key) => RuntimeLocalization.GetLocalizedString(key);

    public static void Register(World world) => world.Templates.Register(LexiconItemPath, LexiconItem);

    public static WordlarkSettingsMenu BuildInto(SettingsScreen screen)
    {
        var root = screen.sceneObject.rectTransform!;
        var menu = MenuWidgets.MenuScreen<WordlarkSettingsMenu>(root, "SettingsMenu", L("LanguageSettings"), screen.GoBack, out var hint);
        var menuRt = menu.sceneObject.rectTransform!;
        menu.hintField = hint;
        screen.menu = menu;

        var top = MenuWidgets.Page(menuRt, "SettingsRoot");
        MenuWidgets.Hint(top, "SettingsHintRoot");
        var list = MenuWidgets.ScrollList(top, "List", 0, 0, out _);
        // The sub pages are made, still empty, before the root buttons, because each button's
        // lambda captures the page it opens. Their contents are added further down.
        var levelPage = MenuWidgets.Page(menuRt, "WordLevelMenu");
        var speedPage = MenuWidgets.Page(menuRt, "GameSpeedMenu");
        var teacherPage = MenuWidgets.Page(menuRt, "TeacherMenu");
        menu.wordLevelValue = ValueButton(list, "WordLevel", L("WordLevel"), () => menu.GoToSubMenu(levelPage.sceneObject));
        menu.gameSpeedValue = ValueButton(list, "GameSpeed", L("GameSpeed"), () => menu.GoToSubMenu(speedPage.sceneObject));
        menu.customLexiconValue = ValueButton(list, "CustomLexicon", L("CustomLexicon"), () => menu.GoToSubMenu(teacherPage.sceneObject));
        menu.rootMenu = top.sceneObject;

        MenuWidgets.Hint(levelPage, "SettingsHintWordLevel");
        var levels = MenuWidgets.ScrollList(levelPage, "List", 0, 0, out _);
        var levelGroup = levels.Add<ToggleGroup>();
        for (int i = 0; i < WordlarkGame.NumWordLevels; i++)
        {
            // The object name counts from 1 but the enum from 0: i = 0 gives "Level1" with the
            // caption key taken from the name of WordLevel value 0. A value without a named member
            // would turn into digits and be looked up as such, so NumWordLevels must not exceed
            // the named levels.
            var toggle = MenuWidgets.ToggleRow(levels.sceneObject, "Level" + (i + 1), L(((WordLevel)i).ToString()), out _);
            var item = toggle.sceneObject.AddComponent<WordlarkWordLevelItem>();
            item.wordLevel = (WordLevel)i;
            toggle.group = levelGroup;
            // The event's argument is dropped, so ChangeWordLevel has to work from the item's own
            // state. The item is declared inside the loop, which gives each lambda its own; a
            // variable shared across rounds would leave every row with the last level.
            toggle.onValueChanged.AddListener(_ => item.ChangeWordLevel());
        }

        MenuWidgets.Hint(speedPage, "SettingsHintGameSpeed");
        var speeds = MenuWidgets.ScrollList(speedPage, "List", 0, 0, out _);
        var speedGroup = speeds.Add<ToggleGroup>();
        // The array fixes both the choice and the order of the rows; a new GameSpeed member
        // appears only once it is added here. The member's name serves as object name and caption
        // key alike.
        foreach (var speed in new[] { GameSpeed.Normal, GameSpeed.Slow, GameSpeed.VerySlow })
        {
            var toggle = MenuWidgets.ToggleRow(speeds.sceneObject, speed.ToString(), L(speed.ToString()), out _);
            var item = toggle.sceneObject.AddComponent<WordlarkGameSpeedItem>();
            item.gameSpeed = speed;
            toggle.group = speedGroup;
            toggle.onValueChanged.AddListener(_ => item.ChangeGameSpeed());
        }

        BuildTeacherPage(teacherPage);

        return menu;
    }

    /// <summary>A button with a caption on its left and the current value on its right; the value's text is returned.</summary>
    static Text ValueButton(RectTransform list, string name, string caption, Action open)
    {
        var b = MenuWidgets.Button(list, name, caption, open, 640, 110, 30);
        // Relies on MenuWidgets.Button naming its caption object "Text"; under another name this
        // line fails on null.
        var label = b.sceneObject.Find("Text")!.GetComponent<Text>()!;
        label.alignment = TextAnchor.UpperLeft;
        label.rectTransform!.sizeDelta = new Vector2(-40, -16);
        var valueRt = UiObjects.Create("Value", b.sceneObject.rectTransform!, 0, 0);
        valueRt.Stretch();
        // Measured against the stretched parent: 640 by 110 less 40 and 16 leaves 600 by 94.
        // Caption and value share that inset but sit in opposite corners, upper left and lower
        // right.
        valueRt.sizeDelta = new Vector2(-40, -16);
        var value = Labels.Add(valueRt, "", 36, MenuWidgets.Ink);
        value.alignment = TextAnchor.LowerRight;
        return value;
    }

    static void BuildTeacherPage(RectTransform page)
    {
        MenuWidgets.Hint(page, "SettingsHintTeacher");
        // Added before any button, since the buttons below bind to methods of this instance.
        var lexicons = page.Add<WordlarkCustomLexiconMenu>();
        // One group for the whole page, fetched again below for the "no lexicon" row.
        page.Add<ToggleGroup>();
        var list = MenuWidgets.ScrollList(page, "List", 0, 120, out _);

        var login = UiObjects.Create("TeacherLogin", list, 640, 220);
        MenuWidgets.Fit(login, 220);
        MenuWidgets.Heading(login, "Prompt", L("TeacherLoginPrompt"), 0, 90, 28, MenuWidgets.Dim, 640);
        var loginButton = MenuWidgets.Button(login, "Login", L("TeacherLogin"), lexicons.Login, 300, 96);
        // With centred pivots the two 300 wide buttons cover -315 to -15 and 15 to 315, which fits
        // the 640 wide panel with a gap of 30.
        loginButton.sceneObject.rectTransform!.anchoredPosition = new Vector2(-165, -50);
        var register = MenuWidgets.Button(login, "Register", L("TeacherRegister"), lexicons.Register, 300, 96, 30);
        register.sceneObject.rectTransform!.anchoredPosition = new Vector2(165, -50);
        lexicons.teacherLogin = login.sceneObject;

        var header = UiObjects.Create("MyLexiconsHeader", list, 640, 110);
        MenuWidgets.Fit(header, 110);
        var nameRt = UiObjects.Create("MemberName", header, 400, 90);
        nameRt.anchorMin = nameRt.anchorMax = new Vector2(0f, 0.5f);
        nameRt.anchoredPosition = new Vector2(210, 0);
        // The label is not stored in a field; it can be reached through the header as its child
        // "MemberName".
        Labels.Add(nameRt, "", 36, MenuWidgets.CheckColour).alignment = TextAnchor.MiddleLeft;
        var logout = MenuWidgets.Button(header, "Logout", L("Logout"), lexicons.Logout, 210, 84, 30);
        var logoutRt = logout.sceneObject.rectTransform!;
        logoutRt.anchorMin = logoutRt.anchorMax = new Vector2(1f, 0.5f);
        logoutRt.anchoredPosition = new Vector2(-110, 0);
        lexicons.myLexiconsHeader = header.sceneObject;

        var none = MenuWidgets.ToggleRow(list.sceneObject, "NoLexicon", L("NoCustomLexicon"), out var noneTitle, 84);
        // This row is built in place, not from the template, and has no lock or refresh button.
        // Code that treats all items alike must allow for lockIcon and refreshButton being unset.
        var noneItem = none.sceneObject.AddComponent<WordlarkCustomLexiconItem>();
        noneItem.title = noneTitle;
        noneItem.toggle = none;
        none.group = page.GetComponent<ToggleGroup>();
        none.onValueChanged.AddListener(lexicons.SelectLexicon);

        lexicons.myLexiconsPlaceholder = MenuWidgets.Placeholder(list, "MyLexiconsPlaceholder");
        MenuWidgets.Caption(list, "SharedHeading", L("SharedLexicons"));
        lexicons.sharedLexiconsPlaceholder = MenuWidgets.Placeholder(list, "SharedLexiconsPlaceholder");
        MenuWidgets.Button(list, "AddShared", L("AddSharedLexicon"), lexicons.PromptToDownloadSharedLexicon, 640, 90, 30);
        MenuWidgets.Button(list, "Refresh", L("RefreshLexicons"), lexicons.RefreshFromServer, 640, 90, 30);
        MenuWidgets.Button(list, "Help", L("HelpWithLexicons"), lexicons.HelpWithLexicons, 640, 90, 30);

        var test = MenuWidgets.Button(page, "TestLexicon", L("TestLexicon"), lexicons.TestLexicon, 640, 96);
        var testRt = test.sceneObject.rectTransform!;
        // Anchors and pivot lie on the page's bottom edge, so the button stays outside the
        // scrolling list and covers 10 to 106 units above that edge.
        testRt.anchorMin = testRt.anchorMax = testRt.pivot = new Vector2(0.5f, 0f);
        testRt.anchoredPosition = new Vector2(0, 10);
        test.sceneObject.GetComponent<Image>()!.color = new Color(0.1f, 0.45f, 0.2f, 1f);
        lexicons.testLexiconButton = test.sceneObject;
    }

    /// <summary>
    /// Makes a row that belongs to no particular lexicon yet: the title is empty, the refresh
    /// button has no action, and the toggle gets neither group nor listener here.
    /// </summary>
    static SceneObject LexiconItem(SceneObject? parent)
    {
        var toggle = MenuWidgets.ToggleRow(parent, "LexiconItem", "", out var title, 84);
        var titleRt = title.rectTransform!;
        titleRt.sizeDelta = new Vector2(-250, 0);
        titleRt.anchoredPosition = new Vector2(-25, 0);
        var lockRt = UiObjects.Create("Lock", toggle.sceneObject.rectTransform!, 26, 30);
        lockRt.anchorMin = lockRt.anchorMax = new Vector2(1f, 0.5f);
        lockRt.anchoredPosition = new Vector2(-150, 0);
        var lockImage = lockRt.Add<Image>();
        lockImage.color = LockColour;
        // Keeps the lock from catching pointer hits, so a click on it can reach the row beneath.
        lockImage.raycastTarget = false;
        var shackle = UiObjects.Create("Shackle", lockRt, 16, 14);
        // The body reaches 15 above its centre and the shackle spans 13 to 27, so they overlap by
        // 2 and show no gap.
        shackle.anchoredPosition = new Vector2(0, 20);
        var shackleImage = shackle.Add<Image>();
        shackleImage.color = LockColour;
        shackleImage.raycastTarget = false;
        var refresh = MenuWidgets.Button(toggle.sceneObject, "RefreshButton", L("RefreshShort"), null, 110, 64, 22);
        var refreshRt = refresh.sceneObject.rectTransform!;
        refreshRt.anchorMin = refreshRt.anchorMax = new Vector2(1f, 0.5f);
        // Measured from the row's right edge, the button covers 117 to 7 and the lock 163 to 137,
        // leaving 20 between them. Widening either means moving the other.
        refreshRt.anchoredPosition = new Vector2(-62, 0);
        var item = toggle.sceneObject.AddComponent<WordlarkCustomLexiconItem>();
        item.title = title;
        // Refers to the lock's body only. The shackle is a child with its own Image: it vanishes
        // when the lock's object is switched off, but not when just this image is disabled or
        // recoloured.
        item.lockIcon = lockImage;
        item.refreshButton = refresh.sceneObject;
        return toggle.sceneObject;
    }
}
