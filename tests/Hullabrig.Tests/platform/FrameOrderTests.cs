/*
 * Pins down the order in which a world runs one frame and the moments at which components get
 * their lifecycle callbacks. Recording components, a renderer and a hook with several roles append
 * names to one shared list; the tests step the world by hand and compare that list, clearing it
 * between phases. Because Step drives all the frame work, anything recorded without a Step ran
 * synchronously inside the call that caused it. An entry added to, or moved within, the frame
 * therefore breaks the exact comparisons here.
 */
using System.Collections;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Platform;

public class FrameOrderTests
{
    /// <summary>
    /// One object registered in four roles, so that each stage of the frame leaves its own name in
    /// the list.
    /// </summary>
    sealed class Hook : IInputSource, INetworkEndpoint, IStateMachineTick, ILateAdvance
    {
        readonly List<string> calls;
        public Hook(List<string> calls) { this.calls = calls; }
        public void Deliver(World world) => calls.Add("input");
        public void Poll() => calls.Add("network");
        public void Evaluate() => calls.Add("statemachine");
        public void Advance(float deltaTime) => calls.Add("late-advance");
    }

    /// <summary>
    /// Once armed, its next Update starts two routines and a zero-delay timer, then disarms itself,
    /// so the following frame shows when each of them resumes without new ones being added.
    /// </summary>
    sealed class Driver : Recorder
    {
        public bool armed;

        protected internal override void Update()
        {
            base.Update();
            if (!armed) return;
            armed = false;
            StartRoutine(NextFrame());
            StartRoutine(EndOfFrame());
            Invoke("timer", () => calls.Add("timer"), 0f);
        }

        IEnumerator NextFrame() { yield return null; calls.Add("routine-frame"); }
        IEnumerator EndOfFrame() { yield return WaitForEndOfFrame.Instance; calls.Add("routine-end"); }
    }

    [Fact]
    public void OneFrameRunsItsStepsInTheDocumentedOrder()
    {
        var (w, _) = TestWorlds.Make();
        var calls = new List<string>();
        var hook = new Hook(calls);
        w.AddInputSource(hook);
        w.RegisterEndpoint(hook);
        w.AddStateMachine(hook);
        w.AddLateAdvance(hook);
        w.Renderer = new TestRenderer(calls);

        var o = w.CreateObject("o");
        // Build holds the creation callbacks back until the lambda has run, so Awake already finds
        // the list assigned; setting it after a plain AddComponent would be too late to record
        // them.
        var a = w.Build(() => { var r = o.AddComponent<Recorder>(); r.calls = calls; return r; });
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, calls); // creation and enable run inside AddComponent
        calls.Clear();

        w.Step(1 / 60f);
        Assert.Equal(new[] { "input", "network", "r.Start", "r.Update", "statemachine", "r.LateUpdate", "late-advance", "render", "r.OnGUI" }, calls);
        Assert.Equal(1, w.Clock.frameCount);

