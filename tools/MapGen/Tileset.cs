/*
 * Loads a Tiled JSON tileset and indexes what its tile properties say. Load reads the sheet's
 * layout, resolves the image path against the tileset's folder, then goes through the tiles and
 * fills the name lookups and the two id sets. Ids here are local to the tileset and start at 0;
 * callers convert to and from map gids themselves.
 */
using System.Text.Json;

namespace Emberwake.Tools.MapGen;

/// <summary>The parts of a .tsj tileset the generator needs: tile names, solidity and the image.</summary>
internal sealed class Tileset
{
    public required string FullPath { get; init; }

    public int TileWidth { get; init; }

    public int TileHeight { get; init; }

    public int Columns { get; init; }

    public int TileCount { get; init; }

    public string ImagePath { get; init; } = "";

    public Dictionary<string, int> IdByName { get; } = [];

    public Dictionary<int, string> NameById { get; } = [];

    /// <summary>
    /// Holds the ids flagged solid; an id that is absent is not solid, so tiles without properties
    /// need no entry.
    /// </summary>
    public HashSet<int> Solid { get; } = [];

    public HashSet<int> TallGrass { get; } = [];

    public static Tileset Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        var image = root.TryGetProperty("image", out var im) ? im.GetString() ?? "" : "";
        var set = new Tileset
        {
            FullPath = path,
            TileWidth = root.GetProperty("tilewidth").GetInt32(),
            TileHeight = root.GetProperty("tileheight").GetInt32(),
            Columns = root.GetProperty("columns").GetInt32(),
            TileCount = root.GetProperty("tilecount").GetInt32(),
            ImagePath = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, image)),
        };
        // The tile list is optional, and without it the lookups stay empty.
        if (root.TryGetProperty("tiles", out var tiles))
        {
            foreach (var tile in tiles.EnumerateArray())
            {
                int id = tile.GetProperty("id").GetInt32();
                if (!tile.TryGetProperty("properties", out var props))
                {
                    continue;
                }
                foreach (var p in props.EnumerateArray())
                {
                    string name = p.GetProperty("name").GetString() ?? "";
                    var value = p.GetProperty("value");
                    if (name == "name" && value.ValueKind == JsonValueKind.String)
                    {
                        // If two tiles share a name, the later one wins in this direction, while
                        // NameById still knows both.
                        set.IdByName[value.GetString()!] = id;
                        set.NameById[id] = value.GetString()!;
                    }
                    else if (name == "solid" && value.ValueKind == JsonValueKind.True)
                    {
                        // Only a JSON true counts; false, or the text "true", leaves the tile out.
                        set.Solid.Add(id);
                    }
                    else if (name == "tallgrass" && value.ValueKind == JsonValueKind.True)
                    {
                        set.TallGrass.Add(id);
                    }
                }
            }
        }
        return set;
    }
}
