/*
 * Synthesises the battle effects from noise, oscillators and filters. Each method makes an
 * SfxCanvas of a fixed length in seconds, renders one or more layers onto it with a function of
 * the layer's own time t, and returns the samples. Generators and filters carry state between
 * calls, so they are created outside the function, and anew for each repeated blow or step. Levels
 * here only balance the layers, since Generator passes the result to Master.FinishSfx for its
 * final loudness.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Blows, swipes and the sounds around a fight.</summary>
internal static class BattleSfx
{
    public static double[] BattleStart()
    {
        var c = new SfxCanvas(1.0);
        var noise = new NoiseGen();
        var bp = new Svf();
        var tone = new Osc();
        var tone2 = new Osc();
        c.Render(0, 1.0, t =>
        {
            // Process updates the filter, and the result is read from Band afterwards, so this
            // call must come first.
            bp.Process(noise.Next(44100, false), Audio.ExpLerp(250, 6000, t / 0.85), 1.6);
            double f = Audio.ExpLerp(180, 1400, t / 0.85);
            // The second pulse runs at 1.5 times the first, a fifth above. The tremolo swings the
            // level between 0.4 and 1.0, 18 times a second.
            double pitched = (tone.Pulse(f, 0.25) + tone2.Pulse(f * 1.5, 0.125)) * 0.18 * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 18 * t));
            return (bp.Band * 0.9 + pitched) * Env.Hump(t, 1.0, 0.8);
        });
        return c.Data;
    }

    public static double[] Escape()
    {
        var c = new SfxCanvas(0.8);
        double at = 0;
        for (int k = 0; k < 9; k++)
        {
            var noise = new NoiseGen();
            var lp = new OnePole();
            var body = new Osc();
            // Falls from 1 to 0.28 over the nine steps, so they seem to move away.
            double gain = 1 - k * 0.09;
            double pitch = k % 2 == 0 ? 150 : 125;
            c.Render(at, 0.06, t =>
                (lp.Lowpass(noise.Next(10000, false), 1800) * Env.Perc(t, 0.001, 0.012) * 0.8
                 + body.Triangle(Audio.ExpLerp(pitch * 1.6, pitch, t / 0.03)) * Env.Perc(t, 0.001, 0.018) * 0.7) * gain);
            // The gap shrinks from 0.085 s to 0.055 s, which quickens the run. The last step
            // starts at 0.575 s and ends within the 0.8 s canvas.
            at += Audio.Lerp(0.085, 0.055, k / 8.0);
        }
        // The air they leave behind.
        var air = new NoiseGen();
        var bp = new Svf();
        c.Render(0.2, 0.6, t =>
        {
            bp.Process(air.Next(40000, false), Audio.ExpLerp(2500, 700, t / 0.6), 1.2);
            return bp.Band * Env.Hump(t, 0.6, 0.15) * 0.35;
        });
        return c.Data;
    }

    public static double[] Slash()
    {
        var c = new SfxCanvas(0.26);
        var noise = new NoiseGen();
        var bp = new Svf();
        var ring = new NoiseGen();
        var rbp = new Svf();
        c.Render(0, 0.26, t =>
        {
            // The second factor starts at 1 when t reaches 0.09, so the sweep turns without a
            // jump.
            bp.Process(noise.Next(44100, false), Audio.ExpLerp(1200, 7000, t / 0.09) * (t > 0.09 ? Audio.ExpLerp(1, 0.4, (t - 0.09) / 0.15) : 1), 1.3);
            rbp.Process(ring.Next(30000, true), 4200, 6);
            // The ring enters at 0.05 s; before that its envelope would get a negative time, and
            // the factor 0 mutes it.
            return bp.Band * Env.Hump(t, 0.26, 0.07) + rbp.Band * Env.Perc(t - 0.05, 0.002, 0.04) * (t > 0.05 ? 0.25 : 0);
        });
        return c.Data;
    }

    public static double[] Hit()
    {
        var c = new SfxCanvas(0.26);
        var body = new Osc();
        var noise = new NoiseGen();
        var lp = new OnePole();
        // Tanh flattens the driven sine into a harder thump and keeps this layer below 0.8.
        c.Render(0, 0.26, t =>
            Math.Tanh(2.2 * body.Sine(Audio.ExpLerp(170, 45, t / 0.08)) * Env.Perc(t, 0.001, 0.08)) * 0.8
            + lp.Lowpass(noise.Next(12000, false), 2600) * Env.Perc(t, 0.001, 0.03) * 0.7);
        return c.Data;
    }

    public static double[] Claw()
    {
        var c = new SfxCanvas(0.34);
        for (int k = 0; k < 3; k++)
        {
            var noise = new NoiseGen();
            var rasp = new NoiseGen();
            var bp = new Svf();
            double gain = 1 - k * 0.15;
            // The swipes start 0.075 s apart and last 0.11 s, so neighbours overlap by 0.035 s.
            c.Render(k * 0.075, 0.11, t =>
            {
                double n = noise.Next(44100, false) * 0.7 + rasp.Next(9000, true) * 0.5;
                bp.Process(n, Audio.ExpLerp(5500, 1400, t / 0.1), 3);
                return bp.Band * Env.Hump(t, 0.11, 0.02) * gain;
            });
        }
        return c.Data;
    }

    public static double[] EnemyDown()
    {
        var c = new SfxCanvas(0.9);
        // A fixed seed gives the same crackle on each run.
        var rng = new Rng(21);
        var noise = new NoiseGen();
        var lp = new OnePole();
        double grain = 1;
        int counter = 0;
        c.Render(0, 0.9, t =>
        {
            // Holds each grain level for roughly 150 to 450 samples; about a third of the grains
            // are at full level and the rest at a quarter. Drawing a new level for each sample
            // would only give more noise.
            if (counter-- <= 0)
            {
                grain = rng.NextDouble() < 0.35 ? 1 : 0.25;
                counter = 150 + (int)(rng.NextDouble() * 300);
            }
            double n = lp.Lowpass(noise.Next(Audio.ExpLerp(9000, 500, t / 0.8), false), 3000);
            return n * grain * Env.Hump(t, 0.9, 0.05) * 0.8;
        });
        int[] steps = [76, 71, 67, 64, 59, 55];
        for (int k = 0; k < steps.Length; k++)
        {
            var o = new Osc();
            double f = Audio.MidiToHz(steps[k]);
            // Six falling notes start 0.07 s apart, and each sags by about 3.6 percent in pitch
            // over its 0.12 s.
            c.Render(k * 0.07, 0.12, t => o.Pulse(f * (1 - 0.3 * t), 0.25) * Env.Perc(t, 0.001, 0.04) * 0.35);
        }
        return c.Data;
    }
}
