/*
 * Supplies the sample-level parts from which sounds are built: unit conversions, random numbers,
 * oscillators, noise, filters and envelopes. Oscillators, noise and filters keep state between
 * calls and expect one call per output sample, in order, with a separate instance for each
 * independent signal. Envelopes are pure functions of time in seconds, so callers multiply them in
 * at i * Audio.Dt. Everything that depends on time takes its step from Audio's sample rate.
 */
namespace Emberwake.Tools.SoundGen;

internal static class Audio
{
    public const int SampleRate = 22050;
    public const double Dt = 1.0 / SampleRate;

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 57 gives 220 Hz; fractions are allowed for
    /// bends.
    /// </summary>
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double Lerp(double a, double b, double x) => a + (b - a) * Math.Clamp(x, 0, 1);

    /// <summary>Interpolates in log space so pitch sweeps sound even.</summary>
    public static double ExpLerp(double a, double b, double x) => a * Math.Pow(b / a, Math.Clamp(x, 0, 1));

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    /// <summary>
    /// The floor avoids the logarithm of zero or a negative gain, and meets the curve exactly,
    /// since 1e-12 is -240 dB.
    /// </summary>
    public static double GainToDb(double g) => g <= 1e-12 ? -240 : 20 * Math.Log10(g);
}

/// <summary>Own xorshift so the bytes never depend on the runtime's Random.</summary>
internal sealed class Rng(ulong seed)
{
    /// <summary>
    /// Xorshift stays stuck at zero forever, so the state must start non-zero. The multiplier is
    /// odd, so a non-zero seed cannot wrap to zero.
    /// </summary>
    private ulong state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed * 0x9E3779B97F4A7C15UL;

    public ulong NextU64()
    {
        // The shift amounts and their order define the sequence; changing them changes the output
        // for each seed.
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return state;
    }

    /// <summary>
    /// Dropping 11 bits leaves 53, which a double holds exactly, so the result is at least 0 and
    /// stays below 1.
    /// </summary>
    public double NextDouble() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();

    public double Bipolar() => NextDouble() * 2 - 1;
}

internal enum Wave
{
    Pulse12,
    Pulse25,
    Pulse50,
    Triangle,
    Sine,
    Noise,
    NoiseShort,
}

/// <summary>Phase-accumulating oscillator; pulse edges are band-limited with PolyBLEP
/// because naive square waves alias badly at 22 kHz.</summary>
internal sealed class Osc
{
    /// <summary>
    /// Position in the cycle, from 0 up to 1. The pitched waves share it, so switching between them
    /// continues from the same point.
    /// </summary>
    private double phase;
    private readonly NoiseGen noise = new();

    public double Next(Wave wave, double freq) => wave switch
    {
        Wave.Pulse12 => Pulse(freq, 0.125),
        Wave.Pulse25 => Pulse(freq, 0.25),
        Wave.Pulse50 => Pulse(freq, 0.5),
        Wave.Triangle => Triangle(freq),
        Wave.Sine => Sine(freq),
        Wave.Noise => noise.Next(freq, false),
        Wave.NoiseShort => noise.Next(freq, true),
        _ => 0,
    };

    public double Pulse(double freq, double duty)
    {
        // Capping the step at half a cycle keeps the correction zones before and after an edge
        // from overlapping in PolyBlep.
        double dt = Math.Min(freq * Audio.Dt, 0.5);
        double p = phase;
        double v = p < duty ? 1.0 : -1.0;
        v += PolyBlep(p, dt);
        // Distance since the falling edge at duty, wrapped into 0 to 1 so the same correction
        // fits. It is subtracted because this edge goes down.
        double q = p - duty;
        if (q < 0)
        {
            q += 1;
        }
        v -= PolyBlep(q, dt);
        Advance(dt);
        // Remove the pulse's own DC so narrow duties do not shift the mix.
        return v - (2 * duty - 1);
    }

    public double Triangle(double freq)
    {
        // Starts at its peak: phase 0 gives 1, phase 0.5 gives -1.
        double v = 4 * Math.Abs(phase - 0.5) - 1;
        Advance(freq * Audio.Dt);
        return v;
    }

    public double Sine(double freq)
    {
        double v = Math.Sin(2 * Math.PI * phase);
        Advance(freq * Audio.Dt);
        return v;
    }

