/*
 * Draws eighteen 16x16 inventory icons in code and writes each as its own PNG, plus one contact
 * sheet for viewing them together. Generate builds the full list first, calling a painter for each
 * icon; related icons share a painter and differ in the colours, flags or mark passed in. A
 * painter works in layers on a new canvas, so later calls cover earlier ones and their order is
 * part of the picture. Bottles and seeds start as a Sculpt rendered without an outline, and Finish
 * adds the ink contour after the details. Armour reads its contour from a text template instead.
 */
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>16x16 inventory icons: consumables, seeds, gear and gold.</summary>
public static class ItemIcons
{
    public static void Generate(Output output)
    {
        // Name becomes the file name under content/art/items, so renaming an entry changes the
        // path that is written. The initializer runs the painters before the first Png call, so if
        // one throws, no icon has been output yet.
        var icons = new (string Name, Canvas Art)[]
        {
            ("potion", RoundFlask(RedRamp[..3], Red2, big: false)),
            ("honey_draught", RoundFlask([Red1, Red2, Orange, Yellow], Orange, big: true)),
            ("kindling_feather", Feather()),
            ("moonwater", TallBottle(BlueRamp)),
            ("antidote", Vial([Green1, Green2, Green3, Green4])),
            ("power_seed", Seed([Red0, Red1, Red2, Orange], PowerMark)),
            ("swift_seed", Seed([Blue1, Blue2, Blue3, White], SwiftMark)),
            ("guard_seed", Seed([Brown1, Brown2, Sand0, Sand1], GuardMark)),
            ("wisdom_tome", Tome()),
            ("power_tonic", Tonic([Red1, Red2, Orange, Yellow], Red1, PowerMark)),
            ("guard_tonic", Tonic([Plum, Purple0, Purple1, Pink], Grey1, GuardMark)),
            ("wooden_sword", Sword([Brown1, Brown2, Brown3, Sand1], Brown1, Brown0, Brown2, flame: false)),
            ("iron_sword", Sword([Grey1, Grey2, Grey3, White], Orange, Brown1, Yellow, flame: false)),
            ("flame_blade", Sword([Red1, Red2, Orange, Yellow], Red0, Brown0, Yellow, flame: true)),
            ("leather_vest", Armour(ArmourKind.Leather)),
            ("chain_mail", Armour(ArmourKind.Chain)),
            ("dragon_scale", Armour(ArmourKind.Scale)),
            ("gold_coins", Coins()),
        };

        // An 18x18 cell for each icon leaves a one-pixel margin round the 16x16 art: icon 2 covers
        // x 37 to 52, and the next cell starts at 54.
        var contact = new Canvas(icons.Length * 18, 18);
        for (int i = 0; i < icons.Length; i++)
        {
            output.Png($"content/art/items/{icons[i].Name}.png", icons[i].Art, 8);
            contact.Blit(icons[i].Art, (i * 18) + 1, 1);
        }

        output.Preview("sheet_items.png", contact, 5);
    }

    /// <summary>
    /// Call this after painting whatever should lie inside the ink contour, since the outline
    /// follows what is already on the canvas. It changes the canvas it is given and returns that
    /// same one.
    /// </summary>
    private static Canvas Finish(Canvas c)
    {
        c.Outline(Ink);
        return c;
    }

    // ---------------------------------------------------------------- bottles

    private static Canvas RoundFlask(Rgba[] liquid, Rgba accent, bool big)
    {
        var c = new Canvas(16, 16);
        double r = big ? 5.6 : 4.6, cy = big ? 9.8 : 10.4;
        var s = new Sculpt(16, 16) { Low = 0.3 };
        s.Ellipse(8, cy, r, r, liquid, 1);
        c.Blit(s.Render(outline: false), 0, 0);
        // Glass above the liquid line.
        int surface = (int)(cy - (r * 0.25));
        // surface is the first row left as liquid: 10.4 - 1.15 = 9.25 is cut to 9 for the small
        // flask, 9.8 - 1.4 = 8.4 to 8 for the big one. Opaque pixels above turn grey, except that
        // the row just above takes the ramp's last colour as the liquid's top edge. The loop has
        // to run before the neck and cork are drawn, or it would recolour the cork as well.
        for (int y = 0; y < surface; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                if (c.IsOpaque(x, y))
                {
                    c[x, y] = y == surface - 1 ? liquid[^1] : Grey3;
                }
            }
        }

