/*
 * Builds short sounds as arrays of samples. Each public method creates an SfxCanvas, renders
 * voices onto it at chosen start times and returns its Data. Creak and Thunk add to a canvas their
 * caller owns, which lets ChestOpen and Door reuse them with other timing, pitch and weight.
 * Oscillators and filters carry state from one sample to the next, so each voice is given fresh
 * ones.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Sounds of the world: wood, stone and feet.</summary>
internal static class FieldSfx
{
    public static double[] ChestOpen()
    {
        var c = new SfxCanvas(0.75);
        Creak(c, 0, 0.4, 120, 175, 5);
        // Starts at 0.42 s and lasts 0.3 s, ending at 0.72 s inside the 0.75 s canvas; Render
        // drops samples past the end.
        Thunk(c, 0.42, 1.0);
        return c.Data;
    }

    public static double[] Door()
    {
        var c = new SfxCanvas(0.6);
        Creak(c, 0, 0.22, 160, 230, 9);
        Thunk(c, 0.24, 1.2);
        // Latch.
        var noise = new NoiseGen();
        var bp = new Svf();
        c.Render(0.245, 0.03, t =>
        {
            bp.Process(noise.Next(30000, true), 3200, 4);
            return bp.Band * Env.Perc(t, 0.0005, 0.006) * 0.5;
        });
        return c.Data;
    }

    public static double[] Step()
    {
        var c = new SfxCanvas(0.08);
        var noise = new NoiseGen();
        var lp = new OnePole();
        var body = new Osc();
        c.Render(0, 0.08, t =>
            lp.Lowpass(noise.Next(9000, false), 1100) * Env.Perc(t, 0.002, 0.016) * 0.8
            + body.Sine(Audio.ExpLerp(120, 70, t / 0.05)) * Env.Perc(t, 0.002, 0.02) * 0.6);
        return c.Data;
    }

    public static double[] BlockPush()
    {
        var c = new SfxCanvas(0.65);
        var rng = new Rng(5);
        var noise = new NoiseGen();
        var lp = new OnePole();
        var hp = new OnePole();
        var rumble = new Osc();
        double grain = 1;
        int counter = 0;
        c.Render(0, 0.65, t =>
        {
            // Grit: the scrape's loudness jumps a little every few milliseconds.
            if (counter-- <= 0)
            {
                grain = 0.55 + 0.45 * rng.NextDouble();
                // The test reads the counter before lowering it, so a reload of 40 holds the grain
                // for 41 samples. Starting at 0 makes the first sample replace the initial grain.
                counter = 40 + (int)(rng.NextDouble() * 120);
            }
            double n = hp.Highpass(lp.Lowpass(noise.Next(2600, false), 1700), 150);
            double r = rumble.Triangle(52 + 6 * Math.Sin(2 * Math.PI * 3 * t)) * 0.35;
            return (n * grain + r) * Env.Hump(t, 0.65, 0.12);
        });
        return c.Data;
    }

    /// <summary>A wobbling, band-limited buzz reads as an old hinge.</summary>
    private static void Creak(SfxCanvas c, double start, double length, double from, double to, ulong seed)
    {
        var rng = new Rng(seed);
        var osc = new Osc();
        var bp = new Svf();
        double wobble = 0;
        c.Render(start, length, t =>
        {
            // Moving only 0.2% of the way to a new random target each sample turns jitter into
            // slow drift.
            wobble += (rng.Bipolar() * 0.5 - wobble) * 0.002;
            double f = Audio.Lerp(from, to, t / length) * (1 + 0.25 * wobble + 0.06 * Math.Sin(2 * Math.PI * 13 * t));
            bp.Process(osc.Pulse(f, 0.125), 1100, 1.8);
            return bp.Band * Env.Hump(t, length, length * 0.3) * 0.9;
        });
    }

    private static void Thunk(SfxCanvas c, double start, double weight)
    {
        var body = new Osc();
        var noise = new NoiseGen();
        var lp = new OnePole();
        // The decay sits inside Tanh, so the loud start is flattened while the tail stays close to
        // a plain sine. A larger weight starts lower: 1.2 gives about 108 Hz instead of 130.
        c.Render(start, 0.3, t =>
            Math.Tanh(1.5 * body.Sine(Audio.ExpLerp(130 / weight, 48, t / 0.06)) * Env.Perc(t, 0.002, 0.07)) * 0.9
            + lp.Lowpass(noise.Next(8000, false), 1400) * Env.Perc(t, 0.001, 0.025) * 0.6);
    }
}
