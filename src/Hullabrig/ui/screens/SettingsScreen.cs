namespace Hullabrig.UI;

/// <summary>The language-learning settings.</summary>
public class SettingsScreen : ScreenBase
{
}
