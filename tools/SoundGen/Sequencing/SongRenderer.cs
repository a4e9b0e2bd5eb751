/*
 * Synthesises each track of a Song into its own buffer, adds echo and volume, and sums the buffers
 * into one mix. The mix is longer than the written song by a tail, in which releases and echoes
 * can ring out. The song's Ending then decides what becomes of that tail: Fold wraps it onto the
 * start, Cut drops it and Ring keeps it until it is nearly silent. Problems that still allow a
 * result go to the warnings list, while a track of the wrong length throws.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Turns a song into raw mixed samples (not yet levelled).</summary>
internal static class SongRenderer
{
    private const double TailSeconds = 10;

    public static double[] Render(Song song, List<string> warnings, Dictionary<string, double>? trackRms = null)
    {
        int length = Audio.Samples(song.Seconds);
        int tail = Audio.Samples(TailSeconds);
        var mix = new double[length + tail];
        foreach (var track in song.Tracks)
        {
            var events = Pattern.Parse(track.Pattern, track.IsDrums, song.TicksPerBar, out int ticks);
            // Each track must fill the song exactly, with rests if need be; otherwise tracks would
            // drift apart or a loop would end early.
            if (ticks != song.Bars * song.TicksPerBar)
            {
                throw new FormatException(
                    $"{song.Name}/{track.Name}: {ticks} ticks, expected {song.Bars * song.TicksPerBar} ({song.Bars} bars)");
            }
            // A separate buffer lets the echo act on this track alone.
            var buffer = new double[mix.Length];
            foreach (var ev in events)
            {
                // Computed from the absolute tick and not by adding up lengths, so rounding errors
                // do not build up over the song.
                int start = Audio.Samples(ev.Start * song.SecondsPerTick);
                double seconds = ev.Length * song.SecondsPerTick;
                if (track.Instrument is { } instrument)
                {
                    RenderNote(buffer, start, seconds, ev, instrument, track.Transpose);
                }
                else
                {
                    foreach (char d in ev.Drums)
                    {
                        var hit = DrumKit.Hit(d, ev.Velocity);
                        for (int i = 0; i < hit.Length && start + i < buffer.Length; i++)
                        {
                            buffer[start + i] += hit[i];
                        }
                    }
                }
            }
            if (track.EchoBeats > 0)
            {
                ApplyEcho(buffer, Audio.Samples(track.EchoBeats * 60 / song.Bpm), track.EchoFeedback, track.EchoMix);
            }
            for (int i = 0; i < mix.Length; i++)
            {
                mix[i] += buffer[i] * track.Volume;
            }
            if (trackRms is not null)
            {
                // Measures the written length only, since the silent part of the tail would lower
                // the figure.
                trackRms[track.Name] = Master.Rms(buffer[..length]) * track.Volume;
            }
        }
        double tailPeak = 0;
        // Looks at the last second of the tail. Sound above 1/10000 of the mix's peak, or -80 dB,
        // means the tail was too short to hold the decay.
        for (int i = mix.Length - Audio.SampleRate; i < mix.Length; i++)
        {
            tailPeak = Math.Max(tailPeak, Math.Abs(mix[i]));
        }
        if (tailPeak > 1e-4 * mix.Max(Math.Abs))
        {
            warnings.Add($"{song.Name}: tail still sounding after {TailSeconds} s ({tailPeak:E1})");
        }
        return song.Ending switch
        {
            Ending.Loop => Fold(mix, length),
            Ending.Cut => Cut(mix, length, song.Name, warnings),
            _ => Ring(mix),
        };
    }

    public static void RenderNote(double[] buffer, int start, double seconds, NoteEvent ev, Instrument ins, int transpose)
    {
        // The gate is the held part of the written length; the release is added after it, so a
        // note can sound on under the next one.
        double gate = seconds * ins.Gate;
        int count = Audio.Samples(gate + ins.Release);
        // An arpeggio is one voice that steps through the pitches, so it needs no level
        // correction. Only single-pitch events can carry a slide, which is why chords pass -1
        // below.
        if (ins.Arpeggio || ev.Pitches.Length == 1)
        {
            RenderVoice(buffer, start, count, gate, ev.Pitches, ev.SlideTo, ev.Velocity, ins, transpose);
            return;
        }
        // Dividing by the root of the note count keeps a chord about as loud as one note: three
        // notes at velocity 1 get 0.58 each.
        double v = ev.Velocity / Math.Sqrt(ev.Pitches.Length);
        foreach (int p in ev.Pitches)
        {
            RenderVoice(buffer, start, count, gate, [p], -1, v, ins, transpose);
        }
    }

    private static void RenderVoice(double[] buffer, int start, int count, double gate, int[] pitches, int slideTo,
        double velocity, Instrument ins, int transpose)
    {
        // Oscillators and filter keep state from sample to sample, so each voice needs fresh ones.
        var osc = new Osc();
        var osc2 = new Osc();
        var lp = new OnePole();
        double detune = Math.Pow(2, ins.DetuneCents / 1200);
        double slideTime = ins.SlideTime > 0 ? ins.SlideTime : gate;
        bool noise = ins.Wave is Wave.Noise or Wave.NoiseShort;
        for (int i = 0; i < count && start + i < buffer.Length; i++)
        {
            double t = i * Audio.Dt;
            // With an ArpStep of 0.02 s, t = 0.05 gives step 2, the third pitch; the remainder
            // wraps back to the first.
            double midi = pitches.Length == 1 ? pitches[0] : pitches[(int)(t / ins.ArpStep) % pitches.Length];
            if (slideTo >= 0)
            {
                midi = Audio.Lerp(pitches[0], slideTo, t / slideTime);
            }
            // Transpose, drop and vibrato are added in semitones before the conversion to hertz,
            // so they span the same interval at any pitch.
            midi += transpose;
            if (ins.PitchDrop != 0)
            {
                midi += ins.PitchDrop * Math.Exp(-t / ins.PitchDropTime);
            }
            if (ins.VibratoDepth > 0 && t > ins.VibratoDelay)
            {
                // Depth grows over a quarter of a second and the sine starts at zero when the
                // delay ends, so the pitch does not jump.
                double ramp = Math.Min(1, (t - ins.VibratoDelay) / 0.25);
                midi += ins.VibratoDepth * ramp * Math.Sin(2 * Math.PI * ins.VibratoRate * (t - ins.VibratoDelay));
            }
            double f = Audio.MidiToHz(midi);
            if (noise)
            {
                f *= ins.NoiseRateScale;
            }
            double s = osc.Next(ins.Wave, f);
            if (ins.DetuneCents != 0)
            {
                // A quieter twin keeps the chorus beating shallow.
                s = (s + 0.6 * osc2.Next(ins.Wave, f * detune)) / 1.6;
            }
            if (ins.Lowpass > 0)
            {
                s = lp.Lowpass(s, ins.Lowpass);
            }
            double env = Env.Adsr(t, gate, ins.Attack, ins.Decay, ins.Sustain, ins.Release);
            buffer[start + i] += s * env * velocity * ins.Volume;
        }
    }

    public static void ApplyEcho(double[] buffer, int delay, double feedback, double mix)
    {
        var wet = new double[buffer.Length];
        for (int i = delay; i < buffer.Length; i++)
        {
            // Reading earlier wet samples makes the echo repeat. With feedback 0.35 and mix 0.3, a
            // click of 1 returns at 0.3, 0.105 and 0.037.
            wet[i] = buffer[i - delay] + feedback * wet[i - delay];
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] += mix * wet[i];
        }
    }

    /// <summary>Wraps everything past the loop end back onto the start, which is exactly what the
    /// listener hears on the second pass, so the seam is continuous.</summary>
    private static double[] Fold(double[] mix, int length)
    {
        var loop = new double[length];
        for (int i = 0; i < mix.Length; i++)
        {
            // The remainder also handles a tail longer than the loop: at length 100, sample 250
            // lands on 50.
            loop[i % length] += mix[i];
        }
        return loop;
    }

    private static double[] Cut(double[] mix, int length, string name, List<string> warnings)
    {
        var cut = mix[..length];
        double peak = cut.Max(Math.Abs);
        double rest = 0;
        for (int i = length; i < mix.Length; i++)
        {
            rest = Math.Max(rest, Math.Abs(mix[i]));
        }
        // A tail above a tenth of the kept peak, or -20 dB, is loud enough to be missed.
        if (rest > peak * 0.1)
        {
            warnings.Add($"{name}: the cut drops a tail at {Audio.GainToDb(rest / peak):F1} dB");
        }
        FadeOut(cut, Audio.Samples(0.04));
        return cut;
    }

    private static double[] Ring(double[] mix)
    {
        double peak = mix.Max(Math.Abs);
        int end = mix.Length;
        // Trims samples below a thousandth of the peak, or -60 dB. At least one sample stays, and
        // a wholly silent mix is not trimmed because nothing is below zero.
        while (end > 1 && Math.Abs(mix[end - 1]) < peak * 1e-3)
        {
            end--;
        }
        var ring = mix[..end];
        FadeOut(ring, Audio.Samples(0.01));
        return ring;
    }

    /// <summary>
    /// Works in place. The last sample is multiplied by 0, and with n = 4 the ones before it by
    /// 1/16, 1/4 and 9/16. Master uses it too.
    /// </summary>
    public static void FadeOut(double[] s, int samples)
    {
        int n = Math.Min(samples, s.Length);
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            s[s.Length - 1 - i] *= x * x;
        }
    }
}
