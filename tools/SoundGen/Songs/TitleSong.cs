/*
 * Builds the 16-bar title waltz as two eight-bar halves, A and B. Each half has matching melody,
 * chord and pad text, which Create joins in that order, while bass and drums are written inline.
 * The constants are public so another song can reuse the material, which means an edit here is
 * heard there too. Bar n of a melody, its chords and its pad must stay in step.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Calm, hopeful waltz in D; the Gm in the last phrase gives it its wistful turn.</summary>
internal static class TitleSong
{
    // The theme is shared with the credits reprise.
    public const string ThemeA = """
        | A4 2 F#4 8 G4 8 | A4 4 B4 4 D5 4 | D5 2 B4 4 | A4 2. |
        | A4 2 F#4 8 G4 8 | A4 4 C#5 4 E5 4 | D5 4. B4 8 G4 4 | A4 2 r 4 |
        """;

    /// <summary>
    /// Bar 6 has Bb4 over the Bb3 in the sixth chord of ChordsB and in bar 6 of PadB; change the
    /// three together.
    /// </summary>
    public const string ThemeB = """
        | F#5 2 E5 8 D5 8 | D5 4 B4 4 G4 4 | A4 4 D5 4 F#5 4 | E5 2. |
        | G5 2 F#5 8 E5 8 | D5 2 Bb4 4 | F#4 4 A4 4 D5 4 | C#5 2 E4 8 G4 8 |
        """;

    /// <summary>
    /// Entries have four tones because the harmony figure reaches index 3. Its six eighths fill one
    /// three-beat bar, so eight entries make eight bars. The list has no trailing space, so Create
    /// adds one before ChordsB to keep the neighbouring chords apart.
    /// </summary>
    public const string ChordsA = "D3+A3+D4+F#4 B2+F#3+B3+D4 G2+D3+G3+B3 A2+E3+A3+C#4 D3+A3+D4+F#4 F#2+C#3+F#3+A3 G2+D3+G3+B3 A2+E3+A3+C#4";

    public const string ChordsB = "B2+F#3+B3+D4 G2+D3+G3+B3 D3+A3+D4+F#4 A2+E3+A3+C#4 G2+D3+G3+B3 G2+D3+G3+Bb3 F#2+A3+D4+F#4 A2+E3+G3+C#4";

    /// <summary>
    /// Two tones from each chord of ChordsA, written by hand, so they do not follow when the chords
    /// are edited.
    /// </summary>
    public const string PadA = "| F#4+A4 2. | D4+F#4 2. | D4+G4 2. | C#4+E4 2. | F#4+A4 2. | C#4+F#4 2. | B3+D4 2. | C#4+E4 2. |";

    public const string PadB = "| D4+F#4 2. | B3+D4 2. | D4+F#4 2. | C#4+E4 2. | B3+D4 2. | Bb3+D4 2. | A3+D4 2. | C#4+G4 2. |";

    public static Song Create() => new()
    {
        Name = "title",
        Bpm = 88,
        BeatsPerBar = 3,
        Bars = 16,
        Tracks =
        [
            new Track
            {
                Name = "lead", Instrument = Palette.SoftLead, Volume = 0.5,
                Pattern = ThemeA + ThemeB, EchoBeats = 1.5, EchoFeedback = 0.3, EchoMix = 0.28,
            },
            new Track
            {
                Name = "harmony", Instrument = Palette.Pluck, Volume = 0.36,
                Pattern = Compose.Figure(ChordsA + " " + ChordsB, "0:8 1:8 2:8 3:8 2:8 1:8"),
            },
            new Track
            {
                Name = "pad", Instrument = Palette.Pad, Volume = 0.16, Pattern = PadA + PadB,
            },
            new Track
            {
                Name = "bass", Instrument = Palette.LongBass, Volume = 0.5,
                Pattern = "| D2 2. | B1 2. | G1 2. | A1 2. | D2 2. | F#1 2. | G1 2. | A1 2. |"
                    + "| B1 2 F#2 4 | G1 2 D2 4 | D2 2 A2 4 | A1 2 E2 4 | G1 2 D2 4 | G1 2 D2 4 | F#1 2 A1 4 | A1 2 C#2 4 |",
            },
            new Track
            {
                Name = "drums", Volume = 0.3,
                Pattern = Compose.Rep(8, "| r 2. ") + Compose.Rep(7, "| v45 k 4 v30 p 4 v22 p 4 ") + "| v45 k 4 v30 p 4 v40 p 8 v30 p 8 |",
            },
        ],
    };
}
