/*
 * Paints the four battle backgrounds and writes them as PNGs through Generate. Each scene method
 * starts a blank canvas and paints from back to front: sky, distant shapes, the ground plane,
 * marks on the ground, then any foreground pieces, so later strokes cover earlier ones. Ground and
 * Scatter are given the same top row within a scene, so marks land on the ground. Placement comes
 * from Noise calls with fixed seeds, so changing a seed or an index rearranges the picture.
 */
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>320x180 battle backdrops. The ground plane fills the lower ~45% so battlers have a floor.</summary>
public static class BattleBackdrops
{
    private const int W = 320;
    private const int H = 180;
    /// <summary>
    /// First ground row in the field scene: 180 - 99 leaves 81 rows, or 45%. The other scenes start
    /// the ground 2, 4 or 6 rows lower.
    /// </summary>
    private const int Horizon = 99;

    public static void Generate(Output output)
    {
        output.Png("content/art/battle/bg_field.png", Field(), 3);
        output.Png("content/art/battle/bg_forest.png", Forest(), 3);
        output.Png("content/art/battle/bg_cave.png", Cave(), 3);
        output.Png("content/art/battle/bg_village.png", Village(), 3);
    }

    /// <summary>
    /// Perspective ground: bands get wider toward the viewer, alternating two tones with a short dither,
    /// then a dark edge at the horizon.
    /// </summary>
    private static void Ground(Canvas c, Rgba a, Rgba b, Rgba far, int top = Horizon)
    {
        for (int y = top; y < H; y++)
        {
            // Depth falls as 1/distance below the horizon. With top 99, band goes from 180 / 6 =
            // 30 at row 99 to 180 / 86, about 2.1, at row 179, so stripes pass quickly near the
            // horizon and slowly near the viewer. The 6 keeps the divisor above zero on the first
            // row.
            double z = 60.0 / (y - top + 6);
            double band = z * 3;
            // The fraction is the position within one stripe: below 0.2 is solid b, and up to 0.32
            // b thins out. At 0.26 a pixel needs a Bayer value above 0.5 to get b.
            double f = band - Math.Floor(band);
            for (int x = 0; x < W; x++)
            {
                // Thin lighter stripes with dithered edges read as rows of ground receding.
                bool useB = f < 0.2 || (f < 0.32 && Noise.Bayer(x, y) > (f - 0.2) / 0.12);
                c[x, y] = useB ? b : a;
            }
        }

        // The edge goes on after the bands, which have already filled these two rows; the second
        // row is dithered to soften it.
        c.HLine(0, W - 1, top, far);
        for (int x = 0; x < W; x++)
        {
            if (Noise.Bayer(x, top + 1) < 0.5)
            {
                c[x, top + 1] = far;
            }
        }
    }

    /// <summary>Scatters small marks on the ground plane, larger and sparser near the bottom.</summary>
    private static void Scatter(Canvas c, int count, int seed, Action<Canvas, int, int, double> mark, int top = Horizon)
    {
        for (int i = 0; i < count; i++)
        {
            // Squaring t crowds marks toward the horizon. With top 99, t = 0.5 gives 99 + 4 + 18 =
            // row 121 and a scale of 22 / 81, about 0.27. The 4 rows keep marks off the dark edge,
            // and the 6 keeps them above the bottom.
            double t = Noise.Value(i, 0, seed);
            int y = top + 4 + (int)(t * t * (H - top - 6));
            int x = (int)(Noise.Value(i, 1, seed) * W);
            double scale = (y - top) / (double)(H - top);
            mark(c, x, y, scale);
        }
    }

    private static void Tuft(Canvas c, int x, int y, double scale, Rgba dark, Rgba light)
    {
        // Height is 1 to 3 for scales below 1: 0.27 gives 1 and 0.7 gives 3. The light tip is
        // painted after the blade so that it replaces the top pixel.
        int h = 1 + (int)(scale * 3);
        c.VLine(x, y - h, y, dark);
        c.VLine(x + 2, y - h + 1, y, dark);
        c[x + 1, y] = dark;
        c[x, y - h] = light;
        if (scale > 0.5)
        {
            c.VLine(x - 2, y - h + 2, y, dark);
        }
    }

