/*
 * Draws the battle effects in code and writes each as a strip of four 32x32 frames, plus one
 * contact sheet with a row per effect. Generate walks a table of names and painters and calls each
 * painter with a blank frame and an index from 0 to 3. Painters keep nothing between frames, so
 * motion comes from formulas in the index or from a separate case per frame. They share small
 * helpers for sparkles, arcs, flames, boulders and bolts. Within a painter, later calls cover
 * earlier ones, so the order of drawing is part of the picture.
 */
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>Battle effects: one row of four 32x32 frames each, played left to right.</summary>
public static class Effects
{
    private const int S = 32;

    public static void Generate(Output output)
    {
        // The name becomes the file name and the position becomes the row on the contact sheet. A
        // new effect needs only an entry here and a painter that handles frames 0 to 3.
        var list = new (string Name, Action<Canvas, int> Draw)[]
        {
            ("slash", Slash),
            ("fire", Fire),
            ("water", Water),
            ("rock", Rock),
            ("wind", Wind),
            ("heal", Heal),
            ("poison", Poison),
            ("silence", Silence),
            ("claw", Claw),
            ("spark", Spark),
            ("dust", Dust),
        };
        // Sized from the table: 11 effects give a sheet of 128 by 352 pixels.
        var contact = new Canvas(S * 4, S * list.Length);
        for (int i = 0; i < list.Length; i++)
        {
            var sheet = new Canvas(S * 4, S);
            for (int f = 0; f < 4; f++)
            {
                // A fresh canvas per frame keeps a painter's shapes out of the neighbouring frames
                // and lets its Outline call see this frame's pixels alone.
                var frame = new Canvas(S, S);
                list[i].Draw(frame, f);
                sheet.Paste(frame, f * S, 0);
            }

            output.Png($"content/art/effects/{list[i].Name}.png", sheet, 4);
            contact.Blit(sheet, 0, i * S);
        }

        output.Preview("sheet_effects.png", contact, 3);
    }

    private static void Sparkle(Canvas c, int x, int y, Rgba core, Rgba arm, int size = 1)
    {
        // Draws a plus sign: size 1 colours 5 pixels, size 2 colours 9, and size 0 would leave
        // just the core.
        c[x, y] = core;
        for (int k = 1; k <= size; k++)
        {
            c[x - k, y] = arm;
            c[x + k, y] = arm;
            c[x, y - k] = arm;
            c[x, y + k] = arm;
        }
    }

