/*
 * Sets up a scene for trying out stacked menus, dialogs and a fade between two screens by hand or
 * from a log. Build creates everything in one pass: the director with its fader, a canvas holding
 * both screens and the fade overlay, and a separate canvas for dialogs. From then on button clicks
 * drive it, through handlers that captured the menu, the fader and the overlay while building. The
 * Fade button starts the white fade, and FadeSwitch swaps the screens when it is triggered. The
 * screens, the menu, the switch and the dialog answers log what happened under a common prefix.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.UI;

namespace Hullabrig.Desktop;

/// <summary>
/// The screens' window test scene: an options-like screen with a stacked menu (a page, a sub-page and a
/// deeper one), buttons that open each kind of dialog, and one that fades with the director's white fade
/// to a second screen. What happens is logged as "screens: ..." lines. Positions are button centres in
/// reference units from the top-left corner.
/// </summary>
public static class ScreensDemo
{
    /// <summary>
    /// Logged by Build after the scene stands. It lacks the colon of LinePrefix, so a search for
    /// prefixed lines does not find it.
    /// </summary>
    public const string ReadyLine = "screens ready";
    public const string LinePrefix = "screens: ";
    /// <summary>
    /// Buttons are 90 units high and the root page's are 120 apart, which leaves gaps of 30: this
    /// one covers y 375 to 465 and AskButton starts at 495.
    /// </summary>
    public static readonly Vector2 SettingsButton = new(360, 420);
    public static readonly Vector2 AskButton = new(360, 540);
    public static readonly Vector2 NameButton = new(360, 660);
    public static readonly Vector2 FadeButton = new(360, 780);
    /// <summary>On the sub-pages: the way back, and (on the first sub-page) the way deeper.</summary>
    public static readonly Vector2 DeeperButton = new(360, 540);
    /// <summary>
    /// Used by both sub-pages. It covers y 855 to 945, below the root page's last button, whereas
    /// DeeperButton shares its point with AskButton, so what a click there does depends on the page
    /// showing.
    /// </summary>
    public static readonly Vector2 BackButton = new(360, 900);

    static readonly Color Sky = new(0.03f, 0.04f, 0.09f, 1f);
    static readonly Color Bridge = new(0.09f, 0.2f, 0.2f, 1f);
    static readonly Color ButtonColour = new(0.2f, 0.45f, 0.85f, 1f);
    static readonly Color BackColour = new(0.3f, 0.33f, 0.44f, 1f);
    static readonly Color Ink = new(0.93f, 0.95f, 1f, 1f);

    /// <summary>The options-like screen: logs each showing.</summary>
    sealed class MenuScreen : ScreenBase
    {
        public override void StartScreen() => world.Log.Info(LinePrefix + "menu screen shown");
    }

    sealed class BridgeScreen : ScreenBase
    {
        public override void StartScreen() => world.Log.Info(LinePrefix + "bridge shown");
    }

    sealed class DemoMenu : HierarchicalMenu
    {
        protected override void Start() => SetupMenu();
        /// <summary>
        /// The name is the one given to Page, as in "screens: menu Settings"; with no current menu
        /// the line ends after "menu ".
        /// </summary>
        protected override void OnMenuChanged() => world.Log.Info(LinePrefix + "menu " + CurrentMenu?.name);
    }

    /// <summary>On the director's object: at the middle of the white fade the screens change.</summary>
    sealed class FadeSwitch : Component, IFadeTrigger
    {
        /// <summary>
        /// Build fills these in once both screens exist. While they are null a trigger is logged
        /// but changes nothing.
        /// </summary>
        public ScreenBase? from, to;

        public void FadeTrigger()
        {
            world.Log.Info(LinePrefix + "fade trigger");
            from?.Hide();
            to?.FadeIn();
        }
    }

    /// <summary>
    /// The world stays entered until the method returns, so the scope covers the ready line as well
    /// as the building.
    /// </summary>
    public static void Build(World world)
    {
        using var scope = world.Enter();
        world.Build(() =>
        {
            DialogTemplates.Register(world);
            var director = world.CreateObject("Director").AddComponent<Director>();
            var fader = director.sceneObject.AddComponent<ScreenFader>();
            var fadeSwitch = director.sceneObject.AddComponent<FadeSwitch>();

            var canvas = world.CreateObject("Screen").AddComponent<Canvas>();
            var root = canvas.rectTransform;
            // Later siblings draw over earlier ones, so the sky goes in first, then the starfield,
            // then the screens.
            var sky = UiObjects.Create("Sky", root, 0, 0);
            sky.Stretch();
            sky.Add<Image>().color = Sky;
            director.fullStarfield = Starfields.Build(root, "Starfield", 20, 70).sceneObject;

            var optionsRt = FullScreen(root, "Options");
            var menuScreen = optionsRt.sceneObject.AddComponent<MenuScreen>();
            // Bridge does not set this flag; it brings an opaque background of its own.
            menuScreen.showStarfield = true;
            Label(optionsRt, "Title", "Options", new Vector2(360, 200), new Vector2(600, 90), 56);
            var menuRt = UiObjects.Create("Menu", optionsRt, 0, 0);
            menuRt.Stretch();
            var menu = menuRt.sceneObject.AddComponent<DemoMenu>();
            var rootPage = Page(menuRt, "Root");
            var settings = Page(menuRt, "Settings");
            var sound = Page(menuRt, "Sound");
            // Assigned after AddComponent has returned, so code that runs while the component is
            // being added does not see this root yet.
            menu.rootMenu = rootPage.sceneObject;

            MakeButton(rootPage, "Settings", SettingsButton, ButtonColour, () => menu.GoToSubMenu(settings.sceneObject));
            MakeButton(rootPage, "Ask", AskButton, ButtonColour, () =>
                DialogBoxManager.ShowAlertWithButtons("Leave the ship?", new[] { "Exit", "Cancel" },
                    label => world.Log.Info(LinePrefix + "answered " + label)));
            MakeButton(rootPage, "Team name", NameButton, ButtonColour, () =>
                DialogBoxManager.ShowAlertWithTextField("Name your team", "Kestrel", InputField.ContentType.Standard,
                    text => world.Log.Info(LinePrefix + "team name " + text), () => world.Log.Info(LinePrefix + "team name cancelled")));
            // Created this early because the Fade button's handler captures it; it gets its size,
            // image and place in the order further down.
            var overlayRt = UiObjects.Create("Overlay", root, 0, 0);
            // The image is looked up at the click, not here, where the overlay has none yet.
            // Adding it later in Build is what makes the null-forgiving operator hold.
            MakeButton(rootPage, "Fade", FadeButton, ButtonColour, () => fader.FadeTo(overlayRt.GetComponent<Image>()!, Color.white, 1f));

            Label(settings, "Heading", "Settings", new Vector2(360, 320), new Vector2(600, 70), 40);
            MakeButton(settings, "Sound", DeeperButton, ButtonColour, () => menu.GoToSubMenu(sound.sceneObject));
            MakeButton(settings, "Back", BackButton, BackColour, menu.GoToPreviousMenu);
            Label(sound, "Heading", "Sound", new Vector2(360, 320), new Vector2(600, 70), 40);
            MakeButton(sound, "Back", BackButton, BackColour, menu.GoToPreviousMenu);

            var bridgeRt = FullScreen(root, "Bridge");
            var bridge = bridgeRt.sceneObject.AddComponent<BridgeScreen>();
            // Left active, this later sibling with its opaque background would cover the menu from
            // the start. FadeSwitch brings it in.
            bridge.sceneObject.SetActive(false);
            var bridgeBg = UiObjects.Create("Background", bridgeRt, 0, 0);
            bridgeBg.Stretch();
            bridgeBg.Add<Image>().color = Bridge;
            // The background must stay behind the labels, or its opaque colour would hide them.
            bridgeBg.SetAsFirstSibling();
            Label(bridgeRt, "Title", "Bridge", new Vector2(360, 200), new Vector2(600, 90), 56);
            Label(bridgeRt, "Line", "All stations ready", new Vector2(360, 640), new Vector2(600, 70), 36);
            fadeSwitch.from = menuScreen;
            fadeSwitch.to = bridge;

            // the white fade covers everything on the screen canvas, so it comes last
            overlayRt.SetAsLastSibling();
            overlayRt.Stretch();
            overlayRt.Add<Image>().color = Color.clear;
            // Even when clear, an active overlay would lie across the whole screen, above the
            // buttons.
            overlayRt.sceneObject.SetActive(false);

            var dialogs = world.CreateObject("DialogCanvas").AddComponent<Canvas>();
            dialogs.sortingOrder = Scene.SceneRoot.DialogCanvasOrder;
            var manager = world.CreateObject("DialogBoxManager").AddComponent<DialogBoxManager>();
            // RaylibRenderer also reads this root to tell the dialogs' canvas from real screens
            // when it decides whether to draw the title.
            manager.canvasRoot = dialogs.rectTransform;
            return canvas;
        });
        world.Log.Info(ReadyLine);
    }

    static RectTransform FullScreen(RectTransform parent, string name)
    {
        var rt = UiObjects.Create(name, parent, 0, 0);
        rt.Stretch();
        rt.Add<CanvasGroup>();
        return rt;
    }

    /// <summary>
    /// The pages fill the same area and would overlap if shown together. Build hides none of them;
    /// which one shows is left to the menu.
    /// </summary>
    static RectTransform Page(RectTransform menu, string name)
    {
        var rt = UiObjects.Create(name, menu, 0, 0);
        rt.Stretch();
        rt.Add<CanvasGroup>();
        return rt;
    }

    /// <summary>
    /// The caption doubles as the object's name.
    /// </summary>
    static void MakeButton(RectTransform parent, string caption, Vector2 centre, Color colour, Action onClick)
    {
        var rt = Place(parent, caption, centre, new Vector2(440, 90));
        var image = rt.Add<Image>();
        image.color = colour;
        var text = UiObjects.Create("Text", rt, 0, 0);
        text.Stretch();
        var t = text.Add<Text>();
        t.text = caption;
        t.fontSize = 36;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = Ink;
        // The text stretches over the whole button, so it lets the pointer through to the image
        // beneath.
        t.raycastTarget = false;
        var button = rt.Add<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
    }

    static void Label(RectTransform parent, string name, string text, Vector2 centre, Vector2 size, float fontSize)
    {
        var t = Place(parent, name, centre, size).Add<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = Ink;
        t.raycastTarget = false;
    }

    /// <summary>An element by its centre, in reference units from the parent's top-left corner.</summary>
    static RectTransform Place(RectTransform parent, string name, Vector2 centre, Vector2 size)
    {
        var rt = UiObjects.Create(name, parent, size.X, size.Y);
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        // The anchor is the parent's top-left corner and y grows upwards, hence the minus:
        // SettingsButton at (360, 420) becomes (360, -420).
        rt.anchoredPosition = new Vector2(centre.X, -centre.Y);
        return rt;
    }
}
