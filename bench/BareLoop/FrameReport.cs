using System.Diagnostics;
using System.Globalization;

/// <summary>The report both modes print, in the same shape as the game's bench mode.</summary>
internal static class FrameReport
{
    /// <summary>Prints the frame times between <paramref name="stamps"/> (one more than frames), the
    /// per-frame counts and, last, the line the side-by-side script compares.</summary>
    public static void Print(string header, long[] stamps, long quads, string perFrame, double firstFrameSeconds)
    {
        int frames = stamps.Length - 1;
        var ms = new double[frames];
        double sum = 0;
        for (int i = 0; i < frames; i++)
        {
            ms[i] = (stamps[i + 1] - stamps[i]) * 1000.0 / Stopwatch.Frequency;
            sum += ms[i];
        }
        Array.Sort(ms);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(header);
        Console.WriteLine(string.Create(inv, $"frame ms: p50={Percentile(ms, 0.50):F3} p90={Percentile(ms, 0.90):F3} p99={Percentile(ms, 0.99):F3} max={ms[^1]:F3}"));
        Console.WriteLine(perFrame);
        Console.WriteLine(string.Create(inv, $"first_frame_after_start_s={firstFrameSeconds:F3} peak_working_set_mb={Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F1}"));
        Console.WriteLine(string.Create(inv, $"sprites={quads} ms_per_frame={sum / frames:F4}"));
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
