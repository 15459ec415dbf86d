/*
 * Assembles the game screen and the smaller pieces shown on it, and paints the pictures that
 * instruction lines use. Register maps template paths to builders; Create instantiates the screen
 * path and returns its GameScreen component. BuildScreen stacks the bands from the top, puts the
 * board at the bottom and stores each part in the screen component, while the lines and overlays
 * are separate templates. InstructionSprites turns distance functions into antialiased sprites and
 * keeps them in a cache held by the world, so lines in the same world share them.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.UI;

/// <summary>
/// The game screen's content, built in code: the screen (viewscreen place, instruction display, timer bar,
/// board), the two instruction lines, the outcome overlays and the shock flash. The line pictures (arrow,
/// glint, cross, tick) are painted here.
/// </summary>
public static class GameScreenTemplates
{
    public const string LinePath = "Instructions/InstructionLine";
    public const string AcknowledgedLinePath = "Instructions/AcknowledgedInstructionLine";
    /// <summary>The board's square at the bottom of the portrait view, in reference units.</summary>
    public const float BoardSize = 720f;
    public const float ViewscreenHeight = 250f;
    /// <summary>
    /// The bands are stacked by hand: the viewscreen ends at 250, the display covers 260 to 480 and
    /// the timer 492 to 516. On a view 1280 units high the 720-unit board begins at 560, so a
    /// taller band needs the ones below it moved as well.
    /// </summary>
    public const float DisplayTop = 260f, DisplayHeight = 220f;
    public const float TimerTop = 492f, TimerHeight = 24f;
    public const float LineHeight = 130f;

    static readonly Color ScreenColour = new(0.03f, 0.04f, 0.07f, 1f);
    static readonly Color ViewscreenColour = new(0.01f, 0.015f, 0.04f, 1f);
    static readonly Color TimerTrackColour = new(0.1f, 0.11f, 0.15f, 1f);
    static readonly Color StrikeColour = new(1f, 0f, 0f, 0.9f);
    static readonly Color SafeColour = new(0.2f, 0.85f, 0.4f, 1f);
    static readonly Color WarningColour = new(1f, 0.35f, 0.2f, 1f);
    static readonly Color OverlayShade = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// Has to run before Create or any other use of these paths. The two line templates share one
    /// builder and differ in the acknowledge flag; the three outcome overlays share another and
    /// differ in name, caption and colour.
    /// </summary>
    public static void Register(World world)
    {
        var t = world.Templates;
        t.Register(GameScreen.TemplatePath, BuildScreen);
        t.Register(LinePath, parent => BuildLine(parent, acknowledge: false));
        t.Register(AcknowledgedLinePath, parent => BuildLine(parent, acknowledge: true));
        t.Register(GameScreen.SafeOverlayPath, parent => BuildOutcomeOverlay(parent, "SafeOverlay", "SAFE", SafeColour));
        t.Register(GameScreen.AsteroidWarningOverlayPath, parent => BuildOutcomeOverlay(parent, "AsteroidWarningOverlay", "ASTEROID IMPACT", WarningColour));
        t.Register(GameScreen.WormholeWarningOverlayPath, parent => BuildOutcomeOverlay(parent, "WormholeWarningOverlay", "WORMHOLE", WarningColour));
        t.Register(GameScreen.ShockOverlayPath, BuildShockOverlay);
    }

    /// <summary>The game screen, made under a parent (an interface object stretched over the view).</summary>
    public static GameScreen? Create(World world, SceneObject parent) => world.Instantiate(GameScreen.TemplatePath, parent)?.GetComponent<GameScreen>();

    /// <summary>
    /// Instantiates the board template while it runs, so PanelTemplates.BOARD_PATH must be
    /// registered by then.
    /// </summary>
    static SceneObject BuildScreen(SceneObject? parent)
    {
        var root = UiObjects.Create("GameScreen", parent, 0, 0);
        root.Stretch();
        root.Add<CanvasGroup>();
        root.Add<Image>().color = ScreenColour;
        root.Add<ScreenShakeEffect>();
        root.Add<ControlSounds>().clickSound = Platform.Audio.AudioClip.Load(root.world, ControlSounds.ClickPath);
        var screen = root.Add<GameScreen>();

        var view = TopBand("Viewscreen", root, 0f, ViewscreenHeight);
        var viewImage = view.Add<Image>();
        viewImage.color = ViewscreenColour;
        viewImage.raycastTarget = false;
        screen.viewscreenArea = view;

        var display = TopBand("InstructionDisplay", root, DisplayTop, DisplayHeight);
        var lines = UiObjects.Create(InstructionDisplay.RootName, display, 0, 0);
        lines.Stretch();
        var d = display.Add<InstructionDisplay>();
        // The lines get a stretched child of their own as root, which keeps them apart from the
        // sound objects that also hang under the display.
        d.instructionLineRoot = lines;
        d.prepSound = Sound(display, "PrepSound");
        d.beginSound = Sound(display, "BeginSound");
        screen.instructionDisplay = d;

        var timer = TopBand("InstructionTimer", root, TimerTop, TimerHeight);
        // Against full-width anchors a negative width is an inset: −60 leaves 30 units free on
        // each side. The fill is inset by a further 3 units per edge, so on a 720-unit view the
        // track is 660 × 24 and the fill 654 × 18.
        timer.sizeDelta = new Vector2(-60f, TimerHeight);
        var track = timer.Add<Image>();
        track.color = TimerTrackColour;
        track.raycastTarget = false;
        var fillRt = UiObjects.Create("Fill", timer, 0, 0);
        fillRt.Stretch();
        fillRt.sizeDelta = new Vector2(-6f, -6f);
        var fill = fillRt.Add<Image>();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // The bar starts empty; InstructionTimer receives this image and is the component that
        // owns its progress.
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        var it = timer.Add<InstructionTimer>();
        it.fill = fill;
        screen.instructionTimer = it;

        var area = UiObjects.Create("BoardArea", root, BoardSize, BoardSize);
        area.anchorMin = area.anchorMax = new Vector2(0.5f, 0f);
        area.pivot = new Vector2(0.5f, 0f);
        // A null result from Instantiate is passed on, so the screen can exist with a null board;
        // code that reads the field has to allow for that.
        screen.board = root.world.Instantiate(PanelTemplates.BOARD_PATH, area.sceneObject)?.GetComponent<Board.Board>();
        screen.wormholeSound = Sound(root, "WormholeSound");
        if (screen.wormholeSound != null) screen.wormholeSound.loop = true;
        // Comes after the bands because it takes the finished display and view as arguments.
        ShipsCatTemplates.Add(root, display, view);
        root.Add<DebugTools.ScreenEffectsDebug>();
        return root.sceneObject;
    }

    /// <summary>A band across the view's width, from <paramref name="top"/> units below its top edge.</summary>
    static RectTransform TopBand(string name, RectTransform parent, float top, float height)
    {
        var rt = UiObjects.Create(name, parent, 0, height);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        // The x value is relative to the parent's width because the anchors span it, so 0 means
        // full width; the y value is the height itself because both anchors share the top edge.
        rt.sizeDelta = new Vector2(0f, height);
        rt.anchoredPosition = new Vector2(0f, -top);
        return rt;
    }

    // the screen's sounds exist as sources; their clips come with the interface sounds
    static Platform.Audio.AudioSource Sound(RectTransform parent, string name) =>
        UiObjects.Create(name, parent, 0, 0).Add<Platform.Audio.AudioSource>();

    /// <summary>
    /// Builds both kinds of instruction line. A parent is required here, since its world supplies
    /// the sprite cache; null throws ArgumentNullException before anything is created.
    /// </summary>
    static SceneObject BuildLine(SceneObject? parent, bool acknowledge)
    {
        var w = (parent ?? throw new ArgumentNullException(nameof(parent))).world;
        var root = UiObjects.Create(acknowledge ? "AcknowledgedInstructionLine" : "InstructionLine", parent, 0, LineHeight);
        root.anchorMin = new Vector2(0f, 0.5f);
        root.anchorMax = new Vector2(1f, 0.5f);
        root.sizeDelta = new Vector2(0f, LineHeight);
        var line = root.Add<InstructionLine>();
        line.rectTransform = root;
        line.group = root.Add<CanvasGroup>();
        line.arrowSprite = InstructionSprites.Arrow(w);
        line.glintSprite = InstructionSprites.Glint(w);
        line.xSprite = InstructionSprites.Cross(w);

        var icon = UiObjects.Create("Icon", root, 52, 52);
        icon.anchorMin = icon.anchorMax = new Vector2(0f, 0.5f);
        // The pivot is on the icon's right edge, so the x of 66 says where the icon ends: it
        // covers 14 to 66 units from the line's left.
        icon.pivot = new Vector2(1f, 0.5f);
        icon.anchoredPosition = new Vector2(66f, 0f);
        line.icon = icon.Add<Image>();
        line.icon.sprite = line.arrowSprite;
        line.icon.raycastTarget = false;

        // White is the fallback when there is no current skin. The colour is read once, while the
        // line is being built.
        var textColour = Skin.CurrentSkin()?.instructionTextColour ?? Color.white;
        line.label = Label<RichText>(root, "Label", textColour);
        line.textMesh = Label<Text>(root, "TextMesh", textColour);
        // The rich and plain labels share one layout and overlap, so the plain one starts hidden.
        // InstructionLine holds both.
        line.textMesh.sceneObject.SetActive(false);

        var strike = UiObjects.Create("Strikethrough", root, 0, 6);
        strike.anchorMin = new Vector2(0f, 0.5f);
        strike.anchorMax = new Vector2(1f, 0.5f);
        // The bar of an acknowledged line is 100 units shorter and ends 90 units further left,
        // because the checkbox stands on the right.
        strike.sizeDelta = new Vector2(-(acknowledge ? 240f : 140f), 6f);
        strike.anchoredPosition = new Vector2(acknowledge ? 40f : 80f, 0f);
        var strikeImage = strike.Add<Image>();
        strikeImage.type = ImageType.Filled;
        strikeImage.fillAmount = 0f;
        strikeImage.color = StrikeColour;
        strikeImage.raycastTarget = false;
        var strikePlayer = strike.Add<AnimationPlayer>();
        // Draws the strike by growing the fill from 0 to 1: at time 0.15 half the bar is visible.
        // The divisor must stay equal to the clip's length, or the bar would stop short or fill
        // too early.
        strikePlayer.AddClip(new AnimationClip(InstructionLine.StrikethroughState, 0.3f, sample: time => strikeImage.fillAmount = time / 0.3f));
        line.strikethrough = strikeImage;

        // Only the acknowledged variant gets a checkbox, checkmark and cross. This builder leaves
        // those three fields unset on an ordinary line, so shared code must check them.
        if (acknowledge)
        {
            var box = UiObjects.Create("AcknowledgedCheckbox", root, 76, 76);
            box.anchorMin = box.anchorMax = new Vector2(1f, 0.5f);
            box.pivot = new Vector2(1f, 0.5f);
            box.anchoredPosition = new Vector2(-16f, 0f);
            line.acknowledgedCheckbox = box.Add<Image>();
            line.acknowledgedCheckbox.sprite = InstructionSprites.Box(w);
            var button = box.Add<Button>();
            button.targetGraphic = line.acknowledgedCheckbox;
            button.onClick.AddListener(line.OnAcknowledgedButtonPressed);
            line.acknowledgedCheckmark = Mark(box, "AcknowledgedCheckmark", InstructionSprites.Tick(w), SafeColour);
            line.acknowledgedX = Mark(box, "AcknowledgedX", InstructionSprites.Cross(w), InstructionLine.XColour);
        }
        return root.sceneObject;
    }

    static T Label<T>(RectTransform parent, string name, Color colour) where T : TextGraphic, new()
    {
        var rt = UiObjects.Create(name, parent, 0, 0);
        rt.Stretch();
        rt.sizeDelta = new Vector2(-100f, -40f);
        rt.anchoredPosition = new Vector2(80f, 0f);
        var text = rt.Add<T>();
        text.fontSize = 34f;
        // Text is fitted between 18 and 36 units, so long instructions shrink before they run out
        // of room. The height available is the line's 130 less 40, that is 90.
        text.autoSize = true;
        text.autoSizeMin = 18f;
        text.autoSizeMax = 36f;
        text.alignment = TextAnchor.MiddleLeft;
        text.color = colour;
        text.raycastTarget = false;
        return text;
    }

    static Image Mark(RectTransform parent, string name, Sprite sprite, Color colour)
    {
        var rt = UiObjects.Create(name, parent, 0, 0);
        rt.Stretch();
        var image = rt.Add<Image>();
        image.sprite = sprite;
        image.color = colour;
        image.raycastTarget = false;
        // Hidden by disabling the image, not the object, so showing a mark takes only its enabled
        // flag. With raycasts off, presses reach the checkbox button beneath.
        image.enabled = false;
        return image;
    }

    static SceneObject BuildOutcomeOverlay(SceneObject? parent, string name, string caption, Color colour)
    {
        var root = UiObjects.Create(name, parent, 0, 0);
        root.Stretch();
        // The overlay covers the whole screen, so neither its group nor its graphics may catch
        // input; otherwise the controls beneath would stop responding while it is shown.
        root.Add<CanvasGroup>().blocksRaycasts = false;
        var shade = root.Add<Image>();
        shade.color = OverlayShade;
        shade.raycastTarget = false;
        var band = UiObjects.Create("Caption", root, 0, 140);
        band.anchorMin = new Vector2(0f, 1f);
        band.anchorMax = new Vector2(1f, 1f);
        band.pivot = new Vector2(0.5f, 1f);
        band.sizeDelta = new Vector2(0f, 140f);
        band.anchoredPosition = new Vector2(0f, -60f);
        var text = band.Add<Text>();
        text.text = caption;
        text.fontSize = 72f;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = colour;
        text.raycastTarget = false;
        return root.sceneObject;
    }

    static SceneObject BuildShockOverlay(SceneObject? parent)
    {
        var root = UiObjects.Create("ShockOverlay", parent, 0, 0);
        root.Stretch();
        var image = root.Add<Image>();
        // The flash also covers the full view and must let presses through.
        image.raycastTarget = false;
        root.Add<ScreenShockEffect>().image = image;
        return root.sceneObject;
    }
}

/// <summary>The instruction lines' pictures, painted once per device.</summary>
public static class InstructionSprites
{
    const int Size = 64;

    /// <summary>
    /// Stored in the world by its type, so each world has its own sprites and the private class
    /// cannot clash with another key.
    /// </summary>
    sealed class Cache { public readonly Dictionary<string, Sprite> sprites = new(); }

    /// <summary>A right-pointing chevron.</summary>
    public static Sprite Arrow(World w) => Paint(w, "InstructionArrow", (x, y) =>
        MathF.Min(Segment(x, y, 18, 10, 46, 32), Segment(x, y, 46, 32, 18, 54)) - 6f);

    /// <summary>A four-pointed star.</summary>
    public static Sprite Glint(World w) => Paint(w, "InstructionGlint", (x, y) =>
    {
        float dx = MathF.Abs(x - 32f), dy = MathF.Abs(y - 32f);
        // a star made of two thin diamonds: inside when the sum of the stretched distances is small
        float a = dx / 28f + dy / 7f, b = dx / 7f + dy / 28f;
        // Taking the smaller value joins the two diamonds. Scaling by 7 makes the result a true
        // distance along a diamond's short axis: −7 at the centre and 0 at the tip. The tips lie
        // 28 pixels from the centre, and the notches between them at 5.6 pixels in both x and y.
        return (MathF.Min(a, b) - 1f) * 7f;
    });

    /// <summary>
    /// The minimum of two distances is the union of two strokes, and subtracting 6 gives each a
    /// half-width of 6, so the lines are 12 pixels thick.
    /// </summary>
    public static Sprite Cross(World w) => Paint(w, "InstructionCross", (x, y) =>
        MathF.Min(Segment(x, y, 14, 14, 50, 50), Segment(x, y, 50, 14, 14, 50)) - 6f);

    /// <summary>
    /// Rows count from the top, so the strokes meet at the low point (27, 47): a short one from the
    /// left and a long one rising to the right.
    /// </summary>
    public static Sprite Tick(World w) => Paint(w, "InstructionTick", (x, y) =>
        MathF.Min(Segment(x, y, 14, 34, 27, 47), Segment(x, y, 27, 47, 51, 17)) - 6f);

    /// <summary>An empty square frame.</summary>
    public static Sprite Box(World w) => Paint(w, "InstructionBox", (x, y) =>
    {
        float d = MathF.Max(MathF.Abs(x - 32f), MathF.Abs(y - 32f));
        // d measures square rings around the centre. Ring 26 with 3 pixels either way gives a
        // frame from 23 to 29, covering 3 to 61 of the 64-pixel picture.
        return MathF.Abs(d - 26f) - 3f;
    });

    static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        var p = new Vector2(px, py);
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        // Projects the point onto the line and clamps to the segment, which gives strokes round
        // ends. For (60, 60) against (14, 14)–(50, 50), t is 1.28 before clamping, so the distance
        // is taken from the end point: about 14.1. The two ends must differ, or the division is 0
        // / 0.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>White coverage of a shape given by its signed distance (negative inside), antialiased over a pixel.</summary>
    static Sprite Paint(World w, string name, Func<float, float, float> distance)
    {
        // The name alone is the cache key, so every shape needs its own; a reused name would
        // return the earlier picture without calling the new distance function.
        var c = w.Get<Cache>();
        if (c == null) { c = new Cache(); w.Set(c); }
        if (c.sprites.TryGetValue(name, out var s)) return s;
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Sampled at the pixel's centre. A distance of −0.5 or less is opaque, 0.5 or more
                // is clear, and 0 gives half; 0.2 gives a coverage of 0.3 and an alpha byte of 76.
                float cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                int i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(cover * 255f);
            }
        return c.sprites[name] = Sprite.Whole(Texture.FromPixels(name, Size, Size, px));
    }
}
