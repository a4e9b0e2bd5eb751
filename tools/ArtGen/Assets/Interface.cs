/*
 * Draws the interface art in code and writes each piece as its own PNG, ending with a mock-up that
 * shows several of them together. Panels and buttons come from Frame, which peels a rounded square
 * into rings using Inside, and are meant to be stretched by NineSlice with its fixed 8 px border.
 * Badges and the cursor mix character grids with shapes drawn on top, while the touch controls
 * layer shaded discs, rings and glyphs and set their transparency near the end. The methods share
 * no mutable state, so each image depends only on its arguments and on the order of its drawing
 * calls.
 */
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>Window frames, buttons, cursor, status badges and touch controls.</summary>
public static class Interface
{
    public static void Generate(Output output)
    {
        output.Png("content/art/ui/panel.png", Panel(focus: false), 8);
        output.Png("content/art/ui/panel_focus.png", Panel(focus: true), 8);
        output.Png("content/art/ui/button.png", Button(ButtonState.Normal), 8);
        output.Png("content/art/ui/button_focus.png", Button(ButtonState.Focus), 8);
        output.Png("content/art/ui/button_pressed.png", Button(ButtonState.Pressed), 8);
        output.Png("content/art/ui/button_disabled.png", Button(ButtonState.Disabled), 8);
        output.Png("content/art/ui/cursor.png", Cursor(), 8);
        output.Png("content/art/ui/icon_poison.png", Poison(), 8);
        output.Png("content/art/ui/icon_silence.png", Silence(), 8);
        output.Png("content/art/ui/icon_str_up.png", StatIcon(sword: true, up: true), 8);
        output.Png("content/art/ui/icon_str_down.png", StatIcon(sword: true, up: false), 8);
        output.Png("content/art/ui/icon_def_up.png", StatIcon(sword: false, up: true), 8);
        output.Png("content/art/ui/icon_def_down.png", StatIcon(sword: false, up: false), 8);
        output.Png("content/art/ui/touch_pad_base.png", PadBase(), 3);
        output.Png("content/art/ui/touch_pad_knob.png", PadKnob(), 3);
        output.Png("content/art/ui/touch_confirm.png", RoundButton(Glyphs.A, Blue1, Blue2, Blue3), 3);
        output.Png("content/art/ui/touch_cancel.png", RoundButton(Glyphs.B, Red0, Red1, Red2), 3);
        output.Png("content/art/ui/touch_menu.png", RoundButton(Glyphs.Menu, Grey0, Grey1, Grey2), 3);
        output.Png("content/art/ui/turn_arrow.png", TurnArrow(), 8);
        output.Preview("mock_ui.png", Mockup(), 3);
    }

    // ---------------------------------------------------------------- 9-slice frames

    /// <summary>Rounded-corner test: the corner radius is 3 px.</summary>
    private static bool Inside(int x, int y, int w, int h, int inset)
    {
        // The radius stays 3 at each inset, so inner rings have the same corner shape as the outer
        // edge instead of getting sharper.
        int r = 3;
        int lx = x - inset, ly = y - inset, lw = w - (2 * inset), lh = h - (2 * inset);
        if (lx < 0 || ly < 0 || lx >= lw || ly >= lh)
        {
            return false;
        }

        // Distance into the corner zone, or 0 along the straight part. With w = 24 and no inset, x
        // = 0 gives 3, x = 2 gives 1, x = 21 gives 1 and x = 23 gives 3.
        int cx = lx < r ? r - lx : lx >= lw - r ? lx - (lw - r - 1) : 0;
        int cy = ly < r ? r - ly : ly >= lh - r ? ly - (lh - r - 1) : 0;
        // The limit is 10, so offsets (3, 1) and (2, 2) are inside while (3, 2), at 13, is not.
        // Each corner therefore loses three pixels: the tip and its two neighbours along the
        // edges.
        return (cx * cx) + (cy * cy) <= (r * r) + 1;
    }

