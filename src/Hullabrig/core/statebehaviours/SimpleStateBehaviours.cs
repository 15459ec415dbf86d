using Hullabrig.Platform;
using Hullabrig.UI;

namespace Hullabrig.Core;

/// <summary>The lobby: the local player is no longer ready, and a new team-up must run before the next game's set-up.</summary>
public sealed class LobbyStateBehaviour : StateBehaviourBase
{
    public override void OnStateEnter(StateMachine machine, StateInfo state)
    {
        base.OnStateEnter(machine, state);
        if (gameSession == null) return;
        // A team-up that ended in an earlier game must not let the next game's set-up start before its own.
        machine.SetBool(GameSession.TEAM_UP_FINISHED, false);
        gameSession.gameInProgress = false;
        gameSession.disruptionAnnounced = false;
        machine.ResetTrigger(GameSession.SIGNAL_DISRUPTED_TRIGGER);
        machine.ResetTrigger(GameSession.SIGNAL_RESTORED_TRIGGER);
        gameSession.player?.CmdSetReady(false);
    }
}

public sealed class SetupStateBehaviour : StateBehaviourBase { }

/// <summary>The host waits until every team player has reported the same state, then moves everybody on once.</summary>
public abstract class BarrierStateBehaviour : StateBehaviourBase
{
    public bool triggered;

    protected abstract string BarrierTrigger { get; }

    public override void OnStateEnter(StateMachine machine, StateInfo state)
    {
        base.OnStateEnter(machine, state);
        triggered = false;
    }

    public override void OnStateUpdate(StateMachine machine, StateInfo state)
    {
        base.OnStateUpdate(machine, state);
        if (triggered || gameSession == null || !Protocol.HullabrigNetworkListener.IsHost()) return;
        if (!gameSession.AllPlayersAreInState(state.shortNameHash)) return;
        gameSession.RpcTriggerStateChange(BarrierTrigger);
        triggered = true;
    }
}

public sealed class FinishedSetupStateBehaviour : BarrierStateBehaviour
{
    protected override string BarrierTrigger => "AllPlayersFinishedSetup";
}

public sealed class FinishedIntermissionStateBehaviour : BarrierStateBehaviour
{
    protected override string BarrierTrigger => "AllPlayersFinishedIntermission";
}

public sealed class IntermissionStateBehaviour : StateBehaviourBase
{
    public override void OnStateEnter(StateMachine machine, StateInfo state)
    {
        base.OnStateEnter(machine, state);
        if (gameSession == null) return;
        Director.instance?.StartIntermission();
    }
}

public sealed class WinLevelStateBehaviour : StateBehaviourBase
{
    public override void OnStateEnter(StateMachine machine, StateInfo state)
    {
        base.OnStateEnter(machine, state);
        levelSession?.OnWinLevel();
    }
}

public sealed class LoseLevelStateBehaviour : StateBehaviourBase
{
    public override void OnStateEnter(StateMachine machine, StateInfo state)
    {
        base.OnStateEnter(machine, state);
        levelSession?.OnLoseLevel();
    }
}

/// <summary>The game is over; the state is reported on entering only.</summary>
public sealed class GameOverStateBehaviour : StateBehaviourBase
{
    public override void OnStateUpdate(StateMachine machine, StateInfo state) { }
}

/// <summary>A teammate lost the signal: everything stands still for up to thirty seconds.</summary>
public sealed class DisruptedStateBehaviour : StateBehaviourBase
{
    public const float SIGNAL_DISRUPTION_TIMEOUT = 30f;

    public override void OnStateEnter(StateMachine machine, StateInfo state)
    {
        base.OnStateEnter(machine, state);
        if (gameSession == null) return;
        gameSession.signalDisruptionTimer = SIGNAL_DISRUPTION_TIMEOUT;
    }

    public override void OnStateUpdate(StateMachine machine, StateInfo state)
    {
        base.OnStateUpdate(machine, state);
        if (gameSession == null || gameSession.signalDisruptionTimer <= 0f) return;
        gameSession.signalDisruptionTimer -= FrameTime(machine);
        if (gameSession.signalDisruptionTimer <= 0f && Protocol.HullabrigNetworkListener.IsHost())
            gameSession.OnSignalDisruptionTimedOut();
    }

    public override void OnStateExit(StateMachine machine, StateInfo state)
    {
        if (gameSession != null) gameSession.signalDisruptionTimer = 0f;
    }
}
