/*
 * Holds an image as one array of colours and supplies the drawing, copying and resampling used to
 * build sprites. Plain shapes replace pixels through the indexer, while the Blend methods and Blit
 * composite through Blend, and both routes drop writes outside the canvas. Methods that return a
 * Canvas build a new one and leave this one as it was; the void ones change px in place.
 * Rectangles take a corner and a size, lines take inclusive end points, and ellipses and polygons
 * test the centre of each pixel, half a unit in from its corner.
 */
namespace Emberwake.Tools.ArtGen.Core;

/// <summary>An RGBA pixel buffer with the drawing primitives the asset families share.</summary>
public sealed class Canvas
{
    /// <summary>
    /// Stored row by row, so (x,y) sits at y * Width + x: on a canvas 10 wide, (3,2) is index 23.
    /// The array and both sizes are set once, which keeps them in step.
    /// </summary>
    private readonly Rgba[] px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        // New elements are all zero, which equals Rgba.Clear, so a canvas starts transparent
        // without a fill.
        px = new Rgba[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Out-of-range reads return clear and writes are dropped, so shapes can spill over edges.</summary>
    public Rgba this[int x, int y]
    {
        get => InBounds(x, y) ? px[(y * Width) + x] : Rgba.Clear;
        set
        {
            if (InBounds(x, y))
            {
                px[(y * Width) + x] = value;
            }
        }
    }

    /// <summary>
    /// Both axes must be checked before indexing: with x equal to Width the index would land on the
    /// first pixel of the next row instead of failing.
    /// </summary>
    public bool InBounds(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>
    /// An alpha of 1 already counts as opaque. Points off the canvas read as clear, so neighbour
    /// tests need no bounds checks of their own.
    /// </summary>
    public bool IsOpaque(int x, int y) => this[x, y].A > 0;

    /// <summary>
    /// Composites c over the existing pixel. Repeated calls on one pixel build up, so the shapes
    /// that use this visit each pixel once.
    /// </summary>
    public void Blend(int x, int y, Rgba c)
    {
        if (InBounds(x, y))
        {
            px[(y * Width) + x] = px[(y * Width) + x].Under(c);
        }
    }

    public void Clear(Rgba c) => Array.Fill(px, c);

    /// <summary>
    /// Overwrites without blending, so a clear c erases. A zero or negative size draws nothing.
    /// </summary>
    public void FillRect(int x, int y, int w, int h, Rgba c)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                this[i, j] = c;
            }
        }
    }

    public void BlendRect(int x, int y, int w, int h, Rgba c)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                Blend(i, j, c);
            }
        }
    }

    /// <summary>
    /// The - 1 turns a size into an inclusive end: x 2 with w 4 covers columns 2 to 5. Corners are
    /// written twice, which does no harm only because the line methods overwrite rather than blend.
    /// </summary>
    public void Rect(int x, int y, int w, int h, Rgba c)
    {
        HLine(x, x + w - 1, y, c);
        HLine(x, x + w - 1, y + h - 1, c);
        VLine(x, y, y + h - 1, c);
        VLine(x + w - 1, y, y + h - 1, c);
    }

    /// <summary>
    /// Draws both end points and accepts them in either order; equal ends give one pixel.
    /// </summary>
    public void HLine(int x0, int x1, int y, Rgba c)
    {
        for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
        {
            this[x, y] = c;
        }
    }

    public void VLine(int x, int y0, int y1, Rgba c)
    {
        for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
        {
            this[x, y] = c;
        }
    }

    /// <summary>Bresenham line, one pixel wide.</summary>
    public void Line(int x0, int y0, int x1, int y1, Rgba c)
    {
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
        int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
        // dy is kept negative, so err balances the two axes: a step in x adds dy and a step in y
        // adds dx.
        int err = dx + dy;
        while (true)
        {
            // Plotting comes before the end test so that a line whose ends coincide still draws
            // its one pixel.
            this[x0, y0] = c;
            if (x0 == x1 && y0 == y1)
            {
                break;
            }

            // Taken once, before err changes, so one pass can step in x, in y or in both. From
            // (0,0) to (2,1) err is 1 and e2 is 2, so both axes step to (1,1); then e2 is 4 and
            // only x steps, to (2,1).
            int e2 = 2 * err;
            if (e2 >= dy)
            {
                err += dy;
                x0 += sx;
            }

            if (e2 <= dx)
            {
                err += dx;
                y0 += sy;
            }
        }
    }

    /// <summary>Pixel (x,y) is covered when its centre lies inside the ellipse.</summary>
    public static bool InEllipse(int x, int y, double cx, double cy, double rx, double ry)
    {
        // The + 0.5 moves from the pixel's corner to its centre. With centre (2,2) and radii 2,
        // pixel (0,0) gives 0.5625 + 0.5625 = 1.125 and is outside, while (1,0) gives 0.625 and is
        // inside.
        double nx = (x + 0.5 - cx) / rx;
        double ny = (y + 0.5 - cy) / ry;
        return (nx * nx) + (ny * ny) <= 1.0;
    }

    /// <summary>
    /// Scans a box slightly larger than the ellipse and lets InEllipse decide, so fractional
    /// centres and radii are fine.
    /// </summary>
    public void FillEllipse(double cx, double cy, double rx, double ry, Rgba c)
    {
        for (int y = (int)Math.Floor(cy - ry) - 1; y <= (int)Math.Ceiling(cy + ry); y++)
        {
            for (int x = (int)Math.Floor(cx - rx) - 1; x <= (int)Math.Ceiling(cx + rx); x++)
            {
                if (InEllipse(x, y, cx, cy, rx, ry))
                {
                    this[x, y] = c;
                }
            }
        }
    }

    public void BlendEllipse(double cx, double cy, double rx, double ry, Rgba c)
    {
        for (int y = (int)Math.Floor(cy - ry) - 1; y <= (int)Math.Ceiling(cy + ry); y++)
        {
            for (int x = (int)Math.Floor(cx - rx) - 1; x <= (int)Math.Ceiling(cx + rx); x++)
            {
                if (InEllipse(x, y, cx, cy, rx, ry))
                {
                    Blend(x, y, c);
                }
            }
        }
    }

    /// <summary>The one-pixel rim of the filled ellipse.</summary>
    public void Ellipse(double cx, double cy, double rx, double ry, Rgba c)
    {
        for (int y = (int)Math.Floor(cy - ry) - 1; y <= (int)Math.Ceiling(cy + ry); y++)
        {
            for (int x = (int)Math.Floor(cx - rx) - 1; x <= (int)Math.Ceiling(cx + rx); x++)
            {
                // A rim pixel is covered but has an uncovered neighbour on one of four sides. The
                // test uses the shape and not the pixels, so earlier drawing has no effect and a
                // canvas edge that cuts the ellipse gets no rim.
                if (InEllipse(x, y, cx, cy, rx, ry) &&
                    (!InEllipse(x - 1, y, cx, cy, rx, ry) || !InEllipse(x + 1, y, cx, cy, rx, ry) ||
                     !InEllipse(x, y - 1, cx, cy, rx, ry) || !InEllipse(x, y + 1, cx, cy, rx, ry)))
                {
                    this[x, y] = c;
                }
            }
        }
    }

    /// <summary>Ring between two radii, used for the touch pad and halos.</summary>
    public void FillRing(double cx, double cy, double rOuter, double rInner, Rgba c)
    {
        // The cast truncates toward zero, so the extra pixel on each side is needed for negative
        // bounds: -0.5 becomes 0, and the - 1 brings the start back to -1.
        for (int y = (int)(cy - rOuter) - 1; y <= (int)(cy + rOuter) + 1; y++)
        {
            for (int x = (int)(cx - rOuter) - 1; x <= (int)(cx + rOuter) + 1; x++)
            {
                // A pixel whose centre lies exactly on the inner radius belongs to the hole. With
                // rInner 0 no pixel passes the inner test, so the result is a full disc.
                if (InEllipse(x, y, cx, cy, rOuter, rOuter) && !InEllipse(x, y, cx, cy, rInner, rInner))
                {
                    this[x, y] = c;
                }
            }
        }
    }

    /// <summary>Even-odd scanline fill of a polygon given in pixel coordinates.</summary>
    public void FillPolygon(IReadOnlyList<(double X, double Y)> pts, Rgba c)
    {
        // An empty list makes Min throw.
        double minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        for (int y = (int)Math.Floor(minY); y <= (int)Math.Ceiling(maxY); y++)
        {
            double sy = y + 0.5;
            var xs = new List<double>();
            for (int i = 0; i < pts.Count; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Count];
                // Each edge includes its upper end and excludes its lower one, so a vertex exactly
                // on the scanline is not counted twice where two edges run through it. Horizontal
                // edges never match, which also keeps the division below from being by zero.
                if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                {
                    xs.Add(a.X + ((sy - a.Y) / (b.Y - a.Y) * (b.X - a.X)));
                }
            }

            // Crossings arrive in edge order; sorted, each pair bounds one inside span, and the
            // gaps between pairs stay unfilled.
            xs.Sort();
            for (int k = 0; k + 1 < xs.Count; k += 2)
            {
                // Starts at the first pixel whose centre is at or past the left crossing.
                // Crossings at 1.2 and 3.5 fill pixels 1 to 3, since the centre 3.5 still counts.
                for (int x = (int)Math.Ceiling(xs[k] - 0.5); x + 0.5 <= xs[k + 1]; x++)
                {
                    this[x, y] = c;
                }
            }
        }
    }

    /// <summary>Checkerboard of two colours over a rectangle; <paramref name="phase"/> picks which starts.</summary>
    public void Checker(int x, int y, int w, int h, Rgba a, Rgba b, int phase = 0)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                // The parity uses canvas coordinates, not offsets from the corner, so neighbouring
                // rectangles with the same phase line up.
                this[i, j] = ((i + j + phase) & 1) == 0 ? a : b;
            }
        }
    }

    /// <summary>Draws <paramref name="c"/> on clear pixels that touch an opaque pixel.</summary>
    public void Outline(Rgba c, bool diagonals = false)
    {
        // Pixels are gathered first and painted afterwards; painting during the scan would make
        // new outline pixels count as opaque and the outline would spread.
        var add = new List<(int, int)>();
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (IsOpaque(x, y))
                {
                    continue;
                }

                bool near = IsOpaque(x - 1, y) || IsOpaque(x + 1, y) || IsOpaque(x, y - 1) || IsOpaque(x, y + 1);
                if (!near && diagonals)
                {
                    near = IsOpaque(x - 1, y - 1) || IsOpaque(x + 1, y - 1) || IsOpaque(x - 1, y + 1) || IsOpaque(x + 1, y + 1);
                }

                if (near)
                {
                    add.Add((x, y));
                }
            }
        }

        foreach (var (x, y) in add)
        {
            this[x, y] = c;
        }
    }

    /// <summary>Alpha-composites <paramref name="src"/> at (dx,dy), optionally mirrored.</summary>
    public void Blit(Canvas src, int dx, int dy, bool flipX = false, bool flipY = false)
    {
        for (int y = 0; y < src.Height; y++)
        {
            for (int x = 0; x < src.Width; x++)
            {
                // Mirroring changes only which source pixel is read, so the image still occupies
                // the same area from (dx,dy).
                Rgba c = src[flipX ? src.Width - 1 - x : x, flipY ? src.Height - 1 - y : y];
                if (c.A > 0)
                {
                    Blend(dx + x, dy + y, c);
                }
            }
        }
    }

    /// <summary>Copies a region including transparency (no blending).</summary>
    public void Paste(Canvas src, int dx, int dy)
    {
        for (int y = 0; y < src.Height; y++)
        {
            for (int x = 0; x < src.Width; x++)
            {
                this[dx + x, dy + y] = src[x, y];
            }
        }
    }

    /// <summary>
    /// The region may reach past the edges; those parts come out clear.
    /// </summary>
    public Canvas Sub(int x, int y, int w, int h)
    {
        var c = new Canvas(w, h);
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                c[i, j] = this[x + i, y + j];
            }
        }

        return c;
    }

    public Canvas Clone() => Sub(0, 0, Width, Height);

    public Canvas FlippedX()
    {
        var c = new Canvas(Width, Height);
        // Blending onto a clear canvas keeps each colour and its alpha exactly, because Under
        // returns the top colour there.
        c.Blit(this, 0, 0, flipX: true);
        return c;
    }

    /// <summary>Rewrites each pixel through <paramref name="f"/>.</summary>
    public void Map(Func<int, int, Rgba, Rgba> f)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Works in place, row by row, so an f that reads this canvas sees new values for
                // pixels already passed.
                px[(y * Width) + x] = f(x, y, px[(y * Width) + x]);
            }
        }
    }

    /// <summary>
    /// Matches all four channels, so the same colour with another alpha is left alone.
    /// </summary>
    public void Replace(Rgba from, Rgba to) => Map((_, _, c) => c == from ? to : c);

    public Canvas Scaled(int s)
    {
        var c = new Canvas(Width * s, Height * s);
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                // Integer division repeats each source pixel s times per axis: with s 3, columns 0
                // to 2 all read column 0.
                c[x, y] = this[x / s, y / s];
            }
        }

        return c;
    }

    /// <summary>Nearest-neighbour resample to an arbitrary size (used for squash poses).</summary>
    public Canvas Resized(int w, int h)
    {
        var c = new Canvas(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Multiplying before dividing keeps the fraction until the end. Going from 4 wide
                // to 6 reads columns 0, 0, 1, 2, 2, 3.
                c[x, y] = this[x * Width / w, y * Height / h];
            }
        }

        return c;
    }

    /// <summary>Moves the whole image; pixels pushed off the edge are lost.</summary>
    public void Shift(int dx, int dy)
    {
        // The copy must be taken before clearing, as it is the only source for the paste.
        var copy = Clone();
        Clear(Rgba.Clear);
        Paste(copy, dx, dy);
    }
}
