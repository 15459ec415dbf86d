using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>
/// The panel templates for every size from 1x1 to 3x3 grid cells ("Panels/Panel_WxH"), the two label
/// templates and the board ("Panels/Board"). A panel is a plate with its contents stacked: a spacer, the
/// label's place and the widget's place; its pivot is its lower-left corner.
/// </summary>
public static class PanelTemplates
{
    public const string BOARD_PATH = "Panels/Board";
    // made by tools/sounds/make_sounds.py
    public const string INTRO_SOUND = "Sounds/PanelIntro";
    public const string THUNK_SOUND = "Sounds/PanelThunk";
    public const string DANGLE_SOUND = "Sounds/PanelDangle";
    public const string SHAKE_SOUND = "Sounds/PanelShake";
    public const float CELL = 180f;
    public static readonly Color PlateColour = new(0.31f, 0.35f, 0.44f, 1f);
    public static readonly Color BoardColour = new(0.05f, 0.06f, 0.09f, 1f);

    public static void Register(World world)
    {
        var t = world.Templates;
        for (int w = 1; w <= 3; w++)
            for (int h = 1; h <= 3; h++)
            {
                int cw = w, ch = h;
                t.Register(PanelConstructor.PANEL_PATH_PREFIX + w + "x" + h, p => Panel(p, cw, ch));
            }
        t.Register(PanelConstructor.LABEL_PATH, p => Label<Text>(p, "PanelLabel"));
        t.Register(PanelConstructor.RICH_LABEL_PATH, p => Label<RichText>(p, "PanelLabel_Rich"));
        t.Register(BOARD_PATH, BoardTemplate);
    }

    static SceneObject Panel(SceneObject? parent, int w, int h)
    {
        var rt = UiObjects.Create("Panel_" + w + "x" + h, parent, CELL * w, CELL * h);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        // the plate is a child drawn inset, so neighbouring panels keep a gap between them
        var plate = UiObjects.Create("Plate", rt, 0, 0);
        plate.Stretch();
        plate.offsetMin = new Vector2(4, 4);
        plate.offsetMax = new Vector2(-4, -4);
        var img = plate.Add<Image>();
        img.sprite = WidgetSprites.Plate(rt.world);
        img.type = ImageType.Sliced;
        img.color = PlateColour;
        rt.Add<Image>().color = new Color(0, 0, 0, 0);   // the whole tile takes touches
        var panel = rt.Add<Panel>();
        panel.introSound = Sound(rt, INTRO_SOUND);
        panel.thunkSound = Sound(rt, THUNK_SOUND);
        panel.dangleSound = Sound(rt, DANGLE_SOUND);
        panel.shakeSound = Sound(rt, SHAKE_SOUND);

        var contents = UiObjects.Create("Contents", rt, 0, 0);
        contents.Stretch();
        var layout = contents.Add<VerticalLayoutGroup>();
        layout.padding = new Padding(14, 14, 10, 14);
        layout.spacing = 4;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childForceExpandHeight = false;   // the spare height goes to the widget alone
        var spacer = UiObjects.Create("TopSpacer", contents, 10, 0).Add<LayoutElement>();
        spacer.minHeight = 0;
        spacer.flexibleHeight = 0;
        var labelPlace = UiObjects.Create("LabelPlaceholder", contents, 10, 10).Add<LayoutElement>();
        labelPlace.minHeight = 36;
        labelPlace.preferredHeight = 46;
        labelPlace.flexibleHeight = 0;
        var place = UiObjects.Create("Placeholder", contents, 10, 10).Add<LayoutElement>();
        place.flexibleHeight = 1;
        place.flexibleWidth = 1;
        return rt.sceneObject;
    }

    static AudioSource Sound(RectTransform panel, string path)
    {
        var source = panel.Add<AudioSource>();
        source.clip = AudioClips.Shared(panel.world, path);
        return source;
    }

    static SceneObject Label<T>(SceneObject? parent, string name) where T : TextGraphic, new()
    {
        var rt = UiObjects.Create(name, parent, 160, 46);
        var text = rt.Add<T>();
        text.alignment = TextAnchor.MiddleCenter;
        text.autoSize = true;
        text.autoSizeMin = 14;
        text.autoSizeMax = 30;
        text.color = Color.white;
        text.raycastTarget = false;
        return rt.sceneObject;
    }

    static SceneObject BoardTemplate(SceneObject? parent)
    {
        var rt = UiObjects.Create("Board", parent, 0, 0);
        rt.Stretch();
        var board = rt.Add<Board>();
        var bg = UiObjects.Create("Background", rt, 0, 0);
        bg.Stretch();
        var bgImage = bg.Add<Image>();
        bgImage.color = BoardColour;
        board.background = bgImage;
        // centred pivot, so that turning the board over mirrors it in place; panels anchor at its lower-left corner
        var root = UiObjects.Create("PanelRoot", rt, 0, 0);
        root.Stretch();
        board.panelRoot = root;
        return rt.sceneObject;
    }
}
