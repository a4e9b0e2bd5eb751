/*
 * Paints the title picture back to front on one canvas and writes it out as a PNG. Build lays down
 * sky, stars and moon, then ridges, village hill and foreground, with later layers covering
 * earlier ones. Ridge arrays hold the top y of the land for each column; FillBelow fills from
 * them, and houses, tree, fence and grass read them to find the ground. Embers are drawn last so
 * they float over everything. Reordering the steps changes what hides what, and the tree's rim
 * light also depends on the colours already around it.
 */
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>The 320x180 title backdrop: a dusk sky over a hillside village with embers drifting up.</summary>
public static class TitleScreen
{
    public static void Generate(Output output) => output.Png("content/art/ui/title.png", Build(), 3);

    private static Canvas Build()
    {
        const int w = 320, h = 180;
        var c = new Canvas(w, h);
        ParallaxLayers.SkyGradient(c, 0, 132, [Blue0, Purple0, Purple1, Pink, Orange, Yellow], 12);

        // Stars only in the top corners so the logo area stays calm.
        for (int i = 0; i < 40; i++)
        {
            // Positions come from noise indexed by the star number, with a different second
            // argument for x and y so the two don't move together.
            int x = (int)(Noise.Value(i, 0, 41) * w), y = (int)(Noise.Value(i, 1, 41) * 40);
            if (x is > 70 and < 250)
            {
                continue;
            }

            c[x, y] = i % 5 == 0 ? White : Grey2;
            if (i % 9 == 0)
            {
                c[x - 1, y] = Grey1;
                c[x + 1, y] = Grey1;
                c[x, y - 1] = Grey1;
                c[x, y + 1] = Grey1;
            }
        }

        // Thin crescent moon, upper right.
        var moon = new Canvas(w, h);
        moon.FillEllipse(286, 24, 9, 9, White);
        // Cutting the disc with an offset clear ellipse leaves the lower-left crescent. It happens
        // on a separate canvas so that the cut doesn't erase the sky.
        moon.FillEllipse(290, 21, 8, 8, Rgba.Clear);
        c.Blit(moon, 0, 0);
        c.BlendEllipse(286, 24, 14, 14, White.WithAlpha(20));

        // Far ridge, near hills, then the village hill.
        int[] far = ParallaxLayers.Ridge(w, 116, 10, 6, 21);
        FillBelow(c, far, Purple1, Pink);
        int[] mid = ParallaxLayers.Ridge(w, 132, 8, 5, 22);
        FillBelow(c, mid, Purple0, Purple1);

        int[] hill = new int[w];
        for (int x = 0; x < w; x++)
        {
            // A bell curve raises the hill around x = 196, where the village stands. Smaller y is
            // higher: before noise the crest is 146 - 22 = 124, while at x = 286, t is 1 and the
            // surface falls to about 141.6.
            double t = (x - 196) / 90.0;
            hill[x] = (int)Math.Round(146 - (22 * Math.Exp(-t * t * 1.6)) + (Noise.Smooth(x / 20.0, 0, 16, 1, 5) * 3));
        }

        FillBelow(c, hill, Plum, Purple0);
        Village(c, hill);

        // Foreground meadow edge with grass tufts and a tree on the left.
        int[] front = ParallaxLayers.Ridge(w, 166, 4, 8, 23, 2);
        for (int x = 0; x < w; x++)
        {
            for (int y = front[x]; y < h; y++)
            {
                c[x, y] = y == front[x] ? Green0 : Ink;
            }

            // Tufts lean right by one pixel. The last one is at x = 318, so x + 1 still fits the
            // 320-pixel width.
            if (x % 7 == 3)
            {
                c[x, front[x] - 1] = Green0;
                c[x + 1, front[x] - 2] = Green0;
            }
        }

        Tree(c, 36, front[36]);

        // A fence line and tall grass along the foreground edge.
        for (int x = 236; x < 320; x += 11)
        {
            c.FillRect(x, front[x] - 12, 2, 12, Ink);
            c[x, front[x] - 12] = Plum;
        }

        // The rails take their height from each column's ground, so they follow the slope between
        // the posts.
        for (int x = 236; x < 320; x++)
        {
            c[x, front[x] - 9] = Ink;
            c[x, front[x] - 5] = Ink;
        }

        for (int i = 0; i < 30; i++)
        {
            int x = (int)(Noise.Value(i, 3, 9) * w);
            int hgt = 3 + (int)(Noise.Value(i, 4, 9) * 5);
            c.VLine(x, front[x] - hgt, front[x], Ink);
            c[x, front[x] - hgt] = Green0;
            // The second blade is two pixels shorter and is rooted at the first blade's ground
            // height.
            c.VLine(x + 2, front[x] - hgt + 2, front[x], Ink);
        }
        Embers(c);
        return c;
    }

