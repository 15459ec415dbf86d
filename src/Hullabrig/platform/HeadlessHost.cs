namespace Hullabrig.Platform;

/// <summary>Steps worlds with a fixed frame time and no renderer, as fast as it can.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(FrameTime);
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public static void RunSeconds(World world, float seconds) => Run(world, (int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Steps several devices in turn, one frame each per round.</summary>
    public static void RunAll(IReadOnlyList<World> worlds, int frames)
    {
        for (int f = 0; f < frames; f++)
            for (int i = 0; i < worlds.Count; i++) worlds[i].Step(FrameTime);
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="maxFrames"/> have run; true when it held.</summary>
    public static bool RunUntil(IReadOnlyList<World> worlds, Func<bool> done, int maxFrames)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            if (done()) return true;
            for (int i = 0; i < worlds.Count; i++) worlds[i].Step(FrameTime);
        }
        return done();
    }

    /// <summary>Runs a world until its process is stopped (or <paramref name="frames"/> when positive).</summary>
    public static void RunForever(World world, int frames, CancellationToken cancel)
    {
        for (int i = 0; (frames <= 0 || i < frames) && !cancel.IsCancellationRequested; i++) world.Step(FrameTime);
    }
}
