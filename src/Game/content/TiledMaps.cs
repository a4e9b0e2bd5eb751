/*
 * Reads a Tiled map from JSON and turns it into a list of EntityNode objects for a scene.
 * TiledMapLoader.Read makes one TiledMapContext per map and hands it down through static methods,
 * which fill in its size, tilesets, object names, solid cells and nodes. Order matters: object
 * names are indexed first, tilesets are loaded and sorted next, then layers are read, with a
 * group's LayerFrame folded into that of its inner layers, and the collision node comes last.
 * Mistakes go to the library's error list with a place name. Work that needs live components or a
 * field's type is left to Setup delegates and field overrides.
 */
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberwake.Game.Field;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>A tileset of a map: one picture cut into tiles, from a .tsj or .tsx file or embedded in the map.</summary>
internal sealed class TiledTileset
{
    /// <summary>The tileset's file, or the map's for an embedded one.</summary>
    public required string Path { get; init; }

    /// <summary>
    /// The map-wide number of this tileset's tile 0. A local id is the gid minus this value: with
    /// FirstGid 65, gid 70 is local tile 5.
    /// </summary>
    public required int FirstGid { get; init; }

    /// <summary>
    /// Local ids run from 0 to TileCount - 1. A tileset with 0 tiles is accepted but matches no gid
    /// in TilesetFor.
    /// </summary>
    public int TileCount { get; init; }

    /// <summary>
    /// TileRect divides by this, so it must be at least 1; ReadTileset rejects anything lower.
    /// </summary>
    public int Columns { get; init; }

    public int TileWidth { get; init; } = 16;

    public int TileHeight { get; init; } = 16;

    /// <summary>The picture, relative to the content folder.</summary>
    public string Image { get; init; } = "";

    /// <summary>
    /// Local ids whose "solid" property is true. A cell showing one of them is marked solid,
    /// whichever layer it lies on.
    /// </summary>
    public HashSet<int> Solid { get; } = [];

    /// <summary>
    /// Local ids whose "walkable" property is true. Such a tile clears a solid mark left by an
    /// earlier layer; if the tile is also in Solid, Solid wins.
    /// </summary>
    public HashSet<int> Walkable { get; } = [];

    /// <summary>
    /// Values of the tiles' "name" text property, keyed by local id. If a tile lists the name
    /// twice, the later value stays.
    /// </summary>
    public Dictionary<int, string> Names { get; } = [];

    /// <summary>
    /// Keyed by the local id that is placed in the map; the frames inside each animation are local
    /// ids of the same tileset too.
    /// </summary>
    public Dictionary<int, TileAnimation> Animations { get; } = [];

    /// <summary>
    /// Tiles are numbered row by row from the top left. With 8 columns of 16 × 16 tiles, local 10
    /// is column 2, row 1, so its corner is at 32,16. No margin or spacing enters the sum because
    /// ReadTileset refuses tilesets that have them.
    /// </summary>
    public RectF TileRect(int local) => new(local % Columns * TileWidth, local / Columns * TileHeight, TileWidth, TileHeight);
}

/// <summary>Placement that a group layer passes on to the layers inside it.</summary>
internal readonly record struct LayerFrame(Vector2 OffsetPx, float Opacity, Rgba Tint, bool Visible, Vector2 Parallax)
{
    /// <summary>
    /// Neutral starting values: adding a zero offset and multiplying by 1, white and a parallax of
    /// one leaves a top-level layer's own settings as they are.
    /// </summary>
    public static LayerFrame Top => new(Vector2.Zero, 1, Rgba.White, true, Vector2.One);
}

/// <summary>Everything that reading one map shares: the map's file, size, tilesets, collision and the nodes made so far.</summary>
internal sealed class TiledMapContext
{
    public TiledMapContext(ContentLibrary library, string fullPath)
    {
        Library = library;
        FullPath = fullPath;
        File = library.Display(fullPath);
        Folder = System.IO.Path.GetDirectoryName(fullPath)!;
        // Error is passed as the callback, so problems that the field reader reports are filed
        // under this context's file.
        Fields = new TiledFields(Error);
    }

    public ContentLibrary Library { get; }

    public string FullPath { get; }

    /// <summary>The map as error messages name it.</summary>
    public string File { get; }

    /// <summary>
    /// Relative paths written in the map itself start here. Tilesets and templates resolve the
    /// paths they contain against their own folders instead.
    /// </summary>
    public string Folder { get; }

    public TiledFields Fields { get; }

    public int Width { get; set; }

    public int Height { get; set; }

    public int TileWidth { get; set; } = 16;

    public int TileHeight { get; set; } = 16;

    /// <summary>
    /// The product fits an int because ReadRoot compares it as a long with MaxCells before anything
    /// uses it.
    /// </summary>
    public int Cells => Width * Height;

    /// <summary>
    /// Kept in ascending order of FirstGid, which TilesetFor relies on. ReadTilesets sorts the
    /// list, and TemplateGid appends with a number past the highest range in use.
    /// </summary>
    public List<TiledTileset> Tilesets { get; } = [];

    /// <summary>
    /// One flag per cell, row by row (index = y * Width + x). The tile layers share it and are read
    /// in map order, so a later layer can overrule an earlier one.
    /// </summary>
    public bool[] Solid { get; set; } = [];

    /// <summary>
    /// Set when a cell is first marked solid and not reset when a walkable tile clears a mark; it
    /// only decides whether a collision node is made.
    /// </summary>
    public bool AnySolid { get; set; }

    /// <summary>
    /// Counts object layers inside groups as well, so a map that keeps its objects in a group
    /// passes ReadRoot's check.
    /// </summary>
    public int ObjectLayers { get; set; }

    public List<EntityNode> Nodes { get; } = [];

    /// <summary>Object ids and names, so object properties can name the object they point at.</summary>
    public Dictionary<int, string> ObjectNames { get; } = [];

    /// <summary>
    /// The place says where in the file the mistake is, such as "layer 'Ground'"; an empty place
    /// stands for the file as a whole.
    /// </summary>
    public void Error(string place, string message) => Library.Errors.Add(File, place, message);

    /// <summary>A file named by the map (or a file it names), as a full path inside the content folder.</summary>
    public string? FileInside(string folder, string relative, string place, string what)
    {
        // Bad characters are caught first, because GetFullPath throws on a null character and the
        // mistake would then lose its own message.
        if (relative.Length == 0 || relative.IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0 || relative.Contains('\0', StringComparison.Ordinal))
        {
            // A null character is written out as \0 so that it can be seen in the message.
            Error(place, $"the {what} path '{relative.Replace("\0", "\\0", StringComparison.Ordinal)}' is not a file name");
            return null;
        }
        // The path is taken relative to the folder of the file that names it, then rewritten
        // relative to the content root, which is the form handed to Resolve. From the folder maps,
        // "../tiles/a.png" becomes "tiles/a.png". A null from Resolve is reported as a path
        // outside the content folder.
        var rel = System.IO.Path.GetRelativePath(Library.Root, System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, relative)));
        var full = Library.Resolve(rel);
        if (full == null)
        {
            Error(place, $"the {what} '{relative}' is outside the content folder");
            return null;
        }
        if (!System.IO.File.Exists(full))
        {
            Error(place, $"the {what} '{relative}' does not exist");
            return null;
        }
        return full;
    }

    /// <summary>
    /// Expects a gid with its flag bits already removed; with them, the number would lie far past
    /// the end of any real tileset.
    /// </summary>
    public TiledTileset? TilesetFor(uint gid)
    {
        // The last tileset that starts at or before the gid is the only candidate. With sets at 1
        // (64 tiles) and 65 (10 tiles), gid 70 gives the second set, while gid 80 is 15 past its
        // start, beyond its 10 tiles, and gives null.
        TiledTileset? found = null;
        foreach (var s in Tilesets)
        {
            if (gid >= s.FirstGid)
            {
                found = s;
            }
        }
        return found != null && gid - found.FirstGid < found.TileCount ? found : null;
    }
}

