using System.Collections;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Visuals;

/// <summary>
/// Plays a level session's events on a viewscreen with the calls the director and the game screen make:
/// the overlay cleared at a level's start, the ship flown in at the preparation, the threat followed every
/// frame of play, a green or red flash and the ship moved to the carried progress for each decided
/// instruction (an asteroid or wormhole acted out a second later), the hyperspace sequence for a won level,
/// and the viewscreen's collisions handed back to the level session. A screen that holds the viewscreen
/// adds this beside it and attaches the level session it shows.
/// </summary>
public sealed class ViewscreenDriver : Component
{
    /// <summary>Seconds between a decided asteroid or wormhole instruction and its flight (the warning overlay's time).</summary>
    public const float FLIGHT_DELAY = 1f;
    public const string FALLBACK_HYPERSPACE_WORD = "Hyperspace!";

    public Viewscreen? viewscreen;
    public LevelSession? levelSession;
    /// <summary>Called at the white point of the hyperspace sequence, after the ship is put back to 0.</summary>
    public Action? onHyperspaceTransition;
    /// <summary>Called when the hyperspace sequence has ended.</summary>
    public Action? onHyperspaceFinished;
    Viewscreen? linked;

    public void Attach(LevelSession session)
    {
        if (levelSession == session) return;
        levelSession = session;
        session.OnStartLevelEvent += _ => viewscreen?.ClearOverlay();
        session.OnStartPrepEvent += _ => viewscreen?.FlyShipIn(session.GetNormalizedProgress());
        session.OnSuccessEvent += (inst, p) => Decided(inst, p, true);
        session.OnFailureEvent += (inst, p) => Decided(inst, p, false);
        session.OnWinLevelEvent += _ => Hyperspace();
        LinkCollisions();
    }

    void LinkCollisions()
    {
        if (viewscreen == null || viewscreen == linked) return;
        linked = viewscreen;
        viewscreen.OnAsteroidCollisionEvent += () => levelSession?.TriggerAsteroidCollision();
        viewscreen.OnWormholeCollisionEvent += () => levelSession?.TriggerWormholeCollision();
    }

    protected internal override void Update()
    {
        LinkCollisions();
        var ls = levelSession;
        if (ls != null && viewscreen != null && GameSession.instance is { } gs && gs.IsInPlayingState())
            viewscreen.SetThreatProgress(ls.ThreatProgress());
    }

    void Decided(Instruction inst, LevelProgress p, bool success)
    {
        var v = viewscreen;
        if (v == null) return;
        v.Flash(success ? Color.green : Color.red);
        v.AnimateShipProgress(p.normalizedProgress);
        Action? flight = (inst.Type, success) switch
        {
            (InstructionType.Asteroid, true) => v.ShowAsteroidSuccess,
            (InstructionType.Asteroid, false) => v.ShowAsteroidFailure,
            (InstructionType.Wormhole, true) => v.ShowWormholeSuccess,
            (InstructionType.Wormhole, false) => v.ShowWormholeFailure,
            _ => null,
        };
        if (flight != null && isActiveAndEnabled) StartRoutine(After(FLIGHT_DELAY, flight));
    }

    static IEnumerator After(float seconds, Action a)
    {
        yield return new WaitForSeconds(seconds);
        a();
    }

    void Hyperspace()
    {
        var v = viewscreen;
        if (v == null) return;
        if (v.hyperspaceText != null)
        {
            var lexicon = GameSession.instance?.lexicon;
            string word = lexicon != null ? lexicon.RandomWordFrom(lexicon.lists.Hyperspace) : "";
            v.hyperspaceText.text = word.Length > 0 ? RuntimeLocalization.FixRTL_IfNeeded(word) : FALLBACK_HYPERSPACE_WORD;
        }
        v.OnHyperspaceTransitionEvent = () =>
        {
            v.SetShipProgress(0f);
            onHyperspaceTransition?.Invoke();
        };
        v.OnHyperspaceFinishedEvent = () => onHyperspaceFinished?.Invoke();
        v.TriggerHyperspace();
    }
}
