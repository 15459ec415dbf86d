/*
 * Turns clicks, typed characters and edit keys into changes of one string, and mirrors that string
 * into an optional text graphic and placeholder. A click leads to ActivateInputField, which sets
 * isFocused; OnCharacter and OnKey do nothing without it. Typed and assigned text alike end in
 * SetText, which applies the limit, refreshes the display and raises the change event when asked.
 * An edit ends through DeactivateInputField or OnDeselect, and whichever clears isFocused first
 * raises onEndEdit.
 */
using System.Text;

namespace Hullabrig.Platform.UI;

/// <summary>
/// One line of editable text. A click selects it; typed characters are filtered by the content type and the
/// character limit, and every accepted change raises <see cref="onValueChanged"/>; Enter, Escape or selecting
/// something else ends the edit and raises <see cref="onEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IKeyboardHandler, IDeselectHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

    string m_text = "";
    public TextGraphic? textComponent;
    public Graphic? placeholder;
    /// <summary>0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => m_text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// The cut comes before the comparison, so with a limit of 3 and "abc" stored, assigning "abcd"
    /// counts as no change and raises nothing. The display is refreshed before the event, so
    /// handlers see it up to date. Validate is not applied here, only to typed characters.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == m_text) { RefreshDisplay(); return; }
        m_text = value;
        RefreshDisplay();
        if (notify) onValueChanged.Invoke(m_text);
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshDisplay();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
    }

    public void ActivateInputField()
    {
        isFocused = true;
        EventSystem.Of(world).SetSelected(sceneObject);
        RefreshDisplay();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        // Cleared before the selection is dropped: if SetSelected calls OnDeselect on this field,
        // that returns at its isFocused check and onEndEdit is raised once.
        isFocused = false;
        if (EventSystem.Of(world).currentSelected == sceneObject) EventSystem.Of(world).SetSelected(null);
        RefreshDisplay();
        onEndEdit.Invoke(m_text);
    }

    public void OnDeselect()
    {
        if (!isFocused) return;
        isFocused = false;
        RefreshDisplay();
        onEndEdit.Invoke(m_text);
    }

    public void OnCharacter(char c)
    {
        if (!isFocused || !IsInteractable()) return;
        // Line ends must be tested before IsControl, which is true for them too and would swallow
        // the Enter that ends the edit.
        if (c == '\n' || c == '\r') { DeactivateInputField(); return; }
        if (char.IsControl(c)) return;
        if (characterLimit > 0 && m_text.Length >= characterLimit) return;
        char? accepted = Validate(m_text, c);
        if (accepted == null) return;
        SetText(m_text + accepted.Value, true);
    }

    public void OnKey(EditKey key)
    {
        if (!isFocused) return;
        switch (key)
        {
            case EditKey.Backspace:
                if (m_text.Length > 0 && IsInteractable()) SetText(m_text[..^1], true);
                break;
            case EditKey.Enter:
            case EditKey.Escape:
                DeactivateInputField();
                break;
        }
    }

    /// <summary>The character as it is added to <paramref name="current"/>, or null when the content type refuses it.</summary>
    char? Validate(string current, char c)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                return c == '-' && current.Length == 0 ? c : null;
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                // A minus is accepted only as the first character and a point only once, so "-1.5"
                // can be typed but the second point of "1.5.2" is dropped.
                if (c == '-' && current.Length == 0) return c;
                return c == '.' && !current.Contains('.') ? c : null;
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : null;
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : null;
            case ContentType.Name:
                // The letter's case depends on the character before it: typing "anna LEE" gives
                // "Anna Lee", while a letter after a hyphen or apostrophe becomes lower case.
                if (char.IsLetter(c))
                    return current.Length == 0 || current[^1] == ' ' ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
                if (c == ' ') return current.Length > 0 && current[^1] != ' ' ? c : null;
                return (c == '\'' || c == '-') && current.Length > 0 && !current.EndsWith(c) ? c : null;
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return c;
                if (c == '@') return current.Contains('@') ? null : c;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(c) ? c : null;
            default:
                return c;
        }
    }

    void RefreshDisplay()
    {
        if (textComponent != null)
        {
            bool hidden = contentType is ContentType.Password or ContentType.Pin;
            var shown = hidden ? new string('*', m_text.Length) : m_text;
            // The caret goes into the displayed copy only; m_text, its length and the events never
            // contain it.
            if (isFocused) shown += "|";
            textComponent.text = shown;
        }
        if (placeholder != null) placeholder.enabled = m_text.Length == 0 && !isFocused;
    }
}
