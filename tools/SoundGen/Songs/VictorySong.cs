/*
 * Builds two separate songs: a two-bar intro at 128 BPM and an eight-bar main tune at 120 BPM.
 * They share no note text, and the intro has its own lead instrument. In the main tune, harmony
 * and bass come from figures laid over parallel lists of chords and bass notes, one entry a bar,
 * so the two lists must keep the same length and order.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>A bright fanfare in C, then an easy-going loop in the same key.</summary>
internal static class VictorySong
{
    /// <summary>
    /// Eight bars of four beats; bar 1, for example, is 1 + 4 x 0.5 + 1.
    /// </summary>
    private const string Lead = """
        | G5 4 E5 8 C5 8 D5 8 E5 8 G5 4 | A5 4 G5 8 E5 8 C5 2 | A5 4 F5 8 C5 8 D5 8 F5 8 A5 4 | G5 4. F5 8 E5 4 D5 4 |
        | E5 8 G5 8 C6 4 B5 8 A5 8 G5 4 | A5 8 E5 8 C5 4 E5 8 A5 8 G5 4 | F5 4 A5 8 F5 8 D5 4 F5 4 | B4 4 D5 8 F5 8 E5 4 F5 4 |
        """;

    private const string Chords = "C4+E4+G4 A3+C4+E4 A3+C4+F4 B3+D4+G4 C4+E4+G4 A3+C4+E4 A3+D4+F4 B3+D4+F4";

    /// <summary>
    /// Each pair is played as tones 0, 1, 0, 1 in quarters. The last pair ends on B1, a semitone
    /// below the C2 that opens the list, so the bass leads back to the start.
    /// </summary>
    private const string Roots = "C2+G2 A1+E2 F2+C3 G2+D2 C2+G2 A1+E2 D2+A2 G2+B1";

    private static readonly Instrument brass = new()
    {
        Wave = Wave.Pulse25, Attack = 0.006, Decay = 0.35, Sustain = 0.7, Release = 0.14, Gate = 0.85,
        VibratoDepth = 0.2, VibratoRate = 6, VibratoDelay = 0.18, Lowpass = 5500,
    };

    /// <summary>
    /// The drum track is seven equal bars plus one fill bar, which together must match Bars. The
    /// fill is four eighths, two sixteenths and three eighths, again four beats. The trailing space
    /// in the repeated text keeps its copies apart.
    /// </summary>
    public static Song Create() => new()
    {
        Name = "victory",
        Bpm = 120,
        Bars = 8,
        Tracks =
        [
            new Track
            {
                Name = "lead", Instrument = Palette.WarmLead, Volume = 0.45, Pattern = Lead,
                EchoBeats = 0.75, EchoFeedback = 0.25, EchoMix = 0.2,
            },
            new Track
            {
                Name = "harmony", Instrument = Palette.Pluck, Volume = 0.32,
                Pattern = Compose.Figure(Chords, Compose.Rep(2, "0:8 1:8 2:8 1:8")),
            },
            new Track
            {
                Name = "bass", Instrument = Palette.Bass, Volume = 0.55,
                Pattern = Compose.Figure(Roots, Compose.Rep(2, "0:4 1:4")),
            },
            new Track
            {
                Name = "drums", Volume = 0.34,
                Pattern = Compose.Rep(7, "v65 k 8 v28 h 8 v45 x 8 v28 h 8 v60 k 8 v50 k 8 v45 x 8 v28 h 8 ")
                    + "v65 k 8 v28 h 8 v45 x 8 v28 h 8 v50 x 16 v40 x 16 v55 x 8 v60 x 8 v30 h 8",
            },
        ],
    };

    /// <summary>
    /// Eight beats at 128 BPM last 3.75 s. All four tracks finish with an eighth rest, so the
    /// closing chord is let go about 0.23 s before the end. Unlike Create, this sets Ending
    /// explicitly.
    /// </summary>
    public static Song CreateIntro() => new()
    {
        Name = "victory_intro",
        Bpm = 128,
        Bars = 2,
        Ending = Ending.Cut,
        Tracks =
        [
            new Track
            {
                Name = "lead", Instrument = brass, Volume = 0.45,
                Pattern = "| G4 8 C5 8 E5 8 G5 8 C6 4. G5 8 | A5 8 C6 8 B5 8 D6 8 C6 4. r 8 |",
                EchoBeats = 0.5, EchoFeedback = 0.2, EchoMix = 0.2,
            },
            new Track
            {
                Name = "harmony", Instrument = Palette.Stab, Volume = 0.4,
                Pattern = "| C4+E4+G4 8 r 8 C4+E4+G4 8 r 8 E4+G4+C5 4. E4+G4+C5 8 | F4+A4+C5 8 r 8 G4+B4+D5 8 r 8 E4+G4+C5 4. r 8 |",
            },
            new Track
            {
                Name = "bass", Instrument = Palette.Bass, Volume = 0.55,
                Pattern = "| C3 4 G2 4 C3 4. E3 8 | F2 8 r 8 G2 8 r 8 C2 4. r 8 |",
            },
            new Track
            {
                Name = "drums", Volume = 0.36,
                Pattern = "| v85 k+c 4 v60 s 8 v60 s 8 v80 k 8 v65 s 8 v50 s 16 v55 s 16 v65 s 16 v75 s 16 "
                    + "| v85 k 8 v70 s 8 v80 k 8 v70 s 8 v70 k+o 4. r 8 |",
            },
        ],
    };
}
