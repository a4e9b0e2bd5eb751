/*
 * Turns rows of text into pixels, one character per pixel, with a legend giving each character's
 * colour. Legend builds the lookup, Draw blends the rows onto an existing canvas, and ToCanvas
 * sizes a new canvas and draws on it. Rows may differ in length, but there must be at least one,
 * since the width comes from the longest.
 */
namespace Emberwake.Tools.ArtGen.Core;

/// <summary>Hand-authored sprites: rows of characters looked up in a legend. '.' and ' ' are transparent.</summary>
public static class Grid
{
    public static void Draw(Canvas c, int x, int y, string[] rows, IReadOnlyDictionary<char, Rgba> legend, bool flipX = false)
    {
        int width = rows.Max(r => r.Length);
        for (int j = 0; j < rows.Length; j++)
        {
            string row = rows[j];
            for (int i = 0; i < row.Length; i++)
            {
                char ch = row[i];
                // Tested before the legend, so an entry for either character would have no effect.
                if (ch is '.' or ' ')
                {
                    continue;
                }

                if (!legend.TryGetValue(ch, out Rgba col))
                {
                    // Thrown in mid-draw, so pixels before the unknown character are already on
                    // the canvas.
                    throw new InvalidOperationException($"Legend has no entry for '{ch}' (row {j}: \"{row}\").");
                }

                // Mirrors within the longest row, so short rows end up padded on the left: at
                // width 5, column 0 lands on column 4.
                c.Blend(x + (flipX ? width - 1 - i : i), y + j, col);
            }
        }
    }

    public static Canvas ToCanvas(string[] rows, IReadOnlyDictionary<char, Rgba> legend)
    {
        var c = new Canvas(rows.Max(r => r.Length), rows.Length);
        Draw(c, 0, 0, rows, legend);
        return c;
    }

    /// <summary>Builds a legend from pairs, on top of an optional base legend.</summary>
    public static Dictionary<char, Rgba> Legend(IReadOnlyDictionary<char, Rgba>? baseLegend, params (char Key, Rgba Color)[] entries)
    {
        // Copies the base, so the additions don't reach other users of it.
        var d = baseLegend is null ? new Dictionary<char, Rgba>() : new Dictionary<char, Rgba>(baseLegend);
        foreach (var (k, col) in entries)
        {
            // The indexer lets an entry replace a base colour or an earlier duplicate, where Add
            // would throw.
            d[k] = col;
        }

        return d;
    }
}
