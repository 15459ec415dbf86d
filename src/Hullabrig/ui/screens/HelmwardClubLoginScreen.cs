/*
 * Opens on the promotion panel; ShowLoginPanel swaps in the log-in panel and starts a connection
 * check. A typed id goes from ManualLogin's dialog to AttemptManualLogin and on to the club. The
 * club's answer returns through the handlers that OnEnable adds and OnDisable removes, which raise
 * this screen's own events.
 */
using Hullabrig.Board;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The club's log-in screen: a promotion panel, then a panel where the member types a member id. It passes
/// the club's log-in outcome on only while it is shown.
/// </summary>
public class HelmwardClubLoginScreen : ScreenBase
{
    public HelmwardClub? helmwardClub;
    public TextGraphic? warningMessage;
    public SceneObject? promoPanel;
    public SceneObject? loginPanel;
    /// <summary>
    /// The club OnEnable subscribed to, kept so that OnDisable unsubscribes from that same one even
    /// if Club gives another by then.
    /// </summary>
    HelmwardClub? listeningTo;

    public event Action? OnLoginSuccess, OnLoginFailure;

    HelmwardClub? Club => helmwardClub ?? HelmwardClub.instance;

    public void ReportLoginSuccess() => OnLoginSuccess?.Invoke();
    public void ReportLoginFailure() => OnLoginFailure?.Invoke();

    // the screen shows its panels itself; the base's starfield and start-up are not wanted here
    protected internal override void OnEnable()
    {
        promoPanel?.SetActive(true);
        loginPanel?.SetActive(false);
        listeningTo = Club;
        if (listeningTo == null) return;
        listeningTo.OnLoginSuccess += ReportLoginSuccess;
        listeningTo.OnLoginFailure += ReportLoginFailure;
    }

    protected internal override void OnDisable()
    {
        if (listeningTo == null) return;
        listeningTo.OnLoginSuccess -= ReportLoginSuccess;
        listeningTo.OnLoginFailure -= ReportLoginFailure;
        listeningTo = null;
    }

    public void ShowLoginPanel()
    {
        promoPanel?.SetActive(false);
        loginPanel?.SetActive(true);
        // Clears the warning of an earlier visit; the check below shows it again only when it
        // reports no connection.
        warningMessage?.sceneObject.SetActive(false);
        var club = Club;
        if (club == null) return;
        StartRoutine(club.CheckForInternetConnection(connected =>
        {
            if (connected || warningMessage == null) return;
            warningMessage.text = RuntimeLocalization.GetLocalizedString("InternetRequiredTitle");
            warningMessage.sceneObject.SetActive(true);
        }));
    }

    public void ManualLogin() => Club?.RequireInternetConnection(() =>
        DialogBoxManager.ShowAlertWithTextField(RuntimeLocalization.GetLocalizedString("EnterMemberIDPrompt"),
            InputField.ContentType.IntegerNumber, AttemptManualLogin));

    public void AttemptManualLogin(string text)
    {
        var id = HelmwardMenu.ParseMemberId(text);
        // An id of 0 counts as no id: the failure is raised here and the club is not asked.
        if (id == 0) ReportLoginFailure();
        else Club?.LoginWithMemberId(id);
    }

    public void LearnMore() => SystemPopups.ShowWebPage(HelmwardMenu.CLUB_WEBSITE_URL + "/in-game-links/helmwardclub-learnmore");
}
