using Hullabrig.Platform;

namespace Hullabrig.Core;

/// <summary>
/// Base of the level state machine's behaviours: on entering a state every device reports the state's
/// short-name hash to the host, which compares the reports at its barriers, and names the state in the
/// game session; a report that could not go out yet (no local player) goes out in the first frame that can.
/// </summary>
public abstract class StateBehaviourBase : StateMachineBehaviour
{
    public GameSession? gameSession;
    public LevelSession? levelSession;
    public bool stateChangeRecorded;

    public string StateName => GetType().Name;

    public string DEBUG_Name => StateName;

    public override void OnStateEnter(StateMachine machine, StateInfo state)
    {
        stateChangeRecorded = false;
        gameSession = machine.GetComponent<GameSession>();
        if (gameSession == null)
        {
            Log.Warning("gameSession is null!");
            return;
        }
        levelSession = gameSession.levelSession;
        if (gameSession.player != null) Report(state);
        else Log.Warning("No player found!");
        gameSession.currentStateName = StateName;
    }

    public override void OnStateUpdate(StateMachine machine, StateInfo state)
    {
        if (!stateChangeRecorded && gameSession?.player != null) Report(state);
    }

    void Report(StateInfo state)
    {
        gameSession!.player!.CmdSetPlayerState(state.shortNameHash);
        stateChangeRecorded = true;
    }

    protected static float FrameTime(StateMachine machine) => machine.world.Clock.deltaTime;

    /// <summary>Every behaviour of the level state machine, by the type names its graph uses.</summary>
    public static void RegisterAll()
    {
        StateBehaviours.Register<LobbyStateBehaviour>();
        StateBehaviours.Register<SetupStateBehaviour>();
        StateBehaviours.Register<FinishedSetupStateBehaviour>();
        StateBehaviours.Register<IntermissionStateBehaviour>();
        StateBehaviours.Register<FinishedIntermissionStateBehaviour>();
        StateBehaviours.Register<PrepStateBehaviour>();
        StateBehaviours.Register<PlayingStateBehaviour>();
        StateBehaviours.Register<WinLevelStateBehaviour>();
        StateBehaviours.Register<LoseLevelStateBehaviour>();
        StateBehaviours.Register<GameOverStateBehaviour>();
        StateBehaviours.Register<DisruptedStateBehaviour>();
    }
}
