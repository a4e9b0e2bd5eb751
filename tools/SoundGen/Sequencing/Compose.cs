/*
 * Builds strings in the notation that Pattern.Parse reads, so repeated bars and broken chords need
 * not be written out note by note. The work is pure text substitution: note names, lengths and bar
 * positions are judged only when the result is parsed.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>Helpers that expand short musical shorthand into pattern text.</summary>
internal static class Compose
{
    public static string Rep(int count, string pattern) => string.Join(' ', Enumerable.Repeat(pattern, count));

    /// <summary>
    /// Plays one figure per chord. Chords are space-separated ("D3+A3+D4", "G2+D3*2" repeats),
    /// the figure's tokens are "index:length" where the index is a chord tone ("0", "0+2"), "r" or "_".
    /// </summary>
    public static string Figure(string chords, string figure)
    {
        var figureTokens = figure.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var output = new List<string>();
        foreach (var chordToken in chords.Split([' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (chordToken == "|")
            {
                // Bar lines pass through unchanged, so the parser can still check that the figures
                // before them fill whole bars.
                output.Add("|");
                continue;
            }
            int times = 1;
            string chord = chordToken;
            int star = chordToken.IndexOf('*', StringComparison.Ordinal);
            // "G2+D3*2" gives times 2 and chord "G2+D3", and the whole figure is then played twice
            // on that chord.
            if (star > 0)
            {
                times = int.Parse(chordToken.AsSpan(star + 1), System.Globalization.CultureInfo.InvariantCulture);
                chord = chordToken[..star];
            }
            var notes = chord.Split('+');
            for (int k = 0; k < times; k++)
            {
                foreach (var ft in figureTokens)
                {
                    int colon = ft.IndexOf(':', StringComparison.Ordinal);
                    string what = ft[..colon];
                    string len = ft[(colon + 1)..];
                    // With chord "D3+A3+D4", the token "0:8" yields "D3 8" and "1+2:4" yields
                    // "A3+D4 4". An index past the last chord tone throws.
                    string note = what is "r" or "_"
                        ? what
                        : string.Join('+', what.Split('+').Select(ix => notes[int.Parse(ix, System.Globalization.CultureInfo.InvariantCulture)]));
                    output.Add(note);
                    output.Add(len);
                }
            }
        }
        return string.Join(' ', output);
    }
}