        // A frame with a due timer, a routine waiting for the frame and one waiting for its end.
        Component.Destroy(a);
        w.Step(1 / 60f);
        var d = w.CreateObject("d").AddComponent<Driver>();
        d.calls = calls; d.tag = "d";
        w.Step(1 / 60f);          // d starts
        d.armed = true;
        calls.Clear();
        w.Step(1 / 60f);          // d arms: the end-of-frame routine already runs in this frame
        // The routine was started during Update, yet it resumes in the same frame, after rendering
        // and OnGUI.
        Assert.Equal("routine-end", calls[^1]);
        calls.Clear();
        w.Step(1 / 60f);
        // Even with zero delay the timer waits for the next frame, where it fires ahead of Update.
        // The routine that yielded null resumes between the state machines and LateUpdate.
        Assert.Equal(new[] { "input", "network", "timer", "d.Update", "statemachine", "routine-frame", "d.LateUpdate", "late-advance", "render", "d.OnGUI" }, calls);
    }

    [Fact]
    public void DestroyIsImmediateForLookupsAndItsCallbacksRunLast()
    {
        var (w, _) = TestWorlds.Make();
        var calls = new List<string>();
        w.Renderer = new TestRenderer(calls);
        var parent = w.CreateObject("parent");
        var child = new SceneObject("child", parent);
        var r = child.AddComponent<Recorder>();
        r.calls = calls;
        w.Step(0.1f);

        // Lookups stop finding the child and its component at once, while OnDisable and OnDestroy
        // wait for the next step.
        SceneObject.Destroy(child);
        Assert.False(r.IsAlive);
        Assert.False(child.Alive());
        Assert.Null(parent.Find("child"));
        Assert.Null(w.FindObjectOfType<Recorder>());
        Assert.DoesNotContain("r.OnDestroy", calls);

        calls.Clear();
        w.Step(0.1f);
        // The destroyed component gets no Update or LateUpdate in this frame, and its two
        // callbacks come after rendering.
        Assert.Equal(new[] { "render", "r.OnDisable", "r.OnDestroy" }, calls);
    }

    [Fact]
    public void ComponentMadeDuringUpdateStartsNextFrame()
    {
        var (w, _) = TestWorlds.Make();
        var calls = new List<string>();
        var spawner = w.CreateObject("spawner").AddComponent<Spawner>();
        spawner.calls = calls;
        w.Step(0.1f);
        // The new component is created and enabled during the spawner's Update but sits out the
        // rest of that frame, LateUpdate included.
        Assert.Equal(new[] { "s.Awake", "s.OnEnable" }, calls);
        calls.Clear();
        w.Step(0.1f);
        Assert.Equal(new[] { "s.Start", "s.Update", "s.LateUpdate" }, calls);
    }

    sealed class Spawner : Component
    {
        public List<string> calls = new();
        /// <summary>
        /// Without this flag every frame would spawn another recorder and the second frame's list
        /// would hold its entries too.
        /// </summary>
        bool done;
        protected internal override void Update()
        {
            if (done) return;
            done = true;
            world.Build(() =>
            {
                var r = new SceneObject("spawned", null, world).AddComponent<Recorder>();
                r.calls = calls; r.tag = "s";
                return r;
            });
        }
    }

    [Fact]
    public void InactiveObjectsRunCreationOnFirstActivationAndDisableOnEveryDeactivation()
    {
        var (w, _) = TestWorlds.Make();
        var calls = new List<string>();
        var screen = w.CreateObject("screen");
        // Deactivated before the button is added, so the button's Awake is put off, and the list
        // can be assigned afterwards without losing an entry.
        screen.SetActive(false);
        var r = new SceneObject("button", screen).AddComponent<Recorder>();
        r.calls = calls;
        w.Step(0.1f);
        Assert.Empty(calls);

        screen.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, calls);
        w.Step(0.1f);
        // Toggling the parent gives OnDisable and OnEnable but no second Awake or Start. Disabling
        // the component itself then adds the last OnDisable, all without a step.
        screen.SetActive(false);
        screen.SetActive(true);
        r.enabled = false;
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnEnable", "r.OnDisable" }, calls);
    }

    [Fact]
    public void ApplicationNotificationsReachEveryLiveComponent()
    {
        var (w, _) = TestWorlds.Make();
        var calls = new List<string>();
        var r = w.CreateObject("o").AddComponent<Recorder>();
        r.calls = calls;
        calls.Clear();
        // No step follows the three notifications, so they must reach the component before each
        // call returns.
        w.NotifyFocus(false);
        w.NotifyPause(true);
        w.NotifyQuit();
        Assert.Equal(new[] { "r.Focus:False", "r.Pause:True", "r.Quit" }, calls);
    }

    [Fact]
    public void AThrowingComponentIsLoggedAndTheFrameGoesOn()
    {
        var (w, log) = TestWorlds.Make();
        w.CreateObject("bad").AddComponent<Thrower>();
        var calls = new List<string>();
        var r = w.CreateObject("good").AddComponent<Recorder>();
        r.calls = calls;
        // Both objects update in this one step, so the exception must be caught per component for
        // the good one to be recorded.
        w.Step(0.1f);
        Assert.Contains("r.Update", calls);
        // The log line names the callback, the component type and the object, and is written at
        // error level.
        Assert.True(log.Contains("Update of Thrower(bad) failed", LogLevel.Error));
    }

    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
