/*
 * Synthesizes one effect per method and returns its samples. Each method layers voices on its own
 * SfxCanvas, often a long bed of noise or tone with a loop of short random grains on top. The
 * grains draw timing, pitch or gain from an Rng with a constant seed, so the number and order of
 * draws are part of the sound: adding or moving one shifts the values that follow. Oscillators and
 * filters are stateful and are created anew for each voice.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>One sound per kind of magic.</summary>
internal static class SpellSfx
{
    public static double[] Fire()
    {
        var c = new SfxCanvas(0.75);
        var noise = new NoiseGen();
        var svf = new Svf();
        c.Render(0, 0.75, t =>
        {
            // The filter opens and closes on nearly the same curve as the loudness below, so the
            // roar is brightest about when it is loudest.
            double cutoff = 350 + 2600 * Env.Hump(t, 0.75, 0.2);
            svf.Process(noise.Next(30000, false), cutoff, 0.9);
            return svf.Low * Env.Hump(t, 0.75, 0.18) * 0.9;
        });
        var rng = new Rng(7);
        for (int k = 0; k < 16; k++)
        {
            // Crackles land in no set order and may overlap, in which case they add up. The latest
            // ends by 0.64 s, before the canvas does.
            double at = rng.Range(0.05, 0.62);
            var pop = new NoiseGen();
            var hp = new OnePole();
            double gain = rng.Range(0.25, 0.6);
            c.Render(at, 0.02, t => hp.Highpass(pop.Next(20000, false), 1500) * Env.Perc(t, 0.0005, 0.003) * gain);
        }
        return c.Data;
    }

    public static double[] Water()
    {
        var c = new SfxCanvas(0.85);
        var noise = new NoiseGen();
        var svf = new Svf();
        c.Render(0, 0.3, t =>
        {
            svf.Process(noise.Next(30000, false), Audio.ExpLerp(3500, 900, t / 0.25), 0.8);
            return svf.Band * Env.Perc(t, 0.004, 0.07) * 1.1;
        });
        var rng = new Rng(3);
        for (int k = 0; k < 10; k++)
        {
            double at = 0.08 + k * 0.065 + rng.Range(0, 0.03);
            double f0 = rng.Range(450, 1100);
            double len = rng.Range(0.03, 0.05);
            double gain = 0.5 * (1 - k * 0.07);
            var o = new Osc();
            // The pitch rises in a straight line to 2.6 times f0 at t = len, so a 500 Hz bubble
            // ends at 1300 Hz. The extra 10 ms puts Render's 4 ms fade-out after len, where it
            // does not clip the bubble.
            c.Render(at, len + 0.01, t => o.Sine(f0 * (1 + 1.6 * t / len)) * Env.Hump(t, len, len * 0.2) * gain);
        }
        return c.Data;
    }

    public static double[] Rock()
    {
        var c = new SfxCanvas(0.6);
        var rng = new Rng(9);
        for (int k = 0; k < 7; k++)
        {
            // The first hit is fixed at time 0 and full gain to mark the impact; the other six
            // scatter after it. Its pass draws only the rate, because the untaken branches never
            // call the Rng.
            double at = k == 0 ? 0 : rng.Range(0.01, 0.28);
            double rate = rng.Range(1500, 3600);
            double gain = k == 0 ? 1 : rng.Range(0.35, 0.7);
            var noise = new NoiseGen();
            var lp = new OnePole();
            c.Render(at, 0.12, t => lp.Lowpass(noise.Next(rate, false), 2400) * Env.Perc(t, 0.001, 0.035) * gain);
        }
        var body = new Osc();
        var rumble = new NoiseGen();
        var rl = new OnePole();
        c.Render(0, 0.6, t =>
            Math.Tanh(2 * body.Sine(Audio.ExpLerp(100, 40, t / 0.1)) * Env.Perc(t, 0.001, 0.09)) * 0.7
            + rl.Lowpass(rumble.Next(3000, false), 300) * Env.Hump(t, 0.6, 0.1) * 0.8);
        return c.Data;
    }

    public static double[] Wind()
    {
        var c = new SfxCanvas(1.3);
        var a = new NoiseGen();
        var b = new NoiseGen();
        var fa = new Svf();
        var fb = new Svf();
        c.Render(0, 1.3, t =>
        {
            // Runs 0, 1, 0 over the sound. Squared, it takes the first band from 450 up to 2750 at
            // the midpoint and back.
            double sweep = Math.Sin(Math.PI * t / 1.3);
            fa.Process(a.Next(44100, false), 450 + 2300 * sweep * sweep, 2.2);
            fb.Process(b.Next(37000, false), 900 + 1200 * Math.Sin(Math.PI * 2.3 * t / 1.3) * sweep, 3);
            return (fa.Band * 0.8 + fb.Band * 0.4) * Env.Hump(t, 1.3, 0.55);
        });
        return c.Data;
    }

    public static double[] Heal()
    {
        var c = new SfxCanvas(1.1);
        double[] ratios = [1, 1.5, 2];
        foreach (double r in ratios)
        {
            var o = new Osc();
            c.Render(0, 1.0, t =>
            {
                double f = Audio.ExpLerp(520, 1560, t / 0.9) * r;
                double tremolo = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 11 * t);
                // Multiplying one glide by 1, 1.5 and 2 keeps root, fifth and octave in tune all
                // the way up. Dividing by r makes the higher voices softer: 0.35, 0.23 and 0.175.
                return o.Triangle(f) * tremolo * Env.Hump(t, 1.0, 0.45) * 0.35 / r;
            });
        }
        var rng = new Rng(17);
        for (int k = 0; k < 12; k++)
        {
            double at = 0.15 + k * 0.065 + rng.Range(0, 0.02);
            // The base climbs 180 Hz per sparkle but the random part reaches 300, so the trend
            // rises while a single sparkle may fall below the one before.
            double f = 1800 + k * 180 + rng.Range(0, 300);
            var o = new Osc();
            c.Render(at, 0.1, t => o.Pulse(f, 0.125) * Env.Perc(t, 0.001, 0.02) * 0.18);
        }
        c.Echo(0.11, 0.3, 0.3);
        return c.Data;
    }

    public static double[] Poison()
    {
        var c = new SfxCanvas(0.95);
        var rng = new Rng(13);
        double at = 0;
        for (int k = 0; k < 11; k++)
        {
            double f0 = rng.Range(150, 340);
            double len = rng.Range(0.05, 0.08);
            var o = new Osc();
            var lp = new OnePole();
            // The pitch dips before it rises: with f0 at 200 Hz it goes from 200 to about 183 a
            // quarter of the way in, back to 200 halfway and up to 360 at the end.
            c.Render(at, len, t =>
                lp.Lowpass(o.Pulse(f0 * (1 + 0.8 * t / len - 0.4 * Math.Sin(Math.PI * t / len)), 0.5), 900)
                * Env.Hump(t, len, len * 0.3) * 0.7);
            // The step is drawn apart from len, so neighbours may overlap or leave a small gap. At
            // the largest steps the eleventh bubble starts at 0.85 s and still ends by 0.93 s.
            at += rng.Range(0.055, 0.085);
        }
        var low = new Osc();
        var low2 = new Osc();
        // Tones 5 Hz apart beat five times a second, a slow throb under the bubbles.
        c.Render(0, 0.95, t => (low.Triangle(82) + low2.Triangle(87)) * Env.Hump(t, 0.95, 0.3) * 0.25);
        return c.Data;
    }

    public static double[] Silence()
    {
        var c = new SfxCanvas(0.9);
        var a = new Osc();
        var b = new Osc();
        var lp = new OnePole();
        c.Render(0, 0.9, t =>
        {
            double f = Audio.ExpLerp(720, 140, t / 0.85) * (1 + 0.02 * Math.Sin(2 * Math.PI * 6 * t));
            return lp.Lowpass(0.6 * a.Triangle(f) + 0.4 * b.Pulse(f, 0.5), 700) * Env.Hump(t, 0.9, 0.12);
        });
        return c.Data;
    }

    public static double[] Spark()
    {
        var c = new SfxCanvas(0.38);
        var rng = new Rng(29);
        var o = new Osc();
        var noise = new NoiseGen();
        var hp = new OnePole();
        double f = 1500;
        int counter = 0;
        c.Render(0, 0.38, t =>
        {
            if (counter-- <= 0)
            {
                f = rng.Range(600, 3200);
                // Holds each random pitch for 121 to 240 samples. The counter starts at 0, so the
                // first sample already replaces the 1500 above.
                counter = 120 + (int)(rng.NextDouble() * 120);
            }
            // Tanh squares off the 55 Hz sine, so the level flips between about 0.3 and 1 instead
            // of swelling.
            double buzz = 0.65 + 0.35 * Math.Tanh(3 * Math.Sin(2 * Math.PI * 55 * t));
            double v = o.Pulse(f, 0.125) * 0.6 + hp.Highpass(noise.Next(40000, true), 2000) * 0.5;
            return v * buzz * Env.Hump(t, 0.38, 0.02);
        });
        return c.Data;
    }
}
