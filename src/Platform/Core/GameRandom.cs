namespace MarblePeakRun.Platform.Core;

/// <summary>
/// Uniform random numbers from a seed. The generator is our own (SplitMix64), so a seed gives the
/// same numbers on every machine and runtime version: recorded runs replay exactly.
/// </summary>
public sealed class GameRandom
{
    private ulong _state;

    public GameRandom(int seed)
    {
        Reseed(seed);
    }

    /// <summary>The seed the numbers since the last reseed came from.</summary>
    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _state = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
    }

    /// <summary>Uniform integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Rejection keeps every value equally likely for spans that do not divide 2^64.
        ulong limit = ulong.MaxValue - ulong.MaxValue % span;
        ulong r;
        do
        {
            r = Next();
        }
        while (r >= limit);
        return (int)((long)minInclusive + (long)(r % span));
    }

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)((Next() >> 11) * (1.0 / (1UL << 53))) * (max - min);

    private ulong Next()
    {
        ulong z = unchecked(_state += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }
}
