using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>A tileset read from a .tsj file.</summary>
internal sealed class TiledTileset
{
    public required string Path { get; init; }

    public required int FirstGid { get; init; }

    public int TileCount { get; init; }

    public int Columns { get; init; }

    public int TileWidth { get; init; } = 16;

    public string Image { get; init; } = "";

    public HashSet<int> Solid { get; } = [];

    public HashSet<int> Walkable { get; } = [];

    public Dictionary<int, string> Names { get; } = [];

    public Dictionary<int, (int[] Frames, float FrameSeconds)> Animations { get; } = [];
}

/// <summary>
/// Turns a map of the Tiled editor (.tmj, with .tsj tilesets) into the objects of a scene: one tile
/// map per tile layer and tileset, one static collision grid, image layers as backgrounds, and
/// one object per map object, whose class names a template or a component and whose custom
/// properties set fields ("Component.field" or "field"; text is read as YAML for lists and records).
/// </summary>
internal sealed class TiledMapLoader
{
    private const uint FlipMask = 0x1FFFFFFF;
    private readonly ContentLibrary library;
    private string file = "";

    public TiledMapLoader(ContentLibrary library)
    {
        this.library = library;
    }

    private void Error(string place, string message) => library.Errors.Add(file, place, message);

    public List<EntityNode> Read(string fullPath)
    {
        file = library.Display(fullPath);
        var nodes = new List<EntityNode>();
        JsonDocument doc;
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists)
            {
                Error("", "the map does not exist");
                return nodes;
            }
            if (info.Length > 32 * 1024 * 1024)
            {
                Error("", "the map is larger than 32 MB");
                return nodes;
            }
            doc = JsonDocument.Parse(File.ReadAllBytes(fullPath));
        }
        catch (JsonException ex)
        {
            Error(ex.LineNumber is long l ? $"{l + 1}" : "", "this is not a valid map file: " + ex.Message);
            return nodes;
        }
        catch (IOException ex)
        {
            Error("", ex.Message);
            return nodes;
        }
        using (doc)
        {
            var map = doc.RootElement;
            if (map.ValueKind != JsonValueKind.Object || Str(map, "type") != "map")
            {
                Error("", "this is not a map of the Tiled editor");
                return nodes;
            }
            if (Bool(map, "infinite"))
            {
                Error("", "infinite maps are not supported; save the map with a fixed size");
                return nodes;
            }
            IndexObjectNames(map);
            int width = Int(map, "width"), height = Int(map, "height");
            int tw = Math.Max(1, Int(map, "tilewidth", 16)), th = Math.Max(1, Int(map, "tileheight", 16));
            var tilesets = ReadTilesets(map, fullPath);
            var solid = new bool[Math.Max(0, width * height)];
            bool anySolid = false;
            int layerIndex = 0;
            if (map.TryGetProperty("layers", out var layers) && layers.ValueKind == JsonValueKind.Array)
            {
                foreach (var layer in layers.EnumerateArray())
                {
                    ReadLayer(layer, layerIndex++, width, height, tw, th, tilesets, solid, ref anySolid, nodes, fullPath);
                }
            }
            if (anySolid)
            {
                nodes.Add(new EntityNode
                {
                    Origin = new Origin(file, "collision"),
                    Name = "Collision",
                    Components = { new ComponentNode(typeof(TileCollider), [], new Origin(file, "collision")) },
                    Setup = e => e.Get<TileCollider>()!.SetCells(width, height, (bool[])solid.Clone()),
                });
            }
        }
        return nodes;
    }

    private List<TiledTileset> ReadTilesets(JsonElement map, string mapPath)
    {
        var result = new List<TiledTileset>();
        if (!map.TryGetProperty("tilesets", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return result;
        }
        foreach (var ts in list.EnumerateArray())
        {
            int firstGid = Int(ts, "firstgid", 1);
            var source = Str(ts, "source");
            if (source == null)
            {
                Error("tilesets", "embedded tilesets are not supported; export the tileset as a .tsj file");
                continue;
            }
            var rel = Path.GetRelativePath(library.Root, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(mapPath)!, source)));
            var full = library.Resolve(rel);
            if (full == null || !File.Exists(full))
            {
                Error("tilesets", $"the tileset '{source}' does not exist");
                continue;
            }
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(full));
                var t = doc.RootElement;
                var imageRel = Str(t, "image") ?? "";
                var imagePath = Path.GetRelativePath(library.Root, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(full)!, imageRel)));
                var set = new TiledTileset
                {
                    Path = full,
                    FirstGid = firstGid,
                    TileCount = Int(t, "tilecount"),
                    Columns = Math.Max(1, Int(t, "columns", 1)),
                    TileWidth = Int(t, "tilewidth", 16),
                    Image = imagePath.Replace('\\', '/'),
                };
                if (t.TryGetProperty("tiles", out var tiles) && tiles.ValueKind == JsonValueKind.Array)
                {
                    foreach (var tile in tiles.EnumerateArray())
                    {
                        int id = Int(tile, "id");
                        foreach (var (name, value) in Properties(tile))
                        {
                            if (name == "solid" && value.ValueKind == JsonValueKind.True)
                            {
                                set.Solid.Add(id);
                            }
                            else if (name == "walkable" && value.ValueKind == JsonValueKind.True)
                            {
                                set.Walkable.Add(id);
                            }
                            else if (name == "name" && value.ValueKind == JsonValueKind.String)
                            {
                                set.Names[id] = value.GetString()!;
                            }
                        }
                        if (tile.TryGetProperty("animation", out var anim) && anim.ValueKind == JsonValueKind.Array)
                        {
                            var frames = anim.EnumerateArray().Select(f => Int(f, "tileid")).ToArray();
                            var ms = anim.EnumerateArray().Select(f => Int(f, "duration", 200)).DefaultIfEmpty(200).First();
                            set.Animations[id] = (frames, ms / 1000f);
                        }
                    }
                }
                result.Add(set);
            }
            catch (JsonException ex)
            {
                library.Errors.Add(library.Display(full), "", "this is not a valid tileset file: " + ex.Message);
            }
        }
        result.Sort((a, b) => a.FirstGid.CompareTo(b.FirstGid));
        return result;
    }

    private static TiledTileset? TilesetFor(List<TiledTileset> sets, uint gid)
    {
        TiledTileset? found = null;
        foreach (var s in sets)
        {
            if (gid >= s.FirstGid)
            {
                found = s;
            }
        }
        return found;
    }

    private void ReadLayer(JsonElement layer, int index, int width, int height, int tw, int th, List<TiledTileset> tilesets, bool[] solid, ref bool anySolid, List<EntityNode> nodes, string mapPath)
    {
        var type = Str(layer, "type");
        var name = Str(layer, "name") ?? $"Layer {index}";
        bool visible = !layer.TryGetProperty("visible", out var vis) || vis.ValueKind != JsonValueKind.False;
        var props = Properties(layer).ToDictionary(p => p.Name, p => p.Value);
        string place = $"layer '{name}'";
        switch (type)
        {
            case "tilelayer":
                ReadTileLayer(layer, name, place, index, width, height, tilesets, solid, ref anySolid, nodes, visible, props);
                break;
            case "objectgroup":
                if (layer.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
                {
                    foreach (var o in objects.EnumerateArray())
                    {
                        var node = ReadObject(o, name, tw, th, tilesets);
                        if (node != null)
                        {
                            if (!visible)
                            {
                                node.Shown = false;
                            }
                            nodes.Add(node);
                        }
                    }
                }
                break;
            case "imagelayer":
                ReadImageLayer(layer, name, place, index, mapPath, visible, props, tw, th, nodes, width, height);
                break;
            case "group":
                Error(place, "layer groups are not supported; keep the layers at the top level");
                break;
            default:
                Error(place, $"the layer type '{type}' is not supported");
                break;
        }
    }

    private void ReadTileLayer(JsonElement layer, string name, string place, int index, int width, int height, List<TiledTileset> tilesets, bool[] solid, ref bool anySolid, List<EntityNode> nodes, bool visible, Dictionary<string, JsonElement> props)
    {
        var data = ReadData(layer, place, width * height);
        if (data == null)
        {
            return;
        }
        bool collisionLayer = props.TryGetValue("collision", out var col) && col.ValueKind == JsonValueKind.True;
        string sorting = props.TryGetValue("sortingLayer", out var sl) && sl.ValueKind == JsonValueKind.String ? sl.GetString()! : "Default";
        int order = props.TryGetValue("order", out var ord) && ord.TryGetInt32(out int o) ? o : index;
        var perSet = new Dictionary<TiledTileset, int[]>();
        for (int i = 0; i < data.Length; i++)
        {
            uint gid = data[i] & FlipMask;
            if (gid == 0)
            {
                continue;
            }
            var set = TilesetFor(tilesets, gid);
            if (set == null || gid - set.FirstGid >= set.TileCount)
            {
                Error(place, $"cell {i % width},{i / width} uses tile {gid}, which no tileset has");
                continue;
            }
            int local = (int)(gid - set.FirstGid);
            if (!perSet.TryGetValue(set, out var cells))
            {
                cells = new int[width * height];
                Array.Fill(cells, -1);
                perSet[set] = cells;
            }
            cells[i] = local;
            if (collisionLayer || set.Solid.Contains(local))
            {
                solid[i] = true;
                anySolid = true;
            }
            else if (set.Walkable.Contains(local))
            {
                solid[i] = false;
            }
        }
        if (collisionLayer && !visible)
        {
            return;
        }
        bool first = true;
        foreach (var (set, cells) in perSet)
        {
            var tex = library.TextureAt(file, place, set.Image);
            if (tex == null)
            {
                continue;
            }
            var layerName = first ? name : $"{name} ({Path.GetFileNameWithoutExtension(set.Path)})";
            first = false;
            var captured = cells;
            var tileset = set;
            nodes.Add(new EntityNode
            {
                Origin = new Origin(file, place),
                Name = layerName,
                Shown = visible,
                Components =
                {
                    new ComponentNode(typeof(TileMap),
                    [
                        (Member.Find(typeof(TileMap), nameof(TileMap.Tileset))!, CompiledValue.Constant(tex)),
                        (Member.Find(typeof(TileMap), nameof(TileMap.TileSize))!, CompiledValue.Constant(set.TileWidth)),
                        (Member.Find(typeof(TileMap), nameof(TileMap.SortingLayer))!, CompiledValue.Constant(sorting)),
                        (Member.Find(typeof(TileMap), nameof(TileMap.OrderInLayer))!, CompiledValue.Constant(order)),
                    ], new Origin(file, place)),
                },
                Setup = e =>
                {
                    var m = e.Get<TileMap>()!;
                    m.SetCells(width, height, (int[])captured.Clone());
                    foreach (var (tile, anim) in tileset.Animations)
                    {
                        m.AnimatedTiles[tile] = anim;
                    }
                },
            });
        }
    }

    private uint[]? ReadData(JsonElement layer, string place, int count)
    {
        if (!layer.TryGetProperty("data", out var data))
        {
            Error(place, "the tile layer has no data");
            return null;
        }
        uint[] result;
        if (data.ValueKind == JsonValueKind.Array)
        {
            result = data.EnumerateArray().Select(e => e.TryGetUInt32(out uint g) ? g : 0u).ToArray();
        }
        else if (data.ValueKind == JsonValueKind.String)
        {
            try
            {
                var bytes = Convert.FromBase64String(data.GetString()!.Trim());
                var compression = Str(layer, "compression") ?? "";
                if (compression is "zlib" or "gzip")
                {
                    using var input = new MemoryStream(bytes);
                    using Stream z = compression == "zlib" ? new ZLibStream(input, CompressionMode.Decompress) : new GZipStream(input, CompressionMode.Decompress);
                    using var output = new MemoryStream();
                    z.CopyTo(output);
                    bytes = output.ToArray();
                }
                else if (compression.Length > 0)
                {
                    Error(place, $"the compression '{compression}' is not supported");
                    return null;
                }
                result = new uint[bytes.Length / 4];
                for (int i = 0; i < result.Length; i++)
                {
                    result[i] = BitConverter.ToUInt32(bytes, i * 4);
                }
            }
            catch (Exception ex) when (ex is FormatException or InvalidDataException)
            {
                Error(place, "the tile data cannot be decoded: " + ex.Message);
                return null;
            }
        }
        else
        {
            Error(place, "the tile data has an unknown form");
            return null;
        }
        if (result.Length != count)
        {
            Error(place, $"the layer has {result.Length} cells, but the map has {count}");
            return null;
        }
        return result;
    }

    private void ReadImageLayer(JsonElement layer, string name, string place, int index, string mapPath, bool visible, Dictionary<string, JsonElement> props, int tw, int th, List<EntityNode> nodes, int mapWidth, int mapHeight)
    {
        var image = Str(layer, "image");
        if (string.IsNullOrEmpty(image))
        {
            Error(place, "the image layer has no image");
            return;
        }
        var rel = Path.GetRelativePath(library.Root, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(mapPath)!, image))).Replace('\\', '/');
        var sprite = library.SpriteFromText(file, place, rel);
        if (sprite == null)
        {
            return;
        }
        float ox = Float(layer, "offsetx") / tw, oy = -Float(layer, "offsety") / th;
        string sorting = props.TryGetValue("sortingLayer", out var sl) && sl.ValueKind == JsonValueKind.String ? sl.GetString()! : "Background";
        int order = props.TryGetValue("order", out var ord) && ord.TryGetInt32(out int o) ? o : index;
        float opacity = layer.TryGetProperty("opacity", out var op) && op.TryGetSingle(out float opv) ? opv : 1f;
        var tint = Rgba.White;
        if (Str(layer, "tintcolor") is { } tintText && !TintColor(tintText, out tint))
        {
            Error(place, $"'{tintText}' is not a tint colour");
        }
        // The layer's top-left corner is its position; a repeated picture covers the map and a view's width around it.
        var picture = new Sprite(sprite.Texture, sprite.Source, new Vector2(0, 1), tw);
        var size = picture.WorldSize;
        bool repeatX = Bool(layer, "repeatx") && size.X > 0, repeatY = Bool(layer, "repeaty") && size.Y > 0;
        var node = new EntityNode
        {
            Origin = new Origin(file, place),
            Name = name,
            Shown = visible,
            Position = new Vector3(ox, oy, 0),
        };
        int copiesX = repeatX ? (int)MathF.Ceiling((mapWidth + 40) / size.X) : 1;
        int copiesY = repeatY ? (int)MathF.Ceiling((mapHeight + 24) / size.Y) : 1;
        for (int cy = 0; cy < copiesY; cy++)
        {
            for (int cx = 0; cx < copiesX; cx++)
            {
                var renderer = new ComponentNode(typeof(SpriteRenderer),
                [
                    (Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.Sprite))!, CompiledValue.Constant(picture)),
                    (Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.SortingLayer))!, CompiledValue.Constant(sorting)),
                    (Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.OrderInLayer))!, CompiledValue.Constant(order)),
                    (Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.Color))!, CompiledValue.Constant(tint with { A = tint.A * opacity })),
                ], new Origin(file, place));
                if (!repeatX && !repeatY)
                {
                    node.Components.Add(renderer);
                    continue;
                }
                var copy = new EntityNode
                {
                    Origin = new Origin(file, place),
                    Name = $"{name} {cx},{cy}",
                    Position = new Vector3((repeatX ? -20 : 0) + (cx * size.X), (repeatY ? 12 : 0) - (cy * size.Y), 0),
                };
                copy.Components.Add(renderer);
                node.Children.Add(copy);
            }
        }
        // Tiled 1.8 keeps no class on a layer, so a string property "class" stands for it.
        var cls = Str(layer, "class") is { Length: > 0 } c ? c
            : props.TryGetValue("class", out var cp) && cp.ValueKind == JsonValueKind.String ? cp.GetString() : null;
        if (!string.IsNullOrEmpty(cls))
        {
            var type = library.ComponentType(cls);
            if (type == null)
            {
                Error(place, $"there is no component called '{cls}'");
            }
            else
            {
                node.Components.Add(new ComponentNode(type, [], new Origin(file, place)));
            }
        }
        float px = layer.TryGetProperty("parallaxx", out var ppx) && ppx.TryGetSingle(out float pxv) ? pxv : 1f;
        float py = layer.TryGetProperty("parallaxy", out var ppy) && ppy.TryGetSingle(out float pyv) ? pyv : 1f;
        var parallax = library.ComponentType("ParallaxEffect");
        if ((px != 1 || py != 1) && parallax != null && !node.Components.Any(c => c.Type == parallax))
        {
            // The map editor's factor says how much a layer moves with the map; the game's how much it follows the camera.
            node.Components.Add(new ComponentNode(parallax,
            [
                (Member.Find(parallax, "xMovementSpeed")!, CompiledValue.Constant(1 - px)),
                (Member.Find(parallax, "yMovementSpeed")!, CompiledValue.Constant(1 - py)),
            ], new Origin(file, place)));
        }
        AddPropertyOverrides(node, layer, place, except: ["sortingLayer", "order", "class"]);
        nodes.Add(node);
    }

    /// <summary>The map editor writes #RRGGBB or #AARRGGBB.</summary>
    private static bool TintColor(string text, out Rgba color)
    {
        var t = text.Length == 9 ? "#" + text[3..] + text[1..3] : text;
        return Rgba.TryParseHex(t, out color);
    }

    private EntityNode? ReadObject(JsonElement o, string layerName, int tw, int th, List<TiledTileset> tilesets)
    {
        int id = Int(o, "id");
        var name = Str(o, "name") ?? "";
        // Tiled 1.8 writes the class as "type", 1.9 as "class", and later versions read both.
        var cls = Str(o, "type") is { Length: > 0 } typed ? typed : Str(o, "class") ?? "";
        string place = $"layer '{layerName}', object {(name.Length > 0 ? $"'{name}' " : "")}(id {id})";
        float x = Float(o, "x"), y = Float(o, "y"), w = Float(o, "width"), h = Float(o, "height");
        bool point = o.TryGetProperty("point", out var pt) && pt.ValueKind == JsonValueKind.True;
        uint gid = o.TryGetProperty("gid", out var g) && g.TryGetUInt32(out uint gv) ? gv & FlipMask : 0;
        Vector2 centerPx = gid != 0 ? new Vector2(x + (w / 2), y - (h / 2))
            : point ? new Vector2(x, y)
            : new Vector2(x + (w / 2), y + (h / 2));
        var node = new EntityNode
        {
            Origin = new Origin(file, place),
            Name = name.Length > 0 ? name : (cls.Length > 0 ? cls : $"Object {id}"),
            Position = new Vector3(centerPx.X / tw, -centerPx.Y / th, 0),
        };
        if (o.TryGetProperty("visible", out var vis) && vis.ValueKind == JsonValueKind.False)
        {
            node.Shown = false;
        }
        if (!point && gid == 0 && w > 0 && h > 0)
        {
            node.AreaSize = new Vector2(w / tw, h / th);
        }
        if (cls.Length > 0)
        {
            if (library.HasTemplate(cls))
            {
                node.TemplateName = cls;
            }
            else if (library.ComponentType(cls) is { } type)
            {
                node.Components.Add(new ComponentNode(type, [], node.Origin));
            }
            else
            {
                Error(place, $"the class '{cls}' is neither a template nor a component");
                return null;
            }
        }
        if (gid != 0 && node.TemplateName == null)
        {
            var set = TilesetFor(tilesets, gid);
            if (set != null && gid - set.FirstGid < set.TileCount)
            {
                int local = (int)(gid - set.FirstGid);
                var tex = library.TextureAt(file, place, set.Image);
                if (tex != null)
                {
                    var sprite = new Sprite(tex, new RectF(local % set.Columns * set.TileWidth, local / set.Columns * set.TileWidth, set.TileWidth, set.TileWidth), null, tw);
                    node.Components.Add(new ComponentNode(typeof(SpriteRenderer),
                        [(Member.Find(typeof(SpriteRenderer), nameof(SpriteRenderer.Sprite))!, CompiledValue.Constant(sprite))], node.Origin));
                }
            }
        }
        AddPropertyOverrides(node, o, place, except: []);
        return node;
    }

    private void AddPropertyOverrides(EntityNode node, JsonElement owner, string place, string[] except)
    {
        foreach (var (propName, value) in Properties(owner))
        {
            if (Array.IndexOf(except, propName) >= 0)
            {
                continue;
            }
            Type? componentType = null;
            string field = propName;
            int dot = propName.IndexOf('.');
            if (dot > 0)
            {
                componentType = library.ComponentType(propName[..dot]);
                if (componentType == null)
                {
                    Error($"{place}, property '{propName}'", $"there is no component called '{propName[..dot]}'");
                    continue;
                }
                field = propName[(dot + 1)..];
            }
            var yaml = ToYaml(value, out bool isText);
            string propPlace = $"{place}, property '{propName}'";
            var origin = new Origin(file, propPlace);
            node.Overrides.Add(new FieldOverride(componentType, field, target => CompileProperty(yaml, isText, target, propPlace), origin));
        }
    }

    private CompiledValue? CompileProperty(string text, bool isText, Type target, string place)
    {
        if (isText && target == typeof(string))
        {
            return CompiledValue.Constant(text);
        }
        YamlNode node;
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(text.Length == 0 ? "''" : text));
            // Text that YAML reads as nothing at all ("#RRGGBB" is a comment) is taken as written.
            node = stream.Documents.Count > 0 ? stream.Documents[0].RootNode : new YamlScalarNode(text);
        }
        catch (YamlDotNet.Core.YamlException ex)
        {
            Error(place, "the value is not valid YAML: " + ex.Message);
            return null;
        }
        var pseudo = new YamlFile(file, $"{file}:{place}", node, null, default);
        return library.Binder.Compile(pseudo, node, target);
    }

    private static string ToYaml(JsonElement value, out bool isText)
    {
        isText = value.ValueKind == JsonValueKind.String;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Number => value.GetRawText(),
            _ => value.GetRawText(),
        };
    }

    private IEnumerable<(string Name, JsonElement Value)> Properties(JsonElement owner)
    {
        if (!owner.TryGetProperty("properties", out var props) || props.ValueKind != JsonValueKind.Array)
        {
            yield break;
        }
        foreach (var p in props.EnumerateArray())
        {
            var n = Str(p, "name");
            if (n == null || !p.TryGetProperty("value", out var v))
            {
                continue;
            }
            // An object property holds the id of another object; content names objects, so look the name up.
            if (Str(p, "type") == "object" && v.TryGetInt32(out int refId))
            {
                yield return (n, JsonDocument.Parse(JsonSerializer.Serialize(objectNames.TryGetValue(refId, out var on) ? on : "")).RootElement);
                continue;
            }
            if (Str(p, "type") == "color" && v.ValueKind == JsonValueKind.String)
            {
                // Tiled writes #AARRGGBB; the game reads #RRGGBBAA.
                var c = v.GetString()!;
                if (c.Length == 9)
                {
                    c = "#" + c[3..] + c[1..3];
                }
                yield return (n, JsonDocument.Parse(JsonSerializer.Serialize(c)).RootElement);
                continue;
            }
            yield return (n, v);
        }
    }

    private readonly Dictionary<int, string> objectNames = [];

    /// <summary>Reads the names of every object first, so object properties can name them.</summary>
    private void IndexObjectNames(JsonElement map)
    {
        if (!map.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array)
        {
            return;
        }
        foreach (var layer in layers.EnumerateArray())
        {
            if (layer.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
            {
                foreach (var o in objects.EnumerateArray())
                {
                    objectNames[Int(o, "id")] = Str(o, "name") ?? "";
                }
            }
        }
    }

    private static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int Int(JsonElement e, string name, int fallback = 0) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : fallback;

    private static float Float(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.TryGetSingle(out float f) ? f : 0f;

    private static bool Bool(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
