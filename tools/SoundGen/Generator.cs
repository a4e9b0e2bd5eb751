/*
 * Renders the songs and effects in Catalog and writes them as WAV files under the root. All songs
 * are rendered before any is finished, because an intro needs the gain of its loop, which comes
 * later in the list. Levelling, writing and reporting then run in catalog order, the effects
 * follow, and warnings are printed last without stopping the run.
 */
using System.Globalization;

namespace Emberwake.Tools.SoundGen;

internal static class Generator
{
    public static void Run(string root)
    {
        var songs = Catalog.Music.Select(e => e.Create()).ToArray();
        var mixes = new double[songs.Length][];
        var warnings = new List<string>[songs.Length];
        var stems = new Dictionary<string, double>[songs.Length];
        // Each render depends only on its own song, so running them side by side keeps the bytes fixed.
        Parallel.For(0, songs.Length, i =>
        {
            // Each iteration touches only slot i of the three arrays, so no lock is needed.
            warnings[i] = [];
            stems[i] = [];
            mixes[i] = SongRenderer.Render(songs[i], warnings[i], stems[i]);
        });
        var gains = songs.Select((s, i) => (s.Name, Gain: Master.MusicGain(mixes[i]))).ToDictionary(p => p.Name, p => p.Gain);
        for (int i = 0; i < songs.Length; i++)
        {
            var song = songs[i];
            double gain = gains[song.Name];
            if (Catalog.Music[i].GainFrom is { } partner)
            {
                // The borrowed gain could push the intro's own peaks too high. With a peak of 2.0
                // the limit is about 0.84 / 2 = 0.42, so a partner gain of 0.5 is cut to 0.42.
                double peakLimit = Audio.DbToGain(Master.CeilingDb + 1.5) / mixes[i].Max(Math.Abs);
                gain = Math.Min(gains[partner], peakLimit);
            }
            WavFile.Write(Catalog.MusicPath(root, song.Name), Master.Finish(mixes[i], gain, song.Ending == Ending.Loop));
            var levels = stems[i].Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {Audio.GainToDb(kv.Value * gain):F1}"));
            Console.WriteLine($"{song.Name,-14} rms dB by track: {string.Join(", ", levels)}");
        }
        var sfx = new short[Catalog.Sfx.Length][];
        // Create runs on several threads here, so effect methods must not share mutable state.
        Parallel.For(0, Catalog.Sfx.Length, i => sfx[i] = Master.FinishSfx(Catalog.Sfx[i].Create(), Catalog.Sfx[i].LoudDb));
        for (int i = 0; i < sfx.Length; i++)
        {
            WavFile.Write(Catalog.SfxPath(root, Catalog.Sfx[i].Name), sfx[i]);
        }
        foreach (var w in warnings.SelectMany(w => w))
        {
            Console.Error.WriteLine("warning: " + w);
        }
    }
}
