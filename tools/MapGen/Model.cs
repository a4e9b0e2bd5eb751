namespace Emberwake.Tools.MapGen;

/// <summary>A mistake in a .map source, with the place it was found.</summary>
internal sealed class MapSourceException(string file, int line, string message)
    : Exception(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}");

internal enum EntryKind
{
    Empty,
    Tiles,
    Auto,
    Stamp,
}

/// <summary>Terrains whose tile is chosen from the neighbouring cells.</summary>
internal enum Terrain
{
    Path,
    Water,
    Roof,
    Wall,
    StoneWall,
    Fence,
}

/// <summary>What one character of the legend stands for.</summary>
internal sealed class LegendEntry
{
    public char Symbol { get; init; }

    public EntryKind Kind { get; init; }

    public int Line { get; init; }

    /// <summary>For plain tiles the choices with their weights; for a stamp its cells, row by row.</summary>
    public List<(string Name, int Weight)> Tiles { get; } = [];

    public Terrain Terrain { get; init; }

    public int StampWidth { get; init; }

    public int StampHeight { get; init; }

    /// <summary>Terrains this character counts as when its neighbours pick their tiles.</summary>
    public HashSet<Terrain> Joins { get; } = [];

    public bool IsPartOf(Terrain terrain) => (Kind == EntryKind.Auto && Terrain == terrain) || Joins.Contains(terrain);
}

/// <summary>A Tiled custom property. Type is Tiled's: string, int, float, bool or object.</summary>
internal sealed record MapProperty(string Name, string Type, object Value, int Line);

internal abstract class LayerSource
{
    public required string Name { get; init; }

    public required int Line { get; init; }

    public List<MapProperty> Properties { get; } = [];
}

internal sealed class TileLayerSource : LayerSource
{
    public List<string> Rows { get; } = [];

    public List<int> RowLines { get; } = [];
}

internal sealed class ObjectLayerSource : LayerSource
{
    public List<ObjectSource> Objects { get; } = [];
}

internal sealed class ImageLayerSource : LayerSource
{
    public string? Image { get; set; }

    public double OffsetX { get; set; }

    public double OffsetY { get; set; }

    public double ParallaxX { get; set; } = 1;

    public double ParallaxY { get; set; } = 1;

    public bool RepeatX { get; set; }

    public bool RepeatY { get; set; }

    public double Opacity { get; set; } = 1;

    public string? Class { get; set; }

    /// <summary>"#RRGGBB", multiplied with the picture.</summary>
    public string? Tint { get; set; }
}

/// <summary>A point or rectangle, in tile cells: a point sits at the centre of its cell.</summary>
internal sealed class ObjectSource
{
    public bool IsPoint { get; init; }

    public string? Name { get; set; }

    public string? Class { get; set; }

    public double X { get; set; }

    public double Y { get; set; }

    public double Width { get; set; }

    public double Height { get; set; }

    /// <summary>The object starts hidden (Tiled's visible flag off); something in the game shows it.</summary>
    public bool Hidden { get; set; }

    public List<MapProperty> Properties { get; } = [];

    public int Line { get; init; }
}

internal sealed class MapSource
{
    public required string File { get; init; }

    public required string Name { get; init; }

    public int Width { get; set; }

    public int Height { get; set; }

    public int SizeLine { get; set; }

    public string? TilesetPath { get; set; }

    public int TilesetLine { get; set; }

    public int Seed { get; set; } = 1;

    public Dictionary<char, LegendEntry> Legend { get; } = [];

    public List<LayerSource> Layers { get; } = [];

    public List<MapProperty> Properties { get; } = [];
}
