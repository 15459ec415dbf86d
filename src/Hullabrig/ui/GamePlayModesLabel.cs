using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>One line naming the play modes and the word list of a game's settings.</summary>
public sealed class GamePlayModesLabel : Component
{
    public Text? labelText;

    protected internal override void OnEnable() => labelText ??= GetComponent<Text>();

    public void Refresh(GameSettings? settings)
    {
        if (settings == null) return;
        labelText ??= GetComponent<Text>();
        if (labelText == null) return;
        var text = settings.GameModesString();
        if (string.IsNullOrEmpty(text))
        {
            labelText.enabled = false;
            return;
        }
        labelText.text = RuntimeLocalization.FixRTL_IfNeeded(text);
        labelText.enabled = true;
    }
}
