/*
 * Synthesizes percussion hits as sample buffers. Hit picks a voice by letter, scales its samples
 * by velocity, fades the tail in place and hands over the buffer. Each voice fills a new array
 * sample by sample, multiplying oscillator or noise output by an envelope. Oscillators, noise and
 * filters are created afresh for each hit, so no state carries over and the same letter and
 * velocity give the same samples.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Noise-channel percussion, one letter per sound.</summary>
internal static class DrumKit
{
    /// <summary>
    /// Must agree with the cases in Hit: a letter listed here without a case there would throw
    /// FormatException.
    /// </summary>
    public const string Letters = "kshoctmxp";

    /// <summary>
    /// Letters are case-sensitive. Velocity is a plain linear factor and is not clamped, so 0 gives
    /// silence and values above 1 amplify.
    /// </summary>
    public static double[] Hit(char letter, double velocity)
    {
        double[] s = letter switch
        {
            'k' => Kick(),
            's' => Snare(),
            'h' => Hat(0.012, 0.06),
            'o' => Hat(0.09, 0.32),
            'c' => Crash(),
            't' => Tom(150, 78, 0.38),
            'm' => Tom(220, 125, 0.3),
            'x' => Rim(),
            'p' => Shaker(),
            _ => throw new FormatException($"unknown drum '{letter}'"),
        };
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= velocity;
        }
        EndFade(s);
        return s;
    }

    private static double[] Kick()
    {
        var s = new double[Audio.Samples(0.2)];
        var osc = new Osc();
        var noise = new NoiseGen();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Audio.Dt;
            // The pitch drops from 168 Hz towards 48 Hz with a 22 ms time constant; at 22 ms it is
            // 48 + 120 x 0.368, about 92 Hz.
            double f = 48 + 120 * Math.Exp(-t / 0.022);
            double body = osc.Sine(f) * Env.Perc(t, 0.001, 0.07);
            double click = noise.Next(12000, false) * Env.Perc(t, 0.0005, 0.004) * 0.35;
            s[i] = body + click;
        }
        return s;
    }

    private static double[] Snare()
    {
        var s = new double[Audio.Samples(0.22)];
        var osc = new Osc();
        var noise = new NoiseGen();
        var hp = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Audio.Dt;
            // The tone slides from 210 to 160 Hz over the first 50 ms; Min then holds it there
            // instead of letting it keep falling.
            double tone = osc.Triangle(210 - 50 * Math.Min(1, t / 0.05)) * Env.Perc(t, 0.001, 0.03) * 0.55;
            double n = hp.Highpass(noise.Next(11000, false), 600) * Env.Perc(t, 0.001, 0.055) * 0.7;
            s[i] = tone + n;
        }
        return s;
    }

    /// <summary>
    /// Closed and open hats differ in decay and length alone. The 40 kHz noise clock exceeds the
    /// sample rate, so the register steps once or twice per sample.
    /// </summary>
    private static double[] Hat(double decay, double length)
    {
        var s = new double[Audio.Samples(length)];
        var noise = new NoiseGen();
        var hp = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Audio.Dt;
            s[i] = hp.Highpass(noise.Next(40000, false), 6000) * Env.Perc(t, 0.0008, decay) * 0.5;
        }
        return s;
    }

    private static double[] Crash()
    {
        var s = new double[Audio.Samples(1.5)];
        var noise = new NoiseGen();
        // Two filters are needed because each OnePole remembers its own past output; one object
        // serving both stages would mix their states.
        var hp = new OnePole();
        var lp = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Audio.Dt;
            double n = lp.Lowpass(hp.Highpass(noise.Next(30000, false), 2500), 9000);
            s[i] = n * Env.Perc(t, 0.002, 0.34) * 0.55;
        }
        return s;
    }

    private static double[] Tom(double from, double to, double length)
    {
        var s = new double[Audio.Samples(length)];
        var osc = new Osc();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Audio.Dt;
            // Glides from the start pitch to the end pitch: for 150 to 78 Hz it is near 104 Hz
            // after 60 ms.
            double f = to + (from - to) * Math.Exp(-t / 0.06);
            s[i] = osc.Triangle(f) * Env.Perc(t, 0.002, 0.11) * 0.8;
        }
        return s;
    }

    private static double[] Rim()
    {
        var s = new double[Audio.Samples(0.06)];
        var noise = new NoiseGen();
        var bp = new Svf();
        var osc = new Osc();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Audio.Dt;
            // Process has to run first, since Band holds the result of the latest call.
            bp.Process(noise.Next(20000, false), 1800, 2.5);
            s[i] = (bp.Band * 0.9 + osc.Triangle(820) * 0.3) * Env.Perc(t, 0.0008, 0.012);
        }
        return s;
    }

    private static double[] Shaker()
    {
        var s = new double[Audio.Samples(0.09)];
        var noise = new NoiseGen();
        var hp = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Audio.Dt;
            // The hump spans the same 0.09 s as the buffer, so the sound swells until 20 ms and
            // sinks to nothing by the end.
            s[i] = hp.Highpass(noise.Next(36000, false), 7000) * Env.Hump(t, 0.09, 0.02) * 0.4;
        }
        return s;
    }

    /// <summary>Every hit ends on a smooth ramp so a fixed length never clicks.</summary>
    private static void EndFade(double[] s)
    {
        // 8 ms is 176 samples; Min keeps the ramp inside a shorter buffer.
        int n = Math.Min(s.Length, Audio.Samples(0.008));
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            // Works backwards from the end: i = 0 sets the last sample to zero, and halfway
            // through the ramp the factor is 0.25.
            s[s.Length - 1 - i] *= x * x;
        }
    }
}