    private static Canvas Field()
    {
        var c = new Canvas(W, H);
        ParallaxLayers.SkyGradient(c, 0, Horizon, [Blue2, Blue3, Blue3, Grey3], 8);
        c.Blit(ParallaxLayers.Clouds(W, 64, 4), 0, 4);
        int[] far = ParallaxLayers.Ridge(W, 84, 9, 5, 31);
        FillBelow(c, far, Grey2, Grey3, Horizon);
        int[] mid = ParallaxLayers.Ridge(W, 93, 6, 6, 32);
        FillBelow(c, mid, Green1, Green2, Horizon);
        // A line of distant trees along the horizon.
        for (int x = 4; x < W; x += 9 + (int)(Noise.Value(x, 3, 3) * 10))
        {
            // The radius is 3 to 5, and the crown's centre is set so that its lower edge sits
            // three rows below the ridge line, which roots the tree in the hill.
            int r = 3 + (int)(Noise.Value(x, 4, 3) * 3);
            c.FillEllipse(x, mid[x] - r + 3, r, r, Green0);
            c.FillEllipse(x - 1, mid[x] - r + 2, r - 1.5, r - 1.5, Green1);
        }

        Ground(c, Green2, Green3, Green1);
        Scatter(c, 140, 5, (cv, x, y, s) =>
        {
            Tuft(cv, x, y, s, Green1, Green4);
        });
        Scatter(c, 26, 6, (cv, x, y, s) =>
        {
            if (s < 0.3)
            {
                return;
            }

            Rgba petal = (x % 3) switch { 0 => White, 1 => Yellow, _ => Pink };
            cv[x, y - 1] = petal;
            cv[x - 1, y] = petal;
            cv[x + 1, y] = petal;
            cv[x, y + 1] = petal;
            cv[x, y] = Orange;
        });
        return c;
    }

    private static Canvas Forest()
    {
        var c = new Canvas(W, H);
        // Deep green gloom with light breaking through the canopy.
        ParallaxLayers.SkyGradient(c, 0, Horizon + 4, [Green0, Green1, Green1, Green2], 8);
        for (int x = 0; x < W; x++)
        {
            double n = Noise.Fractal(x / 40.0, 0, 8, 1, 41);
            if (n > 0.55)
            {
                // The light gap deepens with the noise: 0.8 gives about 0.25 * 60 = 15 rows. The
                // threshold below falls from 1 on the top row toward 0.5, so the bright tone thins
                // out downwards.
                int gap = (int)((n - 0.55) * 60);
                for (int y = 0; y < gap; y++)
                {
                    c[x, y] = Noise.Bayer(x, y) < 0.5 + ((gap - y) / (double)gap * 0.5) ? Green4 : Green3;
                }
            }
        }

        // Three rows of trunks, dark far ones first.
        Trunks(c, 14, 51, Green0, Plum, 4, Horizon + 2);
        // This nearer row has fewer and wider trunks, and drawing it second puts it in front.
        // Ground follows and repaints from row 103 down, hiding the trunk feet below that.
        Trunks(c, 9, 52, Brown0, Brown1, 8, Horizon + 8);
        Ground(c, Green1, Green2, Green0, Horizon + 4);
        Scatter(c, 120, 7, (cv, x, y, s) => Tuft(cv, x, y, s, Green0, Green3), Horizon + 4);
        Scatter(c, 30, 8, (cv, x, y, s) =>
        {
            if (s < 0.25)
            {
                return;
            }

            // Fallen leaves and little mushrooms.
            if (x % 4 == 0)
            {
                cv.FillRect(x, y - 2, 3, 1, Red1);
                cv[x + 1, y - 1] = Sand1;
                cv[x + 1, y] = Sand1;
                cv[x, y - 2] = Red2;
            }
            else
            {
                cv[x, y] = Orange;
                cv[x + 1, y] = Brown2;
            }
        }, Horizon + 4);
        // Two big trunks frame the scene at the edges, leaving the middle clear for battlers.
        foreach (int tx in new[] { 6, 290 })
        {
            for (int y = 0; y < H; y++)
            {
                // The last nine rows widen by up to (179 - 170) / 2 = 4 pixels a side, so the
                // right trunk ends at 290 + 23 + 4 = 317, inside the canvas.
                int flare = y > H - 10 ? (y - (H - 10)) / 2 : 0;
                for (int dx = -flare; dx < 24 + flare; dx++)
                {
                    Rgba col = dx < 4 ? Brown2 : dx < 16 ? Brown1 : Brown0;
                    if (dx == -flare || dx == 23 + flare)
                    {
                        col = Ink;
                    }

                    c[tx + dx, y] = col;
                }

                if (y % 11 == 3)
                {
                    c.HLine(tx + 6, tx + 9, y, Brown0);
                    c.HLine(tx + 14, tx + 16, y + 5, Ink);
                }
            }
        }
        // Soft shafts of light.
        for (int k = 0; k < 3; k++)
        {
            int x0 = 70 + (k * 90);
            for (int y = 0; y < H; y++)
            {
                // A shaft is 14 pixels wide at the top and leans right as it widens: at row 179
                // the offsets are 19 and 14 + 45, so 40 pixels. Blending comes last so that it
                // tints trunks and ground alike.
                for (int x = x0 + (y * 20 / H); x < x0 + 14 + (y * 46 / H); x++)
                {
                    c.Blend(x, y, Yellow.WithAlpha(22));
                }
            }
        }

        return c;
    }

