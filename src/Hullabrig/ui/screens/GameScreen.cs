using Hullabrig.Platform;

namespace Hullabrig.UI;

/// <summary>The in-game screen. While a teammate's signal is lost it carries the signal-disruption overlay.</summary>
public class GameScreen : ScreenBase
{
    public event Action? OnAbortEvent;

    SceneObject? signalDisruptionOverlay;

    public SceneObject? SignalDisruptionOverlayObject => signalDisruptionOverlay.Alive() ? signalDisruptionOverlay : null;

    public void ShowSignalDisruptionOverlay()
    {
        if (signalDisruptionOverlay.Alive()) return;
        signalDisruptionOverlay = world.Instantiate(SignalDisruptionOverlay.TemplatePath, sceneObject);
    }

    public void HideSignalDisruptionOverlay()
    {
        SceneObject.Destroy(signalDisruptionOverlay);
        signalDisruptionOverlay = null;
    }

    /// <summary>The overlay's abort button was pressed.</summary>
    public void AbortFromSignalDisruption() => OnAbortEvent?.Invoke();
}
