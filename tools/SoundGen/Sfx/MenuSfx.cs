/*
 * Makes interface and reward sounds in two ways. Confirm, Cursor, Cancel, Error, Buy, Save and
 * ItemUse layer oscillator voices on an SfxCanvas and return its samples. ItemGet, LevelUp and
 * InnRest describe a small Song in note patterns instead, and Jingle renders it through
 * SongRenderer. In those patterns a length of 4 is one beat and a dot adds half, and each track's
 * lengths add up to Bars times BeatsPerBar.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Interface and reward sounds: pitched, short and clean.</summary>
internal static class MenuSfx
{
    private static double Hz(int midi) => Audio.MidiToHz(midi);

    public static double[] Confirm()
    {
        var c = new SfxCanvas(0.2);
        var a = new Osc();
        var b = new Osc();
        c.Render(0, 0.06, t => a.Pulse(Hz(79), 0.25) * Env.Perc(t, 0.002, 0.04));
        // Enters 15 ms before the first note's voice ends, so there is no gap between them, and
        // 0.045 + 0.155 fills the 0.2 s canvas exactly. The step from 79 to 86 is seven semitones,
        // a fifth.
        c.Render(0.045, 0.155, t => b.Pulse(Hz(86), 0.25) * Env.Perc(t, 0.002, 0.05));
        return c.Data;
    }

    public static double[] Cursor()
    {
        var c = new SfxCanvas(0.05);
        var a = new Osc();
        var lp = new OnePole();
        c.Render(0, 0.05, t => lp.Lowpass(a.Pulse(Hz(96), 0.5), 5000) * Env.Perc(t, 0.001, 0.01));
        return c.Data;
    }

    public static double[] Cancel()
    {
        var c = new SfxCanvas(0.2);
        var a = new Osc();
        var b = new Osc();
        var lp = new OnePole();
        c.Render(0, 0.2, t =>
        {
            double f = Audio.ExpLerp(700, 330, t / 0.13);
            // Both oscillators get the same falling pitch, so they glide together and the triangle
            // only thickens the pulse.
            double v = 0.6 * a.Pulse(f, 0.5) + 0.6 * b.Triangle(f);
            return lp.Lowpass(v, 2200) * Env.Perc(t, 0.003, 0.06);
        });
        return c.Data;
    }

    public static double[] Error()
    {
        var c = new SfxCanvas(0.26);
        var a = new Osc();
        var b = new Osc();
        var lp = new OnePole();
        c.Render(0, 0.24, t =>
        {
            // The two pitches are 6 Hz apart, so their fundamentals beat six times a second and
            // sound rough. Bringing them closer slows the beating.
            double v = 0.5 * a.Pulse(98, 0.5) + 0.5 * b.Pulse(104, 0.25);
            return lp.Lowpass(v, 2800) * Env.Adsr(t, 0.19, 0.003, 0.1, 0.75, 0.04);
        });
        return c.Data;
    }

    public static double[] Buy()
    {
        var c = new SfxCanvas(0.5);
        var a = new Osc();
        var b = new Osc();
        var ring = new Osc();
        c.Render(0, 0.07, t => a.Pulse(Hz(88), 0.5) * Env.Perc(t, 0.001, 0.05));
        // The sine at 2.76 times the note is not a whole-number overtone, which gives the metallic
        // ring of a coin.
        c.Render(0.06, 0.44, t =>
            (0.8 * b.Pulse(Hz(95), 0.5) + 0.35 * ring.Sine(Hz(95) * 2.76)) * Env.Perc(t, 0.001, 0.11));
        return c.Data;
    }

    public static double[] Save()
    {
        var c = new SfxCanvas(1.5);
        int[] notes = [76, 80, 83, 88, 92];
        for (int k = 0; k < notes.Length; k++)
        {
            var s = new Osc();
            var glass = new Osc();
            double f = Hz(notes[k]);
            // Each note starts 70 ms after the last and is shortened by the same amount, so they
            // all end with the canvas: the fifth starts at 0.28 s and lasts 1.22 s. The glassy
            // partial has its own faster decay, falling to about 37% after 0.08 s, so it colours
            // only the strike.
            c.Render(k * 0.07, 1.5 - k * 0.07, t =>
                (s.Sine(f) + 0.22 * glass.Sine(f * 2.41) * Math.Exp(-t / 0.08))
                * Env.Perc(t, 0.002, 0.32) * 0.5);
        }
        // Runs after the loop because it works on what the canvas already holds; a voice rendered
        // later would get no echo.
        c.Echo(0.16, 0.3, 0.3);
        return c.Data;
    }

    public static double[] ItemUse()
    {
        var c = new SfxCanvas(0.8);
        int[] notes = [84, 88, 91, 96];
        for (int k = 0; k < notes.Length; k++)
        {
            var o = new Osc();
            double f = Hz(notes[k]);
            // Notes start 40 ms apart but last 0.3 s, so the run piles up into a chord.
            c.Render(k * 0.04, 0.3, t => o.Pulse(f, 0.125) * Env.Perc(t, 0.001, 0.07) * 0.55);
        }
        var rng = new Rng(11);
        for (int k = 0; k < 9; k++)
        {
            var o = new Osc();
            double f = rng.Range(2200, 4200);
            // The random shift is smaller than the 0.05 s step, so the sparkles keep their order.
            // The last starts by 0.55 s and ends by 0.67 s, inside the canvas.
            double at = 0.12 + k * 0.05 + rng.Range(0, 0.03);
            // Falls from 0.35 to 0.07 over the nine sparkles. The divisor must stay 10.0: with an
            // integer 10, k / 10 would be 0 each time and nothing would fade.
            double gain = 0.35 * (1 - k / 10.0);
            c.Render(at, 0.12, t => o.Sine(f) * Env.Perc(t, 0.001, 0.025) * gain);
        }
        c.Echo(0.09, 0.3, 0.3);
        return c.Data;
    }

    public static double[] ItemGet() => Jingle(new Song
    {
        Name = "item_get",
        Bpm = 170,
        BeatsPerBar = 3,
        Bars = 1,
        Ending = Ending.Ring,
        Tracks =
        [
            new Track
            {
                Name = "lead", Instrument = Palette.BrightLead, Volume = 0.5,
                Pattern = "C5 16 E5 16 G5 16 C6 16 B5 8 D6 8 C6 4", EchoBeats = 0.25, EchoFeedback = 0.25, EchoMix = 0.25,
            },
            new Track { Name = "arp", Instrument = Palette.Arp, Volume = 0.25, Pattern = "C4+E4+G4 4 G4+B4+D5 4 C5+E5+G5 4" },
            new Track { Name = "bass", Instrument = Palette.Bass, Volume = 0.5, Pattern = "C3 4 G2 4 C2 4" },
        ],
    });

    public static double[] LevelUp() => Jingle(new Song
    {
        Name = "level_up",
        Bpm = 160,
        BeatsPerBar = 3,
        Bars = 1,
        Ending = Ending.Ring,
        Tracks =
        [
            new Track
            {
                // Six sixteenths and an eighth take two beats, so the last note falls on beat
                // three together with the last note of the harmony, arp and bass. Changing a
                // length in one track breaks that shared arrival.
                Name = "lead", Instrument = Palette.BrightLead, Volume = 0.45,
                Pattern = "G4 16 C5 16 E5 16 G5 16 C6 16 E6 16 G6 8 C7 4", EchoBeats = 0.25, EchoFeedback = 0.3, EchoMix = 0.25,
            },
            new Track
            {
                Name = "harmony", Instrument = Palette.ThinPluck, Volume = 0.3,
                Pattern = "E4 16 G4 16 C5 16 E5 16 G5 16 C6 16 E6 8 G6 4",
            },
            new Track { Name = "arp", Instrument = Palette.Arp, Volume = 0.22, Pattern = "r 2 C6+E6+G6 4" },
            new Track { Name = "bass", Instrument = Palette.Bass, Volume = 0.5, Pattern = "C3 4. G2 8 C3 4" },
        ],
    });

    public static double[] InnRest() => Jingle(new Song
    {
        Name = "inn_rest",
        Bpm = 180,
        BeatsPerBar = 3,
        Bars = 3,
        Ending = Ending.Cut,
        Tracks =
        [
            new Track
            {
                // Three bars of three beats at 180 BPM last 3 s. The harmony gets its first two
                // bars from Compose.Figure, one chord each, and its third from the text added
                // after it, whose leading space keeps the tokens apart.
                Name = "lead", Volume = 0.55, Pattern = "| C5 4 A4 4 F4 4 | G4 4 Bb4 4 E5 4 | F5 2 r 4 |",
                Instrument = new Instrument
                {
                    Wave = Wave.Triangle, Attack = 0.005, Decay = 0.35, Sustain = 0.35, Release = 0.3, Gate = 0.95,
                    VibratoDepth = 0.12, VibratoRate = 5, VibratoDelay = 0.15,
                },
                EchoBeats = 0.5, EchoFeedback = 0.25, EchoMix = 0.25,
            },
            new Track
            {
                Name = "harmony", Instrument = Palette.Pluck, Volume = 0.28,
                Pattern = Compose.Figure("F3+A3+C4 E3+G3+Bb3", "0:8 1:8 2:8 1:8 2:8 1:8") + " F3+A3+C4 2 r 4",
            },
            new Track { Name = "bass", Instrument = Palette.LongBass, Volume = 0.5, Pattern = "| F2 2. | C2 2. | F2 2 r 4 |" },
        ],
    });

    /// <summary>
    /// Warnings collected during rendering go to standard error once it is done. They do not stop
    /// the build of the sound: the samples are returned either way.
    /// </summary>
    private static double[] Jingle(Song song)
    {
        var warnings = new List<string>();
        var data = SongRenderer.Render(song, warnings);
        foreach (var w in warnings)
        {
            Console.Error.WriteLine("warning: " + w);
        }
        return data;
    }
}