    private static void Trunks(Canvas c, int count, int seed, Rgba body, Rgba lit, int width, int baseY, bool foreground = false)
    {
        for (int i = 0; i < count; i++)
        {
            // The width is split into count slots with one trunk in each, so trunks spread out
            // without lining up: slot 3 of 14 with noise 0.5 gives 3.5 / 14 * 320 = 80.
            int x = (int)(((i + Noise.Value(i, 0, seed)) / count) * W);
            int w = width + (int)(Noise.Value(i, 1, seed) * width * 0.6);
            if (foreground && i % 2 == 1)
            {
                continue;
            }

            int bottom = foreground ? H : baseY + (int)(Noise.Value(i, 2, seed) * 6);
            for (int y = 0; y < bottom; y++)
            {
                // Roots flare out at the base.
                int flare = y > bottom - 6 ? (y - (bottom - 6)) / 2 : 0;
                for (int dx = -flare; dx < w + flare; dx++)
                {
                    Rgba col = dx < 2 ? lit : body;
                    if (dx == w + flare - 1 || dx == -flare)
                    {
                        col = Ink;
                    }

                    c[x + dx, y] = col;
                }

                if (y % 9 == 4)
                {
                    c[x + (w / 2), y] = Ink;
                    c[x + (w / 2), y + 1] = Ink;
                }
            }
        }
    }

