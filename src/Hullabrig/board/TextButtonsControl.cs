using Hullabrig.Platform;

namespace Hullabrig.Board;

/// <summary>
/// One to three push buttons captioned with the panel's verbs; pressing button k announces k, and when that
/// press runs out the widget goes back to 0 as a reset.
/// </summary>
public sealed class TextButtonsControl : Control
{
    public const string BUTTON_PREFIX = "TextButton";
    public const string LABEL_NAME = "TextButtonLabel";

    public override void Initialize(PanelSpecs specs)
    {
        for (int i = 0; i < PanelSpecs.MAX_TEXT_BUTTONS; i++)
        {
            var button = Child(BUTTON_PREFIX + (i + 1));
            if (button == null) continue;
            var label = TextOf(Child(button, LABEL_NAME));
            var verbs = specs.triggerVerbNames;
            if (label != null) label.text = RuntimeLocalization.FixRTL_IfNeeded(verbs != null && i < verbs.Length ? verbs[i] ?? "" : "");
        }
    }

    /// <summary>Called by a child button instead of its own announcement.</summary>
    public void OnTextButtonChanged(PushButtonControl button)
    {
        var n = button.sceneObject.name;
        int k = n.Length > 0 && char.IsAsciiDigit(n[^1]) ? n[^1] - '0' : 0;
        if (button.GetControlState() == 1) SetControlState(k);
        else ResetControlState(0);
    }

    public override void FakeSetControlState(int newState)
    {
        if (newState <= 0) return;
        Child(BUTTON_PREFIX + newState)?.GetComponent<PushButtonControl>()?.FakeSetControlState(1);
    }
}
