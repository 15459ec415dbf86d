namespace Hullabrig.Core;

/// <summary>
/// The generator behind every random stream: PCG-XSH-RR with 64 bits of state and 32-bit output
/// (multiplier 6364136223846793005, increment 1442695040888963407). Seeding runs the seed through
/// SplitMix64 to fill the state, then steps once. Only integer arithmetic is used, so the same seed gives
/// the same draws on every machine and in every run.
/// </summary>
public sealed class Pcg32
{
    const ulong Multiplier = 6364136223846793005UL;
    const ulong Increment = 1442695040888963407UL;
    ulong state;

    public Pcg32(long seed)
    {
        ulong z = unchecked((ulong)seed + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        state = z ^ (z >> 31);
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = state;
        state = unchecked(old * Multiplier + Increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>A uniform integer in [min, max); min when the range is empty.</summary>
    public int NextInt(int min, int max)
    {
        if (max <= min) return min;
        ulong range = (ulong)((long)max - min);
        // Rejection keeps the draw unbiased for ranges that do not divide 2^32.
        ulong limit = (1UL << 32) - ((1UL << 32) % range);
        uint r;
        do { r = NextUInt(); } while (r >= limit);
        return (int)((long)min + (long)(r % range));
    }

    /// <summary>A uniform real number in [0, 1), with 32 bits of resolution.</summary>
    public double NextDouble() => NextUInt() * (1.0 / 4294967296.0);
}
