/*
 * Converts one layer's rows of characters into a row-by-row array of gids, choosing tiles that fit
 * their neighbours. Build is the entry point: it creates a builder for one layer, lets ReadGrid
 * check the rows and look up each character in the legend, then lets Resolve walk the cells.
 * Resolve leaves empty cells at 0, picks weighted random tiles, places stamps, or asks AutoTile
 * for the tile name that suits the surrounding terrain. Shapes that no tile can show end in a
 * MapSourceException that carries a source line.
 */
namespace Emberwake.Tools.MapGen;

/// <summary>Turns the character grid of one tile layer into tile ids, resolving terrains and stamps.</summary>
internal sealed class TileLayerBuilder
{
    private readonly MapSource map;
    private readonly TileLayerSource layer;
    private readonly int layerIndex;
    private readonly Tileset tileset;
    /// <summary>
    /// The legend entry for each cell, at y * width + x. ReadGrid fills it completely or throws, so
    /// the later steps never meet an empty slot.
    /// </summary>
    private readonly LegendEntry[] cells;
    private readonly int width;
    private readonly int height;

    private TileLayerBuilder(MapSource map, TileLayerSource layer, int layerIndex, Tileset tileset)
    {
        this.map = map;
        this.layer = layer;
        this.layerIndex = layerIndex;
        this.tileset = tileset;
        width = map.Width;
        height = map.Height;
        cells = new LegendEntry[width * height];
    }

    /// <summary>Gids (tile id + 1, 0 for an empty cell), row by row from the top.</summary>
    public static int[] Build(MapSource map, TileLayerSource layer, int layerIndex, Tileset tileset)
    {
        var builder = new TileLayerBuilder(map, layer, layerIndex, tileset);
        // The whole grid has to be read first, because AutoTile also looks at cells to the right
        // and below, which the scan has not reached yet.
        builder.ReadGrid();
        return builder.Resolve();
    }

    /// <summary>
    /// Turns a grid row into the source line it came from; a row without a recorded line falls back
    /// to the line of the layer itself.
    /// </summary>
    private MapSourceException Fail(int y, string message) =>
        new(map.File, y < layer.RowLines.Count ? layer.RowLines[y] : layer.Line, message);

    private void ReadGrid()
    {
        // Checked before any row is read, since the loop below indexes Rows up to the map's
        // height. The error points at the last row present, or at the layer if it has none.
        if (layer.Rows.Count != height)
        {
            int line = layer.RowLines.Count > 0 ? layer.RowLines[^1] : layer.Line;
            throw new MapSourceException(map.File, line,
                $"the layer '{layer.Name}' has {layer.Rows.Count} rows, but the map is {height} tall");
        }
        for (int y = 0; y < height; y++)
        {
            string row = layer.Rows[y];
            if (row.Length != width)
            {
                throw Fail(y, $"this row of '{layer.Name}' is {row.Length} characters wide, but the map is {width} wide");
            }
            for (int x = 0; x < width; x++)
            {
                if (!map.Legend.TryGetValue(row[x], out var entry))
                {
                    throw Fail(y, $"column {x + 1}: the character '{row[x]}' is not in the legend");
                }
                cells[(y * width) + x] = entry;
            }
        }
    }

