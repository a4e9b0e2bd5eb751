namespace Emberwake.Tools.SoundGen;

/// <summary>Levels a raw mix and turns it into 16-bit samples.</summary>
internal static class Master
{
    public const double CeilingDb = -3;
    public const double MusicRmsDb = -17;

    /// <summary>Gain that brings the mix to the music loudness, unless its peaks forbid it.</summary>
    public static double MusicGain(double[] x)
    {
        CheckFinite(x);
        double rms = Rms(x);
        double peak = x.Max(Math.Abs);
        // Allow a little into the soft clipper's knee; it rounds those peaks off below the ceiling.
        double peakLimit = Audio.DbToGain(CeilingDb + 1.5) / peak;
        return Math.Min(Audio.DbToGain(MusicRmsDb) / rms, peakLimit);
    }

    public static short[] Finish(double[] x, double gain, bool loop)
    {
        CheckFinite(x);
        var y = (double[])x.Clone();
        if (loop)
        {
            // A constant shift keeps the loop seam intact, unlike a filter.
            double mean = y.Average();
            for (int i = 0; i < y.Length; i++)
            {
                y[i] -= mean;
            }
        }
        else
        {
            var hp = new OnePole();
            for (int i = 0; i < y.Length; i++)
            {
                y[i] = hp.Highpass(y[i], 12);
            }
            FadeIn(y, Audio.Samples(0.001));
            SongRenderer.FadeOut(y, Audio.Samples(0.006));
        }
        var pcm = new short[y.Length];
        for (int i = 0; i < y.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(Math.Round(SoftClip(y[i] * gain) * 32767), -32767, 32767);
        }
        return pcm;
    }

    /// <summary>Sound effects are levelled by their loudest 100 ms, so a dense drone and a sharp
    /// tick seem alike in loudness; the peak ceiling still wins for very spiky sounds.</summary>
    public static short[] FinishSfx(double[] x, double loudDb)
    {
        CheckFinite(x);
        var hp = new OnePole();
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            y[i] = hp.Highpass(x[i], 20);
        }
        double peak = y.Max(Math.Abs);
        int end = y.Length;
        while (end > 1 && Math.Abs(y[end - 1]) < peak * 3e-4)
        {
            end--;
        }
        y = y[..end];
        FadeIn(y, Audio.Samples(0.0015));
        SongRenderer.FadeOut(y, Audio.Samples(0.008));
        double gain = Math.Min(Audio.DbToGain(CeilingDb) / y.Max(Math.Abs), Audio.DbToGain(loudDb) / LoudestWindow(y));
        var pcm = new short[y.Length];
        for (int i = 0; i < y.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(Math.Round(y[i] * gain * 32767), -32767, 32767);
        }
        return pcm;
    }

    private static double LoudestWindow(double[] y)
    {
        int window = Math.Min(y.Length, Audio.SampleRate / 10);
        double sum = 0;
        double best = 0;
        for (int i = 0; i < y.Length; i++)
        {
            sum += y[i] * y[i];
            if (i >= window)
            {
                sum -= y[i - window] * y[i - window];
            }
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(best / window);
    }

    public static double Rms(double[] x)
    {
        double sum = 0;
        foreach (double v in x)
        {
            sum += v * v;
        }
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    /// <summary>Linear up to the knee, then bends smoothly toward the ceiling and never past it.</summary>
    private static double SoftClip(double v)
    {
        double ceiling = Audio.DbToGain(CeilingDb);
        double knee = ceiling * 0.72;
        double a = Math.Abs(v);
        if (a <= knee)
        {
            return v;
        }
        double span = ceiling - knee;
        return Math.Sign(v) * (knee + span * Math.Tanh((a - knee) / span));
    }

    private static void FadeIn(double[] s, int samples)
    {
        int n = Math.Min(samples, s.Length);
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            s[i] *= x * x;
        }
    }

    private static void CheckFinite(double[] x)
    {
        foreach (double v in x)
        {
            if (!double.IsFinite(v))
            {
                throw new InvalidOperationException("the mix contains NaN or infinity");
            }
        }
    }
}