    private static Canvas Cave()
    {
        var c = new Canvas(W, H);
        ParallaxLayers.SkyGradient(c, 0, Horizon + 6, [Ink, Plum, Plum, Grey0], 10);
        // Layered jagged rock walls receding into the dark.
        foreach (var (baseY, amp, seed, body, rim) in new[] { (60.0, 14.0, 63, Plum, Grey0), (82.0, 10.0, 64, Grey0, Grey1) })
        {
            int[] ridge = ParallaxLayers.Ridge(W, baseY, amp, 9, seed, 2);
            for (int x = 0; x < W; x++)
            {
                // Slope is measured two columns either side, wrapping at the edges: column 0 reads
                // 2 and 318. Rows count downwards, so zero or less means level or rising to the
                // right, and those stretches get the lit rim.
                int slope = ridge[(x + 2) % W] - ridge[(x - 2 + W) % W];
                for (int y = ridge[x]; y < Horizon + 6; y++)
                {
                    c[x, y] = y < ridge[x] + 2 && slope <= 0 ? rim : body;
                }

                // Vertical cracks give the wall a rocky grain.
                if (Noise.Value(x, seed, 5) > 0.93)
                {
                    // A crack starts three rows under the ridge and is capped at Horizon + 5, the
                    // last wall row, so it does not run below the wall.
                    c.VLine(x, ridge[x] + 3, Math.Min(Horizon + 5, ridge[x] + 8 + (int)(Noise.Value(x, 1, seed) * 14)), Ink);
                }
            }
        }

        // Stalactites hanging from the ceiling.
        for (int i = 0; i < 22; i++)
        {
            int x = (int)(Noise.Value(i, 0, 62) * W);
            int len = 12 + (int)(Noise.Value(i, 1, 62) * 34);
            int w = 4 + (int)(Noise.Value(i, 2, 62) * 6);
            c.FillPolygon([(x - w, 0), (x + w, 0), (x + 1, len), (x, len)], Ink);
            c.FillPolygon([(x - w + 1, 0), (x + w - 2, 0), (x + 0.5, len - 3)], Plum);
            c.Line(x - w + 2, 0, x, len - 4, Grey0);
        }

        Ground(c, Grey0, Plum, Ink, Horizon + 6);
        Scatter(c, 90, 9, (cv, x, y, s) =>
        {
            cv[x, y] = Grey1;
            if (s > 0.4)
            {
                cv[x + 1, y] = Grey1;
                cv[x, y - 1] = Grey2;
                cv[x + 1, y + 1] = Ink;
            }
        }, Horizon + 6);
        // Glowing crystals give the cave colour and a light source.
        foreach (var (x, y, hgt, col) in new[] { (34, 122, 16, Blue3), (44, 124, 10, Purple1), (282, 120, 18, Blue3), (270, 124, 9, Purple1), (150, 108, 8, Blue3) })
        {
            // The glow goes under the crystal, centred halfway up: height 16 at row 122 gives a
            // centre at row 114 and radii 16 and 12.8.
            c.BlendEllipse(x, y - (hgt / 2.0), hgt, hgt * 0.8, col.WithAlpha(40));
            c.FillPolygon([(x - 3, y), (x - 1, y - hgt), (x + 1, y - hgt), (x + 3, y)], Ink);
            c.FillPolygon([(x - 2, y - 1), (x - 0.5, y - hgt + 1), (x + 0.5, y - hgt + 1), (x + 2, y - 1)], col);
            c.VLine(x - 1, y - hgt + 2, y - 2, White);
        }

        // Stalagmites on the floor edges.
        foreach (var (x, hgt) in new[] { (8, 40), (300, 46), (316, 30), (22, 22) })
        {
            c.FillPolygon([(x - 9, H), (x - 1, H - hgt), (x + 1, H - hgt), (x + 9, H)], Ink);
            c.FillPolygon([(x - 7, H), (x - 1, H - hgt + 3), (x + 1, H - hgt + 3), (x + 5, H)], Grey0);
            c.Line(x - 5, H - 1, x - 1, H - hgt + 4, Grey1);
        }

        return c;
    }

    private static Canvas Village()
    {
        var c = new Canvas(W, H);
        ParallaxLayers.SkyGradient(c, 0, Horizon, [Blue2, Blue3, Grey3], 8);
        c.Blit(ParallaxLayers.Clouds(W, 64, 9), 0, 2);
        int[] hills = ParallaxLayers.Ridge(W, 80, 8, 4, 71);
        FillBelow(c, hills, Green2, Green3, Horizon);

        // A row of cottages along the back of the square.
        int x = -6;
        // k numbers the houses. It picks their noise values and, in Cottage, the window tint and
        // the chimney, while x advances by the house width plus a gap of at least 4.
        int k = 0;
        while (x < W)
        {
            int w = 30 + (int)(Noise.Value(k, 0, 72) * 16);
            int wallH = 14 + (int)(Noise.Value(k, 1, 72) * 6);
            int roofH = 12 + (int)(Noise.Value(k, 2, 72) * 6);
            // The base matches the ground's top row, so the walls end exactly where the plaza
            // starts.
            Cottage(c, x, Horizon + 2, w, wallH, roofH, k);
            x += w + 4 + (int)(Noise.Value(k, 3, 72) * 10);
            k++;
        }

        Ground(c, Sand0, Sand1, Brown2, Horizon + 2);
        // Cobbles on the plaza.
        Scatter(c, 160, 11, (cv, px, py, s) =>
        {
            int w = 2 + (int)(s * 4);
            cv.HLine(px, px + w, py, Brown3);
            cv.HLine(px, px + w, py + 1, Brown2);
        }, Horizon + 2);
        // Fence and a lamp in the foreground corners.
        for (int fx = 0; fx < 70; fx += 14)
        {
            FencePost(c, fx, 150);
        }

        c.FillRect(0, 140, 70, 3, Brown1);
        c.HLine(0, 69, 140, Brown3);
        c.HLine(0, 69, 143, Ink);
        c.FillRect(290, 108, 4, 60, Ink);
        c.FillRect(291, 108, 2, 60, Grey0);
        c.FillRect(284, 96, 16, 14, Ink);
        c.FillRect(286, 98, 12, 10, Yellow);
        c.HLine(286, 297, 106, Orange);
        c.BlendEllipse(292, 103, 18, 14, Yellow.WithAlpha(35));
        return c;
    }

