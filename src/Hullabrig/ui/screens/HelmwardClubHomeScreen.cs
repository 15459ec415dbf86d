using Hullabrig.Online;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>The club's home screen of the logged-in member: rank, name, log-out, and the club menu.</summary>
public class HelmwardClubHomeScreen : ScreenBase
{
    public HelmwardClub? helmwardClub;
    public TextGraphic? rankField;
    public TextGraphic? memberNameField;
    public HelmwardMenu? menu;

    HelmwardClub? Club => helmwardClub ?? HelmwardClub.instance;

    public override void StartScreen()
    {
        var member = Club?.loggedInMember;
        if (rankField != null) rankField.text = member?.rank ?? "";
        if (memberNameField != null) memberNameField.text = member?.name ?? "";
    }

    public void Logout()
    {
        Club?.Logout();
        (director ?? world.Get<Director>())?.TriggerFsmEvent("Back");
    }

    /// <summary>Back one page of the club menu; from its first page back to the title.</summary>
    public void GoBack() => MenuBack.Go(menu, director ?? world.Get<Director>());
}
