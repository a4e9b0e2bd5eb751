/*
 * Renders a Tiled JSON map to a PNG and prints a text list of its objects and tall-grass patches.
 * Run parses the arguments and hands over to Render, which loads the tilesets, paints the layers
 * in file order onto a canvas at map resolution, enlarges it with Scale and then marks the objects
 * on the enlarged copy. While painting tile layers it also collects per-cell solid and tall-grass
 * flags, which the object list and Patches read afterwards, so all layers must be done before
 * either report is printed.
 */
using System.Globalization;
using System.Text.Json;

namespace Emberwake.Tools.MapGen;

/// <summary>
/// Draws a .tmj into a PNG (1 pixel per tile pixel unless scaled) with its objects marked, and
/// lists the objects with their cells, so a map can be checked without opening Tiled.
/// </summary>
internal static class Renderer
{
    /// <summary>
    /// Tiled keeps flip and rotation flags in the top three bits of a gid. Masking them off leaves
    /// the tile number, so 0x80000005 becomes 5 and the tile is drawn unflipped.
    /// </summary>
    private const uint FlipMask = 0x1FFFFFFF;

    public static int Run(string[] args)
    {
        var positional = new List<string>();
        int scale = 1;
        bool grid = false;
        for (int i = 0; i < args.Length; i++)
        {
            // NumberStyles.None takes digits alone, without sign or spaces. A scale outside 1 to
            // 16 fails this test, so "--scale" and its value both land in the positional list;
            // next to two paths that makes four entries and the usage text is shown.
            if (args[i] == "--scale" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s is >= 1 and <= 16)
            {
                scale = s;
                i++;
            }
            else if (args[i] == "--grid")
            {
                grid = true;
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        if (positional.Count != 2)
        {
            Console.Error.WriteLine("usage: --render <map.tmj> <out.png> [--scale N] [--grid]");
            return 2;
        }
        Render(Path.GetFullPath(positional[0]), Path.GetFullPath(positional[1]), scale, grid);
        return 0;
    }

    private sealed record LoadedSet(int FirstGid, Tileset Tiles, Picture Image);

    private static void Render(string mapPath, string outPath, int scale, bool grid)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(mapPath));
        var map = doc.RootElement;
        int width = map.GetProperty("width").GetInt32(), height = map.GetProperty("height").GetInt32();
        int tw = map.GetProperty("tilewidth").GetInt32(), th = map.GetProperty("tileheight").GetInt32();
        // Tileset and image paths inside the map are relative to the map's own folder, not to the
        // working directory.
        string dir = Path.GetDirectoryName(mapPath)!;
        var sets = new List<LoadedSet>();
        foreach (var ts in map.GetProperty("tilesets").EnumerateArray())
        {
            var tiles = Tileset.Load(Path.GetFullPath(Path.Combine(dir, ts.GetProperty("source").GetString()!)));
            sets.Add(new LoadedSet(ts.GetProperty("firstgid").GetInt32(), tiles, Png.Read(tiles.ImagePath)));
        }
        // The lookup below takes the last set whose FirstGid is not above the gid, which is the
        // right one only in ascending order. With sets starting at 1 and 101, gid 105 falls in the
        // second with local id 4.
        sets.Sort((a, b) => a.FirstGid.CompareTo(b.FirstGid));

        var canvas = new Picture(width * tw, height * th);
        // The background is made opaque here because Blit and Set write colour bytes and leave
        // alpha alone; without this the PNG would stay transparent.
        for (int i = 0; i < canvas.Pixels.Length; i += 4)
        {
            canvas.Pixels[i] = 40;
            canvas.Pixels[i + 1] = 20;
            canvas.Pixels[i + 2] = 40;
            canvas.Pixels[i + 3] = 255;
        }
        // Both flag arrays have one entry per map cell, row by row, and are combined with OR over
        // the tile layers, so one solid tile in any layer marks the cell.
        var solid = new bool[width * height];
        var tall = new bool[width * height];
        var objects = new List<JsonElement>();
        foreach (var layer in map.GetProperty("layers").EnumerateArray())
        {
            // A layer without the property counts as visible. Hidden tile layers are not painted
            // but still set the solid and tall-grass flags, and object groups are listed either
            // way.
            bool visible = !layer.TryGetProperty("visible", out var v) || v.ValueKind != JsonValueKind.False;
            switch (layer.GetProperty("type").GetString())
            {
                case "tilelayer":
                    var data = layer.GetProperty("data").EnumerateArray().Select(e => e.GetUInt32()).ToArray();
                    for (int i = 0; i < data.Length && i < width * height; i++)
                    {
                        uint gid = data[i] & FlipMask;
                        var set = sets.LastOrDefault(s => gid >= s.FirstGid);
                        if (gid == 0 || set == null)
                        {
                            continue;
                        }
                        int id = (int)gid - set.FirstGid;
                        solid[i] |= set.Tiles.Solid.Contains(id);
                        tall[i] |= set.Tiles.TallGrass.Contains(id);
                        if (visible)
                        {
                            // The local id counts along the tileset's rows: with 8 columns and
                            // 16-pixel tiles, id 10 is column 2, row 1, so it is copied from pixel
                            // 32,16.
                            Blit(canvas, set.Image, id % set.Tiles.Columns * tw, id / set.Tiles.Columns * th, tw, th, i % width * tw, i / width * th);
                        }
                    }
                    break;
                case "imagelayer":
                    if (visible)
                    {
                        var image = Png.Read(Path.Combine(dir, layer.GetProperty("image").GetString()!));
                        int ox = (int)Num(layer, "offsetx"), oy = (int)Num(layer, "offsety");
                        Blit(canvas, image, 0, 0, image.Width, image.Height, ox, oy);
                    }
                    break;
                case "objectgroup":
                    objects.AddRange(layer.GetProperty("objects").EnumerateArray());
                    break;
            }
        }

        // Enlarging comes before the markers so that crosses and outlines are drawn in output
        // pixels and keep thin lines at any scale.
        var output = Scale(canvas, scale, grid, tw * scale);
        foreach (var o in objects)
        {
            double x = Num(o, "x"), y = Num(o, "y"), w = Num(o, "width"), h = Num(o, "height");
            bool point = o.TryGetProperty("point", out var p) && p.ValueKind == JsonValueKind.True;
            // Floor, not a plain cast, because a cast would turn -0.5 into 0 and put an object
            // just left of the map into column 0.
            int cx = (int)Math.Floor(x / tw), cy = (int)Math.Floor(y / th);
            // A non-empty "type" wins; otherwise "class" is used, and an object with neither gets
            // no class in the listing.
            string cls = o.TryGetProperty("type", out var c) && c.GetString() is { Length: > 0 } t ? t
                : o.TryGetProperty("class", out c) ? c.GetString() ?? "" : "";
            // Half a cell is taken off a point's position so that a cell's centre prints as a
            // whole number: with 16-pixel tiles, x 56 gives 3.5 - 0.5 = 3. Rectangles are measured
            // from their top-left corner and need no shift.
            string where;
            if (point)
            {
                Cross(output, (int)(x * scale), (int)(y * scale), Math.Max(3, scale * 3));
                // The range tests must come first, since a point may lie outside the map and would
                // then index the array wrongly.
                bool blocked = cx >= 0 && cy >= 0 && cx < width && cy < height && solid[(cy * width) + cx];
                where = $"point at cell {F(x / tw - 0.5)},{F(y / th - 0.5)}" + (blocked ? "  (on a solid tile)" : "");
            }
            else
            {
                Outline(output, (int)(x * scale), (int)(y * scale), (int)(w * scale), (int)(h * scale));
                where = $"rect at cell {F(x / tw)},{F(y / th)} size {F(w / tw)}x{F(h / th)}";
            }
            Console.WriteLine($"{o.GetProperty("id").GetInt32(),3} {"\"" + o.GetProperty("name").GetString() + "\"",-20} {where}{(cls.Length > 0 ? "  class " + cls : "")}");
        }
        foreach (var (x0, y0, x1, y1, count) in Patches(tall, width, height))
        {
            Console.WriteLine($"tall grass: cells {x0},{y0} to {x1},{y1} ({x1 - x0 + 1}x{y1 - y0 + 1}, {count} cells, centre {F((x0 + x1) / 2.0)},{F((y0 + y1) / 2.0)})");
        }
        Png.Write(outPath, output);
    }