    private static void FencePost(Canvas c, int x, int baseY)
    {
        c.FillRect(x, baseY - 16, 5, 18, Ink);
        c.FillRect(x + 1, baseY - 15, 3, 16, Brown2);
        c.VLine(x + 1, baseY - 15, baseY, Brown3);
    }

    private static void Cottage(Canvas c, int x, int baseY, int w, int wallH, int roofH, int k)
    {
        int top = baseY - wallH;
        c.FillRect(x, top, w, wallH, Ink);
        c.FillRect(x + 1, top + 1, w - 2, wallH - 2, Sand1);
        c.HLine(x + 1, x + w - 2, top + 1, Sand0);
        c.VLine(x + 1, top + 1, baseY - 2, Brown1);
        c.VLine(x + w - 2, top + 1, baseY - 2, Brown1);
        // Door and windows.
        int dx = x + (w / 2) - 3;
        c.FillRect(dx, baseY - 9, 6, 8, Ink);
        c.FillRect(dx + 1, baseY - 8, 4, 7, Brown2);
        // The windows mirror each other four pixels in from the walls. At width 30 they cover
        // offsets 4 to 9 and 20 to 25, with the door between at 12 to 17.
        foreach (int wx in new[] { x + 4, x + w - 10 })
        {
            c.FillRect(wx, top + 4, 6, 5, Ink);
            c.FillRect(wx + 1, top + 5, 4, 3, k % 2 == 0 ? Blue2 : Yellow);
            c[wx + 1, top + 5] = White;
        }

        // Roof with shingle rows.
        var roof = new List<(double, double)> { (x - 3, top + 1), (x + (w / 2.0), top - roofH), (x + w + 3, top + 1) };
        c.FillPolygon(roof, Ink);
        var inner = new List<(double, double)> { (x - 1, top), (x + (w / 2.0), top - roofH + 2), (x + w + 1, top) };
        // This canvas is a mask: the triangle's colour is not used, just which pixels it made
        // opaque, so the shingles below can be coloured row by row.
        var tmp = new Canvas(W, H);
        tmp.FillPolygon(inner, Red1);
        for (int yy = 0; yy < H; yy++)
        {
            for (int xx = 0; xx < W; xx++)
            {
                if (tmp.IsOpaque(xx, yy))
                {
                    // Rows count from the peak, so one in three is a dark seam. Masked pixels lie
                    // below the peak, which keeps the remainder from going negative.
                    int row = (yy - (top - roofH)) % 3;
                    c[xx, yy] = row == 0 ? Red0 : (xx < x + (w / 2) ? Red2 : Red1);
                }
            }
        }

        // Chimney on some houses.
        if (k % 3 == 1)
        {
            c.FillRect(x + w - 9, top - roofH + 2, 5, 8, Ink);
            c.FillRect(x + w - 8, top - roofH + 3, 3, 6, Grey1);
        }
    }

    private static void FillBelow(Canvas c, int[] ridge, Rgba body, Rgba rim, int stop)
    {
        for (int x = 0; x < W; x++)
        {
            // Starting at 0 guards against a ridge above the canvas; in that case no rim is drawn,
            // as y never equals the ridge. stop is exclusive, and a ridge at or below it paints
            // nothing.
            for (int y = Math.Max(0, ridge[x]); y < stop; y++)
            {
                c[x, y] = y == ridge[x] ? rim : body;
            }
        }
    }
}
