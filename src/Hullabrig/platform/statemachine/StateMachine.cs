/*
 * Turns a checked graph into lookup tables once, then steps through them. Load parses JSON and
 * hands it to Use, which builds a RuntimeState per state, groups transitions by source and resets
 * the run. Enabling the component registers it with the world; Evaluate then picks a transition
 * through FindTransition and Fires, and reaches the behaviours through Call. Triggers and bools
 * are merely stored when set, and transitions see them at the next Evaluate that looks for one.
 * Until Use has accepted a graph, Evaluate does nothing.
 */
using System.Text;

namespace Hullabrig.Platform;

/// <summary>
/// An animation-style state machine on a scene object, evaluated once per frame in the world's state-machine
/// step: at most one transition per evaluation (leaving, then entering), then the current state's every-frame
/// behaviour. Triggers stay pending until a transition consumes them or they are reset, across states;
/// setting a pending trigger again leaves one pending trigger.
/// </summary>
public sealed class StateMachine : Component, IStateMachineTick
{
    /// <summary>Resource path of the graph, e.g. "StateMachines/Level".</summary>
    public string graphPath = "";

    sealed class RuntimeState
    {
        public StateMachineGraph.State data = null!;
        public StateInfo info;
        public StateMachineBehaviour[] behaviours = Array.Empty<StateMachineBehaviour>();
        public StateMachineGraph.Transition[] own = Array.Empty<StateMachineGraph.Transition>();
    }

    StateMachineGraph? graph;
    readonly Dictionary<string, RuntimeState> states = new(StringComparer.Ordinal);
    StateMachineGraph.Transition[] anyState = Array.Empty<StateMachineGraph.Transition>();
    readonly HashSet<string> pendingTriggers = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    RuntimeState? current;
    RuntimeState? previous;
    bool entered;

    public StateMachineGraph? Graph => graph;
    public string CurrentStateName => current?.data.name ?? "";
    public int CurrentShortNameHash => current?.info.shortNameHash ?? 0;
    public bool IsTriggerPending(string trigger) => pendingTriggers.Contains(trigger);

    /// <summary>The fixed hash of a state's name: 32-bit FNV-1a over its UTF-8 bytes, as a signed integer.
    /// It is the same on every machine and in every run, so devices can compare the hashes they report.</summary>
    public static int StringToHash(string name)
    {
        // Unsigned arithmetic lets the product wrap modulo 2^32. An empty name skips the loop and
        // gives -2128831035.
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            h ^= b;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    protected internal override void Awake()
    {
        // A graph already given through Load or Use wins over graphPath.
        if (graph == null && !string.IsNullOrEmpty(graphPath)) Load(world.Resources.LoadText(graphPath), graphPath);
    }

    /// <summary>Takes a graph from its JSON text; a missing or unsound graph is logged and leaves no graph.</summary>
    public bool Load(string? json, string what = "state machine")
    {
        var g = json == null ? null : Json.FromJson<StateMachineGraph>(json);
        if (g == null) { world.Log.Error($"State machine graph {what} could not be loaded"); return false; }
        return Use(g, what);
    }

    public bool Use(StateMachineGraph g, string what = "state machine")
    {
        // Checked before a field is touched, so a refused graph leaves the earlier one in place.
        // The lookups by state name below and in Evaluate rely on this check.
        var problem = g.Validate();
        if (problem != null) { world.Log.Error($"State machine graph {what} refused: {problem}"); return false; }
        graph = g;
        states.Clear();
        bools.Clear();
        pendingTriggers.Clear();
        current = previous = null;
        entered = false;
        foreach (var p in g.parameters) bools[p.name] = p.value;
        foreach (var s in g.states)
        {
            var rs = new RuntimeState { data = s, info = new StateInfo(s.name, StringToHash(s.name)) };
            var list = new List<StateMachineBehaviour>();
            foreach (var b in s.behaviours)
            {
                var made = StateBehaviours.Create(b);
                // An unknown behaviour is logged and left out; the state itself still works.
                if (made == null) world.Log.Error($"State machine {what}: no behaviour named \"{b}\" for state \"{s.name}\"");
                else list.Add(made);
            }
            rs.behaviours = list.ToArray();
            states[s.name] = rs;
        }
        var any = new List<StateMachineGraph.Transition>();
        // A transition with several sources is shared by their lists, and the lists keep the
        // written order because the first that fires wins.
        var own = new Dictionary<string, List<StateMachineGraph.Transition>>();
        foreach (var t in g.transitions)
        {
            foreach (var f in t.from)
            {
                if (f == StateMachineGraph.AnyState) any.Add(t);
                else { if (!own.TryGetValue(f, out var l)) own[f] = l = new(); l.Add(t); }
            }
        }
        anyState = any.ToArray();
        foreach (var kv in own) states[kv.Key].own = kv.Value.ToArray();
        return true;
    }

    public StateMachineBehaviour[] BehavioursOf(string stateName)
        => states.TryGetValue(stateName, out var s) ? s.behaviours : Array.Empty<StateMachineBehaviour>();

    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        foreach (var s in states.Values)
            foreach (var b in s.behaviours)
                if (b is T t) return t;
        return null;
    }

