using System.Collections;
using Hullabrig.Platform;

namespace Hullabrig.Core;

/// <summary>
/// Runs parameterless callbacks later on the main thread: after a delay of game time, or at the end of the
/// current frame. There is one per device: it sits on an object of its own that outlives scene reloads and
/// transport managers, so a pending callback is never dropped when a manager is replaced.
/// </summary>
public sealed class DelayedCallbacks : Component
{
    public sealed class DelayedCallback
    {
        public float callTime;
        public Action callback = null!;
    }

    public static DelayedCallbacks? instance
    {
        get => World.Current?.Get<DelayedCallbacks>();
        private set => World.Current?.Set(value);
    }

    List<DelayedCallback> delayedCallbacks = new();
    readonly List<DelayedCallback> due = new();

    protected internal override void Awake()
    {
        // Calls can come before the first frame (start-up code); the first live instance takes them.
        if (!instance.Alive()) instance = this;
    }

    protected internal override void Start()
    {
        if (instance.Alive() && instance != this)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Calls <paramref name="cb"/> in the first frame whose time is at or after now + delay.</summary>
    public static void CallAfterDelay(float delay, Action cb)
    {
        var s = Service();
        if (s == null) return;
        s.delayedCallbacks.Add(new DelayedCallback { callTime = s.world.Clock.time + delay, callback = cb });
    }

    /// <summary>Calls <paramref name="cb"/> once at the end of the current frame, after drawing.</summary>
    public static void CallNextFrame(Action cb)
    {
        var s = Service();
        s?.StartRoutine(s.AtEndOfFrame(cb));
    }

    IEnumerator AtEndOfFrame(Action cb)
    {
        yield return WaitForEndOfFrame.Instance;
        cb();
    }

    /// <summary>The device's service; made on a kept object of its own if the scene has none yet.</summary>
    static DelayedCallbacks? Service()
    {
        var s = instance;
        if (s.Alive()) return s;
        var w = World.Current;
        if (w == null)
        {
            Logger.Current.Error("DelayedCallbacks used outside any world");
            return null;
        }
        return Create(w);
    }

    /// <summary>Makes the device's service on its own kept object.</summary>
    public static DelayedCallbacks Create(World w)
    {
        using var scope = w.Enter();
        var o = w.CreateObject("DelayedCallbacks");
        o.DontDestroyOnLoad();
        return o.AddComponent<DelayedCallbacks>();
    }

    public int PendingCount => delayedCallbacks.Count;

    protected internal override void Update()
    {
        if (delayedCallbacks.Count == 0) return;
        float now = world.Clock.time;
        due.Clear();
        for (int i = 0; i < delayedCallbacks.Count; i++)
            if (delayedCallbacks[i].callTime <= now) due.Add(delayedCallbacks[i]);
        if (due.Count == 0) return;
        // Remove before calling: callbacks registered meanwhile are kept for the next frame.
        // (a loop, not a predicate: a lambda over `now` would allocate its closure in every frame)
        int kept = 0;
        for (int i = 0; i < delayedCallbacks.Count; i++)
            if (delayedCallbacks[i].callTime > now) delayedCallbacks[kept++] = delayedCallbacks[i];
        delayedCallbacks.RemoveRange(kept, delayedCallbacks.Count - kept);
        foreach (var d in due)
        {
            try { d.callback(); }
            catch (Exception e) { Log.Error($"Delayed callback failed: {e}"); }
        }
        due.Clear();
    }
}
