using Hullabrig.Platform;

namespace Hullabrig.UI;

/// <summary>The in-game screen. While a teammate's signal is lost it carries the signal-disruption overlay.</summary>
public class GameScreen : ScreenBase
{
    public event Action? OnAbortEvent;

    public InstructionDisplay? instructionDisplay;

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

    /// <summary>Builds the local board for the current level and brings its panels in.</summary>
    public void IntroPanels() { }

    /// <summary>After a won level: the panels leave.</summary>
    public void OutroPanels() { }

    public void ShowAsteroidSuccess() { }
    public void ShowWormholeSuccess() { }
    public void ShowAsteroidFailure() { }
    public void ShowWormholeFailure() { }

    public void StartWormholeEffect(int effectId) { }
    public void StopWormholeEffect() { }

    /// <summary>The overlay's abort button was pressed.</summary>
    public void AbortFromSignalDisruption() => OnAbortEvent?.Invoke();
}