        c.FillRect(6, big ? 2 : 3, 4, big ? 3 : 3, Grey3);
        c.VLine(6, big ? 2 : 3, 5, White);
        c.FillRect(5, big ? 0 : 1, 6, 2, Brown2);
        c.HLine(5, 10, big ? 0 : 1, Brown3);
        // The glint moves with the radius: (5, 8) and (6, 7) on the small flask, (5, 7) and (6, 6)
        // on the big one.
        c[(int)(8 - (r * 0.5)), (int)(cy - (r * 0.45))] = White;
        c[(int)(8 - (r * 0.5)) + 1, (int)(cy - (r * 0.45)) - 1] = White;
        if (big)
        {
            // accent is used only here, as a band on the big flask's neck. The sparkle beside it
            // goes on before Finish, so unlike those in Feather and Coins it is there when the
            // outline is made.
            c.HLine(6, 9, 4, accent);
            c[12, 2] = Yellow;
            c[13, 1] = White;
            c[14, 2] = Yellow;
            c[13, 3] = Yellow;
        }

        return Finish(c);
    }

    private static Canvas TallBottle(Rgba[] liquid)
    {
        var c = new Canvas(16, 16);
        var s = new Sculpt(16, 16) { Low = 0.3 };
        s.Capsule(8, 8, 8, 12, 4, 4, liquid, 1);
        c.Blit(s.Render(outline: false), 0, 0);
        // The capsule's top is at y = 4 (centre 8 less radius 4), so of these seven rows only 4 to
        // 6 hold opaque pixels: 4 and 5 become grey glass and 6 the liquid's top edge. Neck and
        // stopper come afterwards because this loop would repaint them.
        for (int y = 0; y < 7; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                if (c.IsOpaque(x, y))
                {
                    c[x, y] = y == 6 ? liquid[^1] : Grey3;
                }
            }
        }

        c.FillRect(7, 2, 2, 3, Grey3);
        c.VLine(7, 2, 4, White);
        c.FillRect(6, 0, 4, 2, Purple0);
        c.HLine(6, 9, 0, Purple1);
        c.VLine(5, 7, 10, White);
        c[6, 6] = White;
        // Label.
        c.FillRect(6, 10, 4, 3, Sand1);
        c.HLine(6, 9, 12, Sand0);
        c[7, 11] = Blue1;
        c[8, 11] = Blue1;
        return Finish(c);
    }

    private static Canvas Vial(Rgba[] liquid)
    {
        var c = new Canvas(16, 16);
        // A slim tilted tube.
        var s = new Sculpt(16, 16) { Low = 0.3 };
        s.Capsule(6, 12, 10, 4, 2.6, 2.6, liquid, 1);
        c.Blit(s.Render(outline: false), 0, 0);
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                // Both ends of the capsule's axis, (6, 12) and (10, 4), give 24 for x * 2 + y, so
                // the limit of 19 runs parallel to the tube. It turns a strip along the left side
                // grey; it is not a liquid level as in the other bottles.
                if (c.IsOpaque(x, y) && (x * 2) + y < 19)
                {
                    c[x, y] = Grey3;
                }
            }
        }

        c.FillPolygon([(9, 0.5), (13, 2.5), (11.5, 5), (7.5, 3)], Brown2);
        c[10, 1] = Brown3;
        c[9, 2] = Brown3;
        c[5, 11] = White;
        c[6, 9] = White;
        return Finish(c);
    }

    private static Canvas Tonic(Rgba[] liquid, Rgba label, Action<Canvas, int, int> mark)
    {
        var c = new Canvas(16, 16);
        var s = new Sculpt(16, 16) { Low = 0.3 };
        s.Rect(3, 6, 10, 9, liquid, nx: -0.4, bevel: 0.2);
        c.Blit(s.Render(outline: false), 0, 0);
        c.FillRect(3, 4, 10, 2, Grey3);
        c.FillRect(6, 2, 4, 2, Grey3);
        c.FillRect(5, 0, 6, 2, Grey1);
        c.HLine(5, 10, 0, Grey2);
        c.VLine(4, 6, 13, liquid[^1]);
        c[3, 4] = White;
        c.FillRect(5, 8, 6, 5, label);
        // The border takes the outer ring of the label and leaves x 6 to 9, y 9 to 11 free. The
        // marks stay within one pixel of the centre they are given, here (8, 10), so they fit
        // inside; a larger mark would paint over the border.
        c.Rect(5, 8, 6, 5, Pal.Darker(label));
        mark(c, 8, 10);
        return Finish(c);
    }

    // ---------------------------------------------------------------- seeds, feather and book

    private static void PowerMark(Canvas c, int x, int y)
    {
        // Upward arrow: a raise.
        c[x, y - 1] = White;
        // With the pixels above and below the centre, this row of three makes a symmetrical plus.
        c[x - 1, y] = White;
        c[x, y] = White;
        c[x + 1, y] = White;
        c[x, y + 1] = White;
    }

    private static void SwiftMark(Canvas c, int x, int y)
    {
        // A rising diagonal of three pixels plus one at the top left, within the same 3x3 area as
        // the other marks.
        c.Line(x - 1, y + 1, x + 1, y - 1, White);
        c[x - 1, y - 1] = White;
    }

    private static void GuardMark(Canvas c, int x, int y)
    {
        // Two full rows and a single pixel below the middle give a small shield that narrows to a
        // point.
        c.HLine(x - 1, x + 1, y - 1, White);
        c.HLine(x - 1, x + 1, y, White);
        c[x, y + 1] = White;
    }

    private static Canvas Seed(Rgba[] ramp, Action<Canvas, int, int> mark)
    {
        var c = new Canvas(16, 16);
        var s = new Sculpt(16, 16) { Low = 0.3 };
        // The two ellipses overlap between y = 4.8, the top of the large one, and y = 9.1, the
        // bottom of the small one, so the body narrows towards the sprout without a gap.
        s.Ellipse(8, 10, 4.6, 5.2, ramp, 1);
        s.Ellipse(8, 6.5, 3, 2.6, ramp, 1);
        c.Blit(s.Render(outline: false), 0, 0);
        // Sprout.
        c[8, 3] = Green1;
        c[8, 2] = Green2;
        c.FillRect(9, 1, 2, 2, Green3);
        c[11, 1] = Green2;
        c[6, 1] = Green3;
        c[7, 2] = Green2;
        mark(c, 8, 10);
        return Finish(c);
    }

    private static Canvas Feather()
    {
        var c = new Canvas(16, 16);
        // A quill along a gentle curve, vane tapering at both ends.
        (double X, double Y) P(double t) => (
            ((1 - t) * (1 - t) * 2.5) + (2 * (1 - t) * t * 4) + (t * t * 13.5),
            ((1 - t) * (1 - t) * 14.5) + (2 * (1 - t) * t * 4.5) + (t * t * 1.5));
        // P is a quadratic Bézier curve from the quill's foot (2.5, 14.5) at t = 0 to the tip
        // (13.5, 1.5) at t = 1, bent towards (4, 4.5). Each pixel centre is measured against 201
        // points on it; the nearest one gives the distance best and the position bt along the
        // feather.
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                double best = 99, bt = 0, side = 0;
                for (int k = 0; k <= 200; k++)
                {
                    double t = k / 200.0;
                    var (px, py) = P(t);
                    double d = Math.Sqrt(((x + 0.5 - px) * (x + 0.5 - px)) + ((y + 0.5 - py) * (y + 0.5 - py)));
                    if (d < best)
                    {
                        best = d;
                        bt = t;
                        var (qx, qy) = P(Math.Min(1, t + 0.01));
                        // Cross product of the curve's direction and the offset to the pixel:
                        // negative means the upper left side, positive the lower right. At t = 1
                        // both points coincide and side is 0, which does no harm because the vane
                        // has shrunk to practically nothing there.
                        side = ((qx - px) * (y + 0.5 - py)) - ((qy - py) * (x + 0.5 - px));
                    }
                }

                // Half-width of the vane. Below 0.22 the quill is bare; from there a sine arch
                // rises to 3.4 at bt = 0.61 and falls back at the tip. The power 0.6 keeps the
                // arch fuller near its ends.
                double vane = bt < 0.22 ? 0 : 3.4 * Math.Pow(Math.Sin(Math.PI * (bt - 0.22) / 0.78), 0.6);
                // Cuts two gaps in the vane, one on each side at different heights. The shaft is
                // tested first below, so it runs on unbroken past them.
                bool notch = (bt is > 0.5 and < 0.56 && side > 0) || (bt is > 0.68 and < 0.73 && side < 0);
                if (best < 0.75)
                {
                    c[x, y] = bt < 0.22 ? Sand1 : White;
                }
                else if (best < vane && !notch)
                {
                    bool lit = side < 0;
                    // f goes from 0 at the shaft to 1 at the vane's edge, and the colour changes
                    // at 0.55. Orange is the outer tone on the lit side and the inner tone on the
                    // shaded one.
                    double f = best / vane;
                    c[x, y] = lit ? (f < 0.55 ? Yellow : Orange) : (f < 0.55 ? Orange : Red2);
                }
            }
        }

        Finish(c);
        // Sparkles are added after Finish so that they get no ink contour.
        foreach (var (x, y) in new[] { (2, 3), (13, 10) })
        {
            c[x, y] = White;
            c[x - 1, y] = Yellow;
            c[x + 1, y] = Yellow;
            c[x, y - 1] = Yellow;
            c[x, y + 1] = Yellow;
        }

        return c;
    }

    private static Canvas Tome()
    {
        var c = new Canvas(16, 16);
        // Pages seen on the right and bottom edge.
        c.FillRect(4, 3, 10, 11, White);
        c.HLine(4, 13, 13, Grey3);
        // The cover painted next spans x 2 to 12 and y 1 to 12, so column 13 and row 13 are what
        // remains visible of the pages.
        c.VLine(13, 3, 13, Grey3);
        c.HLine(5, 12, 12, Grey2);
        // Cover.
        c.FillRect(2, 1, 11, 12, Purple0);
        // One column and one row smaller than the fill before it, which leaves row 12 as a darker
        // lower edge. Column 2 is repainted below as the spine.
        c.FillRect(3, 1, 10, 11, Purple1);
        c.VLine(3, 1, 11, Purple0);
        c.VLine(2, 1, 12, Plum);
        c.HLine(4, 12, 1, Pink);
        // Gold corners and emblem.
        c[12, 1] = Yellow;
        c[12, 11] = Orange;
        c[4, 1] = Yellow;
        c[4, 11] = Orange;
        c.FillPolygon([(8, 3), (10.5, 6), (8, 9), (5.5, 6)], Yellow);
        c[8, 6] = White;
        c[7, 5] = White;
        c.HLine(6, 10, 10, Orange);
        return Finish(c);
    }

    // ---------------------------------------------------------------- gear

    private static Canvas Sword(Rgba[] blade, Rgba guard, Rgba grip, Rgba pommel, bool flame)
    {
        var c = new Canvas(16, 16);
        // Blade runs diagonally from the guard up to the top-right corner.
        for (int i = 0; i < 9; i++)
        {
            int x = 6 + i, y = 9 - i;
            c[x, y] = blade[2];
            c[x + 1, y] = blade[1];
            // A ninth highlight would land on (15, 0), the corner that stays transparent. The
            // blade needs four colours, since indices 0 to 3 are read.
            if (i < 8)
            {
                c[x + 1, y - 1] = blade[3];
            }
        }

        c[14, 1] = blade[3];
        c[15, 0] = Rgba.Clear;
        // These two lines repaint the loop's flanks, so they must follow it: blade[0] on the lower
        // right, blade[3] on the upper left, with blade[2] left on the diagonal between them.
        c.Line(7, 9, 14, 2, blade[0]);
        c.Line(6, 8, 13, 1, blade[3]);
        if (flame)
        {
            // x + y is 14 along the blade's light edge, 13 at these yellow pixels and 12 at the
            // orange ones, so each flame sticks out two pixels from the edge.
            foreach (var (x, y) in new[] { (8, 5), (10, 3), (12, 1), (6, 7) })
            {
                c[x, y] = Yellow;
                c[x - 1, y] = Orange;
            }
        }

        // Cross guard and grip.
        c.Line(3, 8, 7, 12, guard);
        c.Line(4, 8, 8, 12, Pal.Darker(guard));
        c[3, 8] = pommel;
        c[8, 12] = pommel;
        // Drawn after the guard because it ends on (5, 10), the middle of the guard's first line.
        c.Line(3, 12, 5, 10, grip);
        c[2, 13] = grip;
        c.FillRect(1, 13, 2, 2, pommel);
        c[1, 13] = White;
        return Finish(c);
    }

    /// <summary>
    /// A new kind needs its own case in two places in Armour: without one it would get the scale
    /// pixels from the switch but the chain trim from the final else.
    /// </summary>
    private enum ArmourKind
    {
        Leather,
        Chain,
        Scale,
    }

    /// <summary>
    /// Sixteen rows of sixteen characters, read as [y][x]: 'o' is ink, 'A' is filled with the
    /// material, and anything else leaves the pixel transparent. A shorter row would make Armour
    /// throw. The trims in Armour use fixed coordinates, so a change of shape means checking them
    /// too.
    /// </summary>
    private static readonly string[] armourShape =
    [
        "................",
        "...ooo....ooo...",
        "..oAAAo..oAAAo..",
        ".oAAAAAooAAAAAo.",
        "oAAAAAAAAAAAAAAo",
        "oAAAAAAAAAAAAAAo",
        "oAAoAAAAAAAAoAAo",
        ".ooAAAAAAAAAAoo.",
        "..oAAAAAAAAAAo..",
        "..oAAAAAAAAAAo..",
        "..oAAAAAAAAAAo..",
        "..oAAAAAAAAAAo..",
        "..oAAAAAAAAAAo..",
        "..oAAAAAAAAAAo..",
        "...oooooooooo...",
        "................",
    ];

    private static Canvas Armour(ArmourKind kind)
    {
        var c = new Canvas(16, 16);
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                char ch = armourShape[y][x];
                if (ch == 'o')
                {
                    c[x, y] = Ink;
                }
                else if (ch == 'A')
                {
                    // Left half catches the light, right half falls into shade.
                    int shade = x <= 3 ? 2 : x >= 12 ? 0 : 1;
                    // shade indexes the three-colour arrays of the pixel methods: 2, the lightest,
                    // for x up to 3, 1 for x 4 to 11, and 0 from x = 12.
                    c[x, y] = kind switch
                    {
                        ArmourKind.Leather => LeatherPx(x, y, shade),
                        ArmourKind.Chain => ChainPx(x, y, shade),
                        _ => ScalePx(x, y, shade),
                    };
                }
            }
        }

        if (kind == ArmourKind.Leather)
        {
            // Front opening with laces.
            c.VLine(7, 3, 13, Brown0);
            c.VLine(8, 3, 13, Brown0);
            // Laces alternate between the two columns: (7, 5), (8, 6), (7, 7) and so on to (8,
            // 12). The belt on row 10 is drawn afterwards and covers the lace at (8, 10).
            for (int y = 5; y < 13; y += 2)
            {
                c[7, y] = Sand1;
                c[8, y + 1] = Sand1;
            }

            c.HLine(3, 12, 10, Brown1);
            c[5, 10] = Yellow;
        }
        else if (kind == ArmourKind.Scale)
        {
            c.HLine(3, 6, 3, Yellow);
            c.HLine(9, 12, 3, Yellow);
            c.HLine(3, 12, 13, Orange);
        }
        else
        {
            c.HLine(3, 12, 13, Grey0);
            c.HLine(3, 6, 3, Grey3);
        }

        return c;
    }

    private static Rgba LeatherPx(int x, int y, int shade)
    {
        Rgba[] r = [Brown1, Brown2, Brown3];
        if (y == 2 || (y == 3 && x < 7))
        {
            return Brown3;
        }

        // Scatters dark flecks on a slanted grid, seven pixels apart in a row: row 8 has them at x
        // = 4 and 11, row 10 at 5 and 12.
        return (x + (y * 3)) % 7 == 0 ? Brown1 : r[shade];
    }

    private static Rgba ChainPx(int x, int y, int shade)
    {
        Rgba[] light = [Grey1, Grey2, Grey3];
        Rgba[] dark = [Grey0, Grey1, Grey2];
        // A checkerboard of links. The dark array is one grey lower at each index, so the contrast
        // stays the same under every shade.
        return ((x + y) & 1) == 0 ? light[shade] : dark[shade];
    }

    private static Rgba ScalePx(int x, int y, int shade)
    {
        // Rows of overlapping rounded scales, offset every row.
        int row = y / 2, xx = (x + (row % 2 * 2)) % 4, yy = y % 2;
        Rgba[] body = [Red0, Red1, Red2];
        // Scales are four wide and two high, and odd rows shift by two. Darkening the outer
        // columns of the lower line rounds them off. The highlight sits at xx = 1 of the upper
        // line: x = 5 and 9 for y = 8, but 3, 7 and 11 for y = 10.
        if (yy == 1 && (xx == 0 || xx == 3))
        {
            return Red0;
        }

        return yy == 0 && xx == 1 ? (shade == 0 ? Red2 : Orange) : body[shade];
    }

    private static Canvas Coins()
    {
        var c = new Canvas(16, 16);
        // A stack of coins: each coin edge is one orange row, the top face a lit ellipse.
        void Stack(int x0, int w, int top, int count)
        {
            for (int i = 0; i < count; i++)
            {
                int y = top + 2 + (i * 2);
                c.HLine(x0, x0 + w - 1, y, Orange);
                c.HLine(x0, x0 + w - 1, y + 1, Brown2);
                c[x0, y] = Yellow;
            }

            c.FillEllipse(x0 + (w / 2.0), top + 1.5, w / 2.0, 1.6, Yellow);
            // The ellipse reaches down to top + 3.1 and so covers the first coin's edge; this line
            // puts that edge back.
            c.HLine(x0 + 1, x0 + w - 2, top + 2, Orange);
            c[x0 + 1, top + 1] = White;
        }

        Stack(8, 7, 2, 5);
        // Drawn second so that this shorter stack stands in front: it covers x 2 to 8 and overlaps
        // the tall one at column 8.
        Stack(2, 7, 7, 3);
        c.FillEllipse(12, 14, 2.6, 1.2, Yellow);
        c.HLine(10, 14, 15, Orange);
        c.Outline(Ink);
        foreach (var (x, y) in new[] { (4, 3) })
        {
            c[x, y] = White;
            c[x - 1, y] = Yellow;
            c[x + 1, y] = Yellow;
            c[x, y - 1] = Yellow;
            c[x, y + 1] = Yellow;
        }

        return c;
    }
}
