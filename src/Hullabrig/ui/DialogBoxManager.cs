using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The single owner of the modal dialog. At most one dialog exists at a time: every show operation refuses
/// (returns false and shows nothing) while one is open, and nothing is queued; the caller decides what a
/// refusal means.
/// </summary>
public sealed class DialogBoxManager : Component
{
    public static DialogBoxManager? instance
    {
        get => World.Current?.Get<DialogBoxManager>();
        set => World.Current?.Set(value);
    }

    /// <summary>The object template of the dialog: a tree with a <see cref="DialogBox"/> on its root or below.</summary>
    public string dialogTemplate = DialogTemplates.DialogBoxPath;
    /// <summary>The canvas the dialogs are placed under.</summary>
    public RectTransform? canvasRoot;
    /// <summary>The root object of the open dialog, or none.</summary>
    public SceneObject? activeDialogBox;

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True while a dialog is open; a destroyed one counts as closed at once.</summary>
    public static bool IsShowing => instance is { } m && m.activeDialogBox.Alive();

    public static bool ShowAlertWithButton(string message, string buttonLabel) =>
        Open()?.ShowAlertWithButton(message, buttonLabel) ?? false;

    public static bool ShowAlertWithButtons(string message, string[] buttons, Action<string> callback) =>
        Open()?.ShowAlertWithButtons(message, buttons, callback) ?? false;

    public static bool ShowAlertWithTextField(string message, InputField.ContentType contentType, Action<string> callback, Action? cancelCallback = null) =>
        ShowAlertWithTextField(message, "", contentType, callback, cancelCallback);

    public static bool ShowAlertWithTextField(string message, string placeholder, InputField.ContentType contentType, Action<string> callback, Action? cancelCallback = null) =>
        Open()?.ShowAlertWithTextField(message, placeholder, contentType, callback, cancelCallback) ?? false;

    /// <summary>A fresh dialog, unless one is open (or no manager or template is there).</summary>
    static DialogBox? Open()
    {
        if (instance == null)
        {
            Logger.Current.Warning("No dialog box manager in the scene; the dialog is not shown");
            return null;
        }
        return IsShowing ? null : ShowDialogBox();
    }

    /// <summary>Creates the dialog from the template under the canvas and records it as the open one.</summary>
    public static DialogBox? ShowDialogBox()
    {
        var m = instance;
        if (m == null) return null;
        var parent = m.canvasRoot.Alive() ? m.canvasRoot!.sceneObject : m.sceneObject;
        var root = m.world.Instantiate(m.dialogTemplate, parent);
        if (root == null) return null;
        var box = root.GetComponentInChildren<DialogBox>(includeInactive: true);
        if (box == null)
        {
            m.world.Log.Error($"Dialog template \"{m.dialogTemplate}\" has no dialog box; not shown");
            SceneObject.Destroy(root);
            return null;
        }
        root.SetAsLastSibling();
        m.activeDialogBox = root;
        return box;
    }

    /// <summary>Closes the open dialog, if any.</summary>
    public static void DismissDialogBox()
    {
        var m = instance;
        if (m == null || m.activeDialogBox == null) return;
        var box = m.activeDialogBox;
        m.activeDialogBox = null;
        SceneObject.Destroy(box);
    }
}
