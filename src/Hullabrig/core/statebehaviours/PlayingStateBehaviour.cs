using Hullabrig.Board;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.UI;

namespace Hullabrig.Core;

/// <summary>
/// The playing loop, every frame on every device: the level's clocks, every active instruction's
/// countdown, and on the host the success and failure decisions. Its two pending lists are made once and
/// reused, so a frame of play allocates nothing of its own.
/// </summary>
public sealed class PlayingStateBehaviour : StateBehaviourBase
{
    public const float FAKE_INPUTS_DELAY = 1f;

    public float fakeInputsTimer;
    public readonly List<Instruction> pendingSuccesses = new();
    public readonly List<Instruction> pendingFailures = new();

    public override void OnStateEnter(StateMachine machine, StateInfo state)
    {
        base.OnStateEnter(machine, state);
        levelSession?.OnStartPlaying();
    }

    public override void OnStateUpdate(StateMachine machine, StateInfo state)
    {
        base.OnStateUpdate(machine, state);
        var debug = DebugInfo.instance;
        if ((debug?.paused ?? false) || gameSession == null) return;
        var ls = levelSession;
        if (ls == null) return;
        float dt = FrameTime(machine);

        if (debug?.fakeInputs ?? false)
        {
            fakeInputsTimer += dt;
            if (fakeInputsTimer >= FAKE_INPUTS_DELAY)
            {
                TriggerFakeInput(ls);
                fakeInputsTimer = 0f;
            }
        }
        ls.AdvanceWormhole(dt);
        ls.AdvanceThreat(dt);
        ls.AdvanceSpecialEventDisasters(dt);
        ls.AdvanceCatIncident(dt);
        ls.JudgeInstructions(dt, pendingSuccesses, pendingFailures);
        ls.totalPlayTime += dt;
    }

    public static void TriggerFakeInput(LevelSession ls)
    {
        var panel = ls.RandomLocalPanel();
        if (panel == null) return;
        int id = panel.globalControlId;
        var values = panel.AllStates();
        if (values.Count > 1) values.Remove(ls.GetControlState(id));
        if (values.Count == 0) return;
        int value = RNG.RandomFromList(values, RNGType.Unimportant);
        var mine = ls.MyCurrentControlInstruction();
        if (RNG.RandomFloat(0f, 1f, RNGType.Unimportant) < 0.5f && mine != null && mine.NumControlsInvolved > 0)
        {
            id = mine.GlobalControlIds[0];
            value = mine.TargetValues[0];
        }
        Director.instance?.FakeInputToPanel(id, value);
    }
}
