/*
 * Builds the object trees of the title and vortex screens and hands each screen references to the
 * parts it works with later. BuildTitle and BuildVortex take a screen whose scene object already
 * has a rectangle, create children under it, and store the finished pieces in the screen's fields.
 * The private helpers each make one kind of piece and mostly return the handle to be stored. No
 * state is kept here between calls, so building the same screen twice would add a second set of
 * children and point the fields at the newer one.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;
using Hullabrig.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Scene;

/// <summary>
/// The title and vortex screens' elements, painted in code: the title's sky, stars, logo, dial with its
/// play (or host and join) labels, password box and hint, modes, version and event-code labels and sounds;
/// the vortex's swirl, falling doll with the cat, door and texts.
/// </summary>
public static class TitleObjects
{
    public const string AmbienceSound = "Sounds/TitleAmbience";
    /// <summary>Where the dial's centre stands, in reference units from the screen's centre, and how much bigger than a panel's dial it is.</summary>
    public static readonly Vector2 DialCentre = new(0, -120);
    public const float DialScale = 2.4f;

    static readonly Color Ink = new(0.91f, 0.93f, 1f, 1f);
    static readonly Color Dim = new(0.7f, 0.76f, 0.9f, 1f);
    static readonly Color Green = new(0.3f, 0.95f, 0.45f, 1f);
    /// <summary>
    /// Colours both the ship's hull on the title and the door's leaves in the vortex, so a change
    /// here shows on both screens.
    /// </summary>
    static readonly Color Hull = new(0.55f, 0.62f, 0.78f, 1f);

    /// <summary>
    /// The rectangle, the dial template and its DialControl are all required: the null-forgiving
    /// marks check nothing, so a missing one fails at its first use. BuildVortex, in contrast,
    /// carries on without its doll.
    /// </summary>
    public static void BuildTitle(TitleScreen title)
    {
        var root = title.sceneObject.rectTransform!;
        var w = root.world;

        var background = UiObjects.Create("Background", root, 0, 0);
        background.Stretch();
        title.background = background.Add<Image>();
        title.background.color = new Color(0f, 0f, 0.08f, 1f);
        title.background.raycastTarget = false;

        // two copies of the sky one above the other: the scroll wraps without a seam
        var stars = UiObjects.Create("Starfield", root, ScreenState.DefaultWidth, 2 * ScreenState.DefaultHeight);
        stars.anchoredPosition = Vector2.Zero;
        for (int i = 0; i < 2; i++)
        {
            // Both copies pass the same 11 and 90 and differ only in name; unequal values could
            // make the halves differ and the wrap visible.
            var copy = Starfields.Build(stars, "Stars" + i, 11, 90);
            // Copy 0 is anchored to the upper half and copy 1 to the lower. The container is two
            // default heights tall, so each half spans one.
            copy.anchorMin = new Vector2(0, i == 0 ? 0.5f : 0f);
            copy.anchorMax = new Vector2(1, i == 0 ? 1f : 0.5f);
        }
        title.starfield = stars;
        // The height of one copy, not of the container: moving the sky by this much brings the
        // second copy to where the first stood.
        title.starfieldHeight = ScreenState.DefaultHeight;

        var logo = UiObjects.Create("Logo", root, 640, 260);
        logo.anchoredPosition = new Vector2(0, 440);
        Ship(logo);
        var titleRt = UiObjects.Create("TitleText", logo, 640, 110);
        titleRt.anchoredPosition = new Vector2(0, -70);
        title.titleText = Labels.Add(titleRt, "HULLABRIG", 100, Color.white);
        title.logo = logo;

        // The rich and the plain label share one position and size; both start with empty text, so
        // neither covers the other at first.
        title.richModesLabel = ModesLabel<RichText>(root, "RichModesLabel");
        title.modesLabelText = ModesLabel<Text>(root, "ModesLabelText");

        title.teamPasswordBox = TeamPasswordBox.Build(root, new Vector2(0, 200));

        var dialObject = w.Templates.Instantiate(WidgetTemplates.PATH_PREFIX + nameof(ControlType.Dial), root.sceneObject)!;
        var dialRt = dialObject.rectTransform!;
        dialRt.anchoredPosition = DialCentre;
        dialRt.localScale = new Vector3(DialScale, DialScale, 1f);
        var dial = dialObject.GetComponent<DialControl>()!;
        title.dial = dial;
        // the title's dial shows dots where a panel's shows numbers, and words at its last two places
        for (int i = 0; i < DialControl.NUM_DIAL_POSITIONS; i++)
        {
            // Digits are blanked at every position, but a fixed dot is added only below the host
            // position, because the last two places get separate objects that the screen can
            // handle one by one.
            var number = dial.numbers[i]!;
            if (number.GetComponent<Text>() is { } digits) digits.text = "";
            if (i < TitleScreen.DIAL_POSITION_HOST) Dot(number, "Dot");
        }
        // Each of these two places holds two alternatives on top of each other: a dot or HOST at
        // the first, PLAY or JOIN at the second. That is why all four get their own field.
        var six = dial.numbers[TitleScreen.DIAL_POSITION_HOST]!;
        var seven = dial.numbers[TitleScreen.DIAL_POSITION_JOIN]!;
        // Dot returns the small inner square, so its parent, the placed rectangle, is what gets
        // stored; Word already returns the placed rectangle for the other three.
        title.dialPenultimateDot = Dot(Place(dialRt, "PenultimateDot", six), "Dot").parent;
        title.dialPlayLabel = Word(Place(dialRt, "PlayLabel", seven), "PLAY", Green);
        title.dialHostLabel = Word(Place(dialRt, "HostLabel", six), "HOST", Green);
        title.dialJoinLabel = Word(Place(dialRt, "JoinLabel", seven), "JOIN", Green);

        var arrowRt = UiObjects.Create("LargeGreenDialArrow", root, 60, 220);
        arrowRt.anchoredPosition = DialCentre + new Vector2(300, 40);
        title.largeGreenDialArrow = arrowRt.Add<Image>();
        // Starts as the dial's green with zero alpha: the arrow exists and is active but can't be
        // seen until its alpha is raised.
        title.largeGreenDialArrow.color = new Color(Green.r, Green.g, Green.b, 0f);
        title.largeGreenDialArrow.raycastTarget = false;

        var hintRt = UiObjects.Create("TeamPasswordHint", root, 600, 200);
        hintRt.anchoredPosition = DialCentre;
        title.teamPasswordHint = hintRt.Add<CanvasGroup>();
        var hintText = Labels.Add(hintRt, "Type your team's password above:\nonly devices with the same password meet.", 30, Ink);
        hintText.wordWrap = true;
        // Starts inactive, so raising the canvas group's alpha alone won't show the hint; the
        // object must be activated too.
        hintRt.sceneObject.SetActive(false);

        var versionRt = UiObjects.Create("Version", root, 340, 40);
        // Pinned to the bottom right corner. With a centred pivot, the 340-wide label at -180 ends
        // 10 units inside the edge (180 - 170); the event code mirrors this on the left.
        versionRt.anchorMin = versionRt.anchorMax = new Vector2(1, 0);
        versionRt.anchoredPosition = new Vector2(-180, 30);
        title.version = Labels.Add(versionRt, "", 22, Ink);
        title.version.alignment = TextAnchor.MiddleRight;

        var code = UiObjects.Create("EventCodeLabel", root, 340, 40);
        code.anchorMin = code.anchorMax = new Vector2(0, 0);
        code.anchoredPosition = new Vector2(180, 30);
        var codeText = UiObjects.Create("Text", code, 0, 0);
        codeText.Stretch();
        Labels.Add(codeText, "", 22, Dim).alignment = TextAnchor.MiddleLeft;
        // The outer object is kept, not the text inside it, so code that sets the words has to
        // look in the child.
        title.eventCodeLabel = code.sceneObject;

        // the options and the about screen, reached through the director's screen events
        MenuButtons.Add(root, "OptionsButton", "Options", new Vector2(-190, -550), new Vector2(260, 76),
            () => w.Get<Director>()?.TriggerFsmEvent("Upgrades"), MenuButtons.QuietColour, 30);
        // The director is looked up at each press, so the title can be built before one exists,
        // and a press without one does nothing. Options sends the event named "Upgrades", which
        // must stay in step with the director's events.
        MenuButtons.Add(root, "AboutButton", "About", new Vector2(190, -550), new Vector2(260, 76),
            () => w.Get<Director>()?.TriggerFsmEvent("About"), MenuButtons.QuietColour, 30);
        AddLearningButtons(root);

        var sounds = w.CreateObject("Sounds", root.sceneObject);
        title.ambientBackgroundSound = ViewscreenTemplates.Sound(sounds, "Ambience", AmbienceSound, loop: true);
        title.hyperspaceSound = ViewscreenTemplates.Sound(sounds, "Hyperspace", ViewscreenTemplates.HYPERSPACE_SOUND, loop: false);
    }

    /// <summary>Where the title's buttons to the practice area, the settings and the club stand: their centres, in reference units from the bottom.</summary>
    public const float MenuButtonsHeight = 190f;
    /// <summary>
    /// Indexed in step with the buttons in AddLearningButtons, so a fourth button needs a fourth
    /// entry or the loop throws. Centres 225 apart and buttons 205 wide leave gaps of 20, and the
    /// whole row takes 655 of its 720 units.
    /// </summary>
    public static readonly float[] MenuButtonsX = { -225f, 0f, 225f };

    /// <summary>The row of buttons under the dial that lead to the practice area, the language settings and the club.</summary>
    static void AddLearningButtons(RectTransform root)
    {
        var row = UiObjects.Create("MenuButtons", root, 720, 90);
        // Anchored to the bottom edge, so the row's height of 190 counts up from there, whereas
        // the options and about buttons are given negative heights.
        row.anchorMin = row.anchorMax = new Vector2(0.5f, 0f);
        row.anchoredPosition = new Vector2(0, MenuButtonsHeight);
        var director = () => root.world.Get<Director>();
        (string name, string key, Action go)[] buttons =
        {
            ("PracticeButton", "Practice", () => director()?.GoToPractice()),
            ("SettingsButton", "Settings", () => director()?.GoToSettings()),
            ("ClubButton", "HelmwardClub", () => director()?.GoToHelmwardClub()),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = MenuWidgets.Button(row, buttons[i].name, RuntimeLocalization.GetLocalizedString(buttons[i].key), buttons[i].go, 205, 80, 28);
            b.sceneObject.rectTransform!.anchoredPosition = new Vector2(MenuButtonsX[i], 0);
            // the caption follows the interface language, as the options and about buttons do
            if (b.GetComponentInChildren<Text>() is { } caption) LocalizedText.Attach(caption, buttons[i].key);
        }
    }

    public static void BuildVortex(VortexScreen vortex)
    {
        var root = vortex.sceneObject.rectTransform!;
        var w = root.world;
        var sky = UiObjects.Create("Sky", root, 0, 0);
        sky.Stretch();
        var skyImage = sky.Add<Image>();
        skyImage.color = new Color(0f, 0f, 0.08f, 1f);
        skyImage.raycastTarget = false;

        // the swirl: dots on a few spiral arms, growing and brightening outward
        var swirl = UiObjects.Create("Particles", root, 10, 10);
        // Four arms start a quarter turn apart, and each step moves a dot 18 units outward and
        // 0.32 radians around. Radii run from 18 to 360, and the last dot has turned 6.4 radians,
        // slightly more than a full circle.
        for (int arm = 0; arm < 4; arm++)
            for (int k = 1; k <= 20; k++)
            {
                float r = 18f * k;
                float a = arm * MathF.PI / 2f + k * 0.32f;
                float size = 3f + k * 0.45f;
                var dot = UiObjects.Create("Mote", swirl, size, size);
                dot.anchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                var img = dot.Add<Image>();
                // Runs from 0.382 at the first dot to 0.99 at the twentieth; a twenty-first would
                // pass 1. Red and green are scaled down from it, which leaves a violet tint.
                float glow = 0.35f + 0.032f * k;
                img.color = new Color(glow * 0.7f, glow * 0.6f, glow, 1f);
                img.raycastTarget = false;
            }
        vortex.particles = swirl;

        var dollRt = UiObjects.Create("BigDoll", root, DollParts.Size.X / 2f, DollParts.Size.Y / 2f);
        var sprite = w.Templates.Instantiate(DollParts.DollSpriteTemplatePath, dollRt.sceneObject);
        // Stays null when the template gives no object or has no DollSprite, so users of this
        // field must allow for that.
        vortex.bigDoll = sprite?.GetComponent<DollSprite>();
        if (sprite?.rectTransform is { } spriteRt) spriteRt.Stretch();
        // the doll that falls is the sprite's own rectangle: scale and spin act on it, the cat with it
        var falling = sprite?.rectTransform ?? dollRt;
        // The group sits on the sprite's object, which is also the cat's parent, so one alpha
        // fades doll and cat together.
        if (vortex.bigDoll != null) vortex.bigDoll.sceneObject.AddComponent<CanvasGroup>();
        var catRt = UiObjects.Create("Cat", falling, DollParts.Size.X / 2f, DollParts.Size.Y / 2f);
        // Offsets are fractions of the full doll size although both boxes are half of it. From a
        // centred anchor, the doll's right edge is at 0.25 of the width and the cat spans 0.17 to
        // 0.67, so they overlap a little.
        catRt.anchoredPosition = new Vector2(DollParts.Size.X * 0.42f, -DollParts.Size.Y * 0.12f);
        vortex.cat = catRt.Add<Image>();
        vortex.cat.sprite = DollParts.Find(w, DollParts.CatPath);
        vortex.cat.raycastTarget = false;

        vortex.door = Door(root);

        var searching = UiObjects.Create("SearchingLabel", root, 660, 80);
        searching.anchoredPosition = new Vector2(0, 470);
        vortex.searchingLabel = Labels.Add(searching, "", 36, Ink);

        var tips = UiObjects.Create("Labels", root, 660, 220);
        tips.anchoredPosition = new Vector2(0, -440);
        vortex.labels = tips.Add<CanvasGroup>();
        // The tips start fully transparent, but their objects are active; raising this alpha is
        // enough to show them.
        vortex.labels.alpha = 0f;
        var tipRt = UiObjects.Create("ConnectionTipLabel", tips, 0, 0);
        tipRt.Stretch();
        vortex.connectionTipLabel = Labels.Add(tipRt, "", 28, Dim);
        vortex.connectionTipLabel.wordWrap = true;

        vortex.teamPasswordBox = TeamPasswordBox.Build(root, new Vector2(0, 380));
    }

    /// <summary>
    /// Makes a lit frame covered by two leaves and returns the player whose one clip opens them.
    /// The door is handed over inactive, so the caller has to activate it before the opening can be
    /// seen.
    /// </summary>
    static AnimationPlayer Door(RectTransform root)
    {
        var door = UiObjects.Create("Door", root, 120, 170);
        var frame = door.Add<Image>();
        frame.color = new Color(1f, 0.93f, 0.6f, 1f);   // the light behind the door
        frame.raycastTarget = false;
        var leaves = new RectTransform[2];
        for (int i = 0; i < 2; i++)
        {
            var leaf = UiObjects.Create(i == 0 ? "LeftLeaf" : "RightLeaf", door, 60, 170);
            // Anchor and pivot share the outer edge, x = 0 for the left leaf and 1 for the right,
            // so narrowing a leaf draws it back to its own side and opens the gap in the middle.
            leaf.anchorMin = leaf.anchorMax = leaf.pivot = new Vector2(i, 0.5f);
            leaf.anchoredPosition = Vector2.Zero;
            var img = leaf.Add<Image>();
            img.color = i == 0 ? Hull : new Color(Hull.r * 0.85f, Hull.g * 0.85f, Hull.b * 0.85f, 1f);
            img.raycastTarget = false;
            leaves[i] = leaf;
        }
        var player = door.Add<AnimationPlayer>();
        player.AddClip(new AnimationClip(VortexScreen.DoorOpenState, 0.6f, sample: t =>
        {
            // The 0.6 repeats the clip's length and must change with it. At t = 0.3 a leaf has
            // 0.55 of its width; from 0.6 on it keeps 0.1, a strip 6 units wide.
            float open = Math.Clamp(t / 0.6f, 0f, 1f);
            foreach (var leaf in leaves) leaf.localScale = new Vector3(1f - 0.9f * open, 1f, 1f);
        }));
        door.sceneObject.SetActive(false);
        return player;
    }

    /// <summary>
    /// T chooses the kind of text graphic. It is added first, so it is already present when
    /// GamePlayModesLabel joins the same object.
    /// </summary>
    static GamePlayModesLabel ModesLabel<T>(RectTransform root, string name) where T : TextGraphic, new()
    {
        var rt = UiObjects.Create(name, root, 660, 44);
        rt.anchoredPosition = new Vector2(0, 290);
        Labels.Add<T>(rt, "", 26, Dim);
        return rt.Add<GamePlayModesLabel>();
    }

    /// <summary>
    /// Copies size, anchors and position but not pivot, scale or rotation. The result lies over the
    /// given rectangle only if that one has the same pivot and sits directly in the dial or in a
    /// parent of equal bounds.
    /// </summary>
    static RectTransform Place(RectTransform dial, string name, RectTransform at)
    {
        var rt = UiObjects.Create(name, dial, at.sizeDelta.X, at.sizeDelta.Y);
        rt.anchorMin = at.anchorMin;
        rt.anchorMax = at.anchorMax;
        rt.anchoredPosition = at.anchoredPosition;
        return rt;
    }

    /// <summary>
    /// Inside the title's dial the scale applies as well: 8 units become 19.2 at 2.4.
    /// </summary>
    static RectTransform Dot(RectTransform parent, string name)
    {
        var dot = UiObjects.Create(name, parent, 8, 8);
        var img = dot.Add<Image>();
        img.color = Ink;
        img.raycastTarget = false;
        return dot;
    }

    /// <summary>
    /// Font size 11 is drawn at 26.4 under the dial's scale. Wrapping is off because the box was
    /// sized for a number and a word may be wider.
    /// </summary>
    static RectTransform Word(RectTransform rt, string word, Color colour)
    {
        var t = Labels.Add(rt, word, 11, colour);
        t.wordWrap = false;
        return rt;
    }

    /// <summary>A small ship over the title: hull, bridge and two engines.</summary>
    static void Ship(RectTransform logo)
    {
        void Part(string name, float x, float y, float width, float height, Color c)
        {
            var rt = UiObjects.Create(name, logo, width, height);
            rt.anchoredPosition = new Vector2(x, y);
            var img = rt.Add<Image>();
            img.color = c;
            img.raycastTarget = false;
        }
        // With centred pivots the hull spans -150 to 150 across and 32 to 88 up. The bridge starts
        // at 83 and the engines end at -145, so each overlaps the hull by 5 units and no gap
        // shows; move them together.
        Part("Hull", 0, 60, 300, 56, Hull);
        Part("Bridge", 40, 100, 110, 34, new Color(0.4f, 0.8f, 1f, 1f));
        Part("EngineTop", -170, 78, 50, 20, new Color(1f, 0.55f, 0.2f, 1f));
        Part("EngineBottom", -170, 42, 50, 20, new Color(1f, 0.55f, 0.2f, 1f));
    }
}
