namespace Hullabrig.UI;

/// <summary>The club's log-in screen.</summary>
public class HelmwardClubLoginScreen : ScreenBase
{
    public event Action? OnLoginSuccess, OnLoginFailure;

    public void ReportLoginSuccess() => OnLoginSuccess?.Invoke();
    public void ReportLoginFailure() => OnLoginFailure?.Invoke();
}
