/*
 * Builds the scene objects for the board's control widgets and registers a builder for each under
 * its template path. Registration goes through a small wrapper that runs the builder and then
 * notes the size of the finished root on its control. The builders share a few helpers that make
 * an element, give it a picture or put a caption on it, and each returns the root object carrying
 * the control component. Sizes and positions are fixed numbers in the parent's units, with child
 * positions worked out around the parent's centre.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>
/// The widget templates, one per kind of control that has a widget, under "Widgets/" + the kind's name
/// (the paths the control catalogue names). Every widget is centred in its parent at its natural size;
/// panel construction fits it into the panel.
/// </summary>
public static class WidgetTemplates
{
    public const string PATH_PREFIX = "Widgets/";
    /// <summary>
    /// Pitch is the distance between button centres, so 64-wide buttons stand 10 apart and a group
    /// keeps a margin of 5 at its edges.
    /// </summary>
    const int ButtonSize = 64, ButtonPitch = 74;

    /// <summary>
    /// Only stores builders in the world's registry; a widget is made when the registry runs the
    /// builder for its path.
    /// </summary>
    public static void Register(World world) => Register(new Registrar(world.Templates));

    // every widget remembers its template size, so a smaller panel can shrink it to fit
    sealed class Registrar
    {
        readonly TemplateRegistry t;
        public Registrar(TemplateRegistry t) { this.t = t; }
        /// <summary>
        /// Wraps the builder so that the size is recorded on each object it makes, without the
        /// builders having to do it themselves.
        /// </summary>
        public void Register(string path, Func<SceneObject?, SceneObject> build) => t.Register(path, p =>
        {
            var o = build(p);
            // Read after the build, when the root has its final size: a keypad records 222 x 222.
            // Only the root's own control is looked at, so buttons nested in a group get no size
            // here, and a root without a control is passed over.
            if (o.GetComponent<Control>() is { } c && o.rectTransform is { } rt) c.naturalSize = rt.sizeDelta;
            return o;
        });
    }

    static void Register(Registrar t)
    {
        // The path comes from the enum member's name, so renaming the member changes the path the
        // catalogue must use.
        t.Register(PATH_PREFIX + nameof(ControlType.PushButton), PushButton);
        t.Register(PATH_PREFIX + nameof(ControlType.ToggleButton), ToggleButton);
        t.Register(PATH_PREFIX + nameof(ControlType.SwitchH), p => Switch(p, false));
        t.Register(PATH_PREFIX + nameof(ControlType.SwitchV), p => Switch(p, true));
        t.Register(PATH_PREFIX + nameof(ControlType.SliderH), p => Slider(p, false));
        t.Register(PATH_PREFIX + nameof(ControlType.SliderV), p => Slider(p, true));
        foreach (int n in new[] { 2, 3, 4, 6, 8 })
        {
            int count = n;
            // These paths are spelled out as text, so they do not follow a rename of the enum
            // members. H makes one row of n buttons, V one column.
            t.Register(PATH_PREFIX + "ButtonsH_" + n, p => NumberButtons(p, "ButtonsH_" + count, count, 1));
            t.Register(PATH_PREFIX + "ButtonsV_" + n, p => NumberButtons(p, "ButtonsV_" + count, 1, count));
        }
        t.Register(PATH_PREFIX + nameof(ControlType.Buttons_2x2), p => NumberButtons(p, "Buttons_2x2", 2, 2));
        t.Register(PATH_PREFIX + nameof(ControlType.Keypad), p => NumberButtons(p, "Keypad", 3, 3));
        t.Register(PATH_PREFIX + nameof(ControlType.Dial), Dial);
        t.Register(PATH_PREFIX + nameof(ControlType.TextButton), p => TextButtons(p, "TextButton", 1));
        t.Register(PATH_PREFIX + nameof(ControlType.TextButtons_2), p => TextButtons(p, "TextButtons_2", 2));
        t.Register(PATH_PREFIX + nameof(ControlType.TextButtons_3), p => TextButtons(p, "TextButtons_3", 3));
    }

    static RectTransform Element(string name, SceneObject? parent, float w, float h, Vector2 position = default)
    {
        var rt = UiObjects.Create(name, parent, w, h);
        rt.anchoredPosition = position;
        return rt;
    }

    static Image Picture(RectTransform rt, Sprite sprite, bool sliced = true)
    {
        var img = rt.Add<Image>();
        img.sprite = sprite;
        img.type = sliced ? ImageType.Sliced : ImageType.Simple;
        return img;
    }

    /// <summary>
    /// A width or height of 0 or less takes the parent's sizeDelta, which is the parent's real size
    /// only while its anchors are not stretched. Captions ignore raycasts so that a touch reaches
    /// the control beneath the text.
    /// </summary>
    static Text Caption(RectTransform parent, string name, string text, float size, Vector2 position = default, float w = 0, float h = 0)
    {
        var rt = Element(name, parent.sceneObject, w > 0 ? w : parent.sizeDelta.X, h > 0 ? h : parent.sizeDelta.Y, position);
        var t = rt.Add<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.wordWrap = false;
        t.color = Color.black;
        t.raycastTarget = false;
        return t;
    }

    static SceneObject PushButton(SceneObject? parent)
    {
        var rt = Element("PushButton", parent, 120, 120);
        var w = rt.world;
        Picture(rt, WidgetSprites.ButtonOff(w));
        var b = rt.Add<PushButtonControl>();
        b.offSprite = WidgetSprites.ButtonOff(w);
        b.onSprite = WidgetSprites.ButtonOn(w);
        b.topPadding = 10;
        return rt.sceneObject;
    }

    /// <summary>
    /// Shared by the single toggle button and the numbered groups. The control is returned so that
    /// a caller can set its padding; the groups set padding on their root instead.
    /// </summary>
    static ToggleButtonControl ToggleButtonOn(RectTransform rt)
    {
        var w = rt.world;
        Picture(rt, WidgetSprites.ButtonOff(w));
        rt.Add<Toggle>();
        var b = rt.Add<ToggleButtonControl>();
        b.offSprite = WidgetSprites.ButtonOff(w);
        b.onSprite = WidgetSprites.ButtonOn(w);
        return b;
    }

    static SceneObject ToggleButton(SceneObject? parent)
    {
        var rt = Element("ToggleButton", parent, 120, 120);
        ToggleButtonOn(rt).topPadding = 10;
        return rt.sceneObject;
    }

    static SceneObject Switch(SceneObject? parent, bool vertical)
    {
        var rt = Element(vertical ? "SwitchV" : "SwitchH", parent, vertical ? 80 : 160, vertical ? 160 : 80);
        var w = rt.world;
        Picture(rt, WidgetSprites.Switch(w, false, vertical), sliced: false);
        rt.Add<Toggle>();
        var s = rt.Add<SwitchControl>();
        s.isVertical = vertical;
        s.offSprite = WidgetSprites.Switch(w, false, vertical);
        s.onSprite = WidgetSprites.Switch(w, true, vertical);
        s.topPadding = 10;
        // the lever takes the whole switch: the picture shows where it stands
        var lever = Element("Lever", rt.sceneObject, rt.sizeDelta.X, rt.sizeDelta.Y);
        // Alpha 0 hides the image, yet unlike the captions it keeps its raycast setting, so the
        // lever can still be touched.
        lever.Add<Image>().color = new Color(1, 1, 1, 0);
        lever.Add<SwitchLever>();
        return rt.sceneObject;
    }

    static SceneObject Slider(SceneObject? parent, bool vertical)
    {
        // The track and the scale cover span, leaving 35 free at each end of length.
        const float length = 280, across = 90, span = 210;
        var rt = Element(vertical ? "SliderV" : "SliderH", parent, vertical ? across : length, vertical ? length : across);
        var w = rt.world;
        var slider = rt.Add<SliderControl>();
        slider.topPadding = 10;
        var track = Element("Track", rt.sceneObject, 0, 0);
        // The anchors stretch the track along the slider, so sizeDelta is a difference from the
        // parent's length: 280 - 70 gives 210. The offset of 14 makes room for the numbers on the
        // other side.
        if (vertical) { track.anchorMin = new Vector2(0.5f, 0f); track.anchorMax = new Vector2(0.5f, 1f); track.sizeDelta = new Vector2(18, -(length - span)); track.anchoredPosition = new Vector2(14, 0); }
        else { track.anchorMin = new Vector2(0f, 0.5f); track.anchorMax = new Vector2(1f, 0.5f); track.sizeDelta = new Vector2(-(length - span), 18); track.anchoredPosition = new Vector2(0, 14); }
        Picture(track, WidgetSprites.Track(w)).raycastTarget = false;
        for (int i = 0; i < SliderControl.NUM_SLIDER_POSITIONS; i++)
        {
            // Spreads the numbers evenly from -105 to 105, the two ends of the track. span is a
            // float, so the division keeps its fraction.
            float along = -span / 2 + i * span / (SliderControl.NUM_SLIDER_POSITIONS - 1);
            var pos = vertical ? new Vector2(-26, along) : new Vector2(along, -26);
            Caption(rt, "Number" + i, i.ToString(), 24, pos, 40, 30).color = Color.white;
        }
        // The thumb starts at -105 along the track, level with number 0, and shares the track's
        // sideways offset of 14.
        var thumb = Element("Thumb", rt.sceneObject, vertical ? 56 : 40, vertical ? 40 : 56, vertical ? new Vector2(14, -span / 2) : new Vector2(-span / 2, 14));
        Picture(thumb, WidgetSprites.Lever(w));
        thumb.Add<SliderThumb>();
        return rt.sceneObject;
    }

    /// <summary>Buttons numbered 0 upward, left to right and top to bottom.</summary>
    static SceneObject NumberButtons(SceneObject? parent, string name, int columns, int rows)
    {
        var rt = Element(name, parent, columns * ButtonPitch, rows * ButtonPitch);
        rt.Add<ToggleGroup>();
        rt.Add<NumberButtonGroupControl>().topPadding = 6;
        int n = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++, n++)
            {
                // Centres the grid on the parent; y falls as the row grows, so row 0 is on top. In
                // a 3 x 3 grid button 0 lies at (-74, 74) and button 4 at (0, 0); with two columns
                // x is -37 or 37.
                var pos = new Vector2((c - (columns - 1) / 2f) * ButtonPitch, ((rows - 1) / 2f - r) * ButtonPitch);
                var b = Element("Button" + n, rt.sceneObject, ButtonSize, ButtonSize, pos);
                ToggleButtonOn(b);
                Caption(b, "Label", n.ToString(), 30);
            }
        return rt.sceneObject;
    }

    static SceneObject Dial(SceneObject? parent)
    {
        const float size = 220, radius = 88;
        var rt = Element("Dial", parent, size, size);
        var w = rt.world;
        Picture(rt, WidgetSprites.DialFace(w), sliced: false);
        var dial = rt.Add<DialControl>();
        dial.topPadding = 6;
        var knob = Element("DialKnob", rt.sceneObject, 110, 110);
        Picture(knob, WidgetSprites.Knob(w), sliced: false);
        knob.Add<DialKnob>();
        // A child of the knob, so it turns with it; the offset of 30 upward makes it point away
        // from the knob's centre.
        var pointer = Element("Pointer", knob.sceneObject, 10, 38, new Vector2(0, 30));
        var mark = pointer.Add<Image>();
        mark.color = WidgetSprites.OnColour;
        mark.raycastTarget = false;
        // number 0 at the lower left, clockwise over the top to number 7 at the lower right
        for (int i = 0; i < DialControl.NUM_DIAL_POSITIONS; i++)
        {
            // Angles run anticlockwise from straight up, hence the minus on the sine. Number 0 is
            // at 135 degrees, about (-62, -62), and the last at -135 degrees, about (62, -62),
            // which leaves a gap of 90 degrees at the bottom.
            float angle = (135f - i * 270f / (DialControl.NUM_DIAL_POSITIONS - 1)) * MathF.PI / 180f;
            var pos = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * radius;
            var number = Caption(rt, "Number" + i, i.ToString(), 22, pos, 30, 30);
            number.color = Color.white;
            // The dial keeps the number's transform by position, so its array needs a slot for
            // each dial position.
            dial.numbers[i] = number.rectTransform;
        }
        return rt.sceneObject;
    }

    static SceneObject TextButtons(SceneObject? parent, string name, int count)
    {
        const float width = 220, height = 56, pitch = 66;
        var rt = Element(name, parent, width, count * pitch);
        var w = rt.world;
        rt.Add<TextButtonsControl>().topPadding = 6;
        for (int i = 0; i < count; i++)
        {
            // Names count from 1 while i counts from 0, and the first button is on top: three
            // buttons sit at y 66, 0 and -66, a single one at 0.
            var b = Element(TextButtonsControl.BUTTON_PREFIX + (i + 1), rt.sceneObject, width, height, new Vector2(0, ((count - 1) / 2f - i) * pitch));
            Picture(b, WidgetSprites.ButtonOff(w));
            var push = b.Add<PushButtonControl>();
            push.offSprite = WidgetSprites.ButtonOff(w);
            push.onSprite = WidgetSprites.ButtonOn(w);
            // The label starts empty, under the name the control class defines; its box is 8
            // narrower than the button on each side, and auto-sizing is on for text of unknown
            // length.
            Caption(b, TextButtonsControl.LABEL_NAME, "", 24, default, width - 16, height).autoSize = true;
        }
        return rt.sceneObject;
    }
}
