namespace Emberwake.Tools.ArtGen.Core;

/// <summary>
/// Builds a sprite from shaded volumes (ellipsoids, capsules, polygons). Each pixel remembers which
/// primitive covers it and how lit it is; rendering quantises light onto the primitive's colour ramp
/// and adds outer and inner outlines. This keeps shading consistent (light from the top-left) everywhere.
/// </summary>
public sealed class Sculpt
{
    private static readonly (double X, double Y, double Z) lightDir = Normalise(-0.55, -0.7, 0.55);

    private readonly int[] prim;
    private readonly double[] lightMap;
    private readonly List<Prim> prims = [];

    public Sculpt(int width, int height)
    {
        Width = width;
        Height = height;
        prim = new int[width * height];
        lightMap = new double[width * height];
        Array.Fill(prim, -1);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Lower bound of the light range mapped onto a ramp; raise to make forms brighter.</summary>
    public double Low { get; set; } = 0.28;

    public double High { get; set; } = 0.95;

    /// <summary>Extra brightness added to every pixel of subsequent primitives.</summary>
    public double Bias { get; set; }

    /// <summary>Strength of ordered dithering at band edges (0 = clean bands).</summary>
    public double Dither { get; set; }

    public Rgba OutlineColor { get; set; } = Pal.Ink;

    // Pose transform applied to every primitive: scale about a pivot, then offset. Lets one creature
    // definition squash, stretch and lunge while keeping clean shading.
    public double ScaleX { get; set; } = 1;

    public double ScaleY { get; set; } = 1;

    public double PivotX { get; set; }

    public double PivotY { get; set; }

    public double OffsetX { get; set; }

    public double OffsetY { get; set; }

    public double TX(double x) => PivotX + ((x - PivotX) * ScaleX) + OffsetX;

    public double TY(double y) => PivotY + ((y - PivotY) * ScaleY) + OffsetY;

    /// <summary>Maps an authored point through the pose transform, for details painted after rendering.</summary>
    public (int X, int Y) Map(double x, double y) => ((int)Math.Round(TX(x) - 0.5), (int)Math.Round(TY(y) - 0.5));

    private sealed record Prim(Rgba[] Ramp, int Group, bool InnerLine);

    private int Add(Rgba[] ramp, int group, bool innerLine)
    {
        prims.Add(new Prim(ramp, group < 0 ? prims.Count + 10000 : group, innerLine));
        return prims.Count - 1;
    }

    private void Put(int x, int y, int id, double light)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        prim[(y * Width) + x] = id;
        lightMap[(y * Width) + x] = light + Bias;
    }

    private static (double X, double Y, double Z) Normalise(double x, double y, double z)
    {
        double l = Math.Sqrt((x * x) + (y * y) + (z * z));
        return (x / l, y / l, z / l);
    }

    private static double Lambert(double nx, double ny, double nz)
    {
        var n = Normalise(nx, ny, nz);
        double d = (n.X * lightDir.X) + (n.Y * lightDir.Y) + (n.Z * lightDir.Z);
        return (d + 1) / 2;
    }

    /// <summary>An ellipsoid; <paramref name="flat"/> &gt; 1 flattens the bulge so it reads less round.</summary>
    public int Ellipse(double cx, double cy, double rx, double ry, Rgba[] ramp, int group = -1, bool innerLine = true, double flat = 1)
    {
        int id = Add(ramp, group, innerLine);
        cx = TX(cx);
        cy = TY(cy);
        rx *= ScaleX;
        ry *= ScaleY;
        for (int y = (int)Math.Floor(cy - ry) - 1; y <= (int)Math.Ceiling(cy + ry) + 1; y++)
        {
            for (int x = (int)Math.Floor(cx - rx) - 1; x <= (int)Math.Ceiling(cx + rx) + 1; x++)
            {
                double nx = (x + 0.5 - cx) / rx, ny = (y + 0.5 - cy) / ry;
                double d2 = (nx * nx) + (ny * ny);
                if (d2 <= 1)
                {
                    double nz = Math.Sqrt(1 - d2) * flat;
                    Put(x, y, id, Lambert(nx, ny, nz));
                }
            }
        }

        return id;
    }

