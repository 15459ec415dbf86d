namespace Hullabrig.Platform.Tweening;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// Something that runs over time in the world's advance step: a value tween or a sequence of them. A tween
/// with a target component dies with it; a finished tween is killed unless auto-kill is off, so it can be
/// restarted.
/// </summary>
public abstract class Tween
{
    internal World? world;
    internal float elapsed;          // time inside the current loop, after the delay
    internal float delayLeft;
    internal int loopsDone;
    internal bool started, inSequence;
    public Component? target;
    public float duration;
    public Ease ease = Ease.OutQuad;
    public int loops = 1;            // -1 for ever
    public LoopType loopType = LoopType.Restart;
    public bool autoKill = true;
    public bool isComplete { get; internal set; }
    public bool isActive { get; internal set; } = true;
    public bool isPaused;
    Action? onComplete, onStart, onUpdate, onKill;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delayLeft = Math.Max(0, seconds); return this; }
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }
    public Tween SetAutoKill(bool value) { autoKill = value; return this; }
    public Tween SetTarget(Component? c) { target = c; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public Tween OnStart(Action a) { onStart += a; return this; }
    public Tween OnUpdate(Action a) { onUpdate += a; return this; }
    public Tween OnKill(Action a) { onKill += a; return this; }

    /// <summary>Running: alive, not paused, not finished.</summary>
    public bool IsPlaying() => isActive && !isComplete && !isPaused;

    public bool IsActive() => isActive;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end (callbacks included).</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete && !isComplete) Complete();
        isActive = false;
        Safe(onKill);
    }

    /// <summary>Jumps to the end of the last loop.</summary>
    public void Complete()
    {
        if (!isActive || isComplete) return;
        if (!started) Begin();
        ApplyAt(FinalProgress());
        Finish();
    }

    public void Pause() => isPaused = true;
    public void Play() => isPaused = false;

    /// <summary>Starts again from the beginning (a finished tween that was kept with auto-kill off).</summary>
    public void Restart()
    {
        if (!isActive) return;
        isComplete = false;
        isPaused = false;
        elapsed = 0;
        loopsDone = 0;
        Rewind();
        ApplyAt(0);
    }

    float FinalProgress() => loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0 ? 0f : 1f;

    internal bool TargetGone => target is { } t && !t.IsAlive;

    /// <summary>Advances by dt; true while it keeps running.</summary>
    internal bool Step(float dt)
    {
        if (!isActive) return false;
        if (TargetGone) { Kill(); return false; }
        if (isPaused || isComplete) return !isComplete || !autoKill;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return true;
            dt = -delayLeft;
            delayLeft = 0;
        }
        if (!started) Begin();
        elapsed += dt;
        while (true)
        {
            if (duration <= 0 || elapsed >= duration)
            {
                float over = duration <= 0 ? 0 : elapsed - duration;
                loopsDone++;
                bool last = loops > 0 && loopsDone >= loops;
                if (last)
                {
                    ApplyAt(LoopEnd());
                    Safe(onUpdate);
                    Finish();
                    return !autoKill;
                }
                ApplyAt(LoopEnd());
                NextLoop();
                elapsed = over;
                if (duration <= 0) { Finish(); return !autoKill; }
                continue;
            }
            float t = elapsed / duration;
            ApplyAt(loopType == LoopType.Yoyo && loopsDone % 2 == 1 ? 1f - t : t);
            Safe(onUpdate);
            return true;
        }
    }

    float LoopEnd() => loopType == LoopType.Yoyo && loopsDone % 2 == 0 ? 0f : 1f;

    void Begin()
    {
        started = true;
        Capture();
        Safe(onStart);
    }

    internal void ReachedEndInSequence()
    {
        isComplete = true;
        Safe(onComplete);
    }

    internal void BeginInSequence()
    {
        if (started) return;
        started = true;
        Capture();
        Safe(onStart);
    }

    void Finish()
    {
        isComplete = true;
        Safe(onComplete);
        if (autoKill) { isActive = false; Safe(onKill); }
    }

    void Safe(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { (world?.Log ?? Logger.Current).Error($"tween callback failed: {e}"); }
    }

    /// <summary>Reads the start value on the first step, so a delayed tween starts from where the target is then.</summary>
    protected internal virtual void Capture() { }
    /// <summary>Shows the tween at linear progress p (0..1); the ease is applied inside.</summary>
    protected internal abstract void ApplyAt(float p);
    protected internal virtual void NextLoop() { }
    protected internal virtual void Rewind() { }
}

/// <summary>A tween that drives one value from a start to an end through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    readonly Func<T, T, T>? add, subtract;
    T from = default!, to;
    T firstFrom = default!;
    readonly T firstTo;
    bool fromFixed;

    internal ValueTween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp,
        Func<T, T, T>? add = null, Func<T, T, T>? subtract = null)
    {
        this.getter = getter; this.setter = setter; this.to = to; firstTo = to; this.duration = duration;
        this.lerp = lerp; this.add = add; this.subtract = subtract;
    }

    /// <summary>Starts from this value instead of the current one.</summary>
    public ValueTween<T> From(T value)
    {
        from = value;
        fromFixed = true;
        return this;
    }

    protected internal override void Capture()
    {
        if (!fromFixed) from = getter();
        firstFrom = from;
    }

    protected internal override void ApplyAt(float p) => setter(lerp(from, to, Easing.Evaluate(ease, p)));

    protected internal override void NextLoop()
    {
        if (loopType == LoopType.Incremental && add != null && subtract != null)
        {
            // each loop carries on from where the last one ended, by the same step
            var step = subtract(to, from);
            from = to;
            to = add(to, step);
        }
    }

    protected internal override void Rewind()
    {
        from = firstFrom;
        to = firstTo;
    }
}
