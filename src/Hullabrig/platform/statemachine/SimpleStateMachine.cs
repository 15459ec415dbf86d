namespace Hullabrig.Platform;

/// <summary>
/// A plain state machine keyed by an enumeration: each state has optional start, per-frame and stop actions.
/// Setting a state stops the current one and starts the new one; it does not check that they differ.
/// </summary>
public sealed class SimpleStateMachine<TState> where TState : struct, Enum
{
    sealed record Actions(Action? start, Action? update, Action? stop);

    readonly Dictionary<TState, Actions> states = new();
    TState current;
    bool hasCurrent;

    public bool HasState => hasCurrent;

    /// <summary>The current state; the default value before any state is set.</summary>
    public TState State => current;

    /// <summary>Registers a state once; a second registration of the same state is an error of the caller.</summary>
    public void AddState(TState state, Action? start = null, Action? update = null, Action? stop = null)
    {
        if (!states.TryAdd(state, new Actions(start, update, stop)))
            throw new InvalidOperationException($"state {state} is registered twice");
    }

    public void SetState(TState next)
    {
        if (!states.TryGetValue(next, out var enter))
            throw new InvalidOperationException($"state {next} is not registered");
        if (hasCurrent) states[current].stop?.Invoke();
        current = next;
        hasCurrent = true;
        enter.start?.Invoke();
    }

    /// <summary>Runs the current state's per-frame action, if any.</summary>
    public void Update()
    {
        if (hasCurrent) states[current].update?.Invoke();
    }
}
