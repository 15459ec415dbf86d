/*
 * Pins down when routines and named timers run, using steps of chosen length instead of real time.
 * Setup steps once before handing over the host, so tests begin at frame 1 with a component
 * already in the running world. Routine bodies and timer callbacks append to a list, and the tests
 * compare its contents or length after each step.
 */
using System.Collections;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Platform;

public class SchedulingTests
{
    sealed class Host : Component { }

    static (World, Host, List<string>) Setup()
    {
        var (w, _) = TestWorlds.Make();
        var h = w.CreateObject("host").AddComponent<Host>();
        w.Step(0.25f);
        return (w, h, new List<string>());
    }

    [Fact]
    public void RoutineWaitsForFramesAndScaledSeconds()
    {
        var (w, h, calls) = Setup();
        IEnumerator Body()
        {
            calls.Add("start@" + w.Clock.frameCount);
            yield return null;
            calls.Add("frame@" + w.Clock.frameCount);
            yield return new WaitForSeconds(1f);
            calls.Add("seconds@" + w.Clock.frameCount);
            yield return Nested();
            calls.Add("after-nested@" + w.Clock.frameCount);
        }
        IEnumerator Nested() { yield return null; calls.Add("nested@" + w.Clock.frameCount); }

        var r = h.StartRoutine(Body());
        Assert.Equal(new[] { "start@1" }, calls); // runs at once up to its first yield
        w.Step(0.1f);
        Assert.Equal("frame@2", calls[^1]);
        // Each 0.1 s step now adds 0.2 s of game time. The wait began in frame 2, so four steps
        // give 0.8 s and the fifth, frame 7, reaches 1 s.
        w.Clock.timeScale = 2f;                    // 1 s of game time is 0.5 s of frames now
        for (int i = 0; i < 4; i++) w.Step(0.1f);
        Assert.Equal("frame@2", calls[^1]);
        w.Step(0.1f);
        Assert.Equal("seconds@7", calls[^1]);
        w.Step(0.1f);
        // Nested ran to its own yield in frame 7; in frame 8 it finishes and the outer routine
        // continues within that same frame.
        Assert.Equal(new[] { "nested@8", "after-nested@8" }, calls.TakeLast(2));
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void RoutinesStopWithTheirObject()
    {
        var (w, h, calls) = Setup();
        IEnumerator Loop() { while (true) { calls.Add("tick"); yield return null; } }
        h.StartRoutine(Loop());
        w.Step(0.1f);
        h.sceneObject.SetActive(false);
        w.Step(0.1f);
        h.sceneObject.SetActive(true);
        w.Step(0.1f);
        // One tick came from StartRoutine and one from the first step. Deactivating ended the
        // routine, and activating the object again does not resume it.
        Assert.Equal(2, calls.Count);

        var r = h.StartRoutine(Loop());
        SceneObject.Destroy(h.sceneObject);
        w.Step(0.1f);
        Assert.False(r.IsRunning);
        // The third tick is the immediate run of the new routine; destroying the object stops it
        // before the next step can add a fourth.
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void NamedTimersFireOnceRepeatAndCancelByName()
    {
        var (w, h, calls) = Setup();
        // Quarter seconds add up exactly in floats, so due times are unambiguous.
        h.Invoke("once", () => calls.Add("once"), 0.5f);
        // First due after 0.25 s and then every 0.5 s: at 0.25, 0.75 and, unless cancelled, 1.25.
        h.InvokeRepeating("beat", () => calls.Add("beat"), 0.25f, 0.5f);
        h.Invoke("twice", () => calls.Add("twice"), 0.25f);
        h.Invoke("twice", () => calls.Add("twice"), 0.25f); // a pending name scheduled again runs again
        Assert.True(h.IsInvoking("once"));

        w.Step(0.25f);
        Assert.Equal(new[] { "beat", "twice", "twice" }, calls);
        w.Step(0.25f);
        Assert.Equal(new[] { "beat", "twice", "twice", "once" }, calls);
        Assert.False(h.IsInvoking("once"));
        w.Step(0.25f);
        Assert.Equal("beat", calls[^1]);

        h.CancelInvoke("beat");
        // Five steps cover 1.25 s, enough for further beats to show up if the cancel had failed;
        // the count stays at the five calls already made.
        for (int i = 0; i < 5; i++) w.Step(0.25f);
        Assert.Equal(5, calls.Count);
    }

    [Fact]
    public void TimersOfADestroyedComponentNeverFire()
    {
        var (w, h, calls) = Setup();
        // Due within the coming 0.1 s step, so only the destruction can keep it from firing.
        h.Invoke("later", () => calls.Add("later"), 0.05f);
        Component.Destroy(h);
        w.Step(0.1f);
        Assert.Empty(calls);
    }
}
