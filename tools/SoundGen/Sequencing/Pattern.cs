/*
 * Turns pattern text into a list of timed events for SongRenderer. Parse walks the tokens once,
 * carrying a position, a current length and a current velocity, and hands each note or drum token
 * to ParseNote or ParseDrums. Times stay whole ticks throughout, so bar lines and ties can be
 * compared exactly. Malformed text mostly ends in a FormatException, which for errors of sequence
 * quotes the tokens around the fault.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>One note, chord or drum hit in ticks; a whole note is 96 ticks.</summary>
internal sealed record NoteEvent(int Start, int Length, int[] Pitches, int SlideTo, double Velocity, string Drums);

/// <summary>
/// Reads the compact pattern text. Tokens are separated by spaces:
/// a note ("C4", "F#3", "Bb5"), a chord ("C4+E4+G4"), a slide ("C4&gt;G4"), a rest "r",
/// a tie "_" (extends the previous note), a drum hit ("k", "s+h"), each optionally followed
/// by a length ("4", "8.", "16", "8t"; the last length carries on when omitted).
/// "vNN" sets the velocity in percent. "|" asserts that a bar has just ended.
/// </summary>
internal static class Pattern
{
    /// <summary>
    /// 96 divides evenly by 2 and by 3, so a quarter is 24 ticks, a sixteenth 6 and an eighth
    /// triplet 8.
    /// </summary>
    public const int Whole = 96;

    public static List<NoteEvent> Parse(string text, bool drums, int ticksPerBar, out int totalTicks)
    {
        var tokens = text.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var events = new List<NoteEvent>();
        int pos = 0;
        // Notes before the first written length are quarters at full velocity.
        int length = Whole / 4;
        double velocity = 1;
        for (int i = 0; i < tokens.Length; i++)
        {
            string tok = tokens[i];
            // Accepts "||" as well as "|". A bar line does not move the position, so a tie may
            // cross it.
            if (tok.All(c => c == '|'))
            {
                if (pos % ticksPerBar != 0)
                {
                    throw new FormatException(
                        $"bar line {pos / ticksPerBar + 1} is {pos % ticksPerBar} ticks off in \"{Around(tokens, i)}\"");
                }
                continue;
            }
            if (tok.Length > 1 && tok[0] == 'v' && char.IsDigit(tok[1]))
            {
                velocity = int.Parse(tok.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture) / 100.0;
                continue;
            }
            // A length that follows a note is consumed together with it below. One that arrives
            // here stands at the start, or after a bar line, a velocity or another length.
            if (IsLength(tok))
            {
                throw new FormatException($"length without a note in \"{Around(tokens, i)}\"");
            }
            if (i + 1 < tokens.Length && IsLength(tokens[i + 1]))
            {
                // Advances past the length token, and the value stays for later tokens: in "C4 8
                // E4" both notes last 12 ticks.
                length = ParseLength(tokens[++i]);
            }
            if (tok == "r")
            {
                pos += length;
                continue;
            }
            if (tok == "_")
            {
                // The last event must end exactly here, so a tie after a rest is refused. "C4 4 _
                // 8" becomes one event of 24 + 12 = 36 ticks.
                if (events.Count == 0 || events[^1].Start + events[^1].Length != pos)
                {
                    throw new FormatException($"tie with nothing to extend in \"{Around(tokens, i)}\"");
                }
                events[^1] = events[^1] with { Length = events[^1].Length + length };
                pos += length;
                continue;
            }
            events.Add(drums ? ParseDrums(tok, pos, length, velocity) : ParseNote(tok, pos, length, velocity));
            pos += length;
        }
        totalTicks = pos;
        return events;
    }

    /// <summary>
    /// Returns the MIDI number, with C4 as 60: "Bb5" gives (5 + 1) * 12 + 11 - 1 = 82.
    /// </summary>
    public static int ParseMidi(string name)
    {
        if (name.Length < 2)
        {
            throw new FormatException($"bad note \"{name}\"");
        }
        int semitone = name[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"bad note \"{name}\""),
        };
        int k = 1;
        if (name[k] == '#')
        {
            semitone++;
            k++;
        }
        else if (name[k] == 'b')
        {
            semitone--;
            k++;
        }
        // NumberStyles.None admits digits only, so a missing octave, a sign or trailing text is
        // rejected.
        if (!int.TryParse(name.AsSpan(k), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int octave))
        {
            throw new FormatException($"bad note \"{name}\"");
        }
        return (octave + 1) * 12 + semitone;
    }

    private static NoteEvent ParseNote(string tok, int pos, int length, double velocity)
    {
        int slide = tok.IndexOf('>', StringComparison.Ordinal);
        // A slide has a single start pitch: in "C4+E4>G4" the left side fails in ParseMidi.
        if (slide > 0)
        {
            return new NoteEvent(pos, length, [ParseMidi(tok[..slide])], ParseMidi(tok[(slide + 1)..]), velocity, "");
        }
        var pitches = tok.Split('+').Select(ParseMidi).ToArray();
        // A SlideTo of -1 means no slide; the renderer tests for values of zero or more.
        return new NoteEvent(pos, length, pitches, -1, velocity, "");
    }

    private static NoteEvent ParseDrums(string tok, int pos, int length, double velocity)
    {
        // "s+h" is stored as "sh", one letter for each hit that sounds at this position.
        var letters = tok.Replace("+", "", StringComparison.Ordinal);
        foreach (char c in letters)
        {
            if (!DrumKit.Letters.Contains(c, StringComparison.Ordinal))
            {
                throw new FormatException($"unknown drum \"{tok}\"");
            }
        }
        return new NoteEvent(pos, length, [], -1, velocity, letters);
    }

    /// <summary>
    /// Note and drum tokens must therefore not begin with a digit. The split drops empty tokens, so
    /// index 0 exists.
    /// </summary>
    private static bool IsLength(string tok) => char.IsDigit(tok[0]);

    private static int ParseLength(string tok)
    {
        bool dotted = tok.EndsWith('.');
        bool triplet = tok.EndsWith('t');
        string digits = dotted || triplet ? tok[..^1] : tok;
        int den = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        int ticks = Whole / den;
        // "64" is refused because 96 / 64 leaves a remainder that the integer division above would
        // drop.
        if (Whole % den != 0)
        {
            throw new FormatException($"length {tok} is finer than the tick grid");
        }
        if (dotted)
        {
            ticks = ticks * 3 / 2;
        }
        if (triplet)
        {
            // "8t" is 12 ticks, and 24 divides by 3 to give 8. "96t" would need two thirds of one
            // tick and is refused.
            if (ticks * 2 % 3 != 0)
            {
                throw new FormatException($"length {tok} is finer than the tick grid");
            }
            ticks = ticks * 2 / 3;
        }
        return ticks;
    }

    /// <summary>
    /// Up to eight tokens before the current one and, from the ninth token on, up to three after
    /// it.
    /// </summary>
    private static string Around(string[] tokens, int i) =>
        string.Join(' ', tokens.Skip(Math.Max(0, i - 8)).Take(12));
}