    /// <summary>A round-ended tube between two points, shaded like a cylinder.</summary>
    public int Capsule(double x0, double y0, double x1, double y1, double r0, double r1, Rgba[] ramp, int group = -1, bool innerLine = true)
    {
        int id = Add(ramp, group, innerLine);
        double rs = Math.Sqrt(ScaleX * ScaleY);
        (x0, y0, x1, y1, r0, r1) = (TX(x0), TY(y0), TX(x1), TY(y1), r0 * rs, r1 * rs);
        double minX = Math.Min(x0, x1) - Math.Max(r0, r1) - 1, maxX = Math.Max(x0, x1) + Math.Max(r0, r1) + 1;
        double minY = Math.Min(y0, y1) - Math.Max(r0, r1) - 1, maxY = Math.Max(y0, y1) + Math.Max(r0, r1) + 1;
        double dx = x1 - x0, dy = y1 - y0, len2 = Math.Max(1e-9, (dx * dx) + (dy * dy));
        for (int y = (int)Math.Floor(minY); y <= (int)Math.Ceiling(maxY); y++)
        {
            for (int x = (int)Math.Floor(minX); x <= (int)Math.Ceiling(maxX); x++)
            {
                double px = x + 0.5, py = y + 0.5;
                double t = Math.Clamp((((px - x0) * dx) + ((py - y0) * dy)) / len2, 0, 1);
                double qx = x0 + (t * dx), qy = y0 + (t * dy);
                double r = r0 + ((r1 - r0) * t);
                double ox = (px - qx) / r, oy = (py - qy) / r;
                double d2 = (ox * ox) + (oy * oy);
                if (d2 <= 1)
                {
                    Put(x, y, id, Lambert(ox, oy, Math.Sqrt(1 - d2)));
                }
            }
        }

        return id;
    }

    /// <summary>A polygon lit as a surface tilted along (<paramref name="nx"/>, <paramref name="ny"/>), with a soft bevel at its rim.</summary>
    public int Polygon(IReadOnlyList<(double X, double Y)> pts, Rgba[] ramp, double nx = 0, double ny = 0, int group = -1, bool innerLine = true, double bevel = 0)
    {
        int id = Add(ramp, group, innerLine);
        var mask = new Canvas(Width, Height);
        mask.FillPolygon(pts.Select(p => (TX(p.X), TY(p.Y))).ToList(), Pal.White);
        double baseLight = Lambert(nx, ny, 1);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (!mask.IsOpaque(x, y))
                {
                    continue;
                }

                double l = baseLight;
                if (bevel > 0)
                {
                    // Edges facing the light catch a highlight, edges facing away fall into shade.
                    if (!mask.IsOpaque(x - 1, y) || !mask.IsOpaque(x, y - 1))
                    {
                        l += bevel;
                    }
                    else if (!mask.IsOpaque(x + 1, y) || !mask.IsOpaque(x, y + 1))
                    {
                        l -= bevel;
                    }
                }

                Put(x, y, id, l);
            }
        }

        return id;
    }

    public int Rect(double x, double y, double w, double h, Rgba[] ramp, double nx = 0, double ny = 0, int group = -1, bool innerLine = true, double bevel = 0.12)
        => Polygon([(x, y), (x + w, y), (x + w, y + h), (x, y + h)], ramp, nx, ny, group, innerLine, bevel);

    /// <summary>Removes coverage inside an ellipse (for mouths, holes and bites).</summary>
    public void Cut(double cx, double cy, double rx, double ry)
    {
        (cx, cy, rx, ry) = (TX(cx), TY(cy), rx * ScaleX, ry * ScaleY);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Canvas.InEllipse(x, y, cx, cy, rx, ry))
                {
                    prim[(y * Width) + x] = -1;
                }
            }
        }
    }

    private int PrimAt(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? -1 : prim[(y * Width) + x];

    public Canvas Render(bool outline = true)
    {
        var c = new Canvas(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int id = prim[(y * Width) + x];
                if (id < 0)
                {
                    continue;
                }

                Prim p = prims[id];
                double v = (lightMap[(y * Width) + x] - Low) / (High - Low);
                if (Dither > 0)
                {
                    v += (Noise.Bayer(x, y) - 0.5) * Dither / p.Ramp.Length;
                }

                int idx = Math.Clamp((int)Math.Floor(v * p.Ramp.Length), 0, p.Ramp.Length - 1);
                c[x, y] = p.Ramp[idx];

                if (p.InnerLine)
                {
                    // Where this primitive sits in front of an earlier one of another group, draw its edge dark.
                    foreach (var (ox, oy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                    {
                        int n = PrimAt(x + ox, y + oy);
                        if (n >= 0 && n < id && prims[n].Group != p.Group)
                        {
                            c[x, y] = p.Ramp[0] == OutlineColor || p.Ramp.Length < 3 ? OutlineColor : p.Ramp[0];
                            break;
                        }
                    }
                }
            }
        }

        if (outline)
        {
            c.Outline(OutlineColor);
        }

        return c;
    }
}
