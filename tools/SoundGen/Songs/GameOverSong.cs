/*
 * Builds the six-bar game-over tune at 72 BPM from note text. Harmony and pad are two figures laid
 * over one chord list, while lead and bass are written out bar by bar, so a change in length must
 * reach all four tracks and Bars.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Slow A minor lament; the last bar's E chord turns back to the first.</summary>
internal static class GameOverSong
{
    private const string Lead = """
        | E5 2. D5 8 C5 8 | C5 2 A4 2 | F5 4. E5 8 D5 2 | B4 2. G#4 4 |
        | A4 4 C5 4 E5 2 | D5 2 C5 4 B4 4 |
        """;

    /// <summary>
    /// One chord fills one bar, and both figures pick tones 0 to 2, so each entry needs three
    /// notes.
    /// </summary>
    private const string Chords = "A3+C4+E4 A3+C4+F4 A3+D4+F4 G#3+B3+E4 A3+C4+F4 G#3+B3+E4";

    /// <summary>
    /// At 72 BPM an eighth lasts 0.417 s and is held for 0.396 s, just under the vibrato delay.
    /// </summary>
    private static readonly Instrument mournful = new()
    {
        Wave = Wave.Pulse50, Attack = 0.03, Decay = 0.9, Sustain = 0.55, Release = 0.35, Gate = 0.95,
        VibratoDepth = 0.18, VibratoRate = 4.5, VibratoDelay = 0.4, Lowpass = 1800,
    };

    public static Song Create() => new()
    {
        Name = "gameover",
        Bpm = 72,
        Bars = 6,
        Tracks =
        [
            new Track
            {
                Name = "lead", Instrument = mournful, Volume = 0.55, Pattern = Lead,
                EchoBeats = 1, EchoFeedback = 0.3, EchoMix = 0.25,
            },
            new Track
            {
                Name = "harmony", Instrument = Palette.ThinPluck, Volume = 0.4,
                Pattern = Compose.Figure(Chords, Compose.Rep(2, "0:8 1:8 2:8 1:8")),
            },
            new Track { Name = "pad", Instrument = Palette.Pad, Volume = 0.14, Pattern = Compose.Figure(Chords, "0+1+2:1") },
            new Track
            {
                Name = "bass", Instrument = Palette.LongBass, Volume = 0.55,
                Pattern = "| A2 1 | F2 1 | D2 1 | E2 1 | F2 1 | E2 2 E2 2 |",
            },
        ],
    };
}
