/*
 * Turns a text map source into a new Tiled JSON map. Run checks the paths, parses the source,
 * loads the tileset and passes both to Build, which returns the finished text. Build checks the
 * legend, numbers all objects, and then writes out the layers and the map's own fields, with
 * ObjectJson and AddProperties filling in the details. Numbering comes first because a property
 * may refer to an object in a later layer. Mistakes in the source are thrown as MapSourceException
 * with the file and line to correct.
 */
using System.Text;

namespace Emberwake.Tools.MapGen;

/// <summary>Writes content/maps/NAME.tmj for every tools/MapGen/maps/NAME.map.</summary>
internal static class Generator
{
    /// <summary>
    /// Writes one new map from a text source. A map that exists is never touched: once written, the
    /// .tmj is the area's one source and is edited in Tiled.
    /// </summary>
    public static int Run(string sourcePath, string targetPath)
    {
        sourcePath = Path.GetFullPath(sourcePath);
        targetPath = Path.GetFullPath(targetPath);
        // Exit codes: 0 when the map is written, 1 when the target exists, 2 when the source is
        // missing.
        if (File.Exists(targetPath))
        {
            Console.Error.WriteLine($"{targetPath} exists already; the scaffold only writes new maps (edit that one in Tiled)");
            return 1;
        }
        if (!File.Exists(sourcePath))
        {
            Console.Error.WriteLine($"there is no source {sourcePath}");
            return 2;
        }
        string outDir = Path.GetDirectoryName(targetPath)!;
        var source = Parser.Parse(sourcePath, Path.GetFileName(sourcePath));
        // The tileset path is resolved from the new map's folder, not the source's, because the
        // same relative path is stored in the map.
        string tilesetPath = Path.GetFullPath(Path.Combine(outDir, source.TilesetPath!));
        if (!File.Exists(tilesetPath))
        {
            throw new MapSourceException(source.File, source.TilesetLine, $"the tileset '{source.TilesetPath}' does not exist (looked for {tilesetPath}; the path is relative to the new map)");
        }
        // The whole text is built before the target is opened, so a mistake found in the source
        // leaves no partial map behind.
        string json = Build(source, Tileset.Load(tilesetPath), outDir);
        Directory.CreateDirectory(outDir);
        // CreateNew fails if the file has appeared since the check above, so an existing map is
        // still not overwritten.
        using (var stream = new FileStream(targetPath, FileMode.CreateNew, FileAccess.Write))
        {
            // The false argument leaves out the byte order mark.
            stream.Write(new UTF8Encoding(false).GetBytes(json));
        }
        int objects = source.Layers.OfType<ObjectLayerSource>().Sum(l => l.Objects.Count);
        Console.WriteLine($"{targetPath}: {source.Width}x{source.Height}, {source.Layers.Count} layers, {objects} objects");
        return 0;
    }

