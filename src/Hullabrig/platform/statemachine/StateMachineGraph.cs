namespace Hullabrig.Platform;

/// <summary>
/// The graph of an animation-style state machine, as stored under content/StateMachines/. States carry the
/// type names of their behaviours; transitions are checked in the order written, the current state's own
/// first, then those from any state ("*"). A transition fires when its trigger (if it names one) is
/// pending and all its conditions hold; the target "$previous" is the state that was current before the
/// one being left.
/// </summary>
public sealed class StateMachineGraph
{
    public sealed class State
    {
        public string name = "";
        public string[] behaviours = Array.Empty<string>();
    }

    public sealed class Condition
    {
        public string parameter = "";
        public bool value = true;
    }

    public sealed class Transition
    {
        /// <summary>Source states; "*" is any state (except the target itself).</summary>
        public string[] from = Array.Empty<string>();
        public string to = "";
        public string trigger = "";
        public Condition[] conditions = Array.Empty<Condition>();
    }

    public sealed class Parameter
    {
        public string name = "";
        public bool value;
    }

    public const string Previous = "$previous";
    public const string AnyState = "*";

    public string name = "";
    public string initial = "";
    public Parameter[] parameters = Array.Empty<Parameter>();
    public State[] states = Array.Empty<State>();
    public Transition[] transitions = Array.Empty<Transition>();

    /// <summary>What is wrong with the graph (unknown states, no initial state), or null when it is sound.</summary>
    public string? Validate()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in states)
            if (string.IsNullOrEmpty(s.name) || !names.Add(s.name)) return $"state name \"{s.name}\" is empty or repeated";
        if (!names.Contains(initial)) return $"initial state \"{initial}\" is not a state";
        foreach (var t in transitions)
        {
            if (t.to != Previous && !names.Contains(t.to)) return $"transition to unknown state \"{t.to}\"";
            foreach (var f in t.from ?? Array.Empty<string>())
                if (f != AnyState && !names.Contains(f)) return $"transition from unknown state \"{f}\"";
        }
        return null;
    }
}
