/*
 * Builds the 16-bar village tune at 112 BPM. Lead and counter are written out bar by bar, while
 * harmony and bass lay half-bar figures over two parallel lists, which need 32 entries each once
 * the repeat marks are counted. The bass falls on the beats and the chords on the eighths between
 * them, so the lists must change harmony at the same places. Drums repeat one bar and close with a
 * fill.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Warm, cheerful G major with an easy oom-pah bass.</summary>
internal static class VillageSong
{
    /// <summary>
    /// The last bar ends with A4, B4, C5 in eighths, a pickup that climbs to the D5 of bar 1.
    /// </summary>
    private const string Lead = """
        | D5 4 B4 8 G4 8 A4 4 B4 4 | C5 4. B4 8 A4 4 G4 4 | F#4 4 A4 8 D5 8 C5 4 A4 4 | B4 2. r 4 |
        | G4 4 B4 8 E5 8 D5 4 B4 4 | C5 4 E5 4 D5 8 C5 8 B4 8 A4 8 | A4 4 C#5 8 E5 8 G5 4 E5 4 | F#5 2 E5 4 D5 4 |
        | D5 4 B4 8 G4 8 A4 4 B4 4 | D5 4. B4 8 F#4 4 B4 4 | E5 4 D5 8 C5 8 B4 4 C5 4 | D5 2 B4 4 G4 4 |
        | C5 4 A4 8 C5 8 E5 4 C5 4 | D5 4 F#5 8 E5 8 D5 4 C5 4 | B4 4 D5 4 E5 8 D5 8 C5 8 E5 8 | D5 2 r 8 A4 8 B4 8 C5 8 |
        """;

    // A third below the tune in the second half, for warmth.
    private const string Counter = """
        | r 1 | r 1 | r 1 | r 1 | r 1 | r 1 | r 1 | r 1 |
        | B4 2 D4 2 | F#4 2 D4 2 | G4 2 E4 2 | B4 2 G4 2 |
        | A4 2 E4 2 | F#4 2 A4 2 | G4 2 G4 2 | F#4 2 r 2 |
        """;

    // Half-bar chords: stabs on the off-beats, bass on the beats.
    private const string Chords = "G3+B3+D4*2 G3+C4+E4*2 F#3+A3+D4*2 G3+B3+D4*2 G3+B3+E4*2 G3+C4+E4*2 G3+C#4+E4*2 F#3+A3+D4*2 "
        + "G3+B3+D4*2 F#3+B3+D4*2 G3+C4+E4*2 G3+B3+D4*2 A3+C4+E4*2 F#3+A3+D4*2 G3+B3+D4 G3+C4+E4 F#3+C4+D4*2";

    /// <summary>
    /// Each pair lasts two beats and "*2" stretches it over a bar. The first line gives 8 x 2 = 16
    /// halves and the second 6 x 2 + 4 = 16, making 32 halves for 16 bars, the same layout as
    /// Chords.
    /// </summary>
    private const string BassNotes = "G2+D2*2 C2+G2*2 D2+A2*2 G2+D2*2 E2+B2*2 C2+G2*2 A2+E2*2 D2+A2*2 "
        + "G2+D2*2 B1+F#2*2 C2+G2*2 G2+D2*2 A2+E2*2 D2+A2*2 G2+D2 C2+G2 D2+A2 D2+F#2";

    /// <summary>
    /// Eight eighths make one bar. The trailing space matters because copies, and then the fill,
    /// are appended directly after it.
    /// </summary>
    private const string Beat = "v70 k 8 v30 h 8 v50 x 8 v30 h 8 v60 k 8 v30 h 8 v50 x 8 v30 h 8 ";

    public static Song Create() => new()
    {
        Name = "village",
        Bpm = 112,
        Bars = 16,
        Tracks =
        [
            new Track
            {
                Name = "lead", Instrument = Palette.WarmLead, Volume = 0.5, Pattern = Lead,
                EchoBeats = 0.75, EchoFeedback = 0.25, EchoMix = 0.2,
            },
            new Track { Name = "counter", Instrument = Palette.SoftLead, Volume = 0.24, Pattern = Counter },
            new Track
            {
                Name = "harmony", Instrument = Palette.Stab, Volume = 0.42,
                Pattern = Compose.Figure(Chords, "r:8 0+1+2:8 r:8 0+1+2:8"),
            },
            new Track
            {
                Name = "bass", Instrument = Palette.Bass, Volume = 0.55,
                Pattern = Compose.Figure(BassNotes, "0:4 1:4"),
            },
            new Track
            {
                Name = "drums", Volume = 0.4,
                Pattern = Compose.Rep(15, Beat) + "v70 k 8 v30 h 8 v50 x 8 v30 h 8 v60 k 8 v45 x 16 x 16 v55 x 8 v65 x 8",
            },
        ],
    };
}
