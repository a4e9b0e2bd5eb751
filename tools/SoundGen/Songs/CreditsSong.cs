/*
 * Assembles a 24-bar waltz in three blocks of eight: the title theme's first half, a bridge
 * written here and the theme's second half. Melody, chords and pad for the outer blocks come from
 * TitleSong, so an edit there changes this song too. The bass lines and drums are written here for
 * all three blocks. Every track has to keep the 8 + 8 + 8 layout, or its parts drift away from the
 * others.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>The title theme again, fuller and a touch quicker, with a new bridge between its halves.</summary>
internal static class CreditsSong
{
    private const string Bridge = """
        | B4 4 D5 4 G5 4 | E5 4. D5 8 C#5 4 | A4 4 C#5 4 F#5 4 | D5 2. |
        | E5 4 G5 4 B5 4 | A5 4. G5 8 E5 4 | F#5 2 D5 4 | E5 2 C#5 8 D5 8 |
        """;

    /// <summary>
    /// One four-note chord per bar, lowest note first; those lowest notes follow the first note of
    /// each BassBridge bar. The harmony figure uses all four notes, while the arp takes 1+2+3 and
    /// leaves the lowest out.
    /// </summary>
    private const string BridgeChords = "G2+D3+G3+B3 A2+E3+A3+C#4 F#2+C#3+F#3+A3 B2+F#3+B3+D4 E3+B3+E4+G4 A2+E3+A3+C#4 D3+A3+D4+F#4 A2+E3+A3+C#4";

    private const string BridgePad = "| D4+G4 2. | C#4+E4 2. | C#4+F#4 2. | D4+F#4 2. | E4+G4 2. | C#4+E4 2. | D4+F#4 2. | C#4+E4 2. |";

    private const string BassA = "| D2 2 A2 4 | B1 2 F#2 4 | G1 2 D2 4 | A1 2 E2 4 | D2 2 A2 4 | F#1 2 C#2 4 | G1 2 D2 4 | A1 4 E2 4 C#2 4 |";

    private const string BassBridge = "| G1 2 D2 4 | A1 2 E2 4 | F#1 2 C#2 4 | B1 2 F#2 4 | E2 2 B1 4 | A1 2 E2 4 | D2 2 A2 4 | A1 4 C#2 4 E2 4 |";

    private const string BassB = "| B1 2 F#2 4 | G1 2 D2 4 | D2 2 A2 4 | A1 2 E2 4 | G1 2 D2 4 | G1 2 D2 4 | F#1 2 A1 4 | A1 4 C#2 4 E2 4 |";

    /// <summary>
    /// One bar without a closing bar line, since the next repeat brings its own; the drum track
    /// adds a single one at the very end.
    /// </summary>
    private const string Waltz = "| v55 k 4 v30 h 4 v40 x 4 ";

    /// <summary>
    /// Splits the last beat into two eighths to mark the end of each eight-bar block.
    /// </summary>
    private const string WaltzEnd = "| v55 k 4 v30 h 4 v40 x 8 v35 x 8 ";

    private static readonly Instrument lead = new()
    {
        Wave = Wave.Pulse25, Attack = 0.01, Decay = 0.45, Sustain = 0.62, Release = 0.16, Gate = 0.94,
        VibratoDepth = 0.15, VibratoRate = 5.2, VibratoDelay = 0.25, Lowpass = 3400,
    };

    public static Song Create() => new()
    {
        Name = "credits",
        Bpm = 92,
        BeatsPerBar = 3,
        Bars = 24,
        Tracks =
        [
            new Track
            {
                // The theme's second half starts at bar 17. The double track rests for exactly 16
                // bars to come in with it, so a longer or shorter bridge means changing that count
                // as well.
                Name = "lead", Instrument = lead, Volume = 0.46,
                Pattern = TitleSong.ThemeA + Bridge + TitleSong.ThemeB, EchoBeats = 1.5, EchoFeedback = 0.3, EchoMix = 0.25,
            },
            new Track
            {
                // The tune an octave down, faintly, only once it returns.
                Name = "double", Instrument = Palette.SoftLead, Volume = 0.18, Transpose = -12,
                Pattern = Compose.Rep(16, "| r 2. ") + TitleSong.ThemeB,
            },
            new Track
            {
                Name = "arp", Instrument = Palette.Arp, Volume = 0.24,
                Pattern = Compose.Figure(TitleSong.ChordsA + " " + BridgeChords + " " + TitleSong.ChordsB, "1+2+3:4 1+2+3:4 1+2+3:4"),
                Transpose = 12,
            },
            new Track
            {
                Name = "harmony", Instrument = Palette.Pluck, Volume = 0.3,
                Pattern = Compose.Figure(TitleSong.ChordsA + " " + BridgeChords + " " + TitleSong.ChordsB, "0:8 1:8 2:8 3:8 2:8 1:8"),
            },
            new Track { Name = "pad", Instrument = Palette.Pad, Volume = 0.15, Pattern = TitleSong.PadA + BridgePad + TitleSong.PadB },
            new Track { Name = "bass", Instrument = Palette.Bass, Volume = 0.55, Pattern = BassA + BassBridge + BassB },
            new Track
            {
                Name = "drums", Volume = 0.32,
                Pattern = Compose.Rep(7, Waltz) + WaltzEnd + Compose.Rep(7, Waltz) + WaltzEnd + Compose.Rep(7, Waltz) + WaltzEnd + "|",
            },
        ],
    };
}
