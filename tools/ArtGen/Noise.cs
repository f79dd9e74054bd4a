namespace MarblePeakRun.Tools.ArtGen;

/// <summary>Integer-hash noise: the same inputs give the same values on every machine and run.</summary>
public static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h *= 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x165667B1u;
            h ^= h >> 13;
            return h;
        }
    }

    /// <summary>Uniform in [0, 1).</summary>
    public static double Value(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / (double)0x1000000;

    /// <summary>Smooth 1D noise in [0, 1), interpolated between integer lattice points spaced <paramref name="period"/> apart.</summary>
    public static double Smooth(double x, double period, int seed)
    {
        double p = x / period;
        int i = (int)Math.Floor(p);
        double f = p - i;
        f = f * f * (3 - (2 * f));
        return (Value(i, 0, seed) * (1 - f)) + (Value(i + 1, 0, seed) * f);
    }

    /// <summary>Sum of octaves of <see cref="Smooth"/>, normalised to [0, 1).</summary>
    public static double Ridge(double x, double period, int octaves, int seed)
    {
        double sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Smooth(x, period, seed + (o * 131)) * amp;
            norm += amp;
            amp *= 0.5;
            period *= 0.5;
        }

        return sum / norm;
    }

    private static readonly int[] Bayer4 = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>Ordered-dither threshold for a pixel, in (0, 1).</summary>
    public static double Dither(int x, int y) => (Bayer4[((y & 3) * 4) + (x & 3)] + 0.5) / 16.0;
}