    /// <summary>
    /// Ring k is the band k pixels in from the edge, and the body starts at inset rings.Length.
    /// Both ring arrays must have the same length, since one index reads either. Pixels outside the
    /// rounded shape are never written.
    /// </summary>
    private static Canvas Frame(int size, Rgba[] rings, Rgba[] ringsShade, Rgba body)
    {
        var c = new Canvas(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Tests from the deepest inset outward and stops at the first hit, so a pixel
                // belongs to the innermost shape that contains it. Counting upward would match
                // inset 0 at once and paint everything as the outer ring.
                for (int k = rings.Length; k >= 0; k--)
                {
                    if (!Inside(x, y, size, size, k))
                    {
                        continue;
                    }

                    if (k == rings.Length)
                    {
                        c[x, y] = body;
                    }
                    else
                    {
                        // Bevel: top-left edges use the light ring colour, bottom-right the shaded one.
                        bool lit = Math.Min(x, y) < Math.Min(size - 1 - x, size - 1 - y);
                        // Ties fall to the shaded colour: in a 24 px frame, pixel (2, 21) compares
                        // 2 with 2.
                        c[x, y] = lit ? rings[k] : ringsShade[k];
                    }

                    break;
                }
            }
        }

        return c;
    }

    /// <summary>
    /// Five rings leave the body starting at inset 5. Its alpha stays below 255, so the background
    /// shows through slightly.
    /// </summary>
    private static Canvas Panel(bool focus)
    {
        Rgba body = focus ? Blue1.WithAlpha(235) : Blue0.WithAlpha(225);
        Rgba[] lit = focus ? [Ink, Yellow, White, Orange, Ink] : [Ink, Grey3, White, Grey1, Ink];
        Rgba[] shade = focus ? [Ink, Orange, Yellow, Red1, Ink] : [Ink, Grey2, Grey3, Grey0, Ink];
        var c = Frame(24, lit, shade, body);
        // A faint top sheen inside the body.
        for (int x = 5; x < 19; x++)
        {
            // Row 5 is within the 8 px border that NineSlice doesn't repeat vertically, so a tall
            // panel still shows a single sheen line.
            c[x, 5] = (focus ? Blue2 : Blue1).WithAlpha(235);
        }

        return c;
    }

    /// <summary>
    /// Normal has no case in Button and uses the default branch, as would any member added without
    /// one.
    /// </summary>
    private enum ButtonState
    {
        Normal,
        Focus,
        Pressed,
        Disabled,
    }

    private static Canvas Button(ButtonState state)
    {
        Rgba[] lit, shade;
        Rgba body;
        switch (state)
        {
            case ButtonState.Focus:
                lit = [Ink, Yellow, Blue3, Blue2];
                shade = [Ink, Orange, Blue1, Blue2];
                body = Blue2;
                break;
            case ButtonState.Pressed:
                // The bevel is reversed, with dark colours on the top-left and lighter ones on the
                // bottom-right, so the button looks sunken.
                lit = [Ink, Blue0, Blue0, Blue1];
                shade = [Ink, Blue2, Blue1, Blue1];
                body = Blue1;
                break;
            case ButtonState.Disabled:
                lit = [Plum, Grey1, Grey0, Grey0];
                shade = [Plum, Grey0, Plum, Grey0];
                body = Grey0;
                break;
            default:
                lit = [Ink, Blue3, Blue2, Blue1];
                shade = [Ink, Blue0, Blue0, Blue1];
                body = Blue1;
                break;
        }

        var c = Frame(24, lit, shade, body);
        if (state == ButtonState.Disabled)
        {
            // Skipping empty pixels matters: giving them alpha 200 would make the cut corners
            // visible.
            c.Map((_, _, p) => p.A == 0 ? p : p.WithAlpha(200));
        }

        return c;
    }

    // ---------------------------------------------------------------- cursor and badges

    private static Canvas Cursor()
    {
        // Keep 16 rows of 16 characters when editing; the letters are the keys of the legend
        // passed below.
        string[] hand =
        [
            "................",
            "................",
            "................",
            "...oooo.........",
            "..oWWWWoooooooo.",
            ".oWWWWWWWWWWWWWo",
            ".oWWWWWWgggggggo",
            ".oWWWWWWWWWo....",
            ".oWWWWWWggo.....",
            ".oWWWWWWWWo.....",
            ".ogWWWWWggo.....",
            "..oggWWWWo......",
            "...ooooooo......",
            "................",
            "................",
            "................",
        ];
        return Grid.ToCanvas(hand, Grid.Legend(null, ('o', Ink), ('W', White), ('g', Grey2)));
    }

    private static Canvas Poison()
    {
        string[] drop =
        [
            "................",
            ".......o........",
            "......oLo.......",
            "......oLo.......",
            ".....oLMMo......",
            ".....oLMMo......",
            "....oLMMMMo.....",
            "...oLLMMMMDo....",
            "...oLWMMMMDo....",
            "..oLWMMMMMMDo...",
            "..oLMMMMMMMDo...",
            "..oMMMMMMMDDo...",
            "...oMMMMMDDo....",
            "....oDDDDDo.....",
            ".....ooooo......",
            "................",
        ];
        var c = Grid.ToCanvas(drop, Grid.Legend(null, ('o', Ink), ('L', Purple1), ('M', Purple0), ('D', Plum), ('W', Pink)));
        // Bubbles rising off the drop.
        c.FillEllipse(12.5, 4, 2, 2, Ink);
        // Smaller than the ink ellipse at the same centre, which leaves a dark rim around the
        // bubble.
        c.FillEllipse(12.5, 4, 1.2, 1.2, Green3);
        c[12, 3] = Green4;
        c.FillEllipse(13.5, 10.5, 1.6, 1.6, Ink);
        c[13, 10] = Green3;
        c[7, 10] = Green3;
        c[8, 11] = Green3;
        c[6, 11] = Green2;
        return c;
    }

    private static Canvas Silence()
    {
        string[] art =
        [
            "................",
            "..oooooooooooo..",
            ".oWWWWWWWWWWWWo.",
            "oWWWWWWWWWWWWggo",
            "oWWoooWWoooWWggo",
            "oWWWWWWWWWWWWggo",
            "oWWWWWWWWWWWWggo",
            ".oggggggggggggo.",
            "..ooooggoooooo..",
            ".....ogo........",
            "....oo..........",
            "................",
            "................",
            "................",
            "................",
            "................",
        ];
        var c = Grid.ToCanvas(art, Grid.Legend(null, ('o', Ink), ('W', White), ('g', Grey2)));
        // Red strike-through.
        for (int i = 0; i < 11; i++)
        {
            // The stroke climbs from row 13 to row 3, one column right per row. Each row is ink,
            // two reds, ink, so the line brings its own outline and stands out on the white
            // bubble.
            c[3 + i, 13 - i] = Ink;
            c[4 + i, 13 - i] = Red1;
            c[5 + i, 13 - i] = Red2;
            c[6 + i, 13 - i] = Ink;
        }

        return c;
    }

    /// <summary>
    /// The two flags are independent: sword picks the picture, up picks the badge's colour and
    /// direction. Red is used for a raised stat and blue for a lowered one.
    /// </summary>
    private static Canvas StatIcon(bool sword, bool up)
    {
        var c = new Canvas(16, 16);
        if (sword)
        {
            for (int i = 0; i < 8; i++)
            {
                c[3 + i, 10 - i] = Grey3;
                c[4 + i, 10 - i] = Grey2;
            }

            c.Line(1, 8, 5, 12, Orange);
            c.Line(1, 13, 3, 11, Brown1);
            c[0, 14] = Yellow;
            // Outlined before the badge is added, so this outline follows the sword alone.
            c.Outline(Ink);
        }
        else
        {
            var s = new Sculpt(16, 16) { Low = 0.3 };
            s.Polygon([(1, 2), (11, 2), (11, 8), (6, 14), (1, 8)], BlueRamp, nx: -0.3, ny: -0.3, bevel: 0.25);
            c.Blit(s.Render(), 0, 0);
            c.VLine(6, 3, 12, Yellow);
            c.HLine(2, 10, 6, Yellow);
        }

        // Arrow badge in the bottom-right corner.
        Rgba fill = up ? Red2 : Blue2, dark = up ? Red1 : Blue1;
        // The arrow gets its own canvas so that Outline traces only the arrow and not the icon
        // beneath it.
        var arrow = new Canvas(16, 16);
        int ax = 12;
        if (up)
        {
            // The head runs from row 6 to 10 with the stem below it; the down version puts the
            // stem first and the head at rows 11 to 15. Both fill the same corner, so the badges
            // line up.
            arrow.FillPolygon([(ax + 0.5, 6), (ax + 4, 10), (ax - 3, 10)], fill);
            arrow.FillRect(ax - 1, 10, 3, 5, fill);
            arrow.VLine(ax + 1, 10, 14, dark);
        }
        else
        {
            arrow.FillRect(ax - 1, 6, 3, 5, fill);
            arrow.FillPolygon([(ax - 3, 11), (ax + 4, 11), (ax + 0.5, 15)], fill);
            arrow.VLine(ax + 1, 6, 10, dark);
        }

        arrow.Outline(Ink);
        c.Blit(arrow, 0, 0);
        return c;
    }

    // ---------------------------------------------------------------- touch controls

    private static Canvas PadBase()
    {
        var c = new Canvas(96, 96);
        c.FillEllipse(48, 48, 46, 46, Blue0.WithAlpha(70));
        // The three rings meet edge to edge, 47 to 45, 45 to 41 and 41 to 40, so the white band
        // has a dark line on either side.
        c.FillRing(48, 48, 47, 45, Ink.WithAlpha(140));
        c.FillRing(48, 48, 45, 41, White.WithAlpha(110));
        c.FillRing(48, 48, 41, 40, Ink.WithAlpha(100));
        // Direction notches.
        foreach (var (dx, dy) in new[] { (0, -1), (0, 1), (-1, 0), (1, 0) })
        {
            // Notch centres lie 33 px from the middle, within the rings' inner radius of 40; the
            // upper one is at (48, 15).
            double cx = 48 + (dx * 33), cy = 48 + (dy * 33);
            var tri = dx == 0
                ? new (double, double)[] { (cx - 5, cy - (dy * -3)), (cx + 5, cy - (dy * -3)), (cx, cy + (dy * 4)) }
                : [(cx - (dx * -3), cy - 5), (cx - (dx * -3), cy + 5), (cx + (dx * 4), cy)];
            c.FillPolygon(tri, White.WithAlpha(150));
        }

        return c;
    }

    private static Canvas PadKnob()
    {
        var c = new Canvas(40, 40);
        var s = new Sculpt(40, 40) { Low = 0.25 };
        s.Ellipse(20, 20, 18, 18, [Grey1, Grey2, Grey3, White], 1);
        var img = s.Render();
        c.Blit(img, 0, 0);
        c.FillRing(20, 20, 12, 11, Grey1);
        // Comes last so ball and ring end up equally see-through, while the empty corners stay
        // empty.
        c.Map((_, _, p) => p.A == 0 ? p : p.WithAlpha(200));
        return c;
    }

    /// <summary>
    /// The width is read from the first glyph row, so the rows must be equally long. Only '#' is
    /// painted.
    /// </summary>
    private static Canvas RoundButton(string[] glyph, Rgba dark, Rgba mid, Rgba light)
    {
        var c = new Canvas(64, 64);
        var s = new Sculpt(64, 64) { Low = 0.25 };
        s.Ellipse(32, 32, 29, 29, [dark, mid, mid, light], 1, flat: 0.6);
        var img = s.Render();
        img.FillRing(32, 32, 31, 29.5, Ink);
        c.Blit(img, 0, 0);
        // Glyph scaled 4x with a dark drop shadow.
        int gw = glyph[0].Length, gh = glyph.Length, scale = 4;
        // Centres the scaled glyph: the 6x7 letter A becomes 24x28 px and starts at (20, 18).
        int ox = 32 - (gw * scale / 2), oy = 32 - (gh * scale / 2);
        // The whole shadow is finished before any white is drawn. In a single pass, the shadow of
        // a later cell would darken white cells already painted beside it.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int y = 0; y < gh; y++)
            {
                for (int x = 0; x < gw; x++)
                {
                    if (glyph[y][x] == '#')
                    {
                        int sh = pass == 0 ? 2 : 0;
                        c.FillRect(ox + (x * scale) + sh, oy + (y * scale) + sh, scale, scale, pass == 0 ? Ink.WithAlpha(200) : White);
                    }
                }
            }
        }

        // Caps alpha at 210 but keeps lower values, unlike the knob, where one alpha is set for
        // everything visible.
        c.Map((_, _, p) => p.A == 0 ? p : p.WithAlpha(Math.Min((int)p.A, 210)));
        return c;
    }

    /// <summary>
    /// Two 16x16 frames side by side, the second arrow 2 px lower, so alternating them makes it
    /// bob.
    /// </summary>
    private static Canvas TurnArrow()
    {
        var c = new Canvas(32, 16);
        for (int f = 0; f < 2; f++)
        {
            // Each frame is outlined on its own canvas, so no ink can spill into the neighbouring
            // frame.
            var a = new Canvas(16, 16);
            int y0 = 3 + (f * 2);
            a.FillPolygon([(2, y0), (14, y0), (8, y0 + 8)], Orange);
            a.FillPolygon([(3.5, y0 + 0.5), (9, y0 + 0.5), (8, y0 + 5)], Yellow);
            a.HLine(3, 12, y0, White);
            a.Outline(Ink);
            c.Paste(a, f * 16, 0);
        }

        return c;
    }

    // ---------------------------------------------------------------- preview

    private static Canvas Mockup()
    {
        // Used for the preview only. The green backdrop shows how the translucent frames look over
        // a map colour, and the cursor is drawn last because it lies on the panel.
        var c = new Canvas(200, 90);
        c.Clear(Green2);
        NineSlice(c, Panel(false), 4, 4, 110, 60);
        NineSlice(c, Button(ButtonState.Normal), 120, 4, 70, 18);
        NineSlice(c, Button(ButtonState.Focus), 120, 24, 70, 18);
        NineSlice(c, Button(ButtonState.Pressed), 120, 44, 70, 18);
        NineSlice(c, Button(ButtonState.Disabled), 120, 64, 70, 18);
        NineSlice(c, Panel(true), 4, 66, 60, 20);
        c.Blit(Cursor(), 8, 12);
        return c;
    }

    /// <summary>
    /// Copies the 8 px borders unscaled and tiles the middle. The source must be larger than 16 px
    /// each way, or the remainder below divides by zero once a middle is needed. The target should
    /// be at least 16 px each way; below that the near border wins and the far one is cut short.
    /// </summary>
    public static void NineSlice(Canvas dst, Canvas src, int x, int y, int w, int h)
    {
        const int b = 8;
        for (int j = 0; j < h; j++)
        {
            // For h = 18 and a 24 px source, rows 0 to 7 copy directly, 8 and 9 come from the
            // middle, and 10 to 17 read source rows 16 to 23.
            int sy = j < b ? j : j >= h - b ? src.Height - (h - j) : b + ((j - b) % (src.Height - (2 * b)));
            for (int i = 0; i < w; i++)
            {
                // Same rule across: for w = 70, column 61 reads 8 + (53 % 8) = 13 and column 62
                // starts the right border at 16.
                int sx = i < b ? i : i >= w - b ? src.Width - (w - i) : b + ((i - b) % (src.Width - (2 * b)));
                dst.Blend(x + i, y + j, src[sx, sy]);
            }
        }
    }
}

/// <summary>Tiny bitmap glyphs for the touch buttons.</summary>
public static class Glyphs
{
    /// <summary>
    /// Six by seven cells; RoundButton enlarges each '#' to a 4x4 block.
    /// </summary>
    public static string[] A { get; } =
    [
        "..##..",
        ".####.",
        "##..##",
        "##..##",
        "######",
        "##..##",
        "##..##",
    ];

    public static string[] B { get; } =
    [
        "#####.",
        "##..##",
        "##..##",
        "#####.",
        "##..##",
        "##..##",
        "#####.",
    ];

    /// <summary>
    /// Three bars two cells thick with single blank rows between, 28x32 px once scaled.
    /// </summary>
    public static string[] Menu { get; } =
    [
        "#######",
        "#######",
        ".......",
        "#######",
        "#######",
        ".......",
        "#######",
        "#######",
    ];
}
