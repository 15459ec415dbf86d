using System.Collections;

namespace Hullabrig.Platform;

/// <summary>Yield this from a routine to resume after N seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yield this from a routine to resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this from a routine to resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>A running routine; yielding it from another routine waits until it has finished.</summary>
public sealed class Routine
{
    internal enum Wait { None, NextFrame, Seconds, EndOfFrame, Until, Routine }

    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal Wait wait;
    internal float wakeTime;
    internal Func<bool>? until;
    internal Routine? waitingFor;
    internal int lastStepFrame = -1;
    internal bool finished;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool IsRunning => !finished;
}

/// <summary>
/// Runs a world's routines: each resumes in the step that matches what it last yielded (the routine step
/// for frames, seconds and conditions, the end-of-frame step for <see cref="WaitForEndOfFrame"/>).
/// </summary>
public sealed class Scheduler
{
    readonly World world;
    readonly List<Routine> routines = new();
    bool dirty;

    internal Scheduler(World world) { this.world = world; }

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.isActiveAndEnabled)
        {
            world.Log.Warning($"Routine not started: {owner} is not active");
            r.finished = true;
            return r;
        }
        (owner.routines ??= new List<Routine>()).Add(r);
        routines.Add(r);
        r.lastStepFrame = world.Clock.frameCount;
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.finished) return;
        r.finished = true;
        r.owner.routines?.Remove(r);
        dirty = true;
    }

    internal void StopAll(Component owner)
    {
        var list = owner.routines;
        if (list == null || list.Count == 0) return;
        for (int i = 0; i < list.Count; i++) list[i].finished = true;
        list.Clear();
        dirty = true;
    }

    /// <summary>Resumes every routine waiting for a frame, for seconds or for a condition.</summary>
    internal void StepFrameWaiters()
    {
        int frame = world.Clock.frameCount;
        float now = world.Clock.time;
        int n = routines.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.finished || r.lastStepFrame == frame) continue;
            bool due = r.wait switch
            {
                Routine.Wait.NextFrame => true,
                Routine.Wait.Seconds => now >= r.wakeTime,
                Routine.Wait.Until => SafeCondition(r),
                Routine.Wait.Routine => r.waitingFor == null || r.waitingFor.finished,
                _ => false,
            };
            if (!due) continue;
            r.lastStepFrame = frame;
            Advance(r);
        }
        Compact();
    }

    internal void StepEndOfFrameWaiters()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.finished || r.wait != Routine.Wait.EndOfFrame) continue;
            r.lastStepFrame = world.Clock.frameCount;
            Advance(r);
        }
        Compact();
    }

    bool SafeCondition(Routine r)
    {
        try { return r.until!(); }
        catch (Exception e)
        {
            world.Log.Error($"Routine condition of {r.owner} failed: {e}");
            Stop(r);
            return false;
        }
    }

    void Advance(Routine r)
    {
        while (!r.finished)
        {
            if (!r.owner.isActiveAndEnabled) { Stop(r); return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                world.Log.Error($"Routine of {r.owner} failed: {e}");
                Stop(r);
                return;
            }
            if (r.finished) return; // stopped from inside its own body
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue; // the enclosing routine goes on at once
            }
            switch (top.Current)
            {
                case null:
                    r.wait = Routine.Wait.NextFrame; return;
                case WaitForSeconds w:
                    if (w.seconds <= 0f) { r.wait = Routine.Wait.NextFrame; return; }
                    r.wait = Routine.Wait.Seconds; r.wakeTime = world.Clock.time + w.seconds; return;
                case WaitForEndOfFrame:
                    r.wait = Routine.Wait.EndOfFrame; return;
                case WaitUntil u:
                    r.wait = Routine.Wait.Until; r.until = u.condition; return;
                case Routine other:
                    r.wait = Routine.Wait.Routine; r.waitingFor = other; return;
                case IEnumerator nested:
                    r.stack.Push(nested); continue;
                default:
                    r.wait = Routine.Wait.NextFrame; return;
            }
        }
    }

    void Compact()
    {
        if (!dirty) return;
        routines.RemoveAll(static r => r.finished);
        dirty = false;
    }
}