    /// <summary>
    /// Two decimals are enough to spot an object that is off the cell grid.
    /// </summary>
    private static string F(double d) => JsonText.Number(Math.Round(d, 2));

    /// <summary>
    /// A missing property counts as 0, so layers without offsets and objects without a size need no
    /// special case.
    /// </summary>
    private static double Num(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetDouble(out double d) ? d : 0;

    /// <summary>
    /// Groups the set cells into connected patches by flood fill and returns each one's inclusive
    /// bounds and cell count. Cells join through their four sides, so patches that touch only at a
    /// corner stay separate.
    /// </summary>
    private static List<(int X0, int Y0, int X1, int Y1, int Count)> Patches(bool[] cells, int width, int height)
    {
        var seen = new bool[cells.Length];
        var result = new List<(int, int, int, int, int)>();
        for (int start = 0; start < cells.Length; start++)
        {
            if (!cells[start] || seen[start])
            {
                continue;
            }
            // The minimums start past the far edge and the maximums at 0, so the first cell popped
            // sets all four.
            int x0 = width, y0 = height, x1 = 0, y1 = 0, count = 0;
            var stack = new Stack<int>([start]);
            // Cells are marked when pushed, not when popped; otherwise two neighbours could push
            // the same cell and it would be counted twice.
            seen[start] = true;
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                int x = i % width, y = i / width;
                count++;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                {
                    // For a neighbour outside the grid this index is meaningless or wraps into
                    // another row, so it is used only after the coordinate tests have passed.
                    int n = (ny * width) + nx;
                    if (nx >= 0 && ny >= 0 && nx < width && ny < height && cells[n] && !seen[n])
                    {
                        seen[n] = true;
                        stack.Push(n);
                    }
                }
            }
            result.Add((x0, y0, x1, y1, count));
        }
        return result;
    }

