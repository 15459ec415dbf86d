/*
 * Builds the modal dialog's object tree and registers the builder with a world's templates under
 * DialogBoxPath. DialogBoxManager instantiates that path by default, so Register has to run for
 * the world before a dialog is asked for. BuildDialogBox assembles the tree from Box, Label and
 * MakeButton and wires the parts into the DialogBox on the root, which later fills in texts and
 * press actions.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The dialog's object template, built in code: a dimmed backdrop over the whole canvas that takes every
/// press (the dialog is modal), a framed panel with the message, the input and a centred row of buttons.
/// </summary>
public static class DialogTemplates
{
    public const string DialogBoxPath = "Dialogs/DialogBox";

    static readonly Color Backdrop = new(0.01f, 0.02f, 0.05f, 0.72f);
    static readonly Color Frame = new(0.35f, 0.75f, 1f, 1f);
    static readonly Color Panel = new(0.1f, 0.13f, 0.22f, 1f);
    static readonly Color Field = new(0.03f, 0.04f, 0.08f, 1f);
    static readonly Color FirstButton = new(0.2f, 0.45f, 0.85f, 1f);
    static readonly Color SecondButton = new(0.3f, 0.33f, 0.44f, 1f);
    static readonly Color Ink = new(0.93f, 0.95f, 1f, 1f);

    public static void Register(World world) => world.Templates.Register(DialogBoxPath, BuildDialogBox);

    static SceneObject BuildDialogBox(SceneObject? parent)
    {
        var root = UiObjects.Create("DialogBox", parent, 0, 0);
        root.Stretch();
        root.Add<Image>().color = Backdrop;
        // Sitting on the root, the DialogBox treats a selected element anywhere in this tree as
        // its own when it decides whether to take the keyboard back.
        var box = root.Add<DialogBox>();

        // The frame is 8 larger than the panel centred in it, which leaves a border of 4 on each
        // side.
        var frame = Box(root, "Frame", new Vector2(0, 40), new Vector2(628, 448), Frame);
        var panel = Box(frame, "Panel", Vector2.Zero, new Vector2(620, 440), Panel);

        var message = UiObjects.Create("Message", panel, 560, 190);
        message.anchoredPosition = new Vector2(0, 100);
        var messageText = message.Add<Text>();
        messageText.fontSize = 32;
        messageText.alignment = TextAnchor.MiddleCenter;
        messageText.color = Ink;
        messageText.raycastTarget = false;
        box.messageField = messageText;

        var input = Box(panel, "InputField", new Vector2(0, -30), new Vector2(540, 72), Field);
        var typed = Label(input, "Text", TextAnchor.MiddleLeft, Ink);
        var hint = Label(input, "Placeholder", TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.35f));
        var field = input.Add<InputField>();
        field.textComponent = typed;
        field.placeholder = hint;
        // While the input is selected, keys go to its object and not to the root, so the forwarder
        // passes them on for Enter and Escape to work.
        input.Add<DialogKeyForwarder>().dialog = box;
        box.inputField = field;

        var row = UiObjects.Create("Buttons", panel, 540, 84);
        row.anchoredPosition = new Vector2(0, -150);
        var layout = row.Add<HorizontalLayoutGroup>();
        // Two buttons of 250 and this gap take 530 of the row's 540.
        layout.spacing = 30;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        box.okButton = MakeButton(row, "OkButton", FirstButton);
        box.cancelButton = MakeButton(row, "CancelButton", SecondButton);
        return root.sceneObject;
    }

    static Button MakeButton(RectTransform row, string name, Color colour)
    {
        var rt = Box(row, name, Vector2.Zero, new Vector2(250, 84), colour);
        // The layout group sizes the button from these preferred values, so they repeat the size
        // given to Box.
        var size = rt.Add<LayoutElement>();
        size.preferredWidth = 250;
        size.preferredHeight = 84;
        // DialogBox looks the label up by the name Text; under another name the button would
        // silently keep an empty caption.
        var label = Label(rt, "Text", TextAnchor.MiddleCenter, Ink);
        label.fontSize = 32;
        var b = rt.Add<Button>();
        // Box has already added this image, so the lookup depends on that order.
        b.targetGraphic = rt.GetComponent<Image>();
        return b;
    }

    static RectTransform Box(RectTransform parent, string name, Vector2 position, Vector2 size, Color colour)
    {
        var rt = UiObjects.Create(name, parent, size.X, size.Y);
        rt.anchoredPosition = position;
        rt.Add<Image>().color = colour;
        return rt;
    }

    static Text Label(RectTransform parent, string name, TextAnchor alignment, Color colour)
    {
        var rt = UiObjects.Create(name, parent, 0, 0);
        rt.Stretch();
        // After stretching, the offsets inset the text by 16 on the left and right.
        rt.offsetMin = new Vector2(16, 0);
        rt.offsetMax = new Vector2(-16, 0);
        var t = rt.Add<Text>();
        t.fontSize = 30;
        t.alignment = alignment;
        t.color = colour;
        t.wordWrap = false;
        t.raycastTarget = false;
        return t;
    }
}