    private void Advance(double dt)
    {
        phase += dt;
        phase -= Math.Floor(phase);
    }

    /// <summary>
    /// Smooths a jump of 2 around phase 0. Just after the edge it adds about -1 and just before it
    /// about +1, so both sides meet at 0; one step away it has faded to 0. With dt = 0 neither
    /// branch runs, which avoids the division.
    /// </summary>
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            double x = t / dt;
            return x + x - x * x - 1;
        }
        if (t > 1 - dt)
        {
            double x = (t - 1) / dt;
            return x * x + x + x + 1;
        }
        return 0;
    }
}

/// <summary>15-bit LFSR noise clocked at a chosen rate, as chip noise channels do; the short
/// mode gives the metallic 93-step sequence.</summary>
internal sealed class NoiseGen
{
    /// <summary>
    /// Must not be zero, or the feedback would produce zeros forever. The fixed start makes each
    /// instance repeat the same sequence.
    /// </summary>
    private int reg = 1;
    private double acc;
    private double output = 1;

    public double Next(double rate, bool shortMode)
    {
        acc += rate * Audio.Dt;
        // A loop, because rates above the sample rate need several steps: 40000 / 22050 adds 1.81
        // per sample. At lower rates the last output is held.
        while (acc >= 1)
        {
            acc -= 1;
            int bit = (reg ^ (reg >> (shortMode ? 6 : 1))) & 1;
            reg = (reg >> 1) | (bit << 14);
            output = (reg & 1) == 0 ? 1 : -1;
        }
        return output;
    }
}

/// <summary>
/// Highpass subtracts the result of Lowpass and so advances the same memory. Call just one of the
/// two, once per sample, on a given instance.
/// </summary>
internal sealed class OnePole
{
    private double z;

    public double Lowpass(double x, double cutoffHz)
    {
        // The share of the gap to the input closed per sample, about 0.157 at 600 Hz.
        double a = 1 - Math.Exp(-2 * Math.PI * cutoffHz * Audio.Dt);
        z += a * (x - z);
        return z;
    }

    public double Highpass(double x, double cutoffHz) => x - Lowpass(x, cutoffHz);
}

/// <summary>Trapezoidal state-variable filter: stays stable while its cutoff is swept.</summary>
internal sealed class Svf
{
    private double ic1;
    private double ic2;

    public double Low { get; private set; }

    public double Band { get; private set; }

    public double High { get; private set; }

    public void Process(double x, double cutoffHz, double q)
    {
        // The tangent shoots up near half the sample rate, so the cutoff is limited to 0.45 of it,
        // 9922.5 Hz.
        double g = Math.Tan(Math.PI * Math.Clamp(cutoffHz, 10, Audio.SampleRate * 0.45) * Audio.Dt);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        // The integrator states are updated after v1 and v2 are computed, because both need the
        // old values.
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}

internal static class Env
{
    /// <summary>ADSR whose release eases out quadratically, so notes end at zero slope.</summary>
    public static double Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        if (t < gate)
        {
            return Held(t, attack, decay, sustain);
        }
        // Release fades from the level reached at the gate, so a note let go mid-attack does not
        // jump: gate 0.1 with attack 0.35 starts from 0.286.
        double r = (t - gate) / Math.Max(release, 1e-4);
        if (r >= 1)
        {
            return 0;
        }
        double x = 1 - r;
        return Held(gate, attack, decay, sustain) * x * x;
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        // With zero attack this branch is skipped for t from 0 up, so there is no division by
        // zero.
        if (t < attack)
        {
            return t / attack;
        }
        return sustain + (1 - sustain) * Math.Exp(-(t - attack) / Math.Max(decay, 1e-4));
    }

    /// <summary>Percussive: linear attack, exponential decay.</summary>
    public static double Perc(double t, double attack, double decay) =>
        t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Rises and falls like a smooth hump over the given length.</summary>
    public static double Hump(double t, double length, double peakAt)
    {
        if (t <= 0 || t >= length)
        {
            return 0;
        }
        // Runs 0 to 1 up to the peak and back, then is smoothed: halfway up, 0.5 maps to 0.25 x 2
        // = 0.5.
        double x = t < peakAt ? t / peakAt : (length - t) / (length - peakAt);
        return x * x * (3 - 2 * x);
    }
}