    /// <summary>
    /// Draws a w by h block of src, taken from sx,sy, over dst at dx,dy. Pixels that fall outside
    /// either picture are skipped, so image layers may hang over the map's edge; sx and sy must not
    /// be negative.
    /// </summary>
    private static void Blit(Picture dst, Picture src, int sx, int sy, int w, int h, int dx, int dy)
    {
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int tx = dx + x, ty = dy + y;
                if (tx < 0 || ty < 0 || tx >= dst.Width || ty >= dst.Height || sx + x >= src.Width || sy + y >= src.Height)
                {
                    continue;
                }
                int s = (((sy + y) * src.Width) + sx + x) * 4, d = ((ty * dst.Width) + tx) * 4;
                int a = src.Pixels[s + 3];
                for (int k = 0; k < 3; k++)
                {
                    // Normal alpha blending in whole numbers: source 200 with alpha 128 over 40
                    // gives (25600 + 5080) / 255 = 120.
                    dst.Pixels[d + k] = (byte)(((src.Pixels[s + k] * a) + (dst.Pixels[d + k] * (255 - a))) / 255);
                }
            }
        }
    }

    /// <summary>
    /// Enlarges by repeating pixels, so at scale 3 output columns 0 to 2 all read source column 0
    /// and pixel art stays sharp. The cell argument is a tile's width in output pixels and spaces
    /// the grid lines both ways.
    /// </summary>
    private static Picture Scale(Picture src, int scale, bool grid, int cell)
    {
        var dst = new Picture(src.Width * scale, src.Height * scale);
        for (int y = 0; y < dst.Height; y++)
        {
            for (int x = 0; x < dst.Width; x++)
            {
                int s = (((y / scale) * src.Width) + (x / scale)) * 4, d = ((y * dst.Width) + x) * 4;
                Array.Copy(src.Pixels, s, dst.Pixels, d, 4);
                if (grid && (x % cell == 0 || y % cell == 0))
                {
                    // Every 5th line is brighter and every 10th red, so cells can be counted.
                    bool ten = (x % cell == 0 && x / cell % 10 == 0) || (y % cell == 0 && y / cell % 10 == 0);
                    bool five = (x % cell == 0 && x / cell % 5 == 0) || (y % cell == 0 && y / cell % 5 == 0);
                    byte[] color = ten ? [255, 40, 40] : five ? [255, 255, 255] : [0, 0, 0];
                    // The counting lines are nearly opaque, while ordinary ones only darken the
                    // tiles so the map stays readable.
                    int alpha = ten || five ? 200 : 70;
                    for (int k = 0; k < 3; k++)
                    {
                        dst.Pixels[d + k] = (byte)(((color[k] * alpha) + (dst.Pixels[d + k] * (255 - alpha))) / 255);
                    }
                }
            }
        }
        return dst;
    }

    private static void Set(Picture p, int x, int y, byte r, byte g, byte b)
    {
        // Clipping here lets Cross and Outline draw near or past the border without checks of
        // their own.
        if (x < 0 || y < 0 || x >= p.Width || y >= p.Height)
        {
            return;
        }
        int d = ((y * p.Width) + x) * 4;
        p.Pixels[d] = r;
        p.Pixels[d + 1] = g;
        p.Pixels[d + 2] = b;
    }

    /// <summary>A magenta cross with a black rim, readable on grass, path and water alike.</summary>
    private static void Cross(Picture p, int cx, int cy, int r)
    {
        // The black rim, three pixels thick, has to be finished before the magenta core is drawn,
        // or it would cover the core where the arms meet.
        for (int i = -r; i <= r; i++)
        {
            for (int t = -1; t <= 1; t++)
            {
                Set(p, cx + i, cy + t, 0, 0, 0);
                Set(p, cx + t, cy + i, 0, 0, 0);
            }
        }
        for (int i = -r; i <= r; i++)
        {
            Set(p, cx + i, cy, 255, 0, 255);
            Set(p, cx, cy + i, 255, 0, 255);
        }
    }

    /// <summary>
    /// The border lies inside the rectangle: x 4 with width 10 colours columns 4 and 13. A
    /// rectangle with both sizes zero draws nothing.
    /// </summary>
    private static void Outline(Picture p, int x, int y, int w, int h)
    {
        for (int i = 0; i < w; i++)
        {
            Set(p, x + i, y, 255, 230, 0);
            Set(p, x + i, y + h - 1, 255, 230, 0);
        }
        for (int i = 0; i < h; i++)
        {
            Set(p, x, y + i, 255, 230, 0);
            Set(p, x + w - 1, y + i, 255, 230, 0);
        }
    }
}