    private int[] Resolve()
    {
        var gids = new int[width * height];
        // Marks cells already covered by a stamp, so the scan does not start another stamp in the
        // middle of a placed one.
        var claimed = new bool[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width) + x;
                var e = cells[i];
                switch (e.Kind)
                {
                    case EntryKind.Empty:
                        break;
                    case EntryKind.Tiles:
                        gids[i] = Gid(e, Pick(e, x, y));
                        break;
                    case EntryKind.Auto:
                        gids[i] = Gid(e, AutoTile(e.Terrain, x, y));
                        break;
                    case EntryKind.Stamp:
                        // The scan runs left to right and top to bottom, so the first unclaimed
                        // cell of a block is its top-left corner.
                        if (!claimed[i])
                        {
                            PlaceStamp(e, x, y, gids, claimed);
                        }
                        break;
                }
            }
        }
        return gids;
    }

    /// <summary>
    /// The shift by one keeps 0 free for empty cells, so tile id 0 becomes gid 1. An unknown name
    /// is reported at the legend line, as that is where it was asked for.
    /// </summary>
    private int Gid(LegendEntry e, string name) =>
        tileset.IdByName.TryGetValue(name, out int id) ? id + 1
        : throw new MapSourceException(map.File, e.Line, $"'{e.Symbol}' needs the tile '{name}', which the tileset does not have");

    private string Pick(LegendEntry e, int x, int y)
    {
        if (e.Tiles.Count == 1)
        {
            return e.Tiles[0].Name;
        }
        int total = e.Tiles.Sum(t => t.Weight);
        // Mixing layer and symbol into the salt lets the same cell roll differently in another
        // layer or for another character. The remainder is taken unsigned, so the roll lies
        // between 0 and total - 1.
        int roll = (int)(Hash(map.Seed, layerIndex * 131 + e.Symbol, x, y) % (uint)total);
        // Each weight takes its share of the range. With weights 3 and 1, rolls 0 to 2 give the
        // first tile; roll 3 is reduced to 0 and gives the second.
        foreach (var (name, weight) in e.Tiles)
        {
            if (roll < weight)
            {
                return name;
            }
            roll -= weight;
        }
        return e.Tiles[^1].Name;
    }

    /// <summary>A stamp fills a block of its character; blocks are taken from the top-left, row by row.</summary>
    private void PlaceStamp(LegendEntry e, int x0, int y0, int[] gids, bool[] claimed)
    {
        for (int dy = 0; dy < e.StampHeight; dy++)
        {
            for (int dx = 0; dx < e.StampWidth; dx++)
            {
                int x = x0 + dx, y = y0 + dy;
                int i = (y * width) + x;
                // The range tests come before the array is read, because an x past the right edge
                // would otherwise index the start of the next row. A claimed cell fails too, so
                // stamps cannot overlap.
                if (x >= width || y >= height || cells[i] != e || claimed[i])
                {
                    throw Fail(y0, $"column {x0 + 1}: the {e.StampWidth}x{e.StampHeight} stamp '{e.Symbol}' starting here needs a whole "
                        + $"{e.StampWidth}x{e.StampHeight} block of '{e.Symbol}' (blocks are read from the top-left corner, row by row)");
                }
                claimed[i] = true;
                // The stamp's tiles are listed row by row: in a stamp 2 wide, the left cell of the
                // second row is entry 2.
                gids[i] = Gid(e, e.Tiles[(dy * e.StampWidth) + dx].Name);
            }
        }
    }

    private bool Is(Terrain t, int x, int y)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            // Paths, water and stone walls run on past the border; houses and fences stop at it.
            return t is Terrain.Path or Terrain.Water or Terrain.StoneWall;
        }
        return cells[(y * width) + x].IsPartOf(t);
    }

    private string AutoTile(Terrain t, int x, int y)
    {
        // Each flag is true when that neighbour belongs to the same terrain; beyond the border, Is
        // decides by terrain.
        bool n = Is(t, x, y - 1), s = Is(t, x, y + 1), w = Is(t, x - 1, y), e = Is(t, x + 1, y);
        string where = $"column {x + 1}: ";
        switch (t)
        {
            case Terrain.Path:
            case Terrain.Water:
                return Blob(t, x, y, n, s, w, e);
            case Terrain.Roof:
                if (!n && !s)
                {
                    throw Fail(y, where + "a roof needs at least 2 rows (ridge and eave)");
                }
                if (!w && !e)
                {
                    throw Fail(y, where + "a roof needs at least 2 columns");
                }
                // The ridge is the row with no roof above and the eave the one with none below.
                // The check above rules out a single row, so a cell cannot be both.
                string row = !n ? "roof_ridge" : !s ? "roof_eave" : "roof";
                // The middle piece of the ridge has no suffix, unlike "roof_eave_m" and "roof_m".
                return !w ? row + "_l" : !e ? row + "_r" : (row == "roof_ridge" ? row : row + "_m");
            case Terrain.Wall:
                if (!w && !e)
                {
                    throw Fail(y, where + "a house wall needs at least 2 columns");
                }
                return !w ? "house_wall_l" : !e ? "house_wall_r" : "house_wall";
            case Terrain.StoneWall:
                // A cell with more wall below it shows the top, and the lowest one shows the face.
                // Since stone walls run on past the border, a wall cell in the map's last row
                // shows the top.
                return s ? "stonewall_top" : "stonewall_face";
            default:
                return Fence(n, s, w, e);
        }
    }

    /// <summary>
    /// Path and water: an edge tile is named after the side where grass is, an outer corner after
    /// its two grass sides, an inner corner after the diagonal where a grass nub shows.
    /// </summary>
    private string Blob(Terrain t, int x, int y, bool n, bool s, bool w, bool e)
    {
        string label = t == Terrain.Path ? "path" : "water";
        string where = $"column {x + 1}: ";
        // Past this check at most one of north and south and one of west and east is grass, so the
        // edge name below has at most two letters.
        if ((!n && !s) || (!w && !e))
        {
            throw Fail(y, where + $"this {label} is 1 tile thick; {label} needs at least 2 tiles across so both edges fit");
        }
        var corners = new List<string>();
        // A diagonal matters only when both sides next to it are the same terrain; otherwise the
        // edge or outer corner tile already shows the grass there.
        if (n && w && !Is(t, x - 1, y - 1))
        {
            corners.Add("nw");
        }
        if (n && e && !Is(t, x + 1, y - 1))
        {
            corners.Add("ne");
        }
        if (s && w && !Is(t, x - 1, y + 1))
        {
            corners.Add("sw");
        }
        if (s && e && !Is(t, x + 1, y + 1))
        {
            corners.Add("se");
        }
        // Grass to the north and west gives "nw", which ends as "path_outer_nw" or "shore_nw";
        // grass to the north alone gives "n".
        string edge = (!n ? "n" : !s ? "s" : "") + (!w ? "w" : !e ? "e" : "");
        if (edge.Length > 0 && corners.Count > 0)
        {
            throw Fail(y, where + $"this {label} cell has grass on its {Side(edge)} and at its {corners[0]} corner, and no tile shows both; widen the {label} here");
        }
        if (corners.Count > 1)
        {
            throw Fail(y, where + $"this {label} cell has grass at two corners ({string.Join(", ", corners)}), and no tile shows that; widen the {label} here");
        }
        bool isWater = t == Terrain.Water;
        if (corners.Count == 1)
        {
            return (isWater ? "shore_inner_" : "path_inner_") + corners[0];
        }
        // Open water swaps in "water2" for about one cell in five, chosen by hash so that the same
        // seed repeats the same pattern.
        return edge.Length switch
        {
            0 => isWater ? (Hash(map.Seed, layerIndex * 131 + 7, x, y) % 5 == 0 ? "water2" : "water") : "path",
            1 => (isWater ? "shore_" : "path_edge_") + edge,
            _ => (isWater ? "shore_" : "path_outer_") + edge,
        };
    }

    private static string Fence(bool n, bool s, bool w, bool e)
    {
        bool across = w || e, down = n || s;
        // True when exactly one side and exactly one of up and down connect, which is a corner.
        if (across && down && !(w && e) && !(n && s))
        {
            // The corner is named by its place in an enclosure, opposite to its rails: rails going
            // north and west make "fence_se".
            return (n ? "fence_s" : "fence_n") + (w ? "e" : "w");
        }
        if (!across && !down)
        {
            return "fence_post";
        }
        // Where fences meet in a T or a cross, the rail that runs straight through wins.
        return (w && e) || !down ? "fence_h" : "fence_v";
    }

    private static string Side(string edge) =>
        string.Join(" and ", edge.Select(c => c switch { 'n' => "north", 's' => "south", 'w' => "west", _ => "east" })) + (edge.Length > 1 ? " sides" : " side");

    /// <summary>A small integer hash, so variety depends only on the seed and the cell.</summary>
    public static uint Hash(int seed, int salt, int x, int y)
    {
        // The shifts below fold high bits into low ones, which matters because callers take small
        // remainders. Changing a constant would change the variants picked for existing seeds.
        uint h = ((uint)seed * 0x9E3779B1u) ^ ((uint)salt * 0x85EBCA77u) ^ ((uint)x * 0xC2B2AE3Du) ^ ((uint)y * 0x27D4EB2Fu);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }
}
