using Hullabrig.Learning;

namespace Hullabrig.UI;

/// <summary>The language-learning settings: word level, speed and the teacher's lexicons.</summary>
public class SettingsScreen : ScreenBase
{
    public WordlarkSettingsMenu? menu;

    /// <summary>Back one page of the menu; from its first page back to the title.</summary>
    public void GoBack() => MenuBack.Go(menu, director ?? world.Get<Director>());
}
