/*
 * Builds three 32x32 character portraits in memory and hands them to Output as one PNG each plus a
 * preview strip. Generate calls one builder per character; each builder holds 32 half rows of 16
 * letters, Mirror doubles them to 32 columns, Legend maps letters to palette colours, and
 * Grid.ToCanvas combines the two into a Canvas. Details that must not mirror, or that sit on the
 * centre line, are written onto that canvas afterwards, so they have to follow ToCanvas. Row
 * letters, mirrorMap and each legend must agree, because Mirror rewrites letters before the legend
 * is consulted.
 */
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>
/// 32x32 head-and-shoulders portraits. Rows are authored as the left half and mirrored; letters
/// x/y/z mirror to their shaded form so the right side falls away from the top-left light.
/// Eyes and mouth are painted afterwards so both eyes keep their highlight on the same side.
/// </summary>
public static class Portraits
{
    public static void Generate(Output output)
    {
        var all = new[] { Rowan(), Mira(), Brann() };
        // Each portrait gets a 34 pixel cell, its own 32 plus a 2 pixel gap, so three portraits
        // make a 102 pixel strip starting at x = 0, 34 and 68.
        var contact = new Canvas(34 * all.Length, 32);
        for (int i = 0; i < all.Length; i++)
        {
            // The name returned by the builder becomes the file name, so renaming a portrait moves
            // its output path.
            output.Png($"content/art/portraits/{all[i].Name}.png", all[i].Art, 8);
            contact.Blit(all[i].Art, i * 34, 0);
        }

        output.Preview("sheet_portraits.png", contact, 6);
    }

    /// <summary>
    /// Gives the letter to use on each side for one authored letter; a letter with no entry is kept
    /// on both sides. The results must exist in the portrait's legend: x, y and z never reach the
    /// grid, but H/h, S/s and C/c do.
    /// </summary>
    private static readonly Dictionary<char, (char Left, char Right)> mirrorMap = new()
    {
        ['L'] = ('L', 'H'),
        ['x'] = ('H', 'h'),
        ['y'] = ('S', 's'),
        ['D'] = ('D', 'C'),
        ['z'] = ('C', 'c'),
        ['q'] = ('q', 'R'),
    };

    /// <summary>
    /// Turns 16-letter halves into 32-letter rows. The right half is filled backwards, so authored
    /// column i lands in columns i and 31 - i: an L in column 7 stays L there and becomes H in
    /// column 24.
    /// </summary>
    private static string[] Mirror(string[] halves) => halves.Select(h =>
    {
        var left = new char[16];
        var right = new char[16];
        for (int i = 0; i < 16; i++)
        {
            // Short rows are padded with '.', and letters past the sixteenth are ignored.
            char ch = i < h.Length ? h[i] : '.';
            var (l, r) = mirrorMap.TryGetValue(ch, out var m) ? m : (ch, ch);
            left[i] = l;
            right[15 - i] = r;
        }

        return new string(left) + new string(right);
    }).ToArray();

    /// <summary>
    /// Builds the shared letters first, then passes that result on with the portrait's own colours.
    /// Skin, ink and white therefore need no repeating in each builder.
    /// </summary>
    private static Dictionary<char, Rgba> Legend(params (char, Rgba)[] extra) => Grid.Legend(
        Grid.Legend(null, ('o', Ink), ('S', Skin1), ('s', Skin0), ('W', White), ('T', Brown0), ('Y', Yellow)),
        extra);

    /// <summary>
    /// Stamps a 3x3 eye at each column, both in the same left-to-right order, with the lid on the
    /// given row. For symmetric placement the two columns must add up to 29: 8 and 21 cover 8..10
    /// and 21..23.
    /// </summary>
    private static void Eyes(Canvas c, int row, int leftCol, int rightCol, Rgba iris)
    {
        foreach (int x in new[] { leftCol, rightCol })
        {
            c.HLine(x, x + 2, row, Ink);
            c[x, row + 1] = White;
            c[x + 1, row + 1] = iris;
            c[x + 2, row + 1] = Ink;
            c[x, row + 2] = iris;
            c[x + 1, row + 2] = iris;
            c[x + 2, row + 2] = Ink;
        }
    }

    private static (string Name, Canvas Art) Rowan()
    {
        string[] half =
        [
            "................",
            "................",
            "..........oo....",
            ".........oLHo.oo",
            ".......ooHLHooHH",
            "......oHHLLHHHHH",
            ".....oHHLLHHHHHH",
            "....oHHLLHHHHHHH",
            "....oHLLHHHHHHHH",
            "...oxHLHHHHHHHHH",
            "...oxHHHHhHHHHHh",
            "...oxHHHhSHHHHhS",
            "...ohHHhSSHHHhSS",
            "...ohHhSSSSHhSSS",
            "...ohhSSSSSSSSSS",
            "...ohSSSoooSSSSS",
            "...ohSSSSSSSSSSS",
            "...ohSSSSSSSSSSS",
            "..oohSSSSSSSSSSS",
            "..osoSSSSSSSSSSS",
            "..osoySSSSSSSSSS",
            "...ooySSSSSSSSSS",
            "....oySSSSSSSSSS",
            "....oySSSSSSSSSS",
            ".....oySSSSSSSSS",
            "......ooySSSSSSS",
            "........oossssss",
            "......ooRRRRqRRR",
            "....ooRRRRRqRRRR",
            "..ooDDoRRRRRRRRR",
            ".oDDDDDorrrRRRRR",
            "oDDDDDDDDorrrrrr",
        ];
        // C appears in no row above, yet the legend needs it, because Mirror turns each D into C
        // on the right side.
        var c = Grid.ToCanvas(Mirror(half), Legend(('H', Brown2), ('h', Brown1), ('L', Brown3), ('C', Blue1), ('c', Blue0), ('D', Blue2),
            ('R', Red1), ('r', Red0), ('q', Red2)));
        Eyes(c, 17, 8, 21, Brown1);
        c[15, 21] = Skin0;
        c[16, 22] = Skin0;
        // The four-pixel mouth line goes down first, then its two middle pixels are recoloured; in
        // the other order the red would be lost.
        c.HLine(14, 17, 24, Skin0);
        c[15, 24] = Red1;
        c[16, 24] = Red1;
        return ("rowan", c);
    }

