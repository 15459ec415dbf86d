using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>An on/off button on the toolkit's toggle; in a number-button group its group speaks for it.</summary>
public sealed class ToggleButtonControl : ToggleBackedControl
{
    protected internal override void Start()
    {
        base.Start();
        // a button alone has no group; its siblings in a number-button group share their parent's
        if (toggle != null) toggle.group = sceneObject.Parent?.GetComponent<ToggleGroup>();
        label = TextOf(Child("Label"));
        RefreshDisplay();
    }

    public override void OnStateChanged()
    {
        var group = sceneObject.Parent?.GetComponent<NumberButtonGroupControl>();
        if (group != null) group.OnNumberButtonChanged(toggle);
        else base.OnStateChanged();
    }
}
