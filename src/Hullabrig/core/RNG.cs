using System.Collections;
using Hullabrig.Platform;

namespace Hullabrig.Core;

/// <summary>
/// The game's only source of randomness: five independent seedable streams, one per <see cref="RNGType"/>.
/// The streams belong to the device (the world) and outlive scene reloads.
/// </summary>
public static class RNG
{
    sealed class Streams
    {
        public readonly Pcg32[] generators = new Pcg32[(int)RNGType.MAX];

        public Streams()
        {
            for (int i = 0; i < generators.Length; i++) generators[i] = new Pcg32(ClockSeed());
        }
    }

    static long clockSalt;

    // Clock seeds differ per stream even when taken in the same tick.
    static long ClockSeed() => DateTime.UtcNow.Ticks ^ (Interlocked.Increment(ref clockSalt) * 0x5DEECE66DL) ^ Environment.TickCount64;

    static readonly Streams outsideWorld = new();

    static Streams Current
    {
        get
        {
            var w = World.Current;
            if (w == null) return outsideWorld;
            var s = w.Get<Streams>();
            if (s == null) { s = new Streams(); w.Set(s); }
            return s;
        }
    }

    static Pcg32 Stream(RNGType rng)
    {
        var g = Current.generators;
        int i = (int)rng;
        return (uint)i < (uint)g.Length ? g[i] : g[0];
    }

    /// <summary>Re-seeds all five streams: seed 0 from the clock, else from the seed advanced by startingIndex draws.</summary>
    public static void SetRandomSeed(int seed, int startingIndex)
    {
        var g = Current.generators;
        if (seed == 0)
        {
            Log.Info("Clearing random seed");
            for (int i = 0; i < g.Length; i++) g[i] = new Pcg32(ClockSeed());
            return;
        }
        Log.Info("Setting random seed = " + seed + " index " + startingIndex);
        for (int i = 0; i < g.Length; i++)
        {
            var p = new Pcg32(seed);
            for (int k = 0; k < startingIndex; k++) p.NextInt(int.MinValue, int.MaxValue);
            g[i] = p;
        }
    }

    /// <summary>An integer in [min, max); min when max is not above min.</summary>
    public static int RandomInt(int min, int max, RNGType rng) => Stream(rng).NextInt(min, max);

    /// <summary>min + (max − min) × a draw in [0, 1); never max itself when max is above min.</summary>
    public static float RandomFloat(float min, float max, RNGType rng)
    {
        double u = Stream(rng).NextDouble();
        float f = (float)(min + ((double)max - min) * u);
        // Rounding to float can land on max; the range is half-open.
        if (max > min && f >= max) f = MathF.BitDecrement(max);
        return f;
    }

    // An empty collection gives the default value and a logged error rather than an exception.
    public static T RandomFromArray<T>(T[] array, RNGType rng)
        => array.Length == 0 ? Empty<T>() : array[RandomInt(0, array.Length, rng)];

    public static T RandomFromList<T>(List<T> list, RNGType rng)
        => list.Count == 0 ? Empty<T>() : list[RandomInt(0, list.Count, rng)];

    public static T RandomFromList<T>(IReadOnlyList<T> list, RNGType rng)
        => list.Count == 0 ? Empty<T>() : list[RandomInt(0, list.Count, rng)];

    public static object? RandomFromArrayList(IList list, RNGType rng)
        => list.Count == 0 ? Empty<object?>() : list[RandomInt(0, list.Count, rng)];

    static T Empty<T>()
    {
        Log.Error("Random draw from an empty collection");
        return default!;
    }
}
