using Hullabrig.Platform;

namespace Hullabrig.Visuals;

/// <summary>
/// A player's figure in the waiting room: it raises its hand and stands in a transporter beam while the
/// player is ready, and is beamed aboard at team-up. What it shows is kept here as state, so the lobby
/// flow (who is ready, whose version is behind) is the same with or without a picture to draw it.
/// </summary>
public sealed class Doll : Component
{
    public const string IDLE_STATE = "DollIdle";
    public const string BEAM_UP_STATE = "DollBeamUp";

    public bool handUp;
    public bool beamOn;
    /// <summary>The beam in use is the thin one of a player whose version is older than the lobby's newest.</summary>
    public bool flaccidBeam;
    public string animationState = IDLE_STATE;

    public void SetHandUp(bool up) => handUp = up;

    public void SetBeamState(bool on, bool useFlaccidBeam)
    {
        beamOn = on;
        if (on) flaccidBeam = useFlaccidBeam;
    }

    public void BeamUp() => animationState = BEAM_UP_STATE;
}
