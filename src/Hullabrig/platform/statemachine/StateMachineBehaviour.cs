namespace Hullabrig.Platform;

/// <summary>What a behaviour learns of the state it is called for.</summary>
public readonly record struct StateInfo(string name, int shortNameHash);

/// <summary>
/// Code attached to a state: called on entering the state, at every evaluation while it is current, and
/// on leaving it.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(StateMachine machine, StateInfo state) { }
    public virtual void OnStateUpdate(StateMachine machine, StateInfo state) { }
    public virtual void OnStateExit(StateMachine machine, StateInfo state) { }
}

/// <summary>Makes behaviours by the type names that graphs use.</summary>
public static class StateBehaviours
{
    static readonly Dictionary<string, Func<StateMachineBehaviour>> factories = new(StringComparer.Ordinal);

    public static void Register<T>() where T : StateMachineBehaviour, new()
    {
        lock (factories) factories[typeof(T).Name] = static () => new T();
    }

    public static void Register(string name, Func<StateMachineBehaviour> make)
    {
        lock (factories) factories[name] = make;
    }

    public static StateMachineBehaviour? Create(string name)
    {
        Func<StateMachineBehaviour>? make;
        lock (factories) factories.TryGetValue(name, out make);
        return make?.Invoke();
    }
}