    /// <summary>
    /// Fills every column down to the canvas bottom, with the rim colour only on the top pixel.
    /// Needs one ridge entry per canvas column.
    /// </summary>
    private static void FillBelow(Canvas c, int[] ridge, Rgba body, Rgba rim)
    {
        for (int x = 0; x < c.Width; x++)
        {
            for (int y = ridge[x]; y < c.Height; y++)
            {
                c[x, y] = y == ridge[x] ? rim : body;
            }
        }
    }

    private static void Village(Canvas c, int[] hill)
    {
        var houses = new (int X, int W, int H, int Roof)[]
        {
            (150, 16, 9, 7), (168, 12, 8, 6), (184, 18, 11, 8), (205, 14, 9, 7), (222, 16, 8, 6), (240, 12, 7, 5),
        };
        foreach (var (x, w, hgt, roof) in houses)
        {
            // The house stands on the hill height under its middle, sunk two pixels so a sloping
            // surface is less likely to leave a gap beneath the walls.
            int baseY = hill[x + (w / 2)] + 2;
            int top = baseY - hgt;
            c.FillRect(x, top, w, hgt, Ink);
            c.FillPolygon([(x - 2, top + 0.5), (x + (w / 2.0), top - roof), (x + w + 2, top + 0.5)], Ink);
            c.Line(x - 1, top, x + (w / 2), top - roof + 1, Plum);
            // Lit windows.
            for (int wx = x + 3; wx < x + w - 3; wx += 5)
            {
                c.FillRect(wx, top + 3, 2, 2, Yellow);
                c[wx, top + 4] = Orange;
                c.BlendRect(wx - 1, top + 2, 4, 4, Orange.WithAlpha(60));
            }
        }

        // A chimney and a watchtower with a lantern give the skyline some rhythm.
        int tx = 198, ty = hill[tx] + 2;
        c.FillRect(tx, ty - 26, 6, 26, Ink);
        c.FillPolygon([(tx - 2, ty - 26), (tx + 3, ty - 33), (tx + 8, ty - 26)], Ink);
        c.FillRect(tx + 2, ty - 23, 2, 3, Yellow);
        c.BlendEllipse(tx + 3, ty - 21.5, 5, 5, Yellow.WithAlpha(50));
        // Belongs to the house at 168, whose middle column is 174. That roof peaks at hill - 12,
        // so starting at hill - 13 lifts the chimney one pixel above it.
        c.FillRect(172, hill[174] - 13, 2, 5, Ink);
    }

    private static void Tree(Canvas c, int x, int groundY)
    {
        c.FillRect(x - 2, groundY - 20, 4, 20, Ink);
        foreach (var (dx, dy, r) in new[] { (0, -30, 12.0), (-9, -24, 8.0), (9, -25, 8.5), (-3, -40, 8.0), (5, -36, 8.0) })
        {
            c.FillEllipse(x + dx, groundY + dy, r, r * 0.9, Ink);
        }

        // Rim light from the glowing horizon on the right-hand side.
        for (int y = groundY - 50; y < groundY; y++)
        {
            for (int xx = x - 25; xx < x + 25; xx++)
            {
                // The left-to-right scan keeps the rim one pixel wide: a pixel is tested before
                // its right neighbour can turn Plum. Scanning the other way would spread Plum
                // through the crown. The height limit leaves the foot of the trunk dark.
                if (c[xx, y] == Ink && c[xx + 1, y] != Ink && c[xx + 1, y] != Green0 && y < groundY - 8)
                {
                    c[xx, y] = Plum;
                }
            }
        }
    }

    private static void Embers(Canvas c)
    {
        for (int i = 0; i < 70; i++)
        {
            // One value drives both height and spread, so embers fan out as they rise: t = 0 gives
            // y = 132 within 18 pixels of the centre, t = 0.5 gives y = 84.5 within 53, before the
            // sine sway.
            double t = Noise.Value(i, 0, 77);
            double y = 132 - (t * 95);
            double spread = 18 + (t * 70);
            double x = 196 + ((Noise.Value(i, 1, 77) - 0.5) * 2 * spread) + (Math.Sin(i * 1.7) * 6);
            // Keep the logo area above the village quiet.
            if (y < 80 && x is > 90 and < 230 && i % 4 != 0)
            {
                continue;
            }

            // Large embers occur only below y = 60 on screen, so the highest ones stay small;
            // small ones turn from Orange to Red2 once t passes 0.6.
            bool big = Noise.Value(i, 2, 77) > 0.55 && y > 60;
            int ix = (int)x, iy = (int)y;
            c.BlendEllipse(ix + 0.5, iy + 0.5, big ? 3.5 : 2.2, big ? 3.5 : 2.2, Orange.WithAlpha(50));
            c[ix, iy] = big ? Yellow : (t > 0.6 ? Red2 : Orange);
            if (big)
            {
                c[ix + 1, iy] = Orange;
                c[ix, iy + 1] = Orange;
                c[ix + 1, iy + 1] = Red2;
            }
        }
    }
}
