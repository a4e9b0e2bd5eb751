namespace Emberwake.Tools.ArtGen.Core;

/// <summary>Deterministic hash noise; no System.Random so output never depends on runtime details.</summary>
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
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>Uniform value in [0,1).</summary>
    public static double Value(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / (double)0x1000000;

    /// <summary>Smooth value noise that wraps with the given periods so strips tile seamlessly.</summary>
    public static double Smooth(double x, double y, int periodX, int periodY, int seed)
    {
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        double sx = fx * fx * (3 - (2 * fx)), sy = fy * fy * (3 - (2 * fy));
        double V(int i, int j) => Value(Wrap(i, periodX), Wrap(j, periodY), seed);
        double a = V(x0, y0) + ((V(x0 + 1, y0) - V(x0, y0)) * sx);
        double b = V(x0, y0 + 1) + ((V(x0 + 1, y0 + 1) - V(x0, y0 + 1)) * sx);
        return a + ((b - a) * sy);
    }

    /// <summary>A few octaves of <see cref="Smooth"/>, still periodic.</summary>
    public static double Fractal(double x, double y, int periodX, int periodY, int seed, int octaves = 3)
    {
        double sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Smooth(x, y, periodX, periodY, seed + (o * 101)) * amp;
            norm += amp;
            amp *= 0.5;
            x *= 2;
            y *= 2;
            periodX *= 2;
            periodY *= 2;
        }

        return sum / norm;
    }

    private static int Wrap(int v, int p) => p <= 0 ? v : ((v % p) + p) % p;

    private static readonly int[,] bayerMatrix =
    {
        { 0, 8, 2, 10 },
        { 12, 4, 14, 6 },
        { 3, 11, 1, 9 },
        { 15, 7, 13, 5 },
    };

    /// <summary>Ordered-dither threshold in (0,1) for a pixel.</summary>
    public static double Bayer(int x, int y) => (bayerMatrix[y & 3, x & 3] + 0.5) / 16.0;
}
