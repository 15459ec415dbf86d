namespace Hullabrig.Platform;

/// <summary>
/// One running device: its scene, frame clock, scheduler, named timers, preferences, resources, log,
/// network endpoints and singletons. <see cref="Current"/> is the world being stepped (or entered), so
/// that the game's static instances resolve per device and several devices run in one process.
///
/// One frame (<see cref="Step"/>) runs in this order, and the order is a contract:
///  1. clock: time += dt × time scale, frame count + 1
///  2. input sources deliver pointer, keys and sensors
///  3. network endpoints are polled, in registration order
///  4. named timers that are due
///  5. first-frame calls of new components, then every-frame calls
///  6. state machines evaluate
///  7. routines waiting for a frame, for seconds or for a condition
///  8. late-frame calls; then tweens, animation players and physics advance
///  9. layout, drawing and the GUI pass (only with a renderer)
/// 10. routines waiting for the end of the frame
/// 11. objects and components destroyed during the frame run their disable and destroy and are removed
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? current;

    /// <summary>The world being stepped or entered on this thread.</summary>
    public static World? Current => current;

    public readonly string Name;
    public readonly Clock Clock = new();
    public readonly Logger Log;
    public readonly Scheduler Scheduler;
    public readonly NamedTimers Timers;
    public readonly TemplateRegistry Templates;
    public IPreferenceStore Prefs;
    public ResourceStore Resources;
    public IRenderer? Renderer;

    readonly List<SceneObject> roots = new();
    readonly List<Component> live = new();          // enabled components, in enable order
    // the every-frame calls of each live component, beside it, so the frame skips the others without
    // touching them (none where a hole is)
    readonly List<FrameCalls> liveCalls = new();
    // how many live components have each call: a frame skips a pass that nobody needs
    int liveUpdates, liveLateUpdates, liveGuis;

    void Count(FrameCalls calls, int delta)
    {
        if ((calls & FrameCalls.Update) != 0) liveUpdates += delta;
        if ((calls & FrameCalls.LateUpdate) != 0) liveLateUpdates += delta;
        if ((calls & FrameCalls.OnGUI) != 0) liveGuis += delta;
    }
    int liveHoles;
    readonly List<Component> startQueue = new();
    readonly List<SceneObject> destroyedObjects = new();
    readonly List<Component> destroyedComponents = new();
    readonly List<Component> deferredActivation = new();
    int deferDepth;

    readonly List<IInputSource> inputSources = new();
    readonly List<INetworkEndpoint> endpoints = new();
    readonly List<IStateMachineTick> stateMachines = new();
    readonly List<ILateAdvance> lateAdvancers = new();
    object?[] singletons = new object?[16];

    /// <summary>
    /// Moves on whenever an object is made, moved, reordered, (de)activated or destroyed, or a component is
    /// added, removed or switched: what the interface keeps of the tree is good while this stays the same.
    /// </summary>
    internal int hierarchyVersion;
    internal void HierarchyChanged() => hierarchyVersion++;

    /// <summary>
    /// Non-zero while the interface pass runs: rectangles checked in the same pass are not checked again,
    /// since no game code runs in between to change them.
    /// </summary>
    internal int uiPassEpoch;

    /// <summary>True while the renderer draws (step 9), after this frame's layout has run.</summary>
    internal bool rendering;

    public World(string name, IPreferenceStore? prefs = null, ResourceStore? resources = null)
    {
        Name = name;
        Log = new Logger(this);
        Scheduler = new Scheduler(this);
        Timers = new NamedTimers(this);
        Templates = new TemplateRegistry(this);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Resources = resources ?? new ResourceStore(ResourceStore.DefaultRoot, this);
        Resources.Attach(this);
    }

    // --- current world ---

    /// <summary>Makes this world current until the returned scope is disposed (for set-up code and tests).</summary>
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        readonly World? previous;
        internal Scope(World w) { previous = current; current = w; }
        public void Dispose() => current = previous;
    }

    // --- singletons ---

    static class Slot<T> { public static readonly int Index = Interlocked.Increment(ref slotCount) - 1; }
    static int slotCount;

    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < singletons.Length ? singletons[i] as T : null;
    }

    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= singletons.Length) Array.Resize(ref singletons, Math.Max(i + 1, singletons.Length * 2));
        singletons[i] = value;
    }

    // --- hooks ---

    public void AddInputSource(IInputSource s) => inputSources.Add(s);
    public void RemoveInputSource(IInputSource s) => inputSources.Remove(s);
    public void RegisterEndpoint(INetworkEndpoint e) { if (!endpoints.Contains(e)) endpoints.Add(e); }
    public void UnregisterEndpoint(INetworkEndpoint e) => endpoints.Remove(e);
    public void AddStateMachine(IStateMachineTick m) { if (!stateMachines.Contains(m)) stateMachines.Add(m); }
    public void RemoveStateMachine(IStateMachineTick m) => stateMachines.Remove(m);
    public void AddLateAdvance(ILateAdvance a) { if (!lateAdvancers.Contains(a)) lateAdvancers.Add(a); }
    public void RemoveLateAdvance(ILateAdvance a) => lateAdvancers.Remove(a);

    // --- the scene ---

    public IReadOnlyList<SceneObject> Roots => roots;
    internal List<SceneObject> RootList => roots;
    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(name, parent, this);

    /// <summary>Builds a template's object tree; creation and enable run for its active objects inside the call.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null) => Templates.Instantiate(path, parent);

    /// <summary>
    /// Runs <paramref name="build"/> with creation and enable held back, then runs them for every component
    /// added meanwhile whose object is active, so a builder can preset fields before creation runs.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        deferDepth++;
        T result;
        try { result = build(); }
        finally { deferDepth--; }
        if (deferDepth == 0) FlushDeferred();
        return result;
    }

    void FlushDeferred()
    {
        // Activation can itself add components (a creation that builds children): keep draining.
        for (int i = 0; i < deferredActivation.Count; i++)
        {
            var c = deferredActivation[i];
            if (!c.destroyed && c.OwnerOrNull is { } o && o.activeInHierarchy) ActivateComponent(c);
        }
        deferredActivation.Clear();
    }

    /// <summary>The first live object with this name anywhere in the scene.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        foreach (var r in roots)
        {
            var f = FindByName(r, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindByName(SceneObject o, string name, bool includeInactive)
    {
        if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) return null;
        if (o.name == name) return o;
        foreach (var c in o.Children)
        {
            var f = FindByName(c, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>Destroys every root object that was not kept with <see cref="SceneObject.DontDestroyOnLoad"/>.</summary>
    public void UnloadScene()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
            if (!roots[i].persistent) DestroyObject(roots[i]);
    }

    // --- component lifecycle ---

    internal void OnComponentAdded(Component c)
    {
        if (deferDepth > 0) { deferredActivation.Add(c); return; }
        if (c.sceneObject.activeInHierarchy) ActivateComponent(c);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        if (deferDepth > 0) { if (!deferredActivation.Contains(c)) deferredActivation.Add(c); return; }
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, static x => x.Awake(), "Awake");
            if (c.destroyed || !c.sceneObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.live) Enable(c);
    }

    void Enable(Component c)
    {
        c.live = true;
        c.liveIndex = live.Count;
        live.Add(c);
        liveCalls.Add(c.frameCalls);
        Count(c.frameCalls, 1);
        if (!c.started && !c.queuedForStart) { c.queuedForStart = true; startQueue.Add(c); }
        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.live) return;
        Disable(c, callback: true);
    }

    void Disable(Component c, bool callback)
    {
        c.live = false;
        if (c.liveIndex >= 0 && c.liveIndex < live.Count && live[c.liveIndex] == c)
        {
            live[c.liveIndex] = null!;
            Count(liveCalls[c.liveIndex], -1);
            liveCalls[c.liveIndex] = FrameCalls.None;
            liveHoles++;
        }
        c.liveIndex = -1;
        Scheduler.StopAll(c);
        if (callback) Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.enabled) { if (c.sceneObject.activeInHierarchy) ActivateComponent(c); }
        else DeactivateComponent(c);
    }

    internal void DestroyObject(SceneObject o)
    {
        if (o.destroyed) return;
        o.DetachForDestroy();
        o.MarkDestroyed(destroyedObjects);
    }

    internal void DestroyComponent(Component c)
    {
        MarkComponentDestroyed(c);
    }

    internal void MarkComponentDestroyed(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        hierarchyVersion++;
        // callbacks stop at once; disable and destroy themselves run in the frame's last step
        Scheduler.StopAll(c);
        Timers.DropOwner(c);
        destroyedComponents.Add(c);
        if (c.live)
        {
            if (c.liveIndex >= 0 && c.liveIndex < live.Count && live[c.liveIndex] == c) { live[c.liveIndex] = null!; Count(liveCalls[c.liveIndex], -1); liveCalls[c.liveIndex] = FrameCalls.None; liveHoles++; }
            c.liveIndex = -1;
        }
    }

    /// <summary>Runs the pending disable and destroy calls now (the frame's last step does this too).</summary>
    public void FlushDestroyed()
    {
        // Destroy callbacks may destroy more: drain until nothing is left.
        for (int i = 0; i < destroyedComponents.Count; i++)
        {
            var c = destroyedComponents[i];
            if (c.live) { c.live = false; Call(c, static x => x.OnDisable(), "OnDisable"); }
            if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
            c.OwnerOrNull?.RemoveComponentEntry(c);
        }
        destroyedComponents.Clear();
        destroyedObjects.Clear();
    }

    void Call(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{what} of {c} failed: {e}"); }
    }

    // --- application notifications ---

    public void NotifyFocus(bool hasFocus) => Broadcast(c => c.OnApplicationFocus(hasFocus), "OnApplicationFocus");
    public void NotifyPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
    public void NotifyQuit() => Broadcast(static c => c.OnApplicationQuit(), "OnApplicationQuit");

    void Broadcast(Action<Component> call, string what)
    {
        using var scope = Enter();
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = live[i];
            if (c != null && !c.destroyed) Call(c, call, what);
        }
    }

    // --- the frame ---

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (see the class comment for the order).</summary>
    public void Step(float dt)
    {
        using var scope = Enter();
        Clock.Advance(dt);

        for (int i = 0; i < inputSources.Count; i++) Guard(inputSources[i], static (s) => s.Deliver(World.current!), "input");

        for (int i = 0; i < endpoints.Count; i++) Guard(endpoints[i], static e => e.Poll(), "network poll");

        Timers.Step();

        RunStarts();
        RunUpdates();

        for (int i = 0; i < stateMachines.Count; i++) Guard(stateMachines[i], static m => m.Evaluate(), "state machine");

        Scheduler.StepFrameWaiters();

        RunLateUpdates();
        float d = Clock.deltaTime;
        for (int i = 0; i < lateAdvancers.Count; i++)
        {
            try { lateAdvancers[i].Advance(d); }
            catch (Exception e) { Log.Error($"advance of {lateAdvancers[i]} failed: {e}"); }
        }

        // one layout per frame, after everything that moves the interface and before it is drawn
        if (Get<UI.UiSystem>() is { } ui)
        {
            try { ui.Layout(); }
            catch (Exception e) { Log.Error($"layout failed: {e}"); }
        }

        if (Renderer != null)
        {
            rendering = true;
            try { Renderer.Render(this); }
            catch (Exception e) { Log.Error($"render failed: {e}"); }
            finally { rendering = false; }
        }

        Scheduler.StepEndOfFrameWaiters();

        FlushDestroyed();
        CompactLive();
    }

    /// <summary>The GUI pass: the renderer calls this while it draws.</summary>
    public void RunGuiPass()
    {
        if (liveGuis == 0) return;
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            if ((liveCalls[i] & FrameCalls.OnGUI) == 0) continue;
            var c = live[i];
            if (c != null && c.started && !c.destroyed) Call(c, static x => x.OnGUI(), "OnGUI");
        }
    }

    void Guard<T>(T target, Action<T> call, string what)
    {
        try { call(target); }
        catch (Exception e) { Log.Error($"{what} of {target} failed: {e}"); }
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        int n = startQueue.Count; // components made during these calls start next frame
        for (int i = 0; i < n; i++)
        {
            var c = startQueue[i];
            c.queuedForStart = false;
            if (c.destroyed || !c.live || c.started) continue;
            c.started = true;
            Call(c, static x => x.Start(), "Start");
        }
        startQueue.RemoveRange(0, n);
    }

    void RunUpdates()
    {
        if (liveUpdates == 0) return;
        int n = live.Count; // components enabled during this pass get their first frame next frame
        for (int i = 0; i < n; i++)
        {
            if ((liveCalls[i] & FrameCalls.Update) == 0) continue;
            var c = live[i];
            if (c == null || !c.started || c.destroyed) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Error($"Update of {c} failed: {e}"); }
        }
    }

    void RunLateUpdates()
    {
        if (liveLateUpdates == 0) return;
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            if ((liveCalls[i] & FrameCalls.LateUpdate) == 0) continue;
            var c = live[i];
            if (c == null || !c.started || c.destroyed) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Log.Error($"LateUpdate of {c} failed: {e}"); }
        }
    }

    void CompactLive()
    {
        if (liveHoles == 0) return;
        int w = 0;
        for (int r = 0; r < live.Count; r++)
        {
            var c = live[r];
            if (c == null) continue;
            c.liveIndex = w;
            liveCalls[w] = liveCalls[r];
            live[w++] = c;
        }
        live.RemoveRange(w, live.Count - w);
        liveCalls.RemoveRange(w, liveCalls.Count - w);
        liveHoles = 0;
    }

    public override string ToString() => $"World({Name})";
}
