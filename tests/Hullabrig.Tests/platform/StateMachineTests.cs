/*
 * Tests the state machine on a small JSON graph: pending triggers, conditions, the any-state
 * transition, the return to the previous state, name hashing and the refusal of unsound graphs.
 * Make registers the Noting behaviour, loads the graph and points the static log at a new list.
 * Setting a trigger or parameter changes no state by itself; the next world step evaluates
 * transitions, so tests set inputs, step, and then read the state.
 */
using Hullabrig.Platform;

namespace Hullabrig.Tests.Platform;

public class StateMachineTests
{
    public sealed class Noting : StateMachineBehaviour
    {
        /// <summary>
        /// Static because the machine creates behaviours from their registered name, leaving a test
        /// no instance to hand a list to. Make replaces it for each test; xUnit runs the tests of
        /// one class one after another, so they do not mix entries.
        /// </summary>
        public static List<string>? log;
        public override void OnStateEnter(StateMachine m, StateInfo s) => log?.Add("enter " + s.name);
        public override void OnStateUpdate(StateMachine m, StateInfo s) => log?.Add("update " + s.name);
        public override void OnStateExit(StateMachine m, StateInfo s) => log?.Add("exit " + s.name);
    }

    /// <summary>
    /// The order of transitions matters: B has two on "Next", and the one to C is listed first so
    /// that a test can see it win.
    /// </summary>
    const string Graph = """
    {
      "name": "test",
      "initial": "A",
      "parameters": [ { "name": "Ready", "value": false } ],
      "states": [
        { "name": "A", "behaviours": [ "Noting" ] },
        { "name": "B", "behaviours": [ "Noting" ] },
        { "name": "C", "behaviours": [ "Noting" ] },
        { "name": "Hold", "behaviours": [ "Noting" ] }
      ],
      "transitions": [
        { "from": [ "A" ], "to": "B", "trigger": "Go", "conditions": [ { "parameter": "Ready", "value": true } ] },
        { "from": [ "B" ], "to": "C", "trigger": "Next" },
        { "from": [ "B" ], "to": "A", "trigger": "Next" },
        { "from": [ "*" ], "to": "Hold", "trigger": "Pause" },
        { "from": [ "Hold" ], "to": "$previous", "trigger": "Resume" }
      ]
    }
    """;

    static (World, StateMachine, List<string>) Make()
    {
        // The graph refers to the behaviour by name, so the type is registered before Load looks
        // it up.
        StateBehaviours.Register<Noting>();
        var (w, _) = TestWorlds.Make();
        var m = w.CreateObject("session").AddComponent<StateMachine>();
        Assert.True(m.Load(Graph));
        var log = new List<string>();
        // Assigned after Load, yet "enter A" is still recorded, because the initial state is
        // entered on the first step.
        Noting.log = log;
        return (w, m, log);
    }

    [Fact]
    public void TriggersWaitForTheirTransitionAndOneFiresPerEvaluation()
    {
        var (w, m, log) = Make();
        w.Step(0.1f);
        Assert.Equal(new[] { "enter A", "update A" }, log);

        m.SetTrigger("Next");            // no transition of A uses it: it stays pending
        m.SetTrigger("Go");
        m.SetTrigger("Go");              // setting it again leaves one pending trigger
        w.Step(0.1f);                    // Go needs Ready
        Assert.Equal("A", m.CurrentStateName);
        m.SetBool("Ready", true);
        log.Clear();
        w.Step(0.1f);
        // Next was pending as well and B has a transition for it, but only one transition fires in
        // a step, so B still gets its update.
        Assert.Equal(new[] { "exit A", "enter B", "update B" }, log);
        Assert.False(m.IsTriggerPending("Go"));

        w.Step(0.1f);                    // the pending Next now fires, the first matching transition wins
        Assert.Equal("C", m.CurrentStateName);
        Assert.False(m.IsTriggerPending("Next"));
    }

    [Fact]
    public void AnyStateTransitionAndReturnToThePreviousState()
    {
        var (w, m, _) = Make();
        w.Step(0.1f);
        m.SetBool("Ready", true);
        m.SetTrigger("Go");
        w.Step(0.1f);
        m.SetTrigger("Pause");
        w.Step(0.1f);
        Assert.Equal("Hold", m.CurrentStateName);
        Assert.Equal(StateMachine.StringToHash("Hold"), m.CurrentShortNameHash);
        // The "*" transition skips the state it leads to, so Pause stays pending here while Resume
        // leads back to B.
        m.SetTrigger("Pause");           // no transition from Hold to itself
        m.SetTrigger("Resume");
        w.Step(0.1f);
        Assert.Equal("B", m.CurrentStateName);
        // Without this the leftover Pause would send B to Hold again on the next step.
        m.ResetTrigger("Pause");
        w.Step(0.1f);
        Assert.Equal("B", m.CurrentStateName);
    }

    [Theory]
    [InlineData("", unchecked((int)2166136261u))]
    [InlineData("a", unchecked((int)0xE40C292Cu))]
    [InlineData("PlayingStateBehaviour", 0)]
    public void ShortNameHashIsFixed(string name, int expected)
    {
        // FNV-1a, the same everywhere; the last row only checks it is stable within the run.
        int h = StateMachine.StringToHash(name);
        // An expected value of 0 marks a row with no fixed number to compare against.
        if (expected != 0) Assert.Equal(expected, h);
        // Copying the characters makes a separate string object, so equal hashes must come from
        // the content and not from the reference.
        Assert.Equal(h, StateMachine.StringToHash(new string(name.ToCharArray())));
    }

    /// <summary>
    /// The rows are an initial state that is not declared, a transition to a state that does not
    /// exist, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"initial\":\"X\",\"states\":[{\"name\":\"A\"}]}")]
    [InlineData("{\"initial\":\"A\",\"states\":[{\"name\":\"A\"}],\"transitions\":[{\"from\":[\"A\"],\"to\":\"Nowhere\"}]}")]
    [InlineData("not json")]
    public void UnsoundGraphsAreRefusedWithALogLine(string json)
    {
        var (w, log) = TestWorlds.Make();
        var m = w.CreateObject("o").AddComponent<StateMachine>();
        Assert.False(m.Load(json));
        w.Step(0.1f);
        // After a refused Load the machine has no state, and stepping it is harmless.
        Assert.Equal("", m.CurrentStateName);
        Assert.True(log.Entries.Any(e => e.Level == LogLevel.Error));
    }
}
