using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>
/// The picture of the ship's flight above the panels. For now it only keeps the ship's and the threat's
/// progress; its hyperspace sequence reaches its two points at once.
/// </summary>
public sealed class Viewscreen : Component
{
    public float shipProgress;
    public float threatProgress;
    public Text? hyperspaceText;
    /// <summary>The hyperspace sequence's moment of a fully white screen; one action, replaced by whoever starts the next.</summary>
    public Action? OnHyperspaceTransitionEvent;
    /// <summary>The hyperspace sequence's end.</summary>
    public Action? OnHyperspaceFinishedEvent;

    public void SetShipProgress(float p) => shipProgress = p;

    public void SetThreatProgress(float p) => threatProgress = p;

    public void AnimateShipProgress(float p) => shipProgress = p;

    public void FlyShipIn(float startingPosition) => AnimateShipProgress(startingPosition);

    public void Flash(Color c) { }

    public void ClearOverlay() { }

    public void TriggerHyperspace()
    {
        OnHyperspaceTransitionEvent?.Invoke();
        OnHyperspaceFinishedEvent?.Invoke();
    }
}
