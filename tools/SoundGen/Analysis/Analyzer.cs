/*
 * Measures the generated WAV files and prints one table row for each, with short flags for values
 * out of bounds. Run goes through the music and effects in the catalog, and Report reads one file,
 * computes its figures and returns how many problems it found. The sum decides the exit code, 0
 * for none and 1 otherwise, so a script can act on it.
 */
using System.Globalization;

namespace Emberwake.Tools.SoundGen;

/// <summary>Numbers to stand in for listening: level, length, DC, and the loop seam.</summary>
internal static class Analyzer
{
    public static int Run(string root)
    {
        int problems = 0;
        long bytes = 0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("  # file                       sec   loop  peak dB  rms dB  loud dB     dc  first   last  seam/p99");
        foreach (var entry in Catalog.Music)
        {
            // The song is created here for its name and its ending, which decides between the loop
            // check and the edge check.
            var song = entry.Create();
            problems += Report(Catalog.MusicPath(root, song.Name), entry.Id, "music/" + song.Name, song.Ending == Ending.Loop, ref bytes);
        }
        foreach (var entry in Catalog.Sfx)
        {
            problems += Report(Catalog.SfxPath(root, entry.Name), entry.Id, "sfx/" + entry.Name, false, ref bytes);
        }
        Console.WriteLine(string.Create(inv, $"total {bytes / 1048576.0:F2} MiB"));
        if (problems > 0)
        {
            Console.WriteLine($"{problems} problem(s)");
        }
        return problems == 0 ? 0 : 1;
    }

    /// <summary>
    /// A missing file counts as one problem and adds nothing to the byte total; otherwise the
    /// result is the number of flags raised.
    /// </summary>
    private static int Report(string path, int id, string label, bool loop, ref long bytes)
    {
        var inv = CultureInfo.InvariantCulture;
        if (!File.Exists(path))
        {
            Console.WriteLine($"{id,3} {label}: missing");
            return 1;
        }
        bytes += new FileInfo(path).Length;
        var s = WavFile.Read(path, out int rate);
        double peak = 0;
        double sum = 0;
        double sq = 0;
        // Steps between neighbouring samples, one fewer than the samples; the minimum of 1 keeps
        // the percentile lookup valid for a single sample.
        var diffs = new double[Math.Max(1, s.Length - 1)];
        for (int i = 0; i < s.Length; i++)
        {
            double v = s[i] / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sum += v;
            sq += v * v;
            if (i > 0)
            {
                diffs[i - 1] = Math.Abs(v - s[i - 1] / 32768.0);
            }
        }
        double loud = LoudestWindow(s, rate / 10);
        Array.Sort(diffs);
        // After the ascending sort this is the step that about 99% do not exceed: with 250 steps
        // the index is 247. A few sharp clicks therefore hardly move it.
        double p99 = diffs[(int)(diffs.Length * 0.99)];
        double first = s[0] / 32768.0;
        double last = s[^1] / 32768.0;
        // When a loop restarts, playback jumps from the last sample to the first, so this is the
        // size of that jump.
        double seam = Math.Abs(first - last);
        double dc = sum / s.Length;
        double seconds = (double)s.Length / rate;
        var flags = new List<string>();
        if (rate != Audio.SampleRate)
        {
            flags.Add("rate");
        }
        if (peak > Audio.DbToGain(Master.CeilingDb) + 0.001)
        {
            flags.Add("hot");
        }
        if (Math.Abs(dc) > 0.002)
        {
            flags.Add("dc");
        }
        // The jump may be as large as the file's own steep steps. The floor of 0.01 spares quiet
        // files: with p99 at 0.004, a seam of 0.008 passes.
        if (loop && seam > Math.Max(p99, 0.01))
        {
            flags.Add("seam");
        }
        // A sound that does not loop should start and end near silence, as a jump from or to zero
        // is heard as a click.
        if (!loop && (Math.Abs(first) > 0.003 || Math.Abs(last) > 0.003))
        {
            flags.Add("edge");
        }
        Console.WriteLine(string.Create(inv,
            $"{id,3} {label,-24} {seconds,6:F2} {(loop ? "yes" : "no"),5} {Audio.GainToDb(peak),8:F2} {Audio.GainToDb(Math.Sqrt(sq / s.Length)),7:F2} {Audio.GainToDb(loud),8:F2} {dc,7:F4} {first,6:F3} {last,6:F3} {(loop ? (seam / Math.Max(p99, 1e-9)).ToString("F2", inv) : "-"),9} {string.Join(',', flags)}"));
        return flags.Count;
    }

    /// <summary>RMS of the loudest 100 ms: closer to how loud a short sound seems than its overall RMS.</summary>
    private static double LoudestWindow(short[] s, int window)
    {
        // A sound shorter than the window is averaged over its own length instead of being diluted
        // with silence.
        window = Math.Min(window, s.Length);
        double sum = 0;
        double best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double v = s[i] / 32768.0;
            sum += v * v;
            // The running sum drops the sample that leaves the window, so each step costs the same
            // whatever the window's length.
            if (i >= window)
            {
                double old = s[i - window] / 32768.0;
                sum -= old * old;
            }
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(0, best) / window);
    }
}