/// <summary>
/// Turns a map of the Tiled editor (.tmj, with .tsj or .tsx tilesets) into the objects of a scene: one
/// tile map per tile layer and tileset, one static collision grid, image layers as backgrounds, and
/// one object per map object, whose class names a template or a component and whose custom
/// properties set fields ("Component.field" or "field"; text is read as YAML for lists and records).
/// </summary>
internal sealed class TiledMapLoader
{
    /// <summary>
    /// The top four bits of a gid are flags rather than part of the tile number. They must be
    /// masked off before a tileset lookup; Flip reads three of them.
    /// </summary>
    private const uint FlagMask = 0xF0000000;
    /// <summary>
    /// 1,048,576 cells, so a map of 1024 × 1024 just passes. This also keeps the byte buffer in
    /// ReadData to 4 MB or less.
    /// </summary>
    private const int MaxCells = 1 << 20;
    /// <summary>
    /// Limits the nesting of lists and records in a property value; CompileProperty refuses a
    /// deeper value before YamlStream builds a tree from it.
    /// </summary>
    private const int MaxYamlDepth = 32;
    private readonly ContentLibrary library;

    public TiledMapLoader(ContentLibrary library)
    {
        this.library = library;
    }

    /// <summary>
    /// Returns the nodes made so far even when reading fails part way, so a caller has to look at
    /// the library's errors to know whether the map was read in full.
    /// </summary>
    public List<EntityNode> Read(string fullPath)
    {
        var map = new TiledMapContext(library, fullPath);
        try
        {
            ReadMap(map);
        }
        catch (Exception ex) when (ex is not (OutOfMemoryException or UnexpectedLogErrorException))
        {
            // Every known mistake has its own message; this keeps an unforeseen one from ending the game.
            map.Error("", "the map cannot be read: " + ex.Message);
        }
        return map.Nodes;
    }

