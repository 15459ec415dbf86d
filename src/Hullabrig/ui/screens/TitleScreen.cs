using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>The title screen: its dial starts a game (play, host or join); it also leads to the menus.</summary>
public class TitleScreen : ScreenBase
{
    public event Action? OnPlay, OnHost, OnJoin;
    // The director listens for these too, though the title itself offers neither way today.
#pragma warning disable CS0067
    public event Action? OnCredits, OnUpgrades;
#pragma warning restore CS0067

    /// <summary>The screen's background image; the director darkens it on the way into the vortex.</summary>
    public Image? background;

    public void Play() => OnPlay?.Invoke();
    public void Host() => OnHost?.Invoke();
    public void Join() => OnJoin?.Invoke();
}
