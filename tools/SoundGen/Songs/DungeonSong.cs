/*
 * Describes a slow 12-bar loop in which most of the space is left empty. Bass, pad, lead and drips
 * are written out bar by bar, and the drums repeat one bar eleven times before a closing one.
 * Every part adds up to 12 bars of four beats, rests included, so a bar that is added or cut must
 * be changed in all five tracks. At 80 BPM the loop lasts 36 s.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Sparse D minor: a heartbeat bass, a cold pad and a lone echoing line.</summary>
internal static class DungeonSong
{
    /// <summary>
    /// The last bar trades its rest for a climb, A1 C#2 E2 G2, whose pull leads back to the D that
    /// opens the loop.
    /// </summary>
    private const string Bass = """
        | D2 8 D2 8 r 4 r 4 A1 4 | D2 8 D2 8 r 4 r 4 C#2 4 | Eb2 8 Eb2 8 r 4 r 4 Bb1 4 | D2 8 D2 8 r 4 r 4 A1 4 |
        | G1 8 G1 8 r 4 r 4 D2 4 | G1 8 G1 8 r 4 r 4 Bb1 4 | Eb2 8 Eb2 8 r 4 r 4 Bb1 4 | A1 8 A1 8 r 4 r 4 E2 4 |
        | D2 8 D2 8 r 4 r 4 A1 4 | Bb1 8 Bb1 8 r 4 r 4 F2 4 | E2 8 E2 8 r 4 r 4 Bb1 4 | A1 8 A1 8 r 4 A1 8 C#2 8 E2 8 G2 8 |
        """;

    private const string Pad = """
        | A3+D4+F4 1 | A3+D4+F4 1 | Bb3+Eb4+G4 1 | A3+D4+F4 1 | Bb3+D4+G4 1 | Bb3+D4+G4 1 |
        | Bb3+Eb4+G4 1 | A3+C#4+E4 1 | A3+D4+F4 1 | Bb3+D4+F4 1 | Bb3+E4+G4 1 | A3+C#4+G4 1 |
        """;

    private const string Lead = """
        | r 1 | r 2 A4 4 Bb4 4 | A4 2. G4 4 | A4 1 |
        | r 2 D5 4 Eb5 4 | D5 2. Bb4 4 | G4 2 Bb4 4 A4 4 | E5 2 C#5 2 |
        | D5 1 | F5 2 E5 4 D5 4 | Bb4 2 G4 4 E4 4 | C#5 2 r 2 |
        """;

    // Water dripping somewhere in the dark.
    private const string Drips = """
        | r 2 r 8 A6 16 r 16 r 4 | r 1 | r 4 r 8 D7 16 r 16 r 2 | r 1 |
        | r 2. F6 16 r 16 r 8 | r 1 | r 1 | r 2 r 8 E6 16 r 16 r 4 |
        | r 1 | r 4 A6 16 r 16 r 8 r 2 | r 1 | r 2. D7 16 r 16 r 8 |
        """;

    private static readonly Instrument eerie = new()
    {
        Wave = Wave.Pulse12, Attack = 0.08, Decay = 0.8, Sustain = 0.6, Release = 0.4, Gate = 0.95,
        VibratoDepth = 0.3, VibratoRate = 4.2, VibratoDelay = 0.35, Lowpass = 2200,
    };

    // A filtered square rather than a triangle: its overtones keep the low beat audible on small speakers.
    private static readonly Instrument heartbeat = new()
    {
        Wave = Wave.Pulse50, Attack = 0.003, Decay = 0.16, Sustain = 0.25, Release = 0.08, Gate = 0.7, Lowpass = 450,
    };

    /// <summary>
    /// With Sustain at 0 the note dies away in its short decay, so it is a blip however long the
    /// pattern holds it.
    /// </summary>
    private static readonly Instrument drip = new()
    {
        Wave = Wave.Triangle, Attack = 0.001, Decay = 0.04, Sustain = 0, Release = 0.04, Gate = 1,
        PitchDrop = -7, PitchDropTime = 0.015,
    };

    public static Song Create() => new()
    {
        Name = "dungeon",
        Bpm = 80,
        Bars = 12,
        Tracks =
        [
            new Track
            {
                // Three quarters of a beat is about 0.56 s at 80 BPM, so the first repeat falls
                // between the beats, where it fills the rests rather than covering the next note.
                Name = "lead", Instrument = eerie, Volume = 0.45, Pattern = Lead,
                EchoBeats = 0.75, EchoFeedback = 0.4, EchoMix = 0.35,
            },
            new Track { Name = "pad", Instrument = Palette.Pad, Volume = 0.3, Pattern = Pad },
            new Track
            {
                Name = "drips", Instrument = drip, Volume = 0.4, Pattern = Drips,
                EchoBeats = 0.75, EchoFeedback = 0.5, EchoMix = 0.5,
            },
            new Track { Name = "bass", Instrument = heartbeat, Volume = 0.5, Pattern = Bass },
            new Track
            {
                Name = "drums", Volume = 0.25,
                Pattern = Compose.Rep(11, "| v55 t 4 v16 h 4 v12 h 4 v16 h 4 ") + "| v55 t 4 v16 h 4 v40 m 8 v45 m 8 v50 t 8 v55 t 8 |",
            },
        ],
    };
}
