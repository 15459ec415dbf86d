/*
 * Drives child tweens from one clock instead of letting them step themselves. The building methods
 * record start times and stretch duration; the base class then calls ApplyAt, which turns progress
 * into a time and works out each step's own loop and progress from it.
 */
namespace Hullabrig.Platform.Tweening;

/// <summary>
/// Tweens, intervals and callbacks on one time line. Appending places a step after everything so far;
/// joining runs it alongside the last appended step; inserting puts it at a given time. Callbacks fire once
/// when the time line passes them going forward.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(float start, Tween tween)> steps = new();
    readonly List<(float time, Action callback)> callbacks = new();
    float lastStart;
    float previousTime = -1f;

    internal Sequence() { ease = Ease.Linear; }

    public Sequence Append(Tween t)
    {
        Adopt(t);
        // With A of 1 s and then B of 2 s appended, B starts at 1 and duration is 3; joining C of
        // 3 s starts it at 1 too and stretches duration to 4.
        lastStart = duration;
        steps.Add((duration, t));
        duration += Span(t);
        return this;
    }

    public Sequence Join(Tween t)
    {
        Adopt(t);
        steps.Add((lastStart, t));
        duration = MathF.Max(duration, lastStart + Span(t));
        return this;
    }

    public Sequence Insert(float time, Tween t)
    {
        Adopt(t);
        steps.Add((time, t));
        duration = MathF.Max(duration, time + Span(t));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastStart = duration;
        duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action a) { callbacks.Add((duration, a)); return this; }

    public Sequence InsertCallback(float time, Action a)
    {
        callbacks.Add((time, a));
        duration = MathF.Max(duration, time);
        return this;
    }

    /// <summary>
    /// Endless loops (-1) count as one. Measured when the step is added, so its delay, duration and
    /// loops must be set before.
    /// </summary>
    static float Span(Tween t) => t.delayLeft + t.duration * Math.Max(1, t.loops);

    static void Adopt(Tween t)
    {
        t.inSequence = true;
        // Keeps a step active after its own Complete, since ApplyAt skips inactive steps.
        t.autoKill = false;
    }

    protected internal override void ApplyAt(float p)
    {
        float time = Easing.Evaluate(ease, p) * duration;
        foreach (var (start, t) in steps)
        {
            if (!t.isActive) continue;
            if (t.TargetGone) { t.Kill(); continue; }
            float s = start + t.delayLeft;
            if (time < s) continue;
            // Begins when the time line first reaches the step, so its start value includes what
            // earlier steps did.
            t.BeginInSequence();
            float span = t.duration * Math.Max(1, t.loops);
            float local = time - s;
            if (t.duration <= 0) t.ApplyAt(1);
            else
            {
                float within = MathF.Min(local, span);
                // With duration 2, 3 loops and Yoyo, local 2.5 is loop 1 at 0.25, shown as 0.75.
                // At local 6 the cap holds loop 2 at progress 1 instead of opening a fourth.
                int loop = Math.Min((int)(within / t.duration), Math.Max(1, t.loops) - 1);
                float lp = Math.Clamp((within - loop * t.duration) / t.duration, 0, 1);
                bool back = t.loopType == LoopType.Yoyo && loop % 2 == 1;
                t.ApplyAt(back ? 1 - lp : lp);
            }
            if (local >= span && !t.isComplete) t.ReachedEndInSequence();
        }
        foreach (var (ct, cb) in callbacks)
        {
            // The window excludes previousTime and includes time, so a callback on the boundary of
            // two calls fires once.
            if (ct > previousTime && ct <= time || (ct == 0 && previousTime < 0 && time >= 0))
            {
                try { cb(); }
                catch (Exception e) { (world?.Log ?? Logger.Current).Error($"sequence callback failed: {e}"); }
            }
        }
        previousTime = time;
    }

    protected internal override void NextLoop()
    {
        // Lets callbacks and step completions fire again; steps stay started and keep their
        // captured start values.
        previousTime = -1f;
        foreach (var (_, t) in steps) t.isComplete = false;
    }

    protected internal override void Rewind() => NextLoop();
}