    /// <summary>
    /// Existence and size are checked before the file is loaded, so an oversized map is refused
    /// without being read into memory.
    /// </summary>
    private static void ReadMap(TiledMapContext map)
    {
        var info = new FileInfo(map.FullPath);
        if (!info.Exists)
        {
            map.Error("", "the map does not exist");
            return;
        }
        if (info.Length > 32 * 1024 * 1024)
        {
            map.Error("", "the map is larger than 32 MB");
            return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(map.FullPath));
        }
        catch (JsonException ex)
        {
            // JsonException counts lines from 0, while editors count from 1.
            map.Error(ex.LineNumber is long l ? $"{l + 1}" : "", "this is not a valid map file: " + ex.Message);
            return;
        }
        // Elements can be read only until the document is disposed. Delegates stored in the nodes
        // run later, so they must capture plain values and not a JsonElement.
        using (doc)
        {
            ReadRoot(map, doc.RootElement);
        }
    }

    private static void ReadRoot(TiledMapContext map, JsonElement root)
    {
        var f = map.Fields;
        if (root.ValueKind != JsonValueKind.Object || f.Text(root, "type", "map") != "map")
        {
            map.Error("", "this is not a map of the Tiled editor");
            return;
        }
        // A map that states no orientation is accepted and treated as orthogonal.
        if (f.Text(root, "orientation", "map") is { } orientation && orientation != "orthogonal")
        {
            map.Error("map", $"the map is {orientation}; only orthogonal maps are supported");
            return;
        }
        if (f.Bool(root, "infinite", "map"))
        {
            map.Error("map", "infinite maps are not supported; save the map with a fixed size");
            return;
        }
        map.Width = f.Int(root, "width", "map");
        map.Height = f.Int(root, "height", "map");
        map.TileWidth = f.Int(root, "tilewidth", "map", 16);
        map.TileHeight = f.Int(root, "tileheight", "map", 16);
        // Size checks come before the first array is allocated, and later code divides by these
        // numbers without checking them again.
        if (map.Width < 1 || map.Height < 1)
        {
            map.Error("map", $"the map is {map.Width} × {map.Height} cells; it needs at least one cell each way");
            return;
        }
        // The cast to long comes before the multiplication: as ints, 65536 × 65536 would wrap
        // round to 0 and pass the limit.
        if ((long)map.Width * map.Height > MaxCells)
        {
            map.Error("map", $"the map is {map.Width} × {map.Height} cells; at most {MaxCells} cells are supported");
            return;
        }
        if (map.TileWidth < 1 || map.TileHeight < 1)
        {
            map.Error("map", $"the tiles are {map.TileWidth} × {map.TileHeight} pixels; they must be at least 1 × 1");
            return;
        }
        map.Solid = new bool[map.Cells];
        f.Properties(root, "map");
        // Collected into a list because the layers are walked twice, once for object names and
        // once to build nodes.
        var layers = f.Objects(root, "layers", "map", "layer").ToList();
        if (layers.Count == 0)
        {
            map.Error("map", "the map has no layers");
            return;
        }
        // Must finish before any layer is read, as an object's property may point at an object in
        // a later layer.
        foreach (var (_, layer) in layers)
        {
            IndexObjects(map, layer);
        }
        // Tilesets have to be ready before the layers, which look up each cell's gid in them.
        ReadTilesets(map, root);
        foreach (var (index, layer) in layers)
        {
            ReadLayer(map, layer, index, LayerFrame.Top);
        }
        // Reported as a mistake, but reading goes on, so the tile layers and the collision grid
        // are still returned.
        if (map.ObjectLayers == 0)
        {
            map.Error("map", "the map has no object layer; an area's objects (MainObjects, AreaCamera, the arrival points) go in one");
        }
        // Waits until all layers are read, since each tile layer may still mark or clear cells.
        if (map.AnySolid)
        {
            // Copied to locals so that the Setup delegate holds the size and the grid instead of
            // the whole context. The clone inside it gives each run of Setup an array of its own.
            int width = map.Width, height = map.Height;
            var solid = map.Solid;
            map.Nodes.Add(new EntityNode
            {
                Origin = new Origin(map.File, "collision"),
                Name = "Collision",
                Components = { new ComponentNode(typeof(TileCollider), [], new Origin(map.File, "collision")) },
                Setup = e => e.Get<TileCollider>()!.SetCells(width, height, (bool[])solid.Clone()),
            });
        }
    }

    /// <summary>Reads the ids and names of every object first, so object properties can name them.</summary>
    private static void IndexObjects(TiledMapContext map, JsonElement layer)
    {
        // Malformed entries are skipped without a message. An object without a name is stored with
        // an empty one, so that its id still counts as existing; if an id occurs twice, the later
        // name stays.
        if (layer.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
        {
            foreach (var o in objects.EnumerateArray())
            {
                if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out int i))
                {
                    map.ObjectNames[i] = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                }
            }
        }
        // Groups nest, so their inner layers are searched in the same way.
        if (layer.TryGetProperty("layers", out var inner) && inner.ValueKind == JsonValueKind.Array)
        {
            foreach (var l in inner.EnumerateArray().Where(l => l.ValueKind == JsonValueKind.Object))
            {
                IndexObjects(map, l);
            }
        }
    }

    // ---- tilesets ----

    private static void ReadTilesets(TiledMapContext map, JsonElement root)
    {
        // A tileset that fails is left out and the others still load. Cells that use its tiles are
        // then reported as unknown by ReadTileLayer.
        foreach (var (index, ts) in map.Fields.Objects(root, "tilesets", "tilesets", "tileset"))
        {
            string place = $"tileset {index + 1}";
            int firstGid = map.Fields.Int(ts, "firstgid", place);
            if (firstGid < 1)
            {
                map.Error(place, "the tileset needs a 'firstgid' of 1 or more");
                continue;
            }
            // A "source" means the tileset lives in its own file and only firstgid comes from the
            // map. Without one, the entry itself is the tileset, and its picture is looked up from
            // the map's folder.
            var set = map.Fields.Text(ts, "source", place) is { } source
                ? LoadTileset(map, map.Folder, source, firstGid, place)
                : ReadTileset(map, ts, firstGid, map.FullPath, map.Folder, $"tileset '{map.Fields.Text(ts, "name", place) ?? (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)}'");
            if (set != null)
            {
                map.Tilesets.Add(set);
            }
        }
        // The file's order is not relied on; TilesetFor needs ascending FirstGid.
        map.Tilesets.Sort((a, b) => a.FirstGid.CompareTo(b.FirstGid));
    }

    /// <summary>
    /// Used for the map's external tilesets and for those that only a template names. It returns
    /// null once the problem has been reported.
    /// </summary>
    private static TiledTileset? LoadTileset(TiledMapContext map, string folder, string source, int firstGid, string place)
    {
        var full = map.FileInside(folder, source, place, "tileset");
        if (full == null)
        {
            return null;
        }
        var display = map.Library.Display(full);
        var fields = new TiledFields((p, m) => map.Library.Errors.Add(display, p, m));
        JsonElement t;
        try
        {
            // XML tilesets are loaded as a JsonElement too, so ReadTileset needs to know only one
            // shape.
            t = full.EndsWith(".tsx", StringComparison.OrdinalIgnoreCase) ? TiledXml.Load(full) : Parse(full);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException)
        {
            map.Library.Errors.Add(display, "", "this is not a valid tileset file: " + ex.Message);
            return null;
        }
        if (t.ValueKind != JsonValueKind.Object)
        {
            map.Library.Errors.Add(display, "", "this is not a tileset of the Tiled editor");
            return null;
        }
        // A context of its own makes errors name the tileset's file and not the map. Only its
        // library, file name and fields are used here; its map size and lists stay empty.
        var inner = new TiledMapContext(map.Library, full);
        return ReadTileset(inner, t, firstGid, full, Path.GetDirectoryName(full)!, "tileset");
    }

    /// <summary>
    /// The root is cloned because disposing the document would make its elements unusable. Broken
    /// JSON throws a JsonException, which both callers catch.
    /// </summary>
    private static JsonElement Parse(string full)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(full));
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// The owner decides which file errors are filed under, and the folder is where the picture's
    /// path starts. A problem with the whole tileset gives null; a problem with one tile is
    /// reported and only that tile's entry or animation is dropped.
    /// </summary>
    private static TiledTileset? ReadTileset(TiledMapContext owner, JsonElement t, int firstGid, string path, string folder, string place)
    {
        var f = owner.Fields;
        int tw = f.Int(t, "tilewidth", place), th = f.Int(t, "tileheight", place);
        int count = f.Int(t, "tilecount", place), columns = f.Int(t, "columns", place);
        int margin = f.Int(t, "margin", place), spacing = f.Int(t, "spacing", place);
        var image = f.Text(t, "image", place);
        if (tw < 1 || th < 1)
        {
            owner.Error(place, $"the tiles are {tw} × {th} pixels; they must be at least 1 × 1");
            return null;
        }
        if (string.IsNullOrEmpty(image))
        {
            owner.Error(place, "the tileset has no picture; a tileset of separate pictures is not supported, use one picture for all its tiles");
            return null;
        }
        // Zero columns would make TileRect divide by zero. A count of 0 passes and gives a tileset
        // with no usable tiles.
        if (columns < 1 || count < 0)
        {
            owner.Error(place, $"the tileset has {columns} columns and {count} tiles; it needs at least one column");
            return null;
        }
        // TileRect multiplies by the bare tile size, so any gap between tiles would shift the
        // cut-out pictures.
        if (margin != 0 || spacing != 0)
        {
            owner.Error(place, "tiles with a margin or spacing between them are not supported; lay them edge to edge");
            return null;
        }
        var imageFull = owner.FileInside(folder, image, place, "picture");
        if (imageFull == null)
        {
            return null;
        }
        // The picture's path is stored relative to the content root with forward slashes,
        // whichever file named it and whatever separator the platform uses.
        var set = new TiledTileset
        {
            Path = path,
            FirstGid = firstGid,
            TileCount = count,
            Columns = columns,
            TileWidth = tw,
            TileHeight = th,
            Image = Path.GetRelativePath(owner.Library.Root, imageFull).Replace('\\', '/'),
        };
        foreach (var (_, tile) in f.Objects(t, "tiles", place, "tile"))
        {
            // The default of -1 makes an entry without an id fail the range check instead of
            // passing for tile 0.
            int id = f.Int(tile, "id", place, -1);
            string tilePlace = $"{place}, tile {id}";
            if (id < 0 || id >= count)
            {
                owner.Error(tilePlace, $"the tileset has no tile {id} (it has {count})");
                continue;
            }
            foreach (var (name, type, value) in f.Properties(tile, tilePlace))
            {
                // Both name and type must match. A "solid" written as text, or one set to false,
                // matches no case and is passed over without a message.
                switch (name, type)
                {
                    case ("solid", "bool") when value.GetBoolean():
                        set.Solid.Add(id);
                        break;
                    case ("walkable", "bool") when value.GetBoolean():
                        set.Walkable.Add(id);
                        break;
                    case ("name", "string"):
                        set.Names[id] = value.GetString()!;
                        break;
                }
            }
            // Two lists in step: the tile at position n is shown for the seconds at position n.
            var frames = new List<int>();
            var seconds = new List<float>();
            foreach (var (_, frame) in f.Objects(tile, "animation", tilePlace, "animation frame"))
            {
                int tileId = f.Int(frame, "tileid", tilePlace, -1), ms = f.Int(frame, "duration", tilePlace);
                // One bad frame discards the whole animation: the list is cleared, the loop ends,
                // and the tile is then drawn without moving.
                if (tileId < 0 || tileId >= count || ms < 1)
                {
                    owner.Error(tilePlace, $"an animation frame shows tile {tileId} for {ms} ms; it needs a tile of the tileset and at least 1 ms");
                    frames.Clear();
                    break;
                }
                frames.Add(tileId);
                // Tiled gives milliseconds, so 250 becomes 0.25 seconds.
                seconds.Add(ms / 1000f);
            }
            if (frames.Count > 0)
            {
                set.Animations[id] = new TileAnimation([.. frames], [.. seconds]);
            }
        }
        return set;
    }

    // ---- layers ----

    private static void ReadLayer(TiledMapContext map, JsonElement layer, int index, LayerFrame parent)
    {
        // A layer without a name is called after its position, counted from 1, so that messages
        // can still point at it.
        var f = map.Fields;
        var name = f.Text(layer, "name", $"layer {index + 1}") ?? $"Layer {index + 1}";
        string place = $"layer '{name}'";
        var type = f.Text(layer, "type", place);
        var tint = Rgba.White;
        if (f.Text(layer, "tintcolor", place) is { } tintText && !TintColor(tintText, out tint))
        {
            map.Error(place, $"'{tintText}' is not a tint colour");
        }
        // Offsets add up, while opacity, tint and parallax multiply, and one hidden group hides
        // all that is inside it. A layer at opacity 0.5 in a group at 0.5 ends at 0.25. Opacity is
        // clamped to 0–1 before it is multiplied.
        var frame = new LayerFrame(
            parent.OffsetPx + new Vector2(f.Float(layer, "offsetx", place), f.Float(layer, "offsety", place)),
            parent.Opacity * Math.Clamp(f.Float(layer, "opacity", place, 1), 0, 1),
            parent.Tint * tint,
            parent.Visible && f.Bool(layer, "visible", place, true),
            parent.Parallax * new Vector2(f.Float(layer, "parallaxx", place, 1), f.Float(layer, "parallaxy", place, 1)));
        var props = f.Properties(layer, place);
        switch (type)
        {
            case "tilelayer":
                ReadTileLayer(map, layer, name, place, index, frame, props);
                break;
            case "objectgroup":
                map.ObjectLayers++;
                foreach (var (_, o) in f.Objects(layer, "objects", place, "object"))
                {
                    // Null means the object was rejected and its mistake already reported; the
                    // rest of the layer is still read.
                    if (ReadObject(map, o, name, frame) is { } node)
                    {
                        map.Nodes.Add(node);
                    }
                }
                break;
            case "imagelayer":
                ReadImageLayer(map, layer, name, place, index, frame, props);
                break;
            case "group":
                // Passing this layer's combined frame down is what makes nested groups add up. The
                // index restarts at 0 within each group, and it serves as the default drawing
                // order there.
                foreach (var (i, inner) in f.Objects(layer, "layers", place, "layer"))
                {
                    ReadLayer(map, inner, i, frame);
                }
                break;
            default:
                map.Error(place, $"the layer type '{type}' is not supported");
                break;
        }
    }

    /// <summary>
    /// A property of the wrong type is reported and then treated as missing, so the caller gets the
    /// fallback and the layer is still made.
    /// </summary>
    private static string TextProperty(TiledMapContext map, List<(string Name, string Type, JsonElement Value)> props, string key, string place, string fallback)
    {
        foreach (var (name, type, value) in props)
        {
            if (name == key)
            {
                if (type == "string")
                {
                    return value.GetString()!;
                }
                map.Error($"{place}, property '{key}'", $"'{key}' must be text, not {type}");
            }
        }
        return fallback;
    }

    /// <summary>
    /// Besides the declared type, the value itself must fit an int; 1.5 or 3000000000 is reported
    /// and the fallback is used.
    /// </summary>
    private static int IntProperty(TiledMapContext map, List<(string Name, string Type, JsonElement Value)> props, string key, string place, int fallback)
    {
        foreach (var (name, type, value) in props)
        {
            if (name == key)
            {
                if (type == "int" && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i))
                {
                    return i;
                }
                map.Error($"{place}, property '{key}'", $"'{key}' is {TiledFields.Describe(value)}, but it must be a whole number (an int property)");
            }
        }
        return fallback;
    }

    /// <summary>
    /// A missing property counts as false, as does one of the wrong type once it has been reported.
    /// </summary>
    private static bool BoolProperty(TiledMapContext map, List<(string Name, string Type, JsonElement Value)> props, string key, string place)
    {
        foreach (var (name, type, value) in props)
        {
            if (name == key)
            {
                if (type == "bool")
                {
                    return value.GetBoolean();
                }
                map.Error($"{place}, property '{key}'", $"'{key}' must be true or false (a bool property), not {type}");
            }
        }
        return false;
    }

    /// <summary>
    /// Works in two passes: the cells are first sorted into one grid per tileset, with solid marks
    /// set on the way, and then each grid becomes a node with a TileMap.
    /// </summary>
    private static void ReadTileLayer(TiledMapContext map, JsonElement layer, string name, string place, int index, LayerFrame frame, List<(string Name, string Type, JsonElement Value)> props)
    {
        var f = map.Fields;
        int lw = f.Int(layer, "width", place, map.Width), lh = f.Int(layer, "height", place, map.Height);
        // Cell indexes are shared with the map's solid grid, so a layer of another size could not
        // be matched to it.
        if (lw != map.Width || lh != map.Height)
        {
            map.Error(place, $"the layer is {lw} × {lh} cells, but the map is {map.Width} × {map.Height}");
            return;
        }
        var data = ReadData(map, layer, place);
        if (data == null)
        {
            return;
        }
        bool collisionLayer = BoolProperty(map, props, "collision", place);
        string sorting = TextProperty(map, props, "sortingLayer", place, "Default");
        // Without an "order" property, the layer's position in its list is its order, so later
        // layers get higher numbers.
        int order = IntProperty(map, props, "order", place, index);
        // Each TileMap node is given a single picture, so a layer that mixes tilesets is split
        // into one grid per tileset.
        var perSet = new Dictionary<TiledTileset, (int[] Cells, TileFlip[]? Flips)>();
        int unknown = 0;
        for (int i = 0; i < data.Length; i++)
        {
            uint gid = data[i] & ~FlagMask;
            // A tile number of 0 is an empty cell.
            if (gid == 0)
            {
                continue;
            }
            var set = map.TilesetFor(gid);
            if (set == null)
            {
                // Only the first unknown cell of a layer is reported, so that one missing tileset
                // does not flood the error list. Counting from that cell on covers them all, as
                // none came before it. On a map 20 cells wide, index 45 is reported as cell 5,2.
                if (unknown++ == 0)
                {
                    map.Error(place, $"cell {i % map.Width},{i / map.Width} uses tile {gid}, which no tileset has" + (CountUnknown(map, data, i) is > 1 and var n ? $" ({n} cells do)" : ""));
                }
                continue;
            }
            int local = (int)(gid - set.FirstGid);
            if (!perSet.TryGetValue(set, out var grid))
            {
                // Empty cells hold -1, because 0 is the local id of a tileset's first tile.
                var cells = new int[map.Cells];
                Array.Fill(cells, -1);
                grid = (cells, null);
            }
            // Cells is an array, so this write reaches the stored grid. The tuple itself is a
            // copy, though, so a newly made Flips array is lost unless the tuple is put back into
            // perSet below.
            grid.Cells[i] = local;
            var flip = Flip(data[i]);
            if (flip != TileFlip.None)
            {
                // Allocated at the first flipped tile only; a null tells Setup that there are no
                // flips to hand over.
                grid.Flips ??= new TileFlip[map.Cells];
                grid.Flips[i] = flip;
            }
            perSet[set] = grid;
            // Layers are read in order, so the last tile with a say decides. Solid water on one
            // layer with a walkable bridge on the next leaves the cell open; a tile that is
            // neither changes nothing. In a collision layer, each known tile blocks, even a
            // walkable one. The layer's visibility plays no part here.
            if (collisionLayer || set.Solid.Contains(local))
            {
                map.Solid[i] = true;
                map.AnySolid = true;
            }
            else if (set.Walkable.Contains(local))
            {
                map.Solid[i] = false;
            }
        }
        // A hidden collision layer has done its work by marking cells, so it gets no tile map.
        // Other hidden layers do get nodes, with Shown set to false.
        if (collisionLayer && !frame.Visible)
        {
            return;
        }
        bool first = true;
        foreach (var (set, grid) in perSet)
        {
            // A tileset whose picture cannot be had is skipped on its own. Its solid marks remain,
            // as they were set in the first pass.
            var tex = map.Library.TextureAt(map.File, place, set.Image);
            if (tex == null)
            {
                continue;
            }
            // The first node made keeps the layer's plain name. Further ones add the tileset's
            // file name to tell them apart, as in "Ground" and "Ground (trees)".
            var layerName = first ? name : $"{name} ({Path.GetFileNameWithoutExtension(set.Path)})";
            first = false;
            var (cells, flips) = grid;
            var animations = set.Animations;
            int width = map.Width, height = map.Height;
            // Offsets turn from pixels into cells, and y changes sign because Tiled counts
            // downwards: with 16-pixel tiles, an offset of 32,16 gives the position 2,-1. Layer
            // opacity is multiplied into the tint's alpha.
            map.Nodes.Add(new EntityNode
            {
                Origin = new Origin(map.File, place),
                Name = layerName,
                Shown = frame.Visible,
                Position = new Vector3(frame.OffsetPx.X / map.TileWidth, -frame.OffsetPx.Y / map.TileHeight, 0),
                Components =
                {
                    new ComponentNode(typeof(TileMap),
                    [
                        (Member.Find(typeof(TileMap), nameof(TileMap.Tileset))!, CompiledValue.Constant(tex)),
                        (Member.Find(typeof(TileMap), nameof(TileMap.TileSize))!, CompiledValue.Constant(set.TileWidth)),
                        (Member.Find(typeof(TileMap), nameof(TileMap.SortingLayer))!, CompiledValue.Constant(sorting)),
                        (Member.Find(typeof(TileMap), nameof(TileMap.OrderInLayer))!, CompiledValue.Constant(order)),
                        (Member.Find(typeof(TileMap), nameof(TileMap.Color))!, CompiledValue.Constant(frame.Tint with { A = frame.Tint.A * frame.Opacity })),
                    ], new Origin(map.File, place)),
                },
                Setup = e =>
                {
                    // Runs on the entity once it has its TileMap. The arrays are cloned on each
                    // run, so entities made from the same node do not share cells or flips.
                    var m = e.Get<TileMap>()!;
                    m.SetCells(width, height, (int[])cells.Clone());
                    if (flips != null)
                    {
                        m.SetFlips((TileFlip[])flips.Clone());
                    }
                    foreach (var (tile, anim) in animations)
                    {
                        m.AnimatedTiles[tile] = anim;
                    }
                },
            });
        }
    }

    /// <summary>
    /// Uses the same test as ReadTileLayer's loop, so the number in the message agrees with the
    /// cells that are skipped there.
    /// </summary>
    private static int CountUnknown(TiledMapContext map, uint[] data, int from)
    {
        int n = 0;
        for (int i = from; i < data.Length; i++)
        {
            uint gid = data[i] & ~FlagMask;
            if (gid != 0 && map.TilesetFor(gid) == null)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// One bit for each kind of flip, and they combine: 0xC0000005 is tile 5 flipped both
    /// horizontally and vertically.
    /// </summary>
    private static TileFlip Flip(uint gid) =>
        ((gid & 0x80000000) != 0 ? TileFlip.Horizontal : 0) | ((gid & 0x40000000) != 0 ? TileFlip.Vertical : 0) | ((gid & 0x20000000) != 0 ? TileFlip.Diagonal : 0);

    // Kept out of the reader, so that maps with plain tile data never load the decompressors' code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Stream? Decompressor(string compression, Stream input) => compression switch
    {
        "zlib" => new ZLibStream(input, CompressionMode.Decompress),
        "gzip" => new GZipStream(input, CompressionMode.Decompress),
        "zstd" => new ZstdSharp.DecompressionStream(input),
        _ => null,
    };

    /// <summary>
    /// Kept in a method of its own for the same reason: it names a zstd type and runs only after
    /// something has been thrown.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsDecompressionProblem(Exception ex) => ex is InvalidDataException or IOException or ZstdSharp.ZstdException;

    /// <summary>
    /// Accepts a plain list of numbers, or base64 text that may be compressed. The result has
    /// exactly one entry per map cell with the flag bits still in place, or is null once the
    /// mistake has been reported.
    /// </summary>
    private static uint[]? ReadData(TiledMapContext map, JsonElement layer, string place)
    {
        if (!layer.TryGetProperty("data", out var data))
        {
            map.Error(place, "the tile layer has no data");
            return null;
        }
        int count = map.Cells;
        if (data.ValueKind == JsonValueKind.Array)
        {
            int length = data.GetArrayLength();
            if (length != count)
            {
                map.Error(place, $"the layer has {length} cells, but the map has {count}");
                return null;
            }
            var result = new uint[count];
            int i = 0;
            foreach (var e in data.EnumerateArray())
            {
                // Read as unsigned because the horizontal flip sets the highest bit: tile 1
                // flipped that way is 2147483649, too large for an int.
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetUInt32(out result[i]))
                {
                    map.Error(place, $"cell {i % map.Width},{i / map.Width} holds {TiledFields.Describe(e)}, which is not a tile number");
                    return null;
                }
                i++;
            }
            return result;
        }
        if (data.ValueKind != JsonValueKind.String)
        {
            map.Error(place, $"the tile data is {TiledFields.Describe(data)}; it must be a list of tile numbers or base64 text");
            return null;
        }
        var compression = map.Fields.Text(layer, "compression", place) ?? "";
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(data.GetString()!.Trim());
        }
        catch (FormatException)
        {
            map.Error(place, "the tile data is not base64 text");
            return null;
        }
        // Four bytes per cell. The buffer is sized by the map and not by the data, so its size is
        // bounded by MaxCells.
        var raw = new byte[count * 4];
        int got;
        try
        {
            using var input = new MemoryStream(bytes);
            using Stream? z = compression.Length == 0 ? null : Decompressor(compression, input);
            // No stream together with a compression name means the name is unknown; with an empty
            // name, the decoded bytes are used as they are.
            if (z == null && compression.Length > 0)
            {
                map.Error(place, $"the compression '{compression}' is not supported (zlib, gzip and zstd are)");
                return null;
            }
            var from = z ?? input;
            // Never inflate past what the map's own size needs, however much the data claims.
            got = from.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
            // A full buffer does not show whether the data ended there, so one more byte is asked
            // for; if it arrives, the data is too long.
            if (got == raw.Length && from.ReadByte() >= 0)
            {
                map.Error(place, $"the tile data holds more than the map's {map.Width} × {map.Height} cells");
                return null;
            }
        }
        catch (Exception ex) when (IsDecompressionProblem(ex))
        {
            map.Error(place, "the tile data cannot be decompressed: " + ex.Message);
            return null;
        }
        // Too little data is reported in whole cells: 396 bytes for a map of 100 cells gives "99
        // cells".
        if (got != raw.Length)
        {
            map.Error(place, $"the layer has {got / 4} cells, but the map has {count}");
            return null;
        }
        var cells = new uint[count];
        for (int i = 0; i < count; i++)
        {
            cells[i] = BitConverter.ToUInt32(raw, i * 4);
        }
        return cells;
    }

    /// <summary>
    /// Builds one node for the layer. The picture is drawn by the node itself, or by a grid of
    /// child nodes if it repeats.
    /// </summary>
    private static void ReadImageLayer(TiledMapContext map, JsonElement layer, string name, string place, int index, LayerFrame frame, List<(string Name, string Type, JsonElement Value)> props)
    {
        var image = map.Fields.Text(layer, "image", place);
        if (string.IsNullOrEmpty(image))
        {
            map.Error(place, "the image layer has no image");
            return;
        }
        var full = map.FileInside(map.Folder, image, place, "picture");
        if (full == null)
        {
            return;
        }
        var sprite = map.Library.SpriteFromText(map.File, place, Path.GetRelativePath(map.Library.Root, full).Replace('\\', '/'));
        if (sprite == null)
        {
            return;
        }
        int tw = map.TileWidth, th = map.TileHeight;
        string sorting = TextProperty(map, props, "sortingLayer", place, "Background");
        int order = IntProperty(map, props, "order", place, index);
        // The layer's top-left corner is its position; a repeated picture covers the map and a view's width around it.
        var picture = new Sprite(sprite.Texture, sprite.Source, new Vector2(0, 1), tw);
        var size = picture.WorldSize;
        // A picture without width or height cannot repeat, as the number of copies is found by
        // dividing by its size.
        bool repeatX = map.Fields.Bool(layer, "repeatx", place) && size.X > 0, repeatY = map.Fields.Bool(layer, "repeaty", place) && size.Y > 0;
        var node = new EntityNode
        {
            Origin = new Origin(map.File, place),
            Name = name,
            Shown = frame.Visible,
            Position = new Vector3(frame.OffsetPx.X / tw, -frame.OffsetPx.Y / th, 0),
        };
        var color = frame.Tint with { A = frame.Tint.A * frame.Opacity };
        // The extra 40 is 20 cells on each side, matching the start at -20 below. A map 60 cells
        // wide with a picture of 16 needs 100 / 16 = 6.25, so 7 copies, reaching from -20 to 92.
        // Vertically it is 12 cells on each side. Changing a margin means changing both the sum
        // and the start.
        int copiesX = repeatX ? (int)MathF.Ceiling((map.Width + 40) / size.X) : 1;
        int copiesY = repeatY ? (int)MathF.Ceiling((map.Height + 24) / size.Y) : 1;
        for (int cy = 0; cy < copiesY; cy++)
        {
            for (int cx = 0; cx < copiesX; cx++)
            {
                var renderer = new ComponentNode(typeof(SpriteRenderer),
                [
                    (Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.Sprite))!, CompiledValue.Constant(picture)),
                    (Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.SortingLayer))!, CompiledValue.Constant(sorting)),
                    (Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.OrderInLayer))!, CompiledValue.Constant(order)),
                    (Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.Color))!, CompiledValue.Constant(color)),
                ], new Origin(map.File, place));
                // With no repeat on either axis there is a single pass, and the renderer goes
                // straight onto the layer's node.
                if (!repeatX && !repeatY)
                {
                    node.Components.Add(renderer);
                    continue;
                }
                // An axis that does not repeat has one copy at 0. On a repeating axis, copies run
                // rightwards from -20 and downwards from +12, relative to the layer's node.
                var copy = new EntityNode
                {
                    Origin = new Origin(map.File, place),
                    Name = $"{name} {cx},{cy}",
                    Position = new Vector3((repeatX ? -20 : 0) + (cx * size.X), (repeatY ? 12 : 0) - (cy * size.Y), 0),
                };
                copy.Components.Add(renderer);
                node.Children.Add(copy);
            }
        }
        // Tiled 1.8 keeps no class on a layer, so a string property "class" stands for it.
        var cls = map.Fields.Text(layer, "class", place) is { Length: > 0 } c ? c : TextProperty(map, props, "class", place, "");
        if (cls.Length > 0)
        {
            if (map.Library.ComponentType(cls) is { } type)
            {
                node.Components.Add(new ComponentNode(type, [], new Origin(map.File, place)));
            }
            else
            {
                map.Error(place, $"there is no component called '{cls}'");
            }
        }
        // A layer with the usual factor of 1 gets no effect, and one whose class is already
        // ParallaxEffect is not given a second. A factor of 0.25 becomes a speed of 0.75.
        if (frame.Parallax != Vector2.One && !node.Components.Any(n => n.Type == typeof(ParallaxEffect)))
        {
            // The map editor's factor says how much a layer moves with the map; the game's how much it follows the camera.
            node.Components.Add(new ComponentNode(typeof(ParallaxEffect),
            [
                (Member.Find(typeof(ParallaxEffect), nameof(ParallaxEffect.xMovementSpeed))!, CompiledValue.Constant(1 - frame.Parallax.X)),
                (Member.Find(typeof(ParallaxEffect), nameof(ParallaxEffect.yMovementSpeed))!, CompiledValue.Constant(1 - frame.Parallax.Y)),
            ], new Origin(map.File, place)));
        }
        // The excepted names were used up above; without the exception they would also be tried as
        // fields of the node's components.
        AddPropertyOverrides(map, node, props, place, except: ["sortingLayer", "order", "class"]);
        map.Nodes.Add(node);
    }

    /// <summary>The map editor writes #RRGGBB or #AARRGGBB.</summary>
    private static bool TintColor(string text, out Rgba color)
    {
        // Moves the alpha from the front to the end when it is present: "#80FF0000" becomes
        // "#FF000080". Text of any other length is handed to the parser unchanged.
        var t = text.Length == 9 ? "#" + text[3..] + text[1..3] : text;
        return Rgba.TryParseHex(t, out color);
    }

    // ---- objects ----

    private static EntityNode? ReadObject(TiledMapContext map, JsonElement o, string layerName, LayerFrame frame)
    {
        var f = map.Fields;
        int id = f.Int(o, "id", $"layer '{layerName}'");
        var name = f.Text(o, "name", $"layer '{layerName}', object (id {id})") ?? "";
        // Built before the template is applied, so messages name the object as the map itself
        // does.
        string place = $"layer '{layerName}', object {(name.Length > 0 ? $"'{name}' " : "")}(id {id})";
        // From here on the merged object replaces the instance, so fields left out in the map come
        // from the template. The name is read again for that reason.
        if (f.Text(o, "template", place) is { } template)
        {
            if (ApplyTemplate(map, o, template, place) is not { } merged)
            {
                return null;
            }
            o = merged;
            name = f.Text(o, "name", place) ?? "";
        }
        // Tiled 1.8 writes the class as "type", 1.9 as "class", and later versions read both.
        var cls = f.Text(o, "type", place) is { Length: > 0 } typed ? typed : f.Text(o, "class", place) ?? "";
        float x = f.Float(o, "x", place), y = f.Float(o, "y", place), w = f.Float(o, "width", place), h = f.Float(o, "height", place);
        bool point = f.Bool(o, "point", place), ellipse = f.Bool(o, "ellipse", place);
        uint gidFlags = 0;
        // On a bad value gidFlags stays 0, so after the message the object is handled as one
        // without a tile.
        if (o.TryGetProperty("gid", out var g) && (g.ValueKind != JsonValueKind.Number || !g.TryGetUInt32(out gidFlags)))
        {
            map.Error(place, $"'gid' is {TiledFields.Describe(g)}, but it must be a tile number");
        }
        uint gid = gidFlags & ~FlagMask;
        var tileSet = gid != 0 ? map.TilesetFor(gid) : null;
        if (gid != 0 && tileSet == null)
        {
            map.Error(place, $"the object shows tile {gid}, which no tileset has");
        }
        // A tile object that gives no size takes that of its tile; if either side is given, both
        // are kept as written.
        if (tileSet != null && w <= 0 && h <= 0)
        {
            (w, h) = (tileSet.TileWidth, tileSet.TileHeight);
        }
        // Each branch finds the centre in map pixels. Only outlines and plain rectangles also give
        // an area; tile objects and points leave it null.
        Vector2 center;
        Vector2? area = null;
        if (Outline(f, o, place) is { } outline)
        {
            // A polygon or line covers its bounding box.
            var min = outline.Aggregate(Vector2.Min);
            // Outline points are relative to the object's x and y. An object at 32,32 with points
            // 0,0, 16,0 and 16,32 has its centre at 40,48 and an area of 16 × 32.
            var max = outline.Aggregate(Vector2.Max);
            center = new Vector2(x, y) + ((min + max) / 2);
            area = max - min;
        }
        else if (gid != 0)
        {
            // A tile object's place is its bottom-left corner.
            center = new Vector2(x + (w / 2), y - (h / 2));
        }
        else if (point)
        {
            center = new Vector2(x, y);
        }
        else
        {
            center = new Vector2(x + (w / 2), y + (h / 2));
            area = new Vector2(w, h);
        }
        // The layer's offset is in pixels, so it is added before the division into cells.
        center += frame.OffsetPx;
        int tw = map.TileWidth, th = map.TileHeight;
        // Half the shorter side, in tile widths: an ellipse of 32 × 16 on 16-pixel tiles gets 0.5.
        // It is applied in Setup, because the collider may come from a template; an entity without
        // a CircleCollider is left alone.
        float radius = Math.Min(w, h) / 2 / tw;
        var node = new EntityNode
        {
            Origin = new Origin(map.File, place),
            Name = name.Length > 0 ? name : (cls.Length > 0 ? cls : $"Object {id}"),
            Position = new Vector3(center.X / tw, -center.Y / th, 0),
            Setup = ellipse ? e =>
            {
                if (e.Get<CircleCollider>() is { } circle)
                {
                    circle.Radius = radius;
                }
            }
            : null,
        };
        if (!f.Bool(o, "visible", place, true) || !frame.Visible)
        {
            node.Shown = false;
        }
        // Both sides must be above zero, so a straight horizontal or vertical line sets no area.
        if (area is Vector2 a && a.X > 0 && a.Y > 0)
        {
            node.AreaSize = new Vector2(a.X / tw, a.Y / th);
        }
        if (cls.Length > 0)
        {
            // Templates are tried first, so a name that both share means the template. An unknown
            // class drops the object altogether, while an object with no class stays as a plain
            // node.
            if (map.Library.HasTemplate(cls))
            {
                node.TemplateName = cls;
            }
            else if (map.Library.ComponentType(cls) is { } type)
            {
                node.Components.Add(new ComponentNode(type, [], node.Origin));
            }
            else
            {
                map.Error(place, $"the class '{cls}' is neither a template nor a component");
                return null;
            }
        }
        // Has to follow the class lookup, because AddTileSprite checks TemplateName to choose
        // between overriding a renderer and adding one.
        if (tileSet != null)
        {
            AddTileSprite(map, node, tileSet, gidFlags, w, h, place);
        }
        AddPropertyOverrides(map, node, f.Properties(o, place), place, except: []);
        return node;
    }

    /// <summary>
    /// The polygon is tried before the polyline. Null, when neither yields a point, sends
    /// ReadObject on to its other shapes.
    /// </summary>
    private static List<Vector2>? Outline(TiledFields f, JsonElement o, string place)
    {
        foreach (var kind in new[] { "polygon", "polyline" })
        {
            var points = f.Objects(o, kind, place, "point").Select(p => new Vector2(f.Float(p.Item, "x", place), f.Float(p.Item, "y", place))).ToList();
            if (points.Count > 0)
            {
                return points;
            }
        }
        return null;
    }

    /// <summary>
    /// Expects a gid that is known to belong to the given tileset, with the flags still on it so
    /// that the flips can be read.
    /// </summary>
    private static void AddTileSprite(TiledMapContext map, EntityNode node, TiledTileset set, uint gidFlags, float w, float h, string place)
    {
        var tex = map.Library.TextureAt(map.File, place, set.Image);
        if (tex == null)
        {
            return;
        }
        // With FirstGid 65, 0x80000046 is tile 70 flipped horizontally; without its flag that is
        // local tile 5.
        int local = (int)((gidFlags & ~FlagMask) - set.FirstGid);
        var sprite = new Sprite(tex, set.TileRect(local), null, map.TileWidth);
        var flip = Flip(gidFlags);
        // A template's object is given field overrides for SpriteRenderer; without a template, the
        // node gets a renderer component of its own.
        if (node.TemplateName != null)
        {
            // The tile is the picture the editor shows; it stands in for the template's own.
            node.Overrides.Add(new FieldOverride(typeof(SpriteRenderer), nameof(SpriteRenderer.Sprite), _ => CompiledValue.Constant(sprite), node.Origin));
            node.Overrides.Add(new FieldOverride(typeof(SpriteRenderer), nameof(SpriteRenderer.FlipX), _ => CompiledValue.Constant((flip & TileFlip.Horizontal) != 0), node.Origin));
            node.Overrides.Add(new FieldOverride(typeof(SpriteRenderer), nameof(SpriteRenderer.FlipY), _ => CompiledValue.Constant((flip & TileFlip.Vertical) != 0), node.Origin));
        }
        else
        {
            node.Components.Add(new ComponentNode(typeof(SpriteRenderer),
            [
                (Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.Sprite))!, CompiledValue.Constant(sprite)),
                (Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.FlipX))!, CompiledValue.Constant((flip & TileFlip.Horizontal) != 0)),
                (Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.FlipY))!, CompiledValue.Constant((flip & TileFlip.Vertical) != 0)),
            ], node.Origin));
        }
        // Each frame's local id is cut from the same picture with the same pixel scale, so frames
        // and still tile line up. This applies with or without a template.
        if (set.Animations.TryGetValue(local, out var animation))
        {
            var frames = animation.Frames.Select(t => new Sprite(tex, set.TileRect(t), null, map.TileWidth)).ToArray();
            node.Components.Add(new ComponentNode(typeof(AnimatedTileSprite),
            [
                (Member.Find(typeof(AnimatedTileSprite), nameof(AnimatedTileSprite.Frames))!, CompiledValue.Constant(frames)),
                (Member.Find(typeof(AnimatedTileSprite), nameof(AnimatedTileSprite.Timing))!, CompiledValue.Constant(animation)),
            ], node.Origin));
        }
        // A resized tile object is stretched: 32 pixels wide with a 16-pixel tile gives a scale of
        // 2. With a template, the node's scale is not touched.
        if ((w != set.TileWidth || h != set.TileHeight) && node.TemplateName == null)
        {
            node.Scale = new Vector3(w / set.TileWidth, h / set.TileHeight, 1);
        }
    }

    /// <summary>
    /// An object placed from a template file (.tx or .tj): the template's object with the
    /// instance's own fields and properties laid over it.
    /// </summary>
    private static JsonElement? ApplyTemplate(TiledMapContext map, JsonElement instance, string template, string place)
    {
        // Null, after a reported problem, makes ReadObject drop the object.
        var full = map.FileInside(map.Folder, template, place, "template");
        if (full == null)
        {
            return null;
        }
        JsonElement t;
        try
        {
            t = full.EndsWith(".tx", StringComparison.OrdinalIgnoreCase) ? TiledXml.Load(full) : Parse(full);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException)
        {
            map.Error(place, $"the template '{template}' cannot be read: " + ex.Message);
            return null;
        }
        if (t.ValueKind != JsonValueKind.Object || !t.TryGetProperty("object", out var baseObject) || baseObject.ValueKind != JsonValueKind.Object)
        {
            map.Error(place, $"the template '{template}' holds no object");
            return null;
        }
        // An editable copy is needed, as the instance's fields are written over it below.
        var merged = JsonObject.Create(baseObject)!.DeepClone().AsObject();
        // The template's tile number counts in the template's own numbering and must be
        // translated. If the instance has a gid, that one is already in the map's numbering and
        // replaces this one in the loop below. The value is read as a double because flag bits can
        // push it past an int.
        if (merged["gid"] is JsonNode gidNode && gidNode.GetValueKind() == JsonValueKind.Number && !instance.TryGetProperty("gid", out _))
        {
            merged["gid"] = TemplateGid(map, t, Path.GetDirectoryName(full)!, (uint)gidNode.GetValue<double>(), place);
        }
        var props = new List<JsonNode?>();
        if (merged["properties"] is JsonArray own)
        {
            // A JsonNode can have only one parent, so the properties are cloned before they go
            // into the new array.
            props.AddRange(own.Select(p => p?.DeepClone()));
        }
        foreach (var p in instance.EnumerateObject())
        {
            // The template is already merged in, so the reference to it is left out of the result.
            if (p.Name == "template")
            {
                continue;
            }
            if (p.Name == "properties" && p.Value.ValueKind == JsonValueKind.Array)
            {
                // Properties merge by name instead of replacing the whole list: a template with
                // speed 2 and hp 5, placed with speed 3, ends with hp 5 and speed 3.
                foreach (var ip in p.Value.EnumerateArray())
                {
                    var ipName = ip.ValueKind == JsonValueKind.Object && ip.TryGetProperty("name", out var n) ? n.ToString() : null;
                    props.RemoveAll(q => q is JsonObject qo && qo["name"]?.ToString() == ipName);
                    props.Add(JsonNode.Parse(ip.GetRawText()));
                }
                continue;
            }
            // Any other field of the instance, such as its position, wins over the template's.
            merged[p.Name] = JsonNode.Parse(p.Value.GetRawText());
        }
        merged["properties"] = new JsonArray([.. props]);
        return JsonSerializer.SerializeToElement(merged);
    }

    /// <summary>A template's tile number belongs to its own tileset reference; find that tileset in the map.</summary>
    private static uint TemplateGid(TiledMapContext map, JsonElement template, string folder, uint gid, string place)
    {
        // Without a tileset file to go by, there is nothing to translate and the number is kept.
        if (!template.TryGetProperty("tileset", out var ts) || map.Fields.Text(ts, "source", place) is not { } source)
        {
            return gid;
        }
        int firstGid = map.Fields.Int(ts, "firstgid", place, 1);
        var full = Path.GetFullPath(Path.Combine(folder, source));
        // Matched by full path, so a tileset the map already uses keeps its place and is not
        // loaded again.
        var set = map.Tilesets.FirstOrDefault(s => string.Equals(s.Path, full, StringComparison.Ordinal));
        if (set == null)
        {
            // A tileset the map lacks is given the first numbers after all those in use, so
            // existing gids keep their meaning and the list stays in order. After sets at 1 (64
            // tiles) and 65 (10 tiles), the new one starts at 75.
            int next = map.Tilesets.Count == 0 ? 1 : map.Tilesets.Max(s => s.FirstGid + s.TileCount);
            set = LoadTileset(map, folder, source, next, place);
            if (set == null)
            {
                // A gid of 0 means no tile, so the object is still made, but without the picture.
                return 0;
            }
            map.Tilesets.Add(set);
        }
        uint flags = gid & FlagMask;
        // The local id moves from one numbering to the other: tile 3 in a template whose set
        // starts at 1 is 67 where the map's set starts at 65. The flip flags are put back
        // afterwards.
        return (uint)((gid & ~FlagMask) - firstGid + set.FirstGid) | flags;
    }

    // ---- properties ----

    private static void AddPropertyOverrides(TiledMapContext map, EntityNode node, List<(string Name, string Type, JsonElement Value)> props, string place, string[] except)
    {
        // Each property becomes one override, holding its value as text that is compiled later.
        // One that fails is reported and skipped, and the rest are still added.
        foreach (var (propName, type, value) in props)
        {
            if (Array.IndexOf(except, propName) >= 0)
            {
                continue;
            }
            string propPlace = $"{place}, property '{propName}'";
            Type? componentType = null;
            string field = propName;
            // Only the first dot splits: "Door.speed" gives the component Door and the field
            // speed. Without a dot, or with one at the start, the whole name is the field and the
            // component stays null.
            int dot = propName.IndexOf('.', StringComparison.Ordinal);
            if (dot > 0)
            {
                componentType = map.Library.ComponentType(propName[..dot]);
                if (componentType == null)
                {
                    map.Error(propPlace, $"there is no component called '{propName[..dot]}'");
                    continue;
                }
                field = propName[(dot + 1)..];
            }
            string yaml;
            bool isText = value.ValueKind == JsonValueKind.String;
            switch (type)
            {
                case "object":
                    // An object property holds the id of another object; content names objects, so look the name up.
                    int refId = value.GetInt32();
                    // An id of 0 means that no object is chosen and gives empty text. An object
                    // without a name passes this check, as IndexObjects stores it with an empty
                    // name.
                    if (refId != 0 && !map.ObjectNames.ContainsKey(refId))
                    {
                        map.Error(propPlace, $"there is no object with id {refId} in this map");
                        continue;
                    }
                    yaml = refId == 0 ? "" : map.ObjectNames[refId];
                    isText = true;
                    break;
                case "color":
                    // Tiled writes #AARRGGBB; the game reads #RRGGBBAA.
                    yaml = value.GetString()!;
                    // Seven-character colours carry no alpha and stay as they are; "#80FF0000"
                    // becomes "#FF000080".
                    if (yaml.Length == 9)
                    {
                        yaml = "#" + yaml[3..] + yaml[1..3];
                    }
                    // Quoted, as a bare # starts a YAML comment.
                    yaml = yaml.Length == 0 ? "" : "'" + yaml + "'";
                    // The value now carries YAML quotes, so it must go through the YAML path;
                    // taken as plain text, the quotes would end up in the field.
                    isText = false;
                    break;
                default:
                    // Lists and records in raw JSON can be parsed as YAML later on, so the JSON
                    // text is kept as it stands.
                    yaml = value.ValueKind switch
                    {
                        JsonValueKind.String => value.GetString() ?? "",
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        _ => value.GetRawText(),
                    };
                    break;
            }
            var origin = new Origin(map.File, propPlace);
            // The target type is known only when the override is compiled, so the work waits in a
            // delegate. It captures strings, because the map's JsonDocument may be disposed by
            // then.
            node.Overrides.Add(new FieldOverride(componentType, field, target => CompileProperty(map, yaml, isText, target, propPlace), origin));
        }
    }

    /// <summary>
    /// Null means the value could not be used and the reason was reported here. Otherwise the
    /// result is the text itself or what the library's binder makes of the parsed YAML.
    /// </summary>
    private static CompiledValue? CompileProperty(TiledMapContext map, string text, bool isText, Type target, string place)
    {
        // Text meant for a string field skips YAML, so characters such as ':' or '#' stay as the
        // mapper typed them.
        if (isText && target == typeof(string))
        {
            return CompiledValue.Constant(text);
        }
        // An empty value becomes a quoted empty scalar, as YAML would find no document in empty
        // text.
        if (text.Length == 0)
        {
            text = "''";
        }
        YamlNode node;
        try
        {
            // Must come before Load, which builds the whole tree.
            if (YamlDepth(text) > MaxYamlDepth)
            {
                map.Error(place, $"the value is nested more than {MaxYamlDepth} deep");
                return null;
            }
            var stream = new YamlStream();
            stream.Load(new StringReader(text));
            // Text that YAML reads as nothing at all ("#RRGGBB" is a comment) is taken as written.
            node = stream.Documents.Count > 0 ? stream.Documents[0].RootNode : new YamlScalarNode(text);
        }
        catch (Exception ex) when (ex is YamlDotNet.Core.YamlException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            map.Error(place, "the value is not valid YAML: " + ex.Message);
            return null;
        }
        // Wraps the value as a small YAML file whose name joins the map and the property, since
        // the binder takes a file along with the node.
        var pseudo = new YamlFile(map.File, $"{map.File}:{place}", node, null, default);
        return map.Library.Binder.Compile(pseudo, node, target);
    }

    /// <summary>How deep lists and records nest, read as a stream so a deep value cannot exhaust the stack.</summary>
    private static int YamlDepth(string text)
    {
        // Counts openings minus closings and keeps the highest level: "[1, [2]]" gives 2 and a
        // plain value gives 0. Broken YAML throws here, inside the caller's try.
        var parser = new YamlDotNet.Core.Parser(new StringReader(text));
        int depth = 0, max = 0;
        while (parser.MoveNext())
        {
            switch (parser.Current)
            {
                case YamlDotNet.Core.Events.MappingStart or YamlDotNet.Core.Events.SequenceStart:
                    max = Math.Max(max, ++depth);
                    // Stops as soon as the limit is passed; the caller only needs to know that the
                    // value is too deep, not by how much.
                    if (max > MaxYamlDepth)
                    {
                        return max;
                    }
                    break;
                case YamlDotNet.Core.Events.MappingEnd or YamlDotNet.Core.Events.SequenceEnd:
                    depth--;
                    break;
            }
        }
        return max;
    }
}
