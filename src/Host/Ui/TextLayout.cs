using Emberwake.Host.Drawing;

namespace Emberwake.Host.Ui;

/// <summary>
/// Measures and wraps text in the host's pixel font, so the layout of a label is known without a
/// window: the renderer draws the lines found here, and tests check that text stays in its box.
/// The font is 10 pixels tall and is drawn at whole multiples of that.
/// </summary>
public static class TextLayout
{
    public const float BaseSize = 10f;

    /// <summary>Lines are this many sizes apart.</summary>
    public const float LineSpacing = 1.2f;

    // Advance of each printable ASCII glyph at the base size, from space to tilde, as the
    // desktop's font draws them.
    private static readonly byte[] advances =
    [
        3, 1, 4, 6, 5, 7, 6, 2, 3, 3, 5, 5, 2, 4, 1, 7, 5, 2, 5, 5, 5, 5, 5, 5, 5, 5, 1, 1, 3, 4, 3, 6,
        7, 6, 6, 6, 6, 6, 6, 6, 6, 3, 5, 6, 5, 7, 6, 6, 6, 6, 6, 6, 7, 6, 7, 7, 6, 6, 6, 2, 7, 2, 3, 5,
        2, 5, 5, 5, 5, 5, 4, 5, 5, 1, 2, 5, 2, 5, 5, 5, 5, 5, 5, 5, 4, 5, 5, 5, 5, 5, 5, 3, 1, 3, 4,
    ];

    /// <summary>The size the font is drawn at for a wanted size in window pixels.</summary>
    public static float DrawnSize(float wanted) => MathF.Max(BaseSize, MathF.Round(wanted / BaseSize) * BaseSize);

    /// <summary>Width in pixels of one line at a drawn size.</summary>
    public static float Width(ReadOnlySpan<char> line, float size)
    {
        if (line.IsEmpty)
        {
            return 0;
        }
        int sum = 0;
        foreach (var ch in line)
        {
            sum += ch >= ' ' && ch <= '~' ? advances[ch - ' '] : 6;
        }
        float scale = size / BaseSize;
        return (sum * scale) + ((line.Length - 1) * scale);
    }

    /// <summary>The lines the text is drawn in: split at line breaks and, when wrapping, at the
    /// last space that keeps a line inside the width.</summary>
    public static string[] Lines(string text, float wrapWidth, float size)
    {
        var result = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            if (wrapWidth <= 0)
            {
                result.Add(para);
                continue;
            }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(attempt, size) > wrapWidth)
                {
                    result.Add(line);
                    line = word;
                }
                else
                {
                    line = attempt;
                }
            }
            result.Add(line);
        }
        return [.. result];
    }

    public static float Height(int lineCount, float size) => lineCount <= 0 ? 0 : (lineCount * size * LineSpacing) - (size * (LineSpacing - 1));

    /// <summary>Whether the text, drawn at the size, stays inside a box of the given size.</summary>
    public static bool Fits(string text, float width, float height, float size, bool wrap)
    {
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }
        var lines = Lines(text, wrap ? width : 0, size);
        foreach (var l in lines)
        {
            if (Width(l, size) > width + 0.5f)
            {
                return false;
            }
        }
        return Height(lines.Length, size) <= height + 0.5f;
    }

    /// <summary>
    /// The size a label is drawn at: its own size times the text scale, stepped down while the
    /// text would leave its box. A text that does not fit even at its own size (a long name in
    /// a list) goes on down, but never below <paramref name="leastSize"/>.
    /// </summary>
    public static float FittedSize(string text, RectF box, float ownSize, float textScale, bool wrap, float leastSize = 0)
    {
        float floor = MathF.Min(DrawnSize(ownSize), DrawnSize(leastSize));
        float size = DrawnSize(ownSize * textScale);
        while (size > floor && !Fits(text, box.Width, box.Height, size, wrap))
        {
            size -= BaseSize;
        }
        return MathF.Max(size, floor);
    }
}