    public void SetTrigger(string trigger) => pendingTriggers.Add(trigger);
    public void ResetTrigger(string trigger) => pendingTriggers.Remove(trigger);
    public void SetBool(string parameter, bool value) => bools[parameter] = value;
    /// <summary>
    /// A parameter that was neither declared nor set reads as false.
    /// </summary>
    public bool GetBool(string parameter) => bools.TryGetValue(parameter, out var v) && v;

    protected internal override void OnEnable() => world.AddStateMachine(this);
    protected internal override void OnDisable() => world.RemoveStateMachine(this);

    public void Evaluate()
    {
        if (graph == null || !isActiveAndEnabled) return;
        if (!entered)
        {
            // Set before entering: if an entering behaviour calls Use, its reset of this flag
            // survives and the new graph starts at the next evaluation.
            entered = true;
            Enter(states[graph.initial]);
        }
        else
        {
            var t = FindTransition();
            if (t != null)
            {
                // Consumed before the behaviours run, so one that sets the same trigger again
                // while leaving or entering leaves it pending for the next evaluation.
                if (t.trigger.Length > 0) pendingTriggers.Remove(t.trigger);
                // Resolved before previous is overwritten. After A to B, "$previous" picks A and
                // previous becomes B, so a second "$previous" returns to B.
                var target = t.to == StateMachineGraph.Previous ? previous : states[t.to];
                if (target != null)
                {
                    var leaving = current!;
                    foreach (var b in leaving.behaviours) Call(b, leaving, static (b, m, i) => b.OnStateExit(m, i));
                    previous = leaving;
                    Enter(target);
                }
            }
        }
        // Also runs for a state entered just now, so its enter and first update share one
        // evaluation. Current is null here if an entering behaviour called Use.
        if (current != null)
            foreach (var b in current.behaviours) Call(b, current, static (b, m, i) => b.OnStateUpdate(m, i));
    }

    void Enter(RuntimeState s)
    {
        // Set first, so OnStateEnter already sees the new state as current, whereas OnStateExit
        // still sees the old one.
        current = s;
        foreach (var b in s.behaviours) Call(b, s, static (b, m, i) => b.OnStateEnter(m, i));
    }

    StateMachineGraph.Transition? FindTransition()
    {
        foreach (var t in current!.own) if (Fires(t)) return t;
        // Skipping the current state as target stops a lasting condition from re-entering it at
        // every evaluation; a state's own transition may still lead back to itself.
        foreach (var t in anyState) if (t.to != current.data.name && Fires(t)) return t;
        return null;
    }

    bool Fires(StateMachineGraph.Transition t)
    {
        if (t.trigger.Length > 0 && !pendingTriggers.Contains(t.trigger)) return false;
        foreach (var c in t.conditions) if (GetBool(c.parameter) != c.value) return false;
        // Refused here because Evaluate consumes the trigger before it looks at the target; this
        // way the trigger stays pending.
        if (t.to == StateMachineGraph.Previous && previous == null) return false;
        return true;
    }

    void Call(StateMachineBehaviour b, RuntimeState s, Action<StateMachineBehaviour, StateMachine, StateInfo> call)
    {
        // A throwing behaviour is logged, so the remaining behaviours and the state change still
        // go ahead.
        try { call(b, this, s.info); }
        catch (Exception e) { world.Log.Error($"{b.GetType().Name} in state \"{s.data.name}\" failed: {e}"); }
    }
}