    /// <summary>An arc band between two radii and angles (degrees, screen space).</summary>
    private static void Arc(Canvas c, double cx, double cy, double r0, double r1, double a0, double a1, Rgba col)
    {
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                // Distance and angle are measured from the pixel's centre, hence the 0.5. Rows
                // grow downward, so angles run clockwise: 0 is right, 90 is down and 270 is up.
                double dx = x + 0.5 - cx, dy = y + 0.5 - cy;
                double r = Math.Sqrt((dx * dx) + (dy * dy));
                double a = Math.Atan2(dy, dx) * 180 / Math.PI;
                // Atan2 gives -180 to 180, and this moves the negative half up, so a pixel
                // straight above the centre changes from -90 to 270.
                if (a < 0)
                {
                    a += 360;
                }

                // Both limits are inclusive, and a0 must not exceed a1 or nothing is painted.
                // Bands that cross 0 degrees have to go through ArcWrap, which splits them.
                if (r >= r0 && r <= r1 && a >= a0 && a <= a1)
                {
                    c[x, y] = col;
                }
            }
        }
    }

    /// <summary>The puff a shoved block raises: a few clouds that spread low and thin out.</summary>
    private static void Dust(Canvas c, int f)
    {
        // Opacity falls 220, 170, 120, 70 over the frames while the clouds move apart, rise and
        // grow.
        int alpha = 220 - (f * 50);
        double spread = 5 + (f * 3.5);
        double rise = f * 1.5;
        foreach (var (dx, dy, r) in new[] { (-1.0, 0.0, 4.0), (1.0, 0.2, 3.5), (-0.45, -0.55, 3.0), (0.5, -0.5, 2.6) })
        {
            double rr = r + (f * 0.8);
            // The first cloud starts at (11, 25) with radius 4 and ends at (0.5, 20.5) with radius
            // 6.4. The smaller, lighter ellipse that follows is shifted up and left to act as a
            // highlight.
            c.FillEllipse(16 + (dx * spread), 25 + (dy * spread * 0.6) - rise, rr, rr * 0.75, Grey2.WithAlpha(alpha));
            c.FillEllipse(16 + (dx * spread) - 0.8, 24.2 + (dy * spread * 0.6) - rise, rr * 0.6, rr * 0.45, Grey3.WithAlpha(alpha));
        }
    }

    private static void Slash(Canvas c, int f)
    {
        // A crescent sweeping clockwise from the top-right round to the bottom-left.
        double[] from = [290, 290, 390, 460];
        // Angles run past 360 so that end minus start stays the true sweep. Frame 1 goes from 290
        // to 500, a sweep of 210 degrees ending at 140, the lower left; frame 2 keeps the end but
        // starts at 390, so the tail catches up.
        double[] to = [350, 500, 500, 500];
        if (f < 3)
        {
            ArcWrap(c, 13, 13, 10, 15, from[f], to[f], Grey3);
            // The white band is trimmed at both ends and lies inside the grey one, which leaves a
            // grey rim; in frame 0 it covers 298 to 344 degrees.
            ArcWrap(c, 13, 13, 12, 14.5, from[f] + 8, to[f] - 6, White);
            ArcWrap(c, 13, 13, 9.5, 10.5, from[f] + 16, to[f] - 14, Blue3);
            // Outlined before the sparkles are added, so they stay without a border in frame 2,
            // where both appear.
            c.Outline(Blue1.WithAlpha(180));
        }

        if (f >= 2)
        {
            Sparkle(c, 6, 26, White, Blue3, f == 2 ? 2 : 1);
            Sparkle(c, 27, 9, White, Blue3, 1);
            if (f == 3)
            {
                Sparkle(c, 20, 21, White, Grey3, 2);
                Sparkle(c, 12, 28, White, Grey3, 1);
            }
        }
    }

    private static void Flame(Canvas c, double x, double baseY, double w, double h, double lean)
    {
        // Three nested shapes share one base, with w as half the width. The lean moves the outer
        // tip in full, the middle one by 0.7 and the core by 0.4, so the flame bends more toward
        // its outside.
        c.FillPolygon([(x - w, baseY), (x - (w * 0.7), baseY - (h * 0.5)), (x + lean, baseY - h), (x + (w * 0.7), baseY - (h * 0.45)), (x + w, baseY)], Red1);
        c.FillPolygon([(x - (w * 0.7), baseY), (x - (w * 0.4), baseY - (h * 0.45)), (x + (lean * 0.7), baseY - (h * 0.78)), (x + (w * 0.45), baseY - (h * 0.4)), (x + (w * 0.7), baseY)], Orange);
        c.FillPolygon([(x - (w * 0.35), baseY), (x + (lean * 0.4), baseY - (h * 0.5)), (x + (w * 0.35), baseY)], Yellow);
        c.FillEllipse(x, baseY - 0.5, w, 1.5, Red2);
    }

    private static void Fire(Canvas c, int f)
    {
        double[] h = [10, 24, 20, 10];
        c.BlendEllipse(16, 24, 13, 7 + f, Orange.WithAlpha(f == 3 ? 30 : 60));
        if (f < 3)
        {
            // The side flames scale with the middle one: in frame 1 the heights are 24, 13.2 and
            // 14.4.
            Flame(c, 16, 29, 8, h[f], f == 2 ? -2 : 1);
            Flame(c, 8, 29, 4, h[f] * 0.55, -1);
            Flame(c, 24, 29, 4, h[f] * 0.6, 2);
        }
        else
        {
            // Dying embers and smoke.
            Flame(c, 16, 29, 5, 7, 0);
            c.FillEllipse(14, 12, 4, 3, Grey1.WithAlpha(170));
            c.FillEllipse(19, 8, 3, 2.5, Grey2.WithAlpha(140));
        }

        foreach (var (x, y) in new[] { (6, 14), (26, 10), (12, 6), (22, 18) })
        {
            // Makes the embers flicker without random numbers, so the output is repeatable. In
            // frame 0 the embers at (26, 10) and (12, 6) sum to 36 and 18 and are hidden; in frame
            // 1 only (6, 14), with 21, is.
            if ((x + y + f) % 3 != 0)
            {
                c[x + f, y - (f * 2)] = f % 2 == 0 ? Yellow : Orange;
            }
        }
    }

    private static void Water(Canvas c, int f)
    {
        // The frames tell one story: falling orb, splash crown, flying drops, then a thin puddle.
        // The outline after the switch applies to each of them.
        switch (f)
        {
            case 0:
                // A falling orb of water.
                c.FillEllipse(16, 10, 5, 6, Blue1);
                c.FillEllipse(15, 9, 3.8, 4.6, Blue2);
                c.FillEllipse(14, 7.5, 1.8, 2, Blue3);
                c[13, 6] = White;
                c.VLine(16, 0, 3, Blue3);
                break;
            case 1:
                // Impact: a crown of water.
                c.FillEllipse(16, 27, 12, 3.5, Blue1);
                c.FillEllipse(16, 26.5, 9, 2.2, Blue2);
                foreach (var (x, h) in new[] { (7, 9), (11, 14), (16, 17), (21, 14), (25, 9) })
                {
                    // Each column stands on row 27 with h as its height. For (16, 17) it fills
                    // rows 10 to 26 and the white cap sits on row 9.
                    c.FillRect(x - 1, 27 - h, 3, h, Blue2);
                    c.VLine(x - 1, 27 - h, 26, Blue3);
                    c[x, 27 - h - 1] = White;
                }

                break;
            case 2:
                c.FillEllipse(16, 28, 14, 3, Blue1);
                c.FillEllipse(16, 27.5, 11, 1.8, Blue2);
                foreach (var (x, y) in new[] { (4, 14), (9, 8), (16, 5), (23, 8), (28, 14), (12, 16), (20, 16) })
                {
                    c.FillEllipse(x, y, 1.8, 2.2, Blue2);
                    c[x - 1, y - 1] = White;
                }

                break;
            default:
                c.FillEllipse(16, 28.5, 14, 2, Blue1.WithAlpha(160));
                foreach (var (x, y) in new[] { (3, 20), (10, 15), (22, 15), (29, 20), (16, 12) })
                {
                    c[x, y] = Blue3;
                    c[x, y + 1] = Blue2;
                }

                break;
        }

        c.Outline(Blue0.WithAlpha(200));
    }

    private static void Boulder(Canvas c, double x, double y, double r)
    {
        // Every boulder gets its own sculpt and is blitted at once, so a later boulder covers an
        // earlier one instead of being sculpted together with it.
        var s = new Sculpt(S, S) { Low = 0.3 };
        s.Ellipse(x, y, r, r * 0.85, [Brown0, Brown1, Brown2, Brown3], 1, flat: 0.6);
        c.Blit(s.Render(), 0, 0);
    }

    private static void Rock(Canvas c, int f)
    {
        switch (f)
        {
            case 0:
                Boulder(c, 12, 5, 4);
                Boulder(c, 22, 2, 3);
                Boulder(c, 17, 11, 3.5);
                break;
            case 1:
                // Dust goes down before the boulders so that they stand in front of it.
                c.FillEllipse(16, 27, 13, 4, Sand0.WithAlpha(160));
                Boulder(c, 11, 22, 5);
                Boulder(c, 21, 20, 4.5);
                Boulder(c, 16, 13, 3.5);
                break;
            case 2:
                c.FillEllipse(16, 25, 15, 7, Sand0.WithAlpha(150));
                c.FillEllipse(16, 23, 10, 5, Sand1.WithAlpha(150));
                Boulder(c, 10, 25, 4.5);
                Boulder(c, 22, 26, 4);
                foreach (var (x, y) in new[] { (4, 14), (27, 12), (16, 8), (8, 18), (25, 19) })
                {
                    c.FillRect(x, y, 2, 2, Brown1);
                    c[x, y] = Brown3;
                }

                break;
            default:
                c.FillEllipse(16, 22, 15, 9, Sand1.WithAlpha(100));
                c.FillEllipse(12, 20, 8, 6, Sand1.WithAlpha(90));
                c.FillEllipse(21, 19, 7, 5, Sand1.WithAlpha(90));
                Boulder(c, 16, 27, 3);
                break;
        }
    }

    private static void Wind(Canvas c, int f)
    {
        // Two gust streaks curling around the target, rotating a quarter turn per frame.
        double rot = f * 70;
        // Three rings at radii 5, 9.5 and 14, each starting 100 degrees after the last, and the
        // whole set turns 70 degrees per frame.
        for (int k = 0; k < 3; k++)
        {
            double r = 5 + (k * 4.5);
            double a0 = (rot + (k * 100)) % 360;
            Rgba col = k == 1 ? White : k == 0 ? Green4 : Green3;
            ArcWrap(c, 16, 16, r - 0.8, r + 0.8, a0, a0 + 120, col);
            // A shorter, thinner arc on the other side of the same ring: the first spans 120
            // degrees from a0, this one 80 degrees starting 180 further on, so gaps remain between
            // them.
            ArcWrap(c, 16, 16, r - 0.5, r + 0.5, a0 + 180, a0 + 260, col == White ? Green4 : Blue3);
        }

        foreach (var (x, y) in new[] { (4, 6), (28, 24), (26, 4), (5, 27) })
        {
            // Three of the x values are even and one is odd, so even frames show three flecks and
            // odd frames show one.
            if ((x + f) % 2 == 0)
            {
                c[x, y] = White;
                c[x + 1, y] = Green4;
            }
        }
    }

    private static void ArcWrap(Canvas c, double cx, double cy, double r0, double r1, double a0, double a1, Rgba col)
    {
        // The sweep must be taken before a0 is reduced, because afterwards a1 no longer matches
        // it.
        double span = a1 - a0;
        // The remainder keeps its sign in C#, so adding 360 and reducing again brings negative
        // starts into 0 to 360 as well.
        a0 = ((a0 % 360) + 360) % 360;
        if (a0 + span > 360)
        {
            // A band from 340 with a sweep of 120 is drawn as 340 to 360 and then 0 to 100.
            Arc(c, cx, cy, r0, r1, a0, 360, col);
            Arc(c, cx, cy, r0, r1, 0, a0 + span - 360, col);
        }
        else
        {
            Arc(c, cx, cy, r0, r1, a0, a0 + span, col);
        }
    }

    private static void Heal(Canvas c, int f)
    {
        c.BlendEllipse(16, 22, 12 - f, 5, Green4.WithAlpha(70 - (f * 12)));
        c.BlendEllipse(16, 20 - (f * 2), 8, 10, White.WithAlpha(40));
        // Rising crosses and motes.
        var motes = new (int X, int Y)[] { (9, 24), (22, 26), (15, 20), (25, 18), (6, 16), (18, 12) };
        for (int i = 0; i < motes.Length; i++)
        {
            var (x, y) = motes[i];
            // Motes climb 4 rows per frame, and odd ones sit 2 rows higher. The last one goes
            // through rows 10, 6 and 2, then reaches -2 and is skipped.
            int yy = y - (f * 4) - (i % 2 * 2);
            if (yy < 2)
            {
                continue;
            }

            if (i % 2 == 0)
            {
                // Two green bars make a 7 by 7 cross, and the shorter white lines on top leave a
                // green rim.
                c.FillRect(x - 1, yy - 3, 3, 7, Green1);
                c.FillRect(x - 3, yy - 1, 7, 3, Green1);
                c.VLine(x, yy - 2, yy + 2, White);
                c.HLine(x - 2, x + 2, yy, White);
                c[x, yy] = Green4;
            }
            else
            {
                Sparkle(c, x, yy, White, Green4, f % 2 == 0 ? 1 : 2);
            }
        }
    }

    private static void Poison(Canvas c, int f)
    {
        c.BlendEllipse(16, 24 - f, 12 + f, 6 + f, Purple0.WithAlpha(110 - (f * 20)));
        c.BlendEllipse(14, 20 - (f * 2), 8, 5, Purple1.WithAlpha(90 - (f * 15)));
        var bubbles = new (int X, int Y, double R)[] { (8, 26, 2.5), (18, 28, 3), (25, 24, 2), (13, 22, 1.6), (21, 20, 2.2) };
        foreach (var (x, y, r) in bubbles)
        {
            // The remainder of x shifts bubbles by 0 to 2 rows so that they don't climb in step.
            double yy = y - (f * 5) - (x % 3);
            if (yy < 3)
            {
                continue;
            }

            double rr = r + (f * 0.3);
            // The dark disc is one pixel larger in radius, so what shows around the purple one
            // serves as a border.
            c.FillEllipse(x, yy, rr + 1, rr + 1, Plum);
            c.FillEllipse(x, yy, rr, rr, Purple1);
            c.FillEllipse(x - 0.5, yy - 0.5, rr * 0.6, rr * 0.6, Pink);
            c[(int)(x - (rr * 0.5)), (int)(yy - (rr * 0.5))] = White;
        }

        foreach (var (x, y) in new[] { (5, 14), (27, 12), (16, 9) })
        {
            c[x, y - f] = Green3;
        }
    }

    private static void Silence(Canvas c, int f)
    {
        // Rings closing in on the target, then a seal mark.
        if (f < 3)
        {
            // The radius shrinks 14, 10, 6 over the three frames, which makes the rings close in.
            double r = 14 - (f * 4);
            c.FillRing(16, 16, r, r - 1.5, Purple1);
            c.FillRing(16, 16, r - 1.5, r - 2.5, Purple0);
            foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                // The factor 0.7 is close to the cosine of 45 degrees, so the sparkles sit on the
                // ring's diagonals. The cast cuts toward zero, which keeps the four symmetric: 9.8
                // gives 9 and -9.8 gives -9.
                Sparkle(c, 16 + (int)(dx * r * 0.7), 16 + (int)(dy * r * 0.7), White, Pink);
            }
        }

        // Frame 2 has both the last ring and the bubble, which is drawn over it.
        if (f >= 2)
        {
            // A small speech bubble crossed out.
            c.FillEllipse(16, 15, 7, 5, Ink);
            c.FillEllipse(16, 15, 6, 4, White);
            c.FillPolygon([(12, 18), (11, 23), (16, 19)], White);
            for (int x = 13; x <= 19; x += 3)
            {
                c[x, 15] = Purple0;
            }

            c.Line(9, 21, 23, 9, Red1);
            c.Line(10, 21, 24, 9, Red2);
        }

        if (f == 3)
        {
            c.FillRing(16, 15, 10, 9, Purple1.WithAlpha(160));
        }
    }

    private static void Claw(Canvas c, int f)
    {
        // Three raking scratches appear one after another, then fade to red welts.
        for (int k = 0; k < 3; k++)
        {
            if (k > f)
            {
                continue;
            }

            int ox = 7 + (k * 7);
            // Only the scratch added in this frame is bright. In frame 3 none is, so all three
            // show as red welts.
            bool fresh = k == f && f < 3;
            Rgba edge = fresh ? White : Red1;
            Rgba core = fresh ? Grey3 : Red2;
            for (int i = 0; i < 20; i++)
            {
                // Integer division moves the scratch one pixel right every three rows: the first
                // runs from (7, 5) to (13, 24).
                int x = ox + (i / 3), y = 5 + i;
                // The first and last four rows are one pixel wide, which tapers the ends.
                int w = i is < 4 or > 15 ? 1 : 2;
                for (int j = 0; j < w; j++)
                {
                    c[x + j, y] = j == 0 ? edge : core;
                }
            }
        }

        if (f < 3)
        {
            Sparkle(c, 10 + (f * 7), 5, White, Grey3);
        }

        c.Outline(Red0.WithAlpha(200));
    }

    private static void Bolt(Canvas c, (int X, int Y)[] pts, Rgba glow)
    {
        // The bolt gets its own canvas so that the outline follows its shape and not the glow
        // already on c.
        var b = new Canvas(S, S);
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            b.Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, White);
            b.Line(pts[i].X + 1, pts[i].Y, pts[i + 1].X + 1, pts[i + 1].Y, Yellow);
        }

        b.Outline(glow);
        c.Blit(b, 0, 0);
    }

    private static void Spark(Canvas c, int f)
    {
        c.BlendEllipse(16, 18, 12, 12, Yellow.WithAlpha(f is 1 or 2 ? 50 : 25));
        switch (f)
        {
            case 0:
                Bolt(c, [(18, 0), (14, 8), (18, 10), (15, 16)], Orange);
                break;
            case 1:
                Bolt(c, [(18, 0), (13, 9), (19, 12), (14, 21), (17, 24), (15, 30)], Orange);
                // The fork starts at (13, 9), a corner of the main bolt, so the two join. Moving
                // that corner means moving this point too.
                Bolt(c, [(13, 9), (6, 13), (8, 17)], Orange);
                break;
            case 2:
                Bolt(c, [(15, 0), (19, 8), (13, 12), (18, 20), (14, 30)], Orange);
                Bolt(c, [(18, 20), (26, 22), (24, 27)], Orange);
                break;
            default:
                foreach (var (x, y) in new[] { (8, 24), (24, 22), (16, 28), (12, 14), (22, 10) })
                {
                    Sparkle(c, x, y, White, Yellow);
                }

                break;
        }
    }
}
