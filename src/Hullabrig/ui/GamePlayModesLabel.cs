using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// One line naming the play modes and the word list of a game's settings, drawn by the renderer the current
/// language uses: its rich-text component, or its plain text for languages the rich renderer cannot draw.
/// </summary>
public sealed class GamePlayModesLabel : Component
{
    public RichText? richText;
    public Text? labelText;

    protected internal override void OnEnable() => TakeComponents();

    void TakeComponents()
    {
        richText ??= GetComponent<RichText>();
        labelText ??= GetComponent<Text>();
    }

    /// <summary>The component of the renderer in use; null when this label has none.</summary>
    public TextGraphic? Shown
    {
        get
        {
            TakeComponents();
            return Localization.ShouldUseRichText() ? richText : labelText;
        }
    }

    public void Refresh(GameSettings? settings)
    {
        if (settings == null) return;
        var shown = Shown;
        if (shown == null) return;
        var text = settings.GameModesString();
        if (string.IsNullOrEmpty(text))
        {
            shown.enabled = false;
            return;
        }
        shown.text = RuntimeLocalization.FixRTL_IfNeeded(text);
        shown.enabled = true;
    }

    /// <summary>
    /// Of a screen's two labels, the one for the renderer in use is shown and returned; the other is hidden.
    /// Without a rich label the plain one serves every language.
    /// </summary>
    public static GamePlayModesLabel? Choose(GamePlayModesLabel? rich, GamePlayModesLabel? plain)
    {
        bool useRich = Localization.ShouldUseRichText() && rich != null;
        rich?.sceneObject.SetActive(useRich);
        plain?.sceneObject.SetActive(!useRich);
        return useRich ? rich : plain;
    }
}