    public static string Build(MapSource source, Tileset tileset, string outDir)
    {
        // Runs before any layer is built, so an unknown tile name is reported against its legend
        // line.
        CheckLegend(source, tileset);
        // Keeps a list of ids per name, as names may repeat. A repeat is only an error when a
        // property refers to that name.
        var objectIds = new Dictionary<string, List<int>>();
        var allObjects = new List<(ObjectSource Obj, int Id)>();
        // Ids start at 1 and run on through all object layers: with two objects in the first
        // layer, the next layer's first object gets 3. Unnamed objects are numbered too.
        int nextObject = 1;
        foreach (var obj in source.Layers.OfType<ObjectLayerSource>().SelectMany(l => l.Objects))
        {
            int id = nextObject++;
            allObjects.Add((obj, id));
            if (obj.Name != null)
            {
                if (!objectIds.TryGetValue(obj.Name, out var ids))
                {
                    ids = [];
                    objectIds[obj.Name] = ids;
                }
                ids.Add(id);
            }
        }
        // Looks ids up by the object itself, since a name can be missing or shared.
        var idOf = allObjects.ToDictionary(p => p.Obj, p => p.Id);
        int tw = tileset.TileWidth, th = tileset.TileHeight;

        var layers = new List<object?>();
        for (int index = 0; index < source.Layers.Count; index++)
        {
            var layer = source.Layers[index];
            // JsonText.Obj gives a sorted dictionary, so the order of the assignments here does
            // not decide the order of the keys.
            var json = JsonText.Obj();
            json["id"] = index + 1;
            json["name"] = layer.Name;
            json["opacity"] = 1;
            json["visible"] = true;
            json["x"] = 0;
            json["y"] = 0;
            // The fields above are common to all layers; each case adds its own type and data.
            switch (layer)
            {
                case TileLayerSource tiles:
                    json["type"] = "tilelayer";
                    json["width"] = source.Width;
                    json["height"] = source.Height;
                    json["data"] = new TileData(TileLayerBuilder.Build(source, tiles, index, tileset), source.Width);
                    break;
                case ObjectLayerSource group:
                    json["type"] = "objectgroup";
                    json["draworder"] = "topdown";
                    json["objects"] = group.Objects.Select(o => (object?)ObjectJson(source, o, idOf[o], objectIds, tw, th)).ToList();
                    break;
                case ImageLayerSource image:
                    json["type"] = "imagelayer";
                    if (image.Image == null)
                    {
                        throw new MapSourceException(source.File, layer.Line, $"the image layer '{layer.Name}' has no 'image PATH' line");
                    }
                    // The path is checked from the map's folder and then stored unchanged.
                    if (!File.Exists(Path.Combine(outDir, image.Image)))
                    {
                        throw new MapSourceException(source.File, layer.Line, $"the image '{image.Image}' does not exist (the path is relative to content/maps)");
                    }
                    json["image"] = image.Image;
                    // Offsets are given in tiles and stored in pixels: an offset of 2 with
                    // 16-pixel tiles becomes 32.
                    json["offsetx"] = image.OffsetX * tw;
                    json["offsety"] = image.OffsetY * th;
                    json["repeatx"] = image.RepeatX;
                    json["repeaty"] = image.RepeatY;
                    // Replaces the opacity of 1 set for all layers above.
                    json["opacity"] = image.Opacity;
                    if (image.Tint != null)
                    {
                        json["tintcolor"] = image.Tint;
                    }
                    // A factor of 1 on both axes is Tiled's default and is left out; if either
                    // differs, both are written.
                    if (image.ParallaxX != 1 || image.ParallaxY != 1)
                    {
                        json["parallaxx"] = image.ParallaxX;
                        json["parallaxy"] = image.ParallaxY;
                    }
                    break;
            }
            // Adding a class below makes a new list, so the parsed layer's own properties are not
            // changed and Build can be repeated on the same source.
            var layerProperties = layer.Properties;
            if (layer is ImageLayerSource { Class: { } component })
            {
                // Tiled 1.8 keeps no class on a layer, so the component goes into a property.
                layerProperties = [.. layerProperties, new MapProperty("class", "string", component, layer.Line)];
            }
            AddProperties(source, json, layerProperties, objectIds);
            layers.Add(json);
        }

        var map = JsonText.Obj();
        map["compressionlevel"] = -1;
        map["height"] = source.Height;
        map["infinite"] = false;
        map["layers"] = layers;
        // Tiled takes its next free ids from these two fields, so they must be above every id
        // used: three layers have ids 1 to 3 and this is 4.
        map["nextlayerid"] = source.Layers.Count + 1;
        map["nextobjectid"] = nextObject;
        map["orientation"] = "orthogonal";
        map["renderorder"] = "right-down";
        map["tiledversion"] = "1.8.2";
        map["tileheight"] = th;
        var tilesetRef = JsonText.Obj();
        // Tiled keeps 0 for an empty cell, so the numbers of the only tileset begin at 1.
        tilesetRef["firstgid"] = 1;
        // Forward slashes let the stored path work on every platform.
        tilesetRef["source"] = source.TilesetPath!.Replace('\\', '/');
        map["tilesets"] = new List<object?> { tilesetRef };
        map["tilewidth"] = tw;
        map["type"] = "map";
        map["version"] = "1.8";
        map["width"] = source.Width;
        AddProperties(source, map, source.Properties, objectIds);
        return JsonText.Write(map);
    }

