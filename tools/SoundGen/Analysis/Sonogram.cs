/*
 * Turns a WAV file into a picture with time running to the right and pitch upwards, brighter where
 * the sound is stronger. Write cuts the samples into windowed frames, runs Fft on each and shades
 * one pixel column from the result, then WritePng saves the grey bytes. The two work arrays are
 * refilled for every frame because Fft overwrites them.
 */
using StbImageWriteSharp;

namespace Emberwake.Tools.SoundGen;

/// <summary>Renders a WAV file as a greyscale sonogram PNG, to look at what cannot be heard here.</summary>
internal static class Sonogram
{
    /// <summary>
    /// Samples per frame; it must stay a power of two for Fft.
    /// </summary>
    private const int Size = 2048;
    private const int Height = 320;
    private const double LowHz = 50;
    private const double HighHz = 6000;

    public static void Write(string wavPath, string pngPath)
    {
        var s = WavFile.Read(wavPath, out _);
        // The step is rounded down to a multiple of 64 and is at least 64, which holds long files
        // near 1600 columns: 1,000,000 samples give a step of 576 and 1733 frames.
        int hop = Math.Max(64, s.Length / 1600 / 64 * 64);
        int frames = Math.Max(1, (s.Length - Size) / hop + 1);
        const int height = Height;
        var pixels = new byte[frames * height];
        var re = new double[Size];
        var im = new double[Size];
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < Size; i++)
            {
                int k = f * hop + i;
                // A Hann window fades both ends of the frame, so the cuts do not smear energy over
                // the spectrum.
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Size - 1));
                re[i] = k < s.Length ? s[k] / 32768.0 * w : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (int y = 0; y < height; y++)
            {
                // Log-spaced rows so notes sit evenly, like a piano roll.
                double hz = LowHz * Math.Pow(HighHz / LowHz, (double)y / (height - 1));
                // A row's frequency mostly falls between two FFT bins, so the strength is
                // interpolated between them; low rows, which lie closer together than bins, then
                // shade smoothly.
                double bin = hz * Size / Audio.SampleRate;
                int b0 = (int)bin;
                double frac = bin - b0;
                double m0 = Math.Sqrt(re[b0] * re[b0] + im[b0] * im[b0]);
                double m1 = Math.Sqrt(re[b0 + 1] * re[b0 + 1] + im[b0 + 1] * im[b0 + 1]);
                // A full-scale sine under this window peaks at about Size / 4, so dividing by that
                // puts it near 0 dB.
                double db = Audio.GainToDb((m0 + (m1 - m0) * frac) / (Size / 4.0));
                // Maps -75 dB to black and -5 dB to white; -40 dB gives 127.
                int v = (int)Math.Clamp((db + 75) / 70 * 255, 0, 255);
                // Row 0 of the picture is its top, so the lowest frequency goes into the last row.
                pixels[(height - 1 - y) * frames + f] = (byte)v;
            }
        }
        WritePng(pngPath, frames, height, pixels);
    }

    /// <summary>
    /// In-place radix-2 transform; both arrays need the same power-of-two length.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the input in bit-reversed order, with j as the reversed i: for length 8, index 1
        // (001) swaps with 4 (100). The test i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Merges transforms of half the length into longer ones until one spans the array. Within
        // a pair, the upper half is written first because it needs the old value of the lower.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k);
                    double wi = Math.Sin(ang * k);
                    int a = i + k;
                    int b = a + len / 2;
                    double xr = re[b] * wr - im[b] * wi;
                    double xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }

    private static void WritePng(string path, int width, int height, byte[] grey)
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(grey, width, height, ColorComponents.Grey, file);
    }
}
