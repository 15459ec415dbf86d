using Hullabrig.Board;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.UI;

namespace Hullabrig.Core;

/// <summary>
/// Preparation: after a short delay the phase starts, then each device counts its own player's
/// preparation instruction down and leaves for play on its own when it runs out.
/// </summary>
public sealed class PrepStateBehaviour : StateBehaviourBase
{
    public const string FINISHED_PREP_TRIGGER = "FinishedPrep";

    public float startingDelay;

    public override void OnStateEnter(StateMachine machine, StateInfo state)
    {
        base.OnStateEnter(machine, state);
        if (gameSession == null) return;
        Director.instance?.AllPlayersFinishedIntermission();
        // Coming back after a signal disruption continues the preparation instead of starting it again.
        if (levelSession != null && levelSession.startedPrep) startingDelay = 0f;
        else startingDelay = (DebugInfo.instance?.skipTransitions ?? false) ? 0.1f : 2f;
    }

    public override void OnStateUpdate(StateMachine machine, StateInfo state)
    {
        base.OnStateUpdate(machine, state);
        if (gameSession == null || levelSession == null) return;
        float dt = FrameTime(machine);
        if (startingDelay > 0f)
        {
            startingDelay -= dt;
            if (startingDelay <= 0f) levelSession.OnStartPrep();
            return;
        }
        int me = gameSession.LocalPlayerIndex();
        bool mine = false;
        foreach (var inst in levelSession.activeInstructions)
        {
            if (inst.Finished() || inst.Type != InstructionType.Prep || inst.Owner != me) continue;
            mine = true;
            inst.RemainingTime -= dt;
            if (inst.RemainingTime <= 0f)
            {
                inst.CompletedSuccessfully = true;
                machine.SetTrigger(FINISHED_PREP_TRIGGER);
            }
            break;
        }
        // A player who reads no instructions has no preparation of its own to wait for; without this
        // its device would stay in preparation for the whole level.
        if (!mine && !HasOwnPrep(me)) machine.SetTrigger(FINISHED_PREP_TRIGGER);
    }

    bool HasOwnPrep(int me)
    {
        foreach (var inst in levelSession!.activeInstructions)
            if (inst.Type == InstructionType.Prep && inst.Owner == me) return true;
        return false;
    }

    public override void OnStateExit(StateMachine machine, StateInfo state) => levelSession?.ClearPrepInstructions();
}
