using Hullabrig.Platform;
using Hullabrig.Platform.Tweening;

namespace Hullabrig.Board;

/// <summary>The local player's board of panels.</summary>
public class Board : Component
{
    /// <summary>The last animation that turned the board over; sliders and dials hold still while it plays.</summary>
    public Tween? reversePanelsTween;

    public bool ArePanelsReversing() => reversePanelsTween != null && reversePanelsTween.IsPlaying();
}
