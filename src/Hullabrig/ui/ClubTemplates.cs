/*
 * Builds the club's log-in and home screens and the templates for its menu and list rows. Register
 * must run before BuildHome, which instantiates the menu by its path and mounts it in the home
 * screen. Each builder creates the elements, binds buttons and toggles to the methods of the
 * screen or menu component, and stores in that component's fields the elements it works with
 * later. Texts are looked up by key while building.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The club's screens and menu, painted in code: the log-in screen's promotion and log-in panels, the home
/// screen with the member's rank and name, and the club menu (its own template, so any screen can mount
/// it) with its lexicon and character lists and their row templates.
/// </summary>
public static class ClubTemplates
{
    /// <summary>
    /// These paths are the keys under which Register files the builders; code that instantiates a
    /// template must use the same constant.
    /// </summary>
    public const string MenuPath = "Club/HelmwardMenu";
    public const string LexiconItemPath = "Club/LexiconItem";
    public const string CharacterItemPath = "Club/CharacterItem";

    /// <summary>
    /// Returns the text as it is at the time of the call, so an element built earlier keeps its
    /// wording unless something sets it again.
    /// </summary>
    static string L(string key) => RuntimeLocalization.GetLocalizedString(key);

    public static void Register(World world)
    {
        world.Templates.Register(MenuPath, Menu);
        world.Templates.Register(LexiconItemPath, LexiconItem);
        world.Templates.Register(CharacterItemPath, CharacterItem);
    }

    public static void BuildLogin(HelmwardClubLoginScreen screen)
    {
        var root = screen.sceneObject.rectTransform!;
        MenuWidgets.Heading(root, "Heading", L("HelmwardClub"), 60, 100, 64, MenuWidgets.Ink);

        // The promotion and log-in panels share the same place and size, so just one should be
        // active at a time. The promotion panel is left active and the log-in panel is switched
        // off once built.
        var promo = MenuWidgets.Hung(root, "PromoPanel", 220, 660, 700);
        MenuWidgets.Heading(promo, "Pitch", L("ClubPitch"), 0, 300, 34, MenuWidgets.Dim);
        Place(MenuWidgets.Button(promo, "ShowLogin", L("ClubLogin"), screen.ShowLoginPanel), 340);
        Place(MenuWidgets.Button(promo, "LearnMore", L("ClubLearnMore"), screen.LearnMore), 460);
        screen.promoPanel = promo.sceneObject;

        var login = MenuWidgets.Hung(root, "LoginPanel", 220, 660, 700);
        MenuWidgets.Heading(login, "Prompt", L("ClubLoginPrompt"), 0, 200, 34, MenuWidgets.Dim);
        Place(MenuWidgets.Button(login, "EnterMemberId", L("EnterMemberId"), screen.ManualLogin), 240);
        screen.warningMessage = MenuWidgets.Heading(login, "Warning", "", 380, 120, 32, new Color(1f, 0.45f, 0.35f, 1f));
        // The warning starts empty and inactive, apart from its panel: showing the log-in panel
        // does not show the warning until it is activated itself.
        screen.warningMessage.sceneObject.SetActive(false);
        login.sceneObject.SetActive(false);
        screen.loginPanel = login.sceneObject;

        // The director is looked up when the button is pressed, so it need not exist while the
        // screen is built; without one the press does nothing.
        MenuWidgets.BackButton(root, L("Back"), () => screen.world.Get<Director>()?.TriggerFsmEvent("Back"));
    }

    public static void BuildHome(HelmwardClubHomeScreen screen)
    {
        var root = screen.sceneObject.rectTransform!;
        // Rank and name are built empty, and the screen gets the fields to fill them in.
        screen.rankField = MenuWidgets.Heading(root, "Rank", "", 30, 60, 32, MenuWidgets.Dim);
        screen.memberNameField = MenuWidgets.Heading(root, "MemberName", "", 90, 80, 52, MenuWidgets.Ink);
        var logout = MenuWidgets.Button(root, "Logout", L("Logout"), screen.Logout, 220, 70, 28);
        var logoutRt = logout.sceneObject.rectTransform!;
        // Anchors and pivot all sit in the top right corner, so the offset of -20, -20 moves the
        // button inwards, leaving 20 units to the right and above.
        logoutRt.anchorMin = logoutRt.anchorMax = logoutRt.pivot = new Vector2(1f, 1f);
        logoutRt.anchoredPosition = new Vector2(-20, -20);

        var area = MenuWidgets.MenuArea(root, "ClubMenuArea", 190, 140);
        // Relies on Register having run for this world: the result is used without a null check on
        // the next line.
        var menuObject = screen.world.Templates.Instantiate(MenuPath, area.sceneObject)!;
        // Fits the menu to the area in place of the 720 by 900 it is created with.
        menuObject.rectTransform!.Stretch();
        screen.menu = menuObject.GetComponent<HelmwardMenu>();
        MenuWidgets.BackButton(root, L("Back"), screen.GoBack);
    }

    /// <summary>
    /// Hangs a button from the middle of its parent's top edge, with top measured downwards. Since
    /// y grows upwards the sign is turned: 460 gives (0, -460), which puts the button's upper edge
    /// 460 units below the parent's.
    /// </summary>
    static void Place(Button b, float top)
    {
        var rt = b.sceneObject.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0, -top);
    }

    /// <summary>The club menu: a first page of links into the lexicon and character pages and to the club's site.</summary>
    static SceneObject Menu(SceneObject? parent)
    {
        var rt = UiObjects.Create("HelmwardMenu", parent, 720, 900);
        var menu = rt.Add<HelmwardMenu>();
        var top = MenuWidgets.Page(rt, "ClubRoot");
        var links = MenuWidgets.ScrollList(top, "List", 0, 0, out _);
        // Both sub-pages are created before the links, because the click handlers below capture
        // them and C# requires a captured local to be assigned first.
        var lexiconPage = MenuWidgets.Page(rt, "LexiconsMenu");
        var characterPage = MenuWidgets.Page(rt, "CustomCharactersMenu");
        MenuWidgets.Button(links, "Lexicons", L("ClubLexicons"), () => menu.GoToSubMenu(lexiconPage.sceneObject));
        MenuWidgets.Button(links, "Characters", L("ClubCharacters"), () => menu.GoToSubMenu(characterPage.sceneObject));
        MenuWidgets.Button(links, "Forum", L("ClubForum"), menu.GoToForum);
        MenuWidgets.Button(links, "DeveloperDiary", L("ClubDeveloperDiary"), menu.GoToDeveloperDiary);
        // The first page is handed over so that the menu can tell it from the pages opened by
        // GoToSubMenu.
        menu.rootMenu = top.sceneObject;

        // The component sits on the page object itself, so it shares that page's active state.
        var lexicons = lexiconPage.Add<LexiconsMenu>();
        var lexiconList = MenuWidgets.ScrollList(lexiconPage, "List", 0, 0, out _);
        MenuWidgets.Caption(lexiconList, "MyHeading", L("MyLexicons"));
        // The placeholder is added between its own caption and the next one, which marks where in
        // the list the member's own lexicons belong; the shared ones have their own marker below.
        lexicons.myLexiconsPlaceholder = MenuWidgets.Placeholder(lexiconList, "MyLexiconsPlaceholder");
        MenuWidgets.Caption(lexiconList, "SharedHeading", L("SharedLexicons"));
        lexicons.otherLexiconsPlaceholder = MenuWidgets.Placeholder(lexiconList, "OtherLexiconsPlaceholder");
        MenuWidgets.Button(lexiconList, "AddShared", L("AddSharedLexicon"), lexicons.AddSharedLexicon, 640, 90, 30);
        MenuWidgets.Button(lexiconList, "Refresh", L("RefreshLexicons"), lexicons.RefreshFromServer, 640, 90, 30);
        MenuWidgets.Button(lexiconList, "FindShared", L("FindSharedLexicons"), lexicons.GoToFindSharedLexicons, 640, 90, 30);
        MenuWidgets.Button(lexiconList, "Help", L("HelpWithLexicons"), lexicons.GoToHelpWithLexicons, 640, 90, 30);
        menu.lexiconsMenu = lexicons;

        var characters = characterPage.Add<CustomCharactersMenu>();
        var characterList = MenuWidgets.ScrollList(characterPage, "List", 0, 0, out _);
        MenuWidgets.Caption(characterList, "MyHeading", L("MyCharacters"));
        characters.myCharactersPlaceholder = MenuWidgets.Placeholder(characterList, "MyCharactersPlaceholder");
        MenuWidgets.Button(characterList, "Refresh", L("RefreshCharacters"), characters.RefreshFromServer, 640, 90, 30);
        menu.customCharactersMenu = characters;
        return rt.sceneObject;
    }

    /// <summary>
    /// The row starts with an empty title, and the item component receives the title and toggle.
    /// The listener is added last, so a toggle change that reaches Activate finds both fields set.
    /// </summary>
    static SceneObject LexiconItem(SceneObject? parent)
    {
        var toggle = MenuWidgets.ToggleRow(parent, "LexiconItem", "", out var title, 84);
        var item = toggle.sceneObject.AddComponent<LexiconMenuItem>();
        item.title = title;
        item.toggle = toggle;
        toggle.onValueChanged.AddListener(item.Activate);
        return toggle.sceneObject;
    }

    static SceneObject CharacterItem(SceneObject? parent)
    {
        var toggle = MenuWidgets.ToggleRow(parent, "CharacterItem", "", out var title, 120);
        var titleRt = title.rectTransform!;
        // Makes room for the icon. For a title stretched across the row about its centre, 230 less
        // width takes 115 from each side, and the shift by 105 turns that into 220 on the left and
        // 10 on the right.
        titleRt.sizeDelta = new Vector2(-230, 0);
        titleRt.anchoredPosition = new Vector2(105, 0);
        var iconRt = UiObjects.Create("Icon", toggle.sceneObject.rectTransform!, 100, 100);
        // Anchored to the middle of the row's left edge, so the icon keeps its distance from that
        // edge whatever the row's width.
        iconRt.anchorMin = iconRt.anchorMax = new Vector2(0f, 0.5f);
        iconRt.anchoredPosition = new Vector2(150, 0);
        var icon = iconRt.Add<RawImage>();
        // The icon takes no pointer hits, so a press on it reaches the row's toggle.
        icon.raycastTarget = false;
        var item = toggle.sceneObject.AddComponent<CustomCharacterMenuItem>();
        item.icon = icon;
        item.title = title;
        item.toggle = toggle;
        toggle.onValueChanged.AddListener(item.Activate);
        return toggle.sceneObject;
    }
}