    private static (string Name, Canvas Art) Mira()
    {
        string[] half =
        [
            "................",
            "..........oooooo",
            "........ooDDDDCC",
            "......ooDDDCCCCC",
            ".....oDDDCCCCCCC",
            "....oDDCCCCCCCCC",
            "....oDCCCCCCCCCC",
            "...oDCCCCCCCCCCC",
            "...oDCCCCCoooooo",
            "...oDCCCooHHLLHH",
            "..oDCCCoHHLLHHHH",
            "..oDCCoHHLHHHHHH",
            "..oDCCoHHHHHHHHH",
            "..oDCoHHHHHhHHHH",
            "..oDCoHHHHhSHHHh",
            "..oDCoHHHhSSSHhS",
            "..oDCoHHhSSSSSSS",
            "..oDCoHhSSSSSSSS",
            "..oDCoHhSSSSSSSS",
            "..oDCoHhSSSSSSSS",
            "..oDCoHhySSSSSSS",
            "..oDCCoHySSSSSSS",
            "..oDCCoHySSSSSSS",
            "..oDCCCoySSSSSSS",
            "..oDCCCCoySSSSSS",
            "..oDCCCCCooySSSS",
            "..oDCCCCCCCoosss",
            "..oDCCCCCCYYoooo",
            "..oDCCCCCCCYYCCC",
            ".oDDCCCCCCCCYYCC",
            "oDDCCCCCCCCCCYYz",
            "oDCCCCCCCCCCCCYY",
        ];
        var c = Grid.ToCanvas(Mirror(half), Legend(('H', Purple1), ('h', Purple0), ('L', Pink), ('C', Blue1), ('c', Blue0), ('D', Blue2),
            ('R', Yellow)));
        // Columns 9 and 20 put the eyes one pixel nearer the centre than 8 and 21 would, leaving
        // columns 8 and 23 free for the lashes.
        Eyes(c, 17, 9, 20, Purple0);
        // Lashes flick outward.
        c[8, 17] = Ink;
        c[23, 17] = Ink;
        c[15, 21] = Skin0;
        c.HLine(15, 16, 24, Red1);
        c[14, 23] = Skin0;
        c[17, 23] = Skin0;
        return ("mira", c);
    }

    private static (string Name, Canvas Art) Brann()
    {
        string[] half =
        [
            "................",
            "................",
            "................",
            "..........oooooo",
            "........ooHHLLHH",
            "......ooHHLLHHHH",
            ".....oHHLLHHHHHH",
            "....oHHLLHHHHHHH",
            "....oHLHHHHHHHHH",
            "...oWWWWWWWWWWWW",
            "...oxgggggggggYg",
            "...oxSSSSSSSSSSS",
            "...ohSSSSSSSSSSS",
            "...ohSSooooSSSSS",
            "...ohSSSSSSSSSSS",
            "..oohSSSSSSSSSSS",
            "..osoSSSSSSSSSSS",
            "..osoSSSSSSSSSSS",
            "...oHySSSSSSSSSS",
            "...oHHySSSSSSSss",
            "...oHHHHHSSSHHHH",
            "...oxHHLHHHhHHHH",
            "...oxHHLHHHhHHLH",
            "....oxHLHHHhHHLH",
            "....oxHLHHHhHHLH",
            ".....oxHHHHhHHLH",
            "..oooMoxHHHhHHHH",
            ".oMMMMnoxHHhHHHH",
            "oMMMMnnDoxHhHHHH",
            "oDMnnDDDDoxhHHHH",
            "oDDDDDDDDDoxHHHH",
            "oDDDDDDDDDDoxHHH",
        ];
        // M, n and g have no entry in mirrorMap, so they look the same on both shoulders and
        // across the band; D still needs C for the right side.
        var c = Grid.ToCanvas(Mirror(half), Legend(('H', Orange), ('h', Brown2), ('L', Yellow), ('C', Green1), ('c', Green0), ('D', Green2),
            ('M', Grey2), ('n', Grey1), ('g', Grey3)));
        // The lid row is 15 here, two rows higher than in the other portraits, because the beard
        // fills the lower face from row 20 down.
        Eyes(c, 15, 8, 21, Brown1);
        c.HLine(14, 17, 18, Skin0);
        c[15, 17] = Skin0;
        // Moustache line and mouth hidden in the beard.
        c.HLine(13, 18, 20, Brown2);
        c.HLine(15, 16, 21, Red0);
        return ("brann", c);
    }
}
