/*
 * Builds tweens and steps them in a world's late advance. A factory method wraps a getter and a
 * setter in a tween and hands it, through M, to the manager of the target's world, or of the
 * current world when there is no target. New tweens wait in one list until Advance moves them to
 * the other and steps them, so a tween made during a step does not change the list being walked.
 * Once a sequence adopts a tween, the manager stops stepping it.
 */
using System.Numerics;
using Hullabrig.Platform.UI;

namespace Hullabrig.Platform.Tweening;

/// <summary>Makes tweens in the current world. Every tween starts in the next advance step.</summary>
public static class Tweens
{
    /// <summary>
    /// An explicit world wins over the current one; with neither, this throws instead of returning
    /// null.
    /// </summary>
    static TweenManager M(World? w) => TweenManager.Of(w ?? World.Current ?? throw new InvalidOperationException("no current world"));

    public static ValueTween<float> Value(Func<float> get, Action<float> set, float to, float duration, Component? target = null) =>
        M(target?.world).Add(new ValueTween<float>(get, set, to, duration, Lerp, static (a, b) => a + b, static (a, b) => a - b) { target = target });

    /// <summary>Runs a number from one value to another, handing every step to <paramref name="onValue"/>.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> onValue, Component? target = null)
    {
        // The getter and setter share this captured local, so the tween reads back the last value
        // it wrote, beginning with from.
        float v = from;
        return (ValueTween<float>)Value(() => v, x => { v = x; onValue(x); }, to, duration, target).From(from);
    }

    public static ValueTween<Vector2> Move(RectTransform rt, Vector2 to, float duration) =>
        M(rt.world).Add(new ValueTween<Vector2>(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, duration, Vector2.Lerp, Vector2.Add, Vector2.Subtract) { target = rt });

    /// <summary>
    /// Writes X alone, so it can run beside a MoveY on the same element, whereas Move writes both
    /// axes.
    /// </summary>
    public static ValueTween<float> MoveX(RectTransform rt, float to, float duration) =>
        Value(() => rt.anchoredPosition.X, v => rt.anchoredPosition.X = v, to, duration, rt);

    public static ValueTween<float> MoveY(RectTransform rt, float to, float duration) =>
        Value(() => rt.anchoredPosition.Y, v => rt.anchoredPosition.Y = v, to, duration, rt);

    /// <summary>Turns the element in the view plane to an angle in degrees, the way the numbers say (no shortest path).</summary>
    public static ValueTween<float> Rotate(RectTransform rt, float toDegrees, float duration) =>
        Value(() => rt.localEulerAngles.Z, v => rt.localEulerAngles.Z = v, toDegrees, duration, rt);

    public static ValueTween<Vector3> Scale(RectTransform rt, Vector3 to, float duration) =>
        M(rt.world).Add(new ValueTween<Vector3>(() => rt.localScale, v => rt.localScale = v, to, duration, Vector3.Lerp, Vector3.Add, Vector3.Subtract) { target = rt });

    public static ValueTween<Vector3> Scale(RectTransform rt, float to, float duration) => Scale(rt, new Vector3(to, to, to), duration);

    /// <summary>
    /// Passes no add or subtract function, unlike the number and vector tweens.
    /// </summary>
    public static ValueTween<Color> Colour(Graphic g, Color to, float duration) =>
        M(g.world).Add(new ValueTween<Color>(() => g.color, v => g.color = v, to, duration, Color.LerpUnclamped) { target = g });

    public static ValueTween<float> Fade(Graphic g, float toAlpha, float duration) =>
        Value(() => g.color.a, v => g.color.a = v, toAlpha, duration, g);

    public static ValueTween<float> Fade(CanvasGroup group, float toAlpha, float duration) =>
        Value(() => group.alpha, v => group.alpha = v, toAlpha, duration, group);

    public static Sequence Sequence(World? world = null) => M(world).Add(new Sequence());

    /// <summary>Kills every tween of a target; returns how many.</summary>
    public static int Kill(Component target, bool complete = false) => M(target.world).KillTarget(target, complete);

    public static bool IsTweening(Component target) => M(target.world).HasTarget(target);

    /// <summary>
    /// Does not clamp t: from 0 to 10, t = 1.1 gives 11.
    /// </summary>
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>A world's running tweens, advanced in the frame's advance step.</summary>
public sealed class TweenManager : ILateAdvance
{
    readonly World world;
    readonly List<Tween> running = new();
    readonly List<Tween> added = new();

    /// <summary>
    /// Private because construction also registers for the late advance: a second manager in a
    /// world would step separately, so creation goes through Of.
    /// </summary>
    TweenManager(World w) { world = w; w.AddLateAdvance(this); }

    public static TweenManager Of(World w)
    {
        var m = w.Get<TweenManager>();
        if (m == null) { m = new TweenManager(w); w.Set(m); }
        return m;
    }

    internal T Add<T>(T t) where T : Tween
    {
        t.world = world;
        added.Add(t);
        return t;
    }

    /// <summary>
    /// Counts waiting tweens too, but not those inside a sequence: an active sequence of three
    /// counts as one.
    /// </summary>
    public int Count => running.Count(t => t.isActive && !t.inSequence) + added.Count(t => t.isActive && !t.inSequence);

    public void Advance(float deltaTime)
    {
        // Merging comes first, so a tween added since the last step gets this step's full
        // deltaTime.
        running.AddRange(added);
        added.Clear();
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.inSequence) continue;
            // A finished tween's slot is nulled, not removed, so the indexes stay valid until
            // RemoveAll below, which must test for null first.
            if (!t.Step(deltaTime)) running[i] = null!;
        }
        // killed tweens leave, and so do tweens adopted by a sequence, which the sequence drives
        running.RemoveAll(t => t == null || !t.isActive || t.inSequence);
    }

    internal int KillTarget(Component target, bool complete)
    {
        int n = 0;
        // Walks a copy, so a Kill that leads to new tweens cannot break the enumeration.
        foreach (var t in running.Concat(added).ToList())
            if (t.target == target && t.isActive) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>
    /// Skips completed tweens, though KillTarget still kills one that is active.
    /// </summary>
    internal bool HasTarget(Component target) => running.Concat(added).Any(t => t.target == target && t.isActive && !t.isComplete);
}