    private static SortedDictionary<string, object?> ObjectJson(MapSource source, ObjectSource o, int id, Dictionary<string, List<int>> objectIds, int tw, int th)
    {
        var json = JsonText.Obj();
        json["id"] = id;
        json["name"] = o.Name ?? "";
        json["rotation"] = 0;
        json["visible"] = !o.Hidden;
        // "type" is what Tiled 1.8 reads and later versions still accept.
        json["type"] = o.Class ?? "";
        if (o.IsPoint)
        {
            // A point sits in the middle of its tile: tile (3, 2) with 16-pixel tiles gives x 56
            // and y 40.
            json["point"] = true;
            json["x"] = (o.X + 0.5) * tw;
            json["y"] = (o.Y + 0.5) * th;
            json["width"] = 0;
            json["height"] = 0;
        }
        else
        {
            // A rectangle starts at its tile's corner: at (3, 2), 2 wide and 1 high with 16-pixel
            // tiles, it gives x 48, y 32, width 32 and height 16.
            json["x"] = o.X * tw;
            json["y"] = o.Y * th;
            json["width"] = o.Width * tw;
            json["height"] = o.Height * th;
        }
        AddProperties(source, json, o.Properties, objectIds);
        return json;
    }

    private static void AddProperties(MapSource source, SortedDictionary<string, object?> owner, List<MapProperty> properties, Dictionary<string, List<int>> objectIds)
    {
        // With nothing to write, the owner gets no properties key at all.
        if (properties.Count == 0)
        {
            return;
        }
        var list = new List<object?>();
        // Sorting by ordinal name makes the output independent of the order in the source and of
        // the machine's culture.
        foreach (var p in properties.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            var json = JsonText.Obj();
            json["name"] = p.Name;
            json["type"] = p.Type;
            if (p.Type == "object")
            {
                // An object property holds the target's name in the source, but the map needs its
                // id. A name that is unknown or shared by several objects cannot be resolved and
                // stops the build.
                string target = (string)p.Value;
                if (!objectIds.TryGetValue(target, out var ids))
                {
                    throw new MapSourceException(source.File, p.Line, $"there is no object called '{target}'");
                }
                if (ids.Count > 1)
                {
                    throw new MapSourceException(source.File, p.Line, $"{ids.Count} objects are called '{target}'; an object reference needs a unique name");
                }
                json["value"] = ids[0];
            }
            else
            {
                json["value"] = p.Value;
            }
            list.Add(json);
        }
        owner["properties"] = list;
    }

    private static void CheckLegend(MapSource source, Tileset tileset)
    {
        // Entries are checked in line order, so the first mistake in the file is the one reported.
        foreach (var entry in source.Legend.Values.OrderBy(e => e.Line))
        {
            foreach (var (name, _) in entry.Tiles)
            {
                if (!tileset.IdByName.ContainsKey(name))
                {
                    // Suggests up to eight tile names that share the first three characters, or
                    // fewer if the name is shorter: "grass_x" looks for names starting with "gra".
                    // Case must match.
                    var near = tileset.IdByName.Keys.Where(k => k.StartsWith(name[..Math.Min(3, name.Length)], StringComparison.Ordinal)).Order(StringComparer.Ordinal).Take(8).ToList();
                    throw new MapSourceException(source.File, entry.Line,
                        $"'{entry.Symbol}': the tileset has no tile named '{name}'" + (near.Count > 0 ? $" (did you mean {string.Join(", ", near)}?)" : ""));
                }
            }
        }
    }
}
