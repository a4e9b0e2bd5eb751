/*
 * Describes a 20-bar loop in sections of eight, eight and four bars. The lead is written out,
 * while arp and bass come from Compose.Figure, which spreads a one-bar rhythm over a list with one
 * chord per bar. Lead, Chords, Roots and drums must all stay at 20 bars. At 140 BPM that lasts
 * about 34 s.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Forward-moving C major with a mixolydian Bb and a climbing bVI-bVII bridge.</summary>
internal static class FieldSong
{
    private const string Lead = """
        | C5 4. G4 8 C5 8 D5 8 E5 4 | F5 4. E5 8 D5 4 Bb4 4 | C5 4. A4 8 C5 8 D5 8 F5 4 | E5 2 r 8 G4 8 A4 8 B4 8 |
        | C5 4. G4 8 C5 8 D5 8 E5 4 | F5 4. G5 8 F5 4 D5 4 | C5 4 F5 4 A5 4 G5 8 F5 8 | G5 2 D5 4 B4 4 |
        | A4 4. C5 8 E5 4 A5 4 | G5 8 F5 4. C5 4 F5 4 | E5 4. D5 8 C5 4 G4 4 | B4 4. C5 8 D5 2 |
        | A4 4. C5 8 E5 4 A5 4 | A5 4. G5 8 F5 4 C5 4 | F#5 4. E5 8 D5 4 A4 4 | B4 4 D5 4 G5 2 |
        | C5 4 F5 4 A5 2 | G5 2 D5 4 B4 4 | C5 4 Eb5 4 Ab5 2 | F5 4. D5 8 Bb4 8 G4 8 A4 8 B4 8 |
        """;

    private const string Chords = "C4+E4+G4 Bb3+D4+F4 A3+C4+F4 C4+E4+G4 C4+E4+G4 Bb3+D4+F4 A3+C4+F4 B3+D4+G4 "
        + "A3+C4+E4 A3+C4+F4 C4+E4+G4 B3+D4+G4 A3+C4+E4 A3+C4+F4 A3+D4+F#4 B3+D4+G4 "
        + "A3+C4+F4 B3+D4+G4 Ab3+C4+Eb4 Bb3+D4+F4";

    /// <summary>
    /// The order is root, octave, fifth, not low to high, and the bass figure picks notes by that
    /// position. C2+C3+G2 gives C2 C3 C2 C3 C2 C3 G2 C3, so sorting the notes would change the
    /// line.
    /// </summary>
    private const string Roots = "C2+C3+G2 Bb1+Bb2+F2 F2+F3+C3 C2+C3+G2 C2+C3+G2 Bb1+Bb2+F2 F2+F3+C3 G2+G3+D3 "
        + "A2+A3+E3 F2+F3+C3 C2+C3+G2 G2+G3+D3 A2+A3+E3 F2+F3+C3 D2+D3+A2 G2+G3+D3 "
        + "F2+F3+C3 G2+G3+D3 Ab2+Ab3+Eb3 Bb2+Bb3+F3";

    private const string Beat = "v80 k 8 v35 h 8 v70 s 8 v35 h 8 v75 k 8 v60 k 8 v70 s 8 v35 h 8 ";

    private const string Crash = "v80 k+c 8 v35 h 8 v70 s 8 v35 h 8 v75 k 8 v60 k 8 v70 s 8 v35 h 8 ";

    /// <summary>
    /// Two beats of the normal groove, then eight sixteenths that grow from v55 to v90 and lead
    /// into the crash on bar 1.
    /// </summary>
    private const string Fill = "v80 k 8 v35 h 8 v70 s 8 v35 h 8 v55 s 16 v60 s 16 v65 m 16 v70 m 16 v75 t 16 v80 t 16 v85 s 16 v90 s 16 ";

    public static Song Create() => new()
    {
        Name = "field",
        Bpm = 140,
        Bars = 20,
        Tracks =
        [
            new Track
            {
                // The crashes in the drum track fall on bars 1, 9 and 17, where this melody starts
                // its sections; move them together.
                Name = "lead", Instrument = Palette.BrightLead, Volume = 0.42, Pattern = Lead,
                EchoBeats = 0.75, EchoFeedback = 0.22, EchoMix = 0.22,
            },
            new Track
            {
                Name = "arp", Instrument = Palette.Arp, Volume = 0.3,
                Pattern = Compose.Figure(Chords, "0+1+2:4. 0+1+2:8 _:8 0+1+2:8 0+1+2:4"),
            },
            new Track
            {
                Name = "bass", Instrument = Palette.DrivingBass, Volume = 0.6,
                Pattern = Compose.Figure(Roots, "0:8 1:8 0:8 1:8 0:8 1:8 2:8 1:8"),
            },
            new Track
            {
                Name = "drums", Volume = 0.38,
                Pattern = Crash + Compose.Rep(7, Beat) + Crash + Compose.Rep(7, Beat) + Crash + Compose.Rep(2, Beat) + Fill,
            },
        ],
    };
}
