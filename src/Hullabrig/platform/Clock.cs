namespace Hullabrig.Platform;

/// <summary>
/// A world's frame clock. <see cref="time"/> is seconds of game time since the world started, the same
/// value throughout one frame; it advances by dt × <see cref="timeScale"/> at the start of each frame.
/// </summary>
public sealed class Clock
{
    public float time;
    public float deltaTime;
    public float unscaledTime;
    // Kept in double so a long run goes on advancing; the float views are what the game reads.
    double timeAccumulated, unscaledAccumulated;
    public float unscaledDeltaTime;
    public float timeScale = 1f;
    public int frameCount;

    internal void Advance(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        unscaledDeltaTime = dt;
        unscaledAccumulated += dt;
        unscaledTime = (float)unscaledAccumulated;
        deltaTime = dt * timeScale;
        timeAccumulated += deltaTime;
        time = (float)timeAccumulated;
        frameCount++;
    }
}

/// <summary>Static access to the clock of the world being stepped.</summary>
public static class Time
{
    static Clock C => World.Current?.Clock ?? throw new InvalidOperationException("no current world");

    public static float time => C.time;
    public static float deltaTime => C.deltaTime;
    public static float unscaledTime => C.unscaledTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static int frameCount => C.frameCount;
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
}
