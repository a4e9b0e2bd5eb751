/*
 * Describes the battle music as two Songs: a 20-bar loop from Create and a two-bar lead-in from
 * CreateIntro. The tracks are text patterns, either written out or expanded by Compose.Figure from
 * one chord per bar and a rhythm. The constants are joined into longer patterns, so those that are
 * followed by another end in a space to keep tokens apart. Each track in Create must cover the
 * same 20 bars, so a bar added to one has to be added to all.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Driving E minor at 168 BPM; the intro sting is two bars in the same tempo so the
/// loop can start right on its downbeat.</summary>
internal static class BattleSong
{
    /// <summary>
    /// Shared by both songs so the beat carries over from intro to loop. The two intro bars last 8
    /// beats, about 2.86 s.
    /// </summary>
    public const double Tempo = 168;

    private const string Lead = """
        | E5 8 E5 8 G5 8 E5 8 B5 4 A5 8 G5 8 | F#5 8 G5 8 F#5 8 E5 8 D5 4 B4 4 | C5 8 E5 8 G5 8 C6 8 B5 8 G5 8 E5 8 G5 8 | A5 4. F#5 8 D5 4 A4 4 |
        | E5 8 E5 8 G5 8 E5 8 B5 4 A5 8 G5 8 | A5 8 B5 8 A5 8 G5 8 F#5 4 E5 4 | G5 8 E5 8 C5 8 E5 8 G5 8 C6 8 B5 8 A5 8 | B5 4. A5 8 F#5 4 D#5 4 |
        | A4 4. C5 8 E5 4 A5 4 | G5 4. F#5 8 E5 4 B4 4 | C5 4. F5 8 A5 4 G5 8 F5 8 | F#5 2. D#5 4 |
        | A4 4. C5 8 E5 4 A5 4 | B5 4. A5 8 G5 4 E5 4 | G5 8 F#5 8 E5 8 G5 8 C6 4 B5 8 A5 8 | A5 2 F#5 4 D5 4 |
        | E5 8 G5 8 E5 8 C5 8 E5 8 G5 8 C6 4 | F#5 8 A5 8 F#5 8 D5 8 F#5 8 A5 8 D6 4 | D#6 2 B5 4 F#5 4 |
        | B5 16 A5 16 G5 16 F#5 16 E5 16 D#5 16 E5 16 F#5 16 G5 16 F#5 16 E5 16 D#5 16 B4 4 |
        """;

    /// <summary>
    /// One chord per bar, 20 in all, in step with Roots. The arp figure takes eight eighths, a full
    /// bar, for each chord.
    /// </summary>
    private const string Chords = "E4+G4+B4 E4+G4+B4 E4+G4+C5 F#4+A4+D5 E4+G4+B4 E4+G4+B4 E4+G4+C5 F#4+B4+D#5 "
        + "E4+A4+C5 E4+G4+B4 F4+A4+C5 F#4+B4+D#5 E4+A4+C5 E4+G4+B4 E4+G4+C5 F#4+A4+D5 "
        + "E4+G4+C5 F#4+A4+D5 F#4+B4+D#5 F#4+B4+D#5";

    /// <summary>
    /// Each entry is a root and its octave. The bass figure plays them in turn four times, so E2+E3
    /// becomes E2 E3 E2 E3 and so on for one bar of eighths.
    /// </summary>
    private const string Roots = "E2+E3 E2+E3 C2+C3 D2+D3 E2+E3 E2+E3 C2+C3 B1+B2 "
        + "A1+A2 E2+E3 F2+F3 B1+B2 A1+A2 E2+E3 C2+C3 D2+D3 "
        + "C2+C3 D2+D3 B1+B2 B1+B2";

    private const string Beat = "v85 k+h 8 v35 h 8 v75 s+h 8 v60 k+h 8 v80 k+h 8 v35 h 8 v75 s+h 8 v35 h 8 ";

    /// <summary>
    /// Beat with a cymbal in place of the hat on its first step. It opens bars 1, 9 and 17, where
    /// the tune starts a new section.
    /// </summary>
    private const string Crash = "v85 k+c 8 v35 h 8 v75 s+h 8 v60 k+h 8 v80 k+h 8 v35 h 8 v75 s+h 8 v35 h 8 ";

    /// <summary>
    /// Fills one bar: four sixteenths make a beat and six eighths the other three. It stands last
    /// in the drum track and builds back to the crash in bar 1.
    /// </summary>
    private const string Fill = "v50 s 16 v55 s 16 v60 s 16 v65 s 16 v70 s 8 v75 s 8 v75 m 8 v80 m 8 v85 t 8 v90 t 8 ";

    private static readonly Instrument sting = new()
    {
        Wave = Wave.Pulse25, Attack = 0.003, Decay = 0.2, Sustain = 0.6, Release = 0.04, Gate = 0.75,
        Lowpass = 6000,
    };

    public static Song Create() => new()
    {
        Name = "battle",
        Bpm = Tempo,
        Bars = 20,
        Tracks =
        [
            new Track
            {
                // Volumes here match the intro's track for track, so the level does not jump when
                // the loop takes over.
                Name = "lead", Instrument = Palette.BrightLead, Volume = 0.4, Pattern = Lead,
                EchoBeats = 0.5, EchoFeedback = 0.2, EchoMix = 0.18,
            },
            new Track
            {
                Name = "arp", Instrument = Palette.Arp, Volume = 0.3,
                Pattern = Compose.Figure(Chords, "0+1+2:8 0+1+2:8 r:8 0+1+2:8 0+1+2:8 0+1+2:8 r:8 0+1+2:8"),
            },
            new Track
            {
                Name = "bass", Instrument = Palette.DrivingBass, Volume = 0.65,
                Pattern = Compose.Figure(Roots, Compose.Rep(4, "0:8 1:8")),
            },
            new Track
            {
                Name = "drums", Volume = 0.4,
                Pattern = Crash + Compose.Rep(7, Beat) + Crash + Compose.Rep(7, Beat) + Crash + Compose.Rep(2, Beat) + Fill,
            },
        ],
    };

    /// <summary>A chromatic climb of stabs and a run that lands on the loop's first note.</summary>
    public static Song CreateIntro() => new()
    {
        Name = "battle_intro",
        Bpm = Tempo,
        Bars = 2,
        Ending = Ending.Cut,
        Tracks =
        [
            new Track
            {
                // The stabs stop halfway through bar 2 and eight sixteenths fill its last two
                // beats. The arp rests there to leave the run clear, while the drums roll
                // underneath and the bass drops to D#2, a semitone below the loop's first bass
                // note.
                Name = "lead", Instrument = sting, Volume = 0.4,
                Pattern = "| B4 8 r 8 C5 8 r 8 C#5 8 r 8 D5 8 D#5 8 | E5 8 r 8 E5 8 r 8 B4 16 C5 16 D5 16 E5 16 F#5 16 G5 16 A5 16 B5 16 |",
            },
            new Track
            {
                Name = "arp", Instrument = Palette.Arp, Volume = 0.3,
                Pattern = "| E4+G4 8 r 8 F4+Ab4 8 r 8 F#4+A4 8 r 8 G4+Bb4 8 G#4+B4 8 | E4+G4+B4 8 r 8 E4+G4+B4 8 r 8 r 2 |",
            },
            new Track
            {
                Name = "bass", Instrument = Palette.DrivingBass, Volume = 0.65,
                Pattern = "| E2 8 r 8 F2 8 r 8 F#2 8 r 8 G2 8 G#2 8 | E2 8 r 8 E2 8 r 8 E2 8 E2 8 D#2 8 D#2 8 |",
            },
            new Track
            {
                Name = "drums", Volume = 0.4,
                Pattern = "| v90 k+c 8 r 8 v80 k 8 r 8 v80 k 8 r 8 v80 k 8 v70 s 8 | v90 k+c 8 r 8 v80 k 8 r 8 "
                    + "v45 s 16 v50 s 16 v55 s 16 v60 s 16 v65 s 16 v70 s 16 v75 s 16 v80 s 16 |",
            },
        ],
    };
}
