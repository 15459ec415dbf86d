/*
 * Builds the options screen as a tree of scene objects and hands references to the parts to the
 * components that run it. Build makes the menu, its four pages and the surrounding captions and
 * buttons, while Register supplies the row templates for ships and languages under fixed paths.
 * Play-mode rows are made here at once, whereas the ship and language pages get only an empty
 * scrolled list. Behaviour stays in UpgradesMenu and the row components, some of which find their
 * labels by object name, so the names used here are part of the contract.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The options screen painted in code: its heading, the stacked menu with its root page (pages of play
/// modes, ships and languages, the ship's cat and fail-cam switches, the event-code and team-name fields,
/// two links), the hint line and the back button; and the templates of a ship row and a language row.
/// </summary>
public static class OptionsTemplates
{
    public const string ShipMenuItemPath = "Options/ShipMenuItem";
    public const string LanguageMenuItemPath = "Options/LanguageMenuItem";
    /// <summary>
    /// Rows are 640 wide, so a page of 680 leaves a margin of 20 on each side of them.
    /// </summary>
    const float MenuWidth = 680, MenuHeight = 880;
    static readonly Color Check = new(0.3f, 0.95f, 0.45f, 1f);
    static readonly Color Spinner = new(1f, 0.8f, 0.3f, 1f);

    /// <summary>The play modes the menu offers, in their order, each with the key of its description.</summary>
    public static readonly (GamePlayMode mode, string term)[] PlayModeRows =
    {
        (GamePlayMode.Tenacious, "TenaciousDescription"),
        (GamePlayMode.Acknowledged, "AcknowledgedDescription"),
        (GamePlayMode.Symbolic, "SymbolicDescription"),
        (GamePlayMode.Deterministic, "DeterministicDescription"),
        (GamePlayMode.PrivateTeam, "PrivateTeamDescription"),
    };

    /// <summary>
    /// Registers builders, not finished rows: each runs when its path is instantiated and puts the
    /// new row under the parent it is given. Both must be registered before a ship or language row
    /// is instantiated.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(ShipMenuItemPath, BuildShipRow);
        world.Templates.Register(LanguageMenuItemPath, BuildLanguageRow);
    }

    /// <summary>
    /// Expects the screen's object to have a rectTransform and the switch widget templates to be
    /// registered already, since the switch rows instantiate one as they are built.
    /// </summary>
    public static void Build(UpgradesScreen screen)
    {
        var root = screen.sceneObject.rectTransform!;
        MenuButtons.Heading(root, "Options");

        var menuRt = UiObjects.Create("UpgradesMenu", root, MenuWidth, MenuHeight);
        menuRt.anchoredPosition = new Vector2(0, 70);
        menuRt.Add<RectMask2D>();
        var menu = menuRt.Add<UpgradesMenu>();
        screen.menu = menu;

        // The four pages stretch over the same area of the menu, and all are left active here. The
        // menu must know its pages before its buttons can lead to them.
        var main = Page(menuRt, "MainMenu", "HintMainMenu");
        var modes = Page(menuRt, "PlayModesMenu", "HintPlayModes");
        var ships = Page(menuRt, "ShipsMenu", "HintShips");
        var languages = Page(menuRt, "LanguagesMenu", "HintLanguages");
        menu.rootMenu = main.sceneObject;
        menu.shipsMenu = ships.sceneObject;
        menu.languagesMenu = languages.sceneObject;
        languages.Add<ToggleGroup>();

        // Each "y -= 100" moves down before the row is placed, so the rows sit at 385, 285, 185,
        // 85, -15, -115 and -215, and the pair of link buttons at -315.
        float y = 385;
        SubMenuButton(main, "PlayModesButton", "PlayModes", y, menu, modes);
        SubMenuButton(main, "ShipsButton", "Ships", y -= 100, menu, ships);
        SubMenuButton(main, "LanguagesButton", "Language", y -= 100, menu, languages);
        SwitchRow<ShipsCatMenuItem>(main, "ShipsCatRow", "ShipsCatSwitch", y -= 100, 90);
        // This row class serves several settings and is told which by its type. The cat row above
        // needs none, because its own class writes to the menu instead of to the personal
        // settings.
        SwitchRow<SettingsItem>(main, "FailCamRow", "FailCamSwitch", y -= 100, 90).type = SettingType.FailCam;
        menu.eventCodeField = FieldRow(main, "EventCodeRow", "EventCode", y -= 100);
        menu.teamNameField = FieldRow(main, "TeamNameRow", "TeamName", y -= 100);
        y -= 100;
        // Two buttons of 310 centred at -165 and 165 leave a gap of 20 and together span the 640
        // of the rows above.
        MenuButtons.Add(main, "EventsHelpButton", "EventsHelp", new Vector2(-165, y), new Vector2(310, 80), menu.GoToEventsHelp, MenuButtons.QuietColour, 28);
        MenuButtons.Add(main, "SoundtrackButton", "Soundtrack", new Vector2(165, y), new Vector2(310, 80), menu.GoToSoundtrack, MenuButtons.QuietColour, 28);

        // Rows 112 high at steps of 124 leave gaps of 12. The five modes sit at 370, 246, 122, -2
        // and -126, which puts the preview caption at -250; another mode would push it down by
        // 124.
        y = 370;
        foreach (var (mode, term) in PlayModeRows)
        {
            var item = SwitchRow<GamePlayModeItem>(modes, "Mode" + mode, term, y, 112, descriptionSize: 24);
            // The row reads its mode when it refreshes in Start, so it has to be set by then for
            // the switch to show the right value.
            item.mode = mode;
            // "Caption" is the name SwitchRow gives its label; renaming it there would leave the
            // description null and the row without its placeholder text.
            item.description = item.sceneObject.Find("Caption")?.GetComponent<LocalizedText>();
            if (item.description != null) item.description.modify = menu.ApplyPlaceholders;
            if (item.description?.target is Text t) t.colourMarkup = true;
            y -= 124;
        }
        // shown only to holders of the special symbol pack, which nobody earns
        var preview = MenuButtons.Caption(modes, "SpecialSymbolPackPreview", "SpecialSymbolPack", 26, TextAnchor.MiddleCenter, new Vector2(0, y), new Vector2(640, 80));
        menu.specialSymbolPackPreview = preview.sceneObject;
        preview.sceneObject.SetActive(false);

        Rows(ships);
        Rows(languages);

        // Starts with an empty term because the menu fills it through hintField. It lies on the
        // root, not in a page, so it stays in place when the page changes.
        var hint = MenuButtons.Caption(root, "Hint", "", 26, TextAnchor.MiddleCenter, new Vector2(0, -440), new Vector2(660, 90), MenuButtons.Dim);
        menu.hintField = hint;

        MenuButtons.Add(root, "BackButton", "Back", new Vector2(0, -560), new Vector2(280, 84), screen.GoBack, MenuButtons.QuietColour);
    }

    /// <summary>
    /// Each page carries its own hint keyword, and its CanvasGroup lets the page be faded or
    /// blocked as a whole.
    /// </summary>
    static RectTransform Page(RectTransform menu, string name, string hint)
    {
        var rt = UiObjects.Create(name, menu, 0, 0);
        rt.Stretch();
        rt.Add<CanvasGroup>();
        rt.Add<UpgradesHintText>().hintTextKeyword = hint;
        return rt;
    }

    static void SubMenuButton(RectTransform page, string name, string term, float y, UpgradesMenu menu, RectTransform target) =>
        MenuButtons.Add(page, name, term, new Vector2(0, y), new Vector2(640, 86), () => menu.GoToSubMenu(target.sceneObject));

    /// <summary>A row with a caption on the left and a panel switch on the right.</summary>
    static T SwitchRow<T>(RectTransform page, string name, string term, float y, float height, float descriptionSize = 30) where T : SwitchRow, new()
    {
        // The method shares its name with the base class that constrains T. Callers set what is
        // particular to the row, such as its mode or type, on the returned component.
        var rt = UiObjects.Create(name, page, 640, height);
        rt.anchoredPosition = new Vector2(0, y);
        rt.Add<Image>().color = MenuButtons.RowColour;
        MenuButtons.Caption(rt, "Caption", term, descriptionSize, TextAnchor.MiddleLeft, new Vector2(-85, 0), new Vector2(440, height - 8));
        var row = rt.Add<T>();
        // A missing switch template is not handled: a null result would throw on the next line.
        var switchObject = rt.world.Templates.Instantiate(WidgetTemplates.PATH_PREFIX + nameof(ControlType.SwitchH), rt.sceneObject)!;
        switchObject.rectTransform!.anchoredPosition = new Vector2(225, 0);
        // The row reacts only to the control stored here; its Start searches the children only if
        // this is still null.
        row.switchControl = switchObject.GetComponent<SwitchControl>();
        return row;
    }

    static InputField FieldRow(RectTransform page, string name, string term, float y)
    {
        var rt = UiObjects.Create(name, page, 640, 90);
        rt.anchoredPosition = new Vector2(0, y);
        rt.Add<Image>().color = MenuButtons.RowColour;
        MenuButtons.Caption(rt, "Caption", term, 30, TextAnchor.MiddleLeft, new Vector2(-165, 0), new Vector2(280, 82));
        return MenuButtons.Field(rt, "InputField", new Vector2(150, 0), new Vector2(320, 70));
    }

    /// <summary>The scrolled list a data-built page fills: "Scroll View/Viewport/Content".</summary>
    static void Rows(RectTransform page)
    {
        // View, viewport and content are nested under these exact names, which form the path for
        // finding the list. The viewport's mask clips rows scrolled out of it.
        var view = UiObjects.Create("Scroll View", page, 0, 0);
        view.Stretch();
        var viewport = UiObjects.Create("Viewport", view, 0, 0);
        viewport.Stretch();
        viewport.Add<RectMask2D>();
        var content = UiObjects.Create("Content", viewport, 0, 0);
        content.Stretch();
        var layout = content.Add<VerticalLayoutGroup>();
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.spacing = 14;
        layout.padding.top = 10;
        // Rows keep the sizes their templates give them and are not spread over free height. With
        // a spacing of 14, ship rows of 150 repeat every 164 and language rows of 96 every 110.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        var scroll = view.Add<ScrollRect>();
        scroll.horizontal = false;
        scroll.viewport = viewport;
        scroll.content = content;
    }

    static SceneObject BuildShipRow(SceneObject? parent)
    {
        var rt = UiObjects.Create("ShipMenuItem", parent, 640, 150);
        rt.Add<Image>().color = MenuButtons.RowColour;
        var item = rt.Add<ShipMenuItem>();
        var icon = UiObjects.Create("ShipIcon", rt, 110, 110);
        icon.anchoredPosition = new Vector2(-250, 0);
        item.shipIcon = icon.Add<Image>();
        item.shipIcon.raycastTarget = false;
        // SetSkin looks up "Title" and "Description" by name among the row's children, so both
        // start empty and must keep their names.
        var title = Labels.Add(Place(UiObjects.Create("Title", rt, 300, 60), new Vector2(-20, 25)), "", 34, Color.white);
        title.alignment = TextAnchor.MiddleLeft;
        var by = Labels.Add(Place(UiObjects.Create("Description", rt, 300, 44), new Vector2(-20, -28)), "", 24, MenuButtons.Dim);
        by.alignment = TextAnchor.MiddleLeft;

        var box = Place(UiObjects.Create("ActiveToggle", rt, 76, 76), new Vector2(250, 0));
        var boxImage = box.Add<Image>();
        boxImage.color = MenuButtons.FieldColour;
        var mark = Place(UiObjects.Create("Checkmark", box, 48, 48), Vector2.Zero).Add<Image>();
        mark.color = Check;
        mark.raycastTarget = false;
        var toggle = box.Add<Toggle>();
        toggle.targetGraphic = boxImage;
        toggle.graphic = mark;
        item.activeToggle = toggle;

        // The click handlers are empty because SetSkin adds the real listeners, once per row. The
        // download button overlaps the preview button and the toggle, which works because Refresh
        // hides both whenever it shows the download button.
        item.previewButton = MenuButtons.Add(rt, "PreviewButton", "Preview", new Vector2(150, 0), new Vector2(110, 60), () => { }, MenuButtons.QuietColour, 20);
        item.downloadButton = MenuButtons.Add(rt, "DownloadButton", "Download", new Vector2(220, 0), new Vector2(170, 70), () => { }, fontSize: 24);
        var spinner = Place(UiObjects.Create("SpinningArrows", rt, 50, 50), new Vector2(250, 0));
        item.spinningArrows = spinner.Add<Image>();
        item.spinningArrows.color = Spinner;
        item.spinningArrows.raycastTarget = false;
        // Hidden until a download starts; it then appears where the download button was, as that
        // is hidden at the same moment.
        spinner.sceneObject.SetActive(false);
        return rt.sceneObject;
    }

    static SceneObject BuildLanguageRow(SceneObject? parent)
    {
        var rt = UiObjects.Create("LanguageMenuItem", parent, 640, 96);
        var background = rt.Add<Image>();
        background.color = MenuButtons.RowColour;
        rt.Add<LanguageMenuItem>();
        var mark = Place(UiObjects.Create("Checkmark", rt, 40, 40), new Vector2(-270, 0)).Add<Image>();
        mark.color = Check;
        mark.raycastTarget = false;
        // LanguageMenuItem.Setup finds this label by its name and sets both its text and its font,
        // since each language may need a different one.
        var title = Labels.Add(Place(UiObjects.Create("Title", rt, 480, 80), new Vector2(20, 0)), "", 38, Color.white);
        title.alignment = TextAnchor.MiddleLeft;
        // The toggle sits on the row itself, so the whole background is its target, and
        // ChangeLanguage can fetch it from its own object.
        var toggle = rt.Add<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = mark;
        return rt.sceneObject;
    }

    static RectTransform Place(RectTransform rt, Vector2 at)
    {
        rt.anchoredPosition = at;
        return rt;
    }
}
