using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The page shown when a game is lost: the team's statistics and the local player's posthumous medal on
/// content that scrolls up by itself, a share button and the two ways on (play again, leave).
/// </summary>
public sealed class GameOverScreen : ScreenBase
{
    public SceneObject? starfield;
    public SceneObject? shareButton;
    public RectTransform? screenshotTopAnchor;
    public ScrollRect? scrollView;
    public Button? playAgainButton, leaveButton;
    // the session whose final statistics refresh the rows; statistics shown before the host's totals
    // arrive would otherwise stay the device's own running counts
    GameSession? followed;

    protected internal override void Awake()
    {
        base.Awake();
        scrollView ??= GetComponent<ScrollRect>() ?? GetComponentInChildren<ScrollRect>(true);
        playAgainButton?.onClick.AddListener(PlayAgain);
        leaveButton?.onClick.AddListener(Leave);
    }

    public override void StartScreen()
    {
        var session = GameSession.instance;
        if (session == null) world.Log.Warning("Game-over screen shown without a game session: no statistics to show");
        if (session != followed)
        {
            if (followed != null) followed.OnStatsFinalizedEvent -= OnStatsFinalized;
            followed = session;
            if (session != null) session.OnStatsFinalizedEvent += OnStatsFinalized;
        }
    }

    void OnStatsFinalized(GameSession session, TeamStatValues teamStats)
    {
        foreach (var row in sceneObject.GetComponentsInChildren<StatValue>(true)) row.Refresh(teamStats);
    }

    protected internal override void OnDestroy()
    {
        if (followed != null) followed.OnStatsFinalizedEvent -= OnStatsFinalized;
        followed = null;
    }

    /// <summary>Back to the waiting room with the same players.</summary>
    public void PlayAgain() => (director ?? Director.instance)?.OnPlayAgain();

    /// <summary>Disconnect and back to the title.</summary>
    public void Leave() => (director ?? Director.instance)?.OnGameOverExit();

    // The capture and the hand-off to the device's sharing are not there yet: the button prepares the view.
    public void ShareScreenshot()
    {
        shareButton?.SetActive(false);
        ScrollToScreenshotPosition();
        Invoke(nameof(ShowShareButton), ShowShareButton, 0.5f);
    }

    public void ScrollToScreenshotPosition()
    {
        if (screenshotTopAnchor != null) ScrollToPosition(-screenshotTopAnchor.anchoredPosition.Y);
    }

    public void ScrollToPosition(float pos)
    {
        if (scrollView?.content != null) scrollView.content.anchoredPosition = new Vector2(0f, pos);
    }

    public void ShowShareButton() => shareButton?.SetActive(true);

    public void DEBUG_ShowScreenshotPreview()
    {
        shareButton?.SetActive(false);
        ScrollToScreenshotPosition();
        var scroll = GetComponentInChildren<AutoScroll>(true);
        if (scroll != null) scroll.scrollSpeed = 0f;
        Invoke(nameof(DEBUG_StopScreenshotPreview), DEBUG_StopScreenshotPreview, 3f);
    }

    public void DEBUG_StopScreenshotPreview()
    {
        var scroll = GetComponentInChildren<AutoScroll>(true);
        if (scroll != null) scroll.scrollSpeed = 80f;
        ShowShareButton();
    }
}
