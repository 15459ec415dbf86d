using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The open dialog: a message, an optional one-line input and one or two buttons. Each press runs the
/// caller's action first, then closes the dialog, so a dialog asked for from inside that action is
/// refused. Keys work too: Enter presses the first button, Escape the second (the only one when there is
/// just one).
/// </summary>
public sealed class DialogBox : Component, IKeyboardHandler
{
    public TextGraphic? messageField;
    public InputField? inputField;
    public Button? okButton;
    public Button? cancelButton;
    /// <summary>Whether a touch device would offer its number pad for the input (integer prompts).</summary>
    public bool usesNumberPad;

    public bool ShowAlertWithButton(string message, string buttonLabel)
    {
        SetMessage(message);
        SetShown(inputField, false);
        SetButton(okButton, buttonLabel, null);
        SetShown(cancelButton, false);
        return true;
    }

    public bool ShowAlertWithButtons(string message, string[] buttons, Action<string> callback)
    {
        SetMessage(message);
        SetShown(inputField, false);
        if (buttons.Length >= 1) SetButton(okButton, buttons[0], () => callback(buttons[0]));
        if (buttons.Length >= 2) SetButton(cancelButton, buttons[1], () => callback(buttons[1]));
        return true;
    }

    public bool ShowAlertWithTextField(string message, InputField.ContentType contentType, Action<string> callback, Action? cancelCallback = null) =>
        ShowAlertWithTextField(message, "", contentType, callback, cancelCallback);

    public bool ShowAlertWithTextField(string message, string placeholder, InputField.ContentType contentType, Action<string> callback, Action? cancelCallback = null)
    {
        SetMessage(message);
        SetShown(inputField, true);
        if (inputField != null)
        {
            if (inputField.placeholder is TextGraphic hint) hint.text = placeholder;
            inputField.contentType = contentType;
            usesNumberPad = contentType == InputField.ContentType.IntegerNumber;
            inputField.ActivateInputField();
        }
        var field = inputField;
        SetButton(okButton, RuntimeLocalization.GetLocalizedString("OK"), () => callback(field?.text ?? ""));
        SetButton(cancelButton, RuntimeLocalization.GetLocalizedString("Cancel"), cancelCallback);
        return true;
    }

    /// <summary>Closes the open dialog through the manager (for a close control inside the template).</summary>
    public void Dismiss() => DialogBoxManager.DismissDialogBox();

    protected internal override void Update()
    {
        // Keys reach only the selected element: while that is not part of the dialog (nothing, or a field
        // of the screen behind), the dialog takes them (into its input when it has one), so it stays
        // operable from the keyboard after a click beside its controls and nothing behind it is typed into.
        var events = EventSystem.Of(world);
        if (IsPartOfDialog(events.currentSelected)) return;
        if (inputField != null && inputField.sceneObject.activeInHierarchy) inputField.ActivateInputField();
        else events.SetSelected(sceneObject);
    }

    bool IsPartOfDialog(SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == sceneObject) return true;
        return false;
    }

    public void OnCharacter(char c) { }

    public void OnKey(EditKey key)
    {
        switch (key)
        {
            case EditKey.Enter:
                Press(okButton);
                break;
            case EditKey.Escape:
                if (!Press(cancelButton)) Press(okButton);
                break;
        }
    }

    static bool Press(Button? b)
    {
        if (b == null || !b.sceneObject.activeInHierarchy || !b.IsInteractable()) return false;
        b.onClick.Invoke();
        return true;
    }

    void SetMessage(string message)
    {
        if (messageField != null) messageField.text = message;
    }

    static void SetShown(Component? c, bool shown) => c?.sceneObject.SetActive(shown);

    static void SetButton(Button? b, string label, Action? action)
    {
        if (b == null) return;
        b.sceneObject.SetActive(true);
        if (b.sceneObject.Find("Text")?.GetComponent<TextGraphic>() is { } text) text.text = label;
        b.onClick.RemoveAllListeners();
        if (action != null) b.onClick.AddListener(action);
        b.onClick.AddListener(DialogBoxManager.DismissDialogBox);
    }
}

/// <summary>Hands the keys typed into the dialog's input to its dialog too, so Enter and Escape press its buttons.</summary>
public sealed class DialogKeyForwarder : Component, IKeyboardHandler
{
    public DialogBox? dialog;

    public void OnCharacter(char c) { }

    public void OnKey(EditKey key) => dialog?.OnKey(key);
}
