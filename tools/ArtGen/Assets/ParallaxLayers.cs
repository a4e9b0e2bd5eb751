/*
 * Paints a tileable background in two strips, a sky with mountains, hills and trees and a separate
 * cloud layer, and writes both out with a preview of how they repeat. Generate is the entry point.
 * SkyFar works from back to front: SkyGradient colours the air, Ridge supplies each height line,
 * and Hills fills the two nearer ones, so the order of calls decides what covers what. Heights are
 * image rows, so a smaller number is higher up. The methods share no state; fixed seeds select the
 * shapes.
 */
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>Horizontally tileable parallax strips: a distant sky with hills and a cloud layer.</summary>
public static class ParallaxLayers
{
    public static void Generate(Output output)
    {
        output.Png("content/art/backgrounds/sky_far.png", SkyFar(), 3);
        Canvas clouds = Clouds(256, 64, 11);
        output.Png("content/art/backgrounds/clouds.png", clouds, 3);

        // Two copies side by side show whether the seam is invisible.
        var wrap = new Canvas(512, 144);
        var sky = SkyFar();
        wrap.Blit(sky, 0, 0);
        wrap.Blit(sky, 256, 0);
        wrap.Blit(clouds, 0, 8);
        wrap.Blit(clouds, 256, 8);
        output.Preview("wrap_sky.png", wrap, 2);
    }

    /// <summary>Sky bands of solid palette colours joined by short ordered-dither transitions.</summary>
    public static void SkyGradient(Canvas c, int y0, int y1, Rgba[] bands, int blend = 6)
    {
        // Bands split the height equally, and the last blend rows of a band fade into the next.
        // With rows 0 to 60, two bands and blend 10, bandH is 30; row 25 gives i 0, into 25 and f
        // (25 - 20) / 10 = 0.5, so pixels with a Bayer threshold under 0.5 take the second colour.
        double bandH = (y1 - y0) / (double)bands.Length;
        for (int y = y0; y < y1; y++)
        {
            double t = (y - y0) / bandH;
            int i = Math.Min((int)t, bands.Length - 1);
            double into = (t - i) * bandH;
            // The last band has no successor; f is 0 there, which keeps bands[i + 1] from being
            // read as long as the threshold is not negative.
            double f = i < bands.Length - 1 ? Math.Clamp((into - (bandH - blend)) / blend, 0, 1) : 0;
            for (int x = 0; x < c.Width; x++)
            {
                c[x, y] = f > Noise.Bayer(x, y) ? bands[i + 1] : bands[i];
            }
        }
    }

    /// <summary>A ridge line from periodic noise so the strip wraps at its width.</summary>
    public static int[] Ridge(int width, double baseY, double amplitude, int cells, int seed, int octaves = 3)
    {
        var h = new int[width];
        for (int x = 0; x < width; x++)
        {
            // The sample position runs from 0 towards cells across the width, and cells is also
            // handed to the noise, which lets the right end meet the left.
            double n = Noise.Fractal(x * cells / (double)width, 0.5, cells, 1, seed, octaves);
            // Noise of 0.5 lands on baseY and larger values rise above it: baseY 80, amplitude 24
            // and n 0.75 give row 68.
            h[x] = (int)Math.Round(baseY - ((n - 0.5) * 2 * amplitude));
        }

        return h;
    }

    /// <summary>Fills below a ridge with a lit rim, body colour and optional lower dither into a darker tone.</summary>
    public static void Hills(Canvas c, int[] ridge, Rgba rim, Rgba body, Rgba? lower = null, int lowerStart = 0)
    {
        for (int x = 0; x < c.Width; x++)
        {
            int top = ridge[x];
            // A ridge above the canvas starts filling at row 0, while top keeps its real value for
            // the rim test below.
            for (int y = Math.Max(0, top); y < c.Height; y++)
            {
                Rgba col = body;
                // Slopes facing the top-left light get the rim colour.
                bool litSlope = x > 0 && ridge[(x - 1 + c.Width) % c.Width] >= top;
                // A column whose left neighbour is level or lower counts as lit and gets a rim two
                // pixels deep instead of one.
                if (y < top + (litSlope ? 2 : 1))
                {
                    col = rim;
                }

                // The darker tone thickens over seven rows and also overrides the rim. With
                // lowerStart 134, row 137 takes it where the threshold is under 3/7, and from row
                // 141 it is solid.
                if (lower is { } lo && y >= lowerStart && (y - lowerStart > 6 || Noise.Bayer(x, y) < (y - lowerStart) / 7.0))
                {
                    col = lo;
                }

                c[x, y] = col;
            }
        }
    }

