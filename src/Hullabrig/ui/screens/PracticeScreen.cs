using Hullabrig.Learning;

namespace Hullabrig.UI;

/// <summary>The practice area: its stacked menu of levels, letters and words.</summary>
public class PracticeScreen : ScreenBase
{
    public WordlarkPracticeMenu? menu;

    /// <summary>Back one page of the menu; from its first page back to the title.</summary>
    public void GoBack() => MenuBack.Go(menu, director ?? world.Get<Director>());
}
