using System.Collections;

namespace Hullabrig.Platform;

/// <summary>
/// Base of everything attached to a scene object. The world calls the lifecycle operations in this order
/// for one component: <see cref="Awake"/> (once, on first activation), <see cref="OnEnable"/>,
/// <see cref="Start"/> (once, before the first <see cref="Update"/>), <see cref="Update"/>,
/// <see cref="LateUpdate"/>, <see cref="OnGUI"/>, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabledSelf = true;

    // lifecycle bookkeeping, owned by the world
    internal bool awoken;
    internal bool started;
    internal bool destroyed;
    internal bool live;            // OnEnable ran and OnDisable has not
    internal bool queuedForStart;
    internal int liveIndex = -1;
    internal List<Routine>? routines;
    /// <summary>Which of the every-frame calls this component's class has (see <see cref="FrameCalls"/>).</summary>
    internal readonly FrameCalls frameCalls;

    protected Component() { frameCalls = FrameCallsOf.Type(GetType()); }

    public SceneObject sceneObject => owner ?? throw new InvalidOperationException("component is not attached");
    internal SceneObject? OwnerOrNull => owner;
    public World world => sceneObject.world;
    public string name => owner?.name ?? GetType().Name;

    internal void Attach(SceneObject o) => owner = o;

    /// <summary>False from the moment the component or its object is destroyed.</summary>
    public bool IsAlive => !destroyed && owner != null && !owner.destroyed;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (owner != null && !destroyed)
            {
                owner.world.HierarchyChanged();
                owner.world.OnComponentEnabledChanged(this);
            }
        }
    }

    public bool isActiveAndEnabled => IsAlive && enabledSelf && sceneObject.activeInHierarchy;

    // --- lifecycle, called by the world ---
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // --- look-ups on the owning object ---
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    /// <summary>Delivers an upward message from this component's object (see <see cref="SceneObject.SendUpwards{T}"/>).</summary>
    public void SendUpwards<T>(Action<T> deliver) where T : class => sceneObject.SendUpwards(deliver);

    // --- routines ---

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first yield; it stops when the
    /// component is disabled, its object deactivated, or either destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => world.Scheduler.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) world.Scheduler.Stop(routine);
    }

    public void StopAllRoutines() => world.Scheduler.StopAll(this);

    // --- named timers ---

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string timerName, Action action, float delay) => world.Timers.Schedule(this, timerName, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string timerName, Action action, float delay, float interval) => world.Timers.Schedule(this, timerName, action, delay, interval);

    public void CancelInvoke(string timerName) => world.Timers.Cancel(this, timerName);
    public void CancelInvoke() => world.Timers.CancelAll(this);
    public bool IsInvoking(string timerName) => world.Timers.IsPending(this, timerName);

    /// <summary>Marks a component destroyed at once; its disable and destroy run at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed || component.owner == null) return;
        component.owner.world.DestroyComponent(component);
    }

    public override string ToString() => $"{GetType().Name}({name})";
}

public static class AliveExtensions
{
    /// <summary>Null-safe alive test: false for null and for anything destroyed.</summary>
    public static bool Alive(this Component? c) => c != null && c.IsAlive;

    public static bool Alive(this SceneObject? o) => o != null && o.IsAlive;
}

/// <summary>The every-frame calls a component class overrides; the frame skips the others.</summary>
[Flags]
internal enum FrameCalls : byte { None = 0, Update = 1, LateUpdate = 2, OnGUI = 4 }

internal static class FrameCallsOf
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameCalls> known = new();

    public static FrameCalls Type(Type t) => known.GetOrAdd(t, static t =>
        (Overrides(t, nameof(Component.Update)) ? FrameCalls.Update : 0)
        | (Overrides(t, nameof(Component.LateUpdate)) ? FrameCalls.LateUpdate : 0)
        | (Overrides(t, nameof(Component.OnGUI)) ? FrameCalls.OnGUI : 0));

    static bool Overrides(Type t, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var m = t.GetMethod(name, flags, null, System.Type.EmptyTypes, null);
        return m == null || m.DeclaringType != typeof(Component);
    }
}