    private static Canvas SkyFar()
    {
        const int width = 256, height = 144;
        var c = new Canvas(width, height);
        SkyGradient(c, 0, 60, [Blue2, Blue3], 10);
        c.FillRect(0, 60, width, height - 60, Blue3);
        SkyGradient(c, 84, 110, [Blue3, Grey3], 8);

        // Far mountains in hazy grey-blue, lit on slopes that face the top-left, snow on the tallest peaks.
        int[] far = Ridge(width, 80, 24, 5, 3);
        // The smallest entry is the tallest peak, so only columns peaking less than 9 rows below
        // it can carry snow.
        int snowLine = far.Min() + 9;
        for (int x = 0; x < width; x++)
        {
            // Comparing columns three to either side smooths out single-pixel steps. A negative
            // slope means the ground rises to the right, so the face looks left towards the light.
            int slope = far[(x + 3) % width] - far[(x - 3 + width) % width];
            for (int y = far[x]; y < height; y++)
            {
                int depth = y - far[x];
                Rgba col = slope < 0 ? Grey2 : Grey1;
                if (depth == 0)
                {
                    col = slope < 0 ? Grey3 : Grey2;
                }

                // The depth limit shrinks as the peak gets lower, so snow ends on the same row,
                // snowLine + 1, in every snowy column.
                if (far[x] < snowLine && depth < snowLine - far[x] + 2)
                {
                    col = slope < 0 ? White : Grey3;
                }

                c[x, y] = col;
            }
        }

        int[] mid = Ridge(width, 100, 12, 4, 7);
        Hills(c, mid, Green3, Green2);
        int[] near = Ridge(width, 118, 9, 8, 13, 2);
        Hills(c, near, Green2, Green1, Green0, 134);

        // Little tree silhouettes dotted along the nearest ridge.
        for (int i = 0; i < 14; i++)
        {
            int x = (int)(Noise.Value(i, 1, 5) * width);
            int y = near[x] + 1;
            int h = 5 + (int)(Noise.Value(i, 2, 5) * 4);
            for (int k = 0; k < h; k++)
            {
                // Trees widen downwards from a one-pixel tip, with row widths 1, 1, 3, 3 and then
                // 5. The last row sits on the ridge row itself.
                int half = Math.Min(k / 2, 2);
                for (int dx = -half; dx <= half; dx++)
                {
                    c[((x + dx) % width + width) % width, y - h + k] = dx < 0 ? Green1 : Green0;
                }
            }
        }

        return c;
    }

    /// <summary>Puffy clouds built from overlapping circles, shaded white on top and blue-grey beneath.</summary>
    public static Canvas Clouds(int w, int h, int seed)
    {
        // Holds, per pixel, the distance to the nearest puff edge, negative inside. It is
        // completed first because the shading pass looks at rows further down.
        var mask = new double[w * h];
        var c = new Canvas(w, h);
        var puffs = new List<(double X, double Y, double R)>();
        // One cloud per 64 pixels of width; a narrower strip gets none and stays blank.
        int clouds = w / 64;
        for (int i = 0; i < clouds; i++)
        {
            double cx = ((i + 0.2) * w / clouds) + (Noise.Value(i, 0, seed) * 30);
            double cy = h * (0.45 + (Noise.Value(i, 1, seed) * 0.25));
            double size = 0.8 + (Noise.Value(i, 2, seed) * 0.5);
            puffs.Add((cx, cy, 9 * size));
            puffs.Add((cx - (13 * size), cy + (3 * size), 7 * size));
            puffs.Add((cx + (14 * size), cy + (2 * size), 8 * size));
            puffs.Add((cx + (5 * size), cy - (5 * size), 8 * size));
            puffs.Add((cx - (24 * size), cy + (6 * size), 4.5 * size));
            puffs.Add((cx + (25 * size), cy + (6 * size), 5 * size));
        }

        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                double best = double.MaxValue;
                foreach (var (px, py, r) in puffs)
                {
                    // Wrap horizontally so the strip tiles.
                    double dx = Math.Abs(x + 0.5 - px);
                    // A puff centred outside the strip can make w - dx negative, which does no
                    // harm because it is squared next. With w 256, px 260 and x 2, dx is 257.5 and
                    // becomes -1.5, the distance to the wrapped centre.
                    dx = Math.Min(dx, w - dx);
                    // Weighting the vertical part by 1.6 flattens each puff to about 0.79 of its
                    // radius in height.
                    double d = Math.Sqrt((dx * dx) + ((y + 0.5 - py) * (y + 0.5 - py) * 1.6)) - r;
                    best = Math.Min(best, d);
                }

                mask[(y * w) + x] = best;
            }
        }

        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                double d = mask[(y * w) + x];
                if (d > 0)
                {
                    continue;
                }

                // Flat bottoms: everything below a cloud's baseline is trimmed.
                double below = y + 1 < h ? mask[((y + 1) * w) + x] : 1;
                double up = y - 3 >= 0 ? mask[((y - 3) * w) + x] : 1;
                Rgba col = White;
                // Shade depends on how close the underside is: the lowest pixel of a column is
                // Grey2, the two above it Grey3, and the rest stay white.
                if (below > 0)
                {
                    col = Grey2;
                }
                else if (y + 3 < h && mask[((y + 3) * w) + x] > 0)
                {
                    col = Grey3;
                }

                // Pixels within 0.7 of the edge are slightly see-through, which softens the
                // outline.
                c[x, y] = col.WithAlpha(d > -0.7 ? 210 : 255);
            }
        }

        return c;
    }
}
