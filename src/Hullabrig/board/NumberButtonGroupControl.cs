using System.Globalization;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>
/// A row, column or grid of numbered toggle buttons of which at most one is on; the state is the number on
/// the button that is on. Its element carries the toggle group of its buttons.
/// </summary>
public sealed class NumberButtonGroupControl : Control
{
    /// <summary>Called by a child button instead of its own announcement.</summary>
    public void OnNumberButtonChanged(Toggle? toggle)
    {
        // switching one button on switches the previous one off; only the button going on counts
        if (toggle == null || !toggle.isOn) return;
        var text = TextOf(Child(toggle.sceneObject, "Label"))?.text ?? "";
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
        {
            Log.Error("BAD FORMAT toggleLabel = '" + text + "'");
            Log.Info("Active number = " + 0);
            number = 0;
        }
        SetControlState(number);
    }

    public override void FakeSetControlState(int newState)
    {
        for (int i = 0; i < sceneObject.childCount; i++)
        {
            var child = sceneObject.GetChild(i);
            var text = TextOf(Child(child, "Label"))?.text;
            if (text == null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n != newState) continue;
            var toggle = child.GetComponent<Toggle>();
            if (toggle != null) toggle.isOn = true;
            return;
        }
    }
}
