/*
 * Feeds maps written as JSON text through the content library and checks either the scene they
 * build or the errors they leave. LoadMap does the common part: it writes the text as
 * maps/room.tmj in the fixture, loads it as a scene and runs one frame, so files the map refers to
 * must be written before it is called. The broken cases swap one fragment of GoodMap or
 * GoodTileset and look for a particular message. Further tests read the game's own content folder,
 * to check terrain joins and the generated editor project, and run the map scaffold.
 */
using System.IO.Compression;
using System.Text.Json;
using Emberwake.Game.Content;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Content;

public sealed class TiledMapTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public TiledMapTests()
    {
        ContentLibrary.RegisterComponentType(typeof(ContentProbe));
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Hands back the library without judging its errors, because some callers want none and others
    /// look for a certain one. Pass mistakes as true when the map is meant to be wrong.
    /// </summary>
    private (GameHost Host, ContentLibrary Library) LoadMap(string json, bool mistakes = false)
    {
        fixture.Write("maps/room.tmj", json);
        var h = new HeadlessHost();
        if (mistakes)
        {
            // Announced before the map is loaded, as the errors are logged during the load.
            h.ExpectError("Content: ");
        }
        var host = new GameHost(new HostSetup { ContentRoot = fixture.Root, Log = h.Host.Log });
        var library = new ContentLibrary(host, fixture.Root);
        host.Scenes.Add(new ContentScene("Room", library, Path.Combine(fixture.Root, "maps/room.tmj")));
        host.LoadScene("Room");
        host.Frame(0.016f);
        return (host, library);
    }

    [Theory]
    [InlineData("\"type\":\"ContentProbe\"")]
    [InlineData("\"class\":\"ContentProbe\"")]
    [InlineData("\"type\":\"\",\"class\":\"ContentProbe\"")]
    [InlineData("\"class\":\"\",\"type\":\"ContentProbe\"")]
    public void An_object_class_is_read_from_type_as_Tiled_1_8_writes_it_and_from_class_as_later_versions_do(string classField)
    {
        // Two dollar signs make the double braces the placeholder, so the single braces of the
        // JSON stand as they are.
        var (host, library) = LoadMap($$"""
            {"type":"map","width":1,"height":1,"tilewidth":16,"tileheight":16,"infinite":false,"tilesets":[],
             "layers":[{"type":"objectgroup","name":"Things","objects":[{"id":1,"name":"Thing",{{classField}},"x":0,"y":0,
               "properties":[{"name":"count","type":"int","value":4}]}]}]}
            """);

        Assert.Empty(library.Errors.All);
        // The count can be read only if the class name was found and the component made. The last
        // two cases also show that an empty string in one field does not hide the class given in
        // the other.
        Assert.Equal(4, host.FindByName("Thing")!.Get<ContentProbe>()!.count);
    }

    /// <summary>
    /// Where two neighbouring cells both hold tiles of one terrain set, their shared corners (or
    /// edge) must name the same terrain; otherwise Tiled's terrain brush would repaint the join.
    /// </summary>
    [Fact]
    public void The_joins_in_the_areas_agree_with_the_terrain_sets_of_the_tileset()
    {
        var root = ContentFolder.Find();
        using var tileset = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, "maps/tilesets/overworld.tsj")));
        // For each terrain set: its name, whether it matches by corners (other types are treated
        // as edge sets), and the eight terrain numbers of each member tile, looked up by tile id.
        var sets = tileset.RootElement.GetProperty("wangsets").EnumerateArray().Select(w => (
            Name: w.GetProperty("name").GetString()!,
            Corners: w.GetProperty("type").GetString() == "corner",
            Ids: w.GetProperty("wangtiles").EnumerateArray().ToDictionary(t => t.GetProperty("tileid").GetInt32(), t => t.GetProperty("wangid").EnumerateArray().Select(i => i.GetInt32()).ToArray()))).ToList();
        // Pins the sets and their order, so a renamed, added or dropped set is noticed here and
        // does not quietly change what is compared below.
        Assert.Equal(["Path", "Water", "Roof", "House wall", "Fence"], sets.Select(s => s.Name));
        // wangid order: top, top-right, right, bottom-right, bottom, bottom-left, left, top-left.
        (int Mine, int Theirs)[] rightCorners = [(1, 7), (3, 5)], downCorners = [(5, 7), (3, 1)], rightEdge = [(2, 6)], downEdge = [(4, 0)];
        var wrong = new List<string>();
        int joins = 0;
        foreach (var mapPath in Directory.GetFiles(Path.Combine(root, "maps"), "*.tmj"))
        {
            using var map = JsonDocument.Parse(File.ReadAllBytes(mapPath));
            int width = map.RootElement.GetProperty("width").GetInt32();
            foreach (var layer in map.RootElement.GetProperty("layers").EnumerateArray().Where(l => l.GetProperty("type").GetString() == "tilelayer"))
            {
                // Tile numbers in a map start at 1 for the first tileset, which is taken to be the
                // overworld one: 1 becomes tile id 0, and an empty cell, 0, becomes -1, which
                // belongs to no set. The data has to be a plain JSON array; an encoded string
                // would throw here.
                var cells = layer.GetProperty("data").EnumerateArray().Select(g => (int)g.GetUInt32() - 1).ToArray();
                foreach (var set in sets)
                {
                    for (int i = 0; i < cells.Length; i++)
                    {
                        int x = i % width;
                        // Looking right and down is enough to meet each join once. The last cell
                        // of a row has no right neighbour and gets -1; without that, i + 1 would
                        // be the first cell of the next row. In the last row i + width runs past
                        // the end and is dropped by the length check below.
                        foreach (var (next, pairs) in new[] { (x + 1 < width ? i + 1 : -1, set.Corners ? rightCorners : rightEdge), (i + width, set.Corners ? downCorners : downEdge) })
                        {
                            // A join counts when both cells are in the set at hand, so the border
                            // between a terrain tile and a tile outside the set is not judged.
                            if (next < 0 || next >= cells.Length || !set.Ids.TryGetValue(cells[i], out var a) || !set.Ids.TryGetValue(cells[next], out var b))
                            {
                                continue;
                            }
                            joins++;
                            // For a right neighbour in a corner set, this tile's top-right (1)
                            // must equal the next tile's top-left (7), and its bottom-right (3)
                            // the next one's bottom-left (5). An edge set compares one pair, such
                            // as right (2) with left (6).
                            if (pairs.Any(p => a[p.Mine] != b[p.Theirs]))
                            {
                                // Collected instead of failing at once, so that one run lists the
                                // bad joins of all maps with their cells.
                                wrong.Add($"{Path.GetFileName(mapPath)} {layer.GetProperty("name").GetString()} {set.Name} at {x},{i / width}");
                            }
                        }
                    }
                }
            }
        }
        Assert.Empty(wrong);
        // An empty list of mistakes proves nothing if no tiles matched a set, so a large number of
        // compared joins is demanded too.
        Assert.True(joins > 1000, $"only {joins} joins were compared");
    }

    /// <summary>
    /// The broken cases find their fragments in this text by exact match, so its spacing and key
    /// order matter. Replace changes every occurrence: "width":2 stands in both the map and its
    /// layer, and the case that needs the map's width alone takes the following "tilewidth" into
    /// its fragment.
    /// </summary>
    private const string GoodMap = """
        {"type":"map","orientation":"orthogonal","width":2,"height":2,"tilewidth":16,"tileheight":16,"infinite":false,
         "tilesets":[{"firstgid":1,"source":"t.tsj"}],
         "layers":[{"type":"tilelayer","name":"Ground","width":2,"height":2,"data":[1,2,2,1],"properties":[]},
                   {"type":"objectgroup","name":"Things","objects":[
                     {"id":1,"name":"A","type":"ContentProbe","x":0,"y":0,"properties":[{"name":"count","type":"int","value":3}]},
                     {"id":2,"name":"B","x":8,"y":8,"point":true}]}]}
        """;

    /// <summary>
    /// Four tiles of 16 pixels in one row, which fits the 64 × 16 picture the tests write as t.png.
    /// </summary>
    private const string GoodTileset = """
        {"type":"tileset","name":"t","tilewidth":16,"tileheight":16,"tilecount":4,"columns":4,"image":"t.png",
         "tiles":[{"id":1,"properties":[{"name":"solid","type":"bool","value":true}]}]}
        """;

    /// <summary>
    /// Each row gives the text to change ("map" or "tileset"), the fragment to replace, its
    /// replacement, and a part of the error that must follow.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken()
    {
        // Far deeper than the limit of 32 named in the expected message. A reader that recursed
        // without a limit could overflow the stack, which in .NET ends the process and cannot be
        // caught.
        var deep = new string('[', 100_000) + new string(']', 100_000);
        // 16 MiB of zeros shrink to a short string, while a 2 × 2 map needs 4 cells of 4 bytes, 16
        // bytes in all. The case asks for an error about too much data.
        var bomb = Convert.ToBase64String(Zlib(new byte[16 * 1024 * 1024]));
        // The replacements keep the JSON well formed, so it is the map reader that must object and
        // not the parser. For example, "layers":[],"unused":[ leaves an empty layer list and moves
        // the old layers under a key of another name.
        return new()
        {
            { "map", "\"width\":2", "\"width\":\"2\"", "map: 'width' is \"2\", but it must be a whole number" },
            { "map", "\"x\":0", "\"x\":\"0\"", "layer 'Things', object 'A' (id 1): 'x' is \"0\", but it must be a number" },
            { "map", "\"value\":3", "\"value\":\"three\"", "layer 'Things', object 'A' (id 1), property 'count': the property is declared int but holds \"three\"" },
            { "map", "[1,2,2,1]", "[\"1\",2,2,1]", "layer 'Ground': cell 0,0 holds \"1\", which is not a tile number" },
            { "map", "\"properties\":[]", "\"properties\":[{\"name\":\"order\",\"type\":\"string\",\"value\":\"front\"}]", "layer 'Ground', property 'order': 'order' is \"front\", but it must be a whole number" },
            { "map", "\"layers\":[", "\"layers\":[7,", "map: layer 1 is 7, not a JSON object" },
            { "map", "\"tilesets\":[", "\"tilesets\":[\"t.tsj\",", "tilesets: tileset 1 is \"t.tsj\", not a JSON object" },
            { "map", "\"objects\":[", "\"objects\":[null,", "layer 'Things': object 1 is null, not a JSON object" },
            { "tileset", "\"tiles\":[", "\"tiles\":[true,", "content/maps/t.tsj:tileset: tile 1 is true, not a JSON object" },
            { "map", "\"source\":\"t.tsj\"", "\"source\":\"t\\u0000.tsj\"", "tileset 1: the tileset path 't\\0.tsj' is not a file name" },
            { "map", "\"value\":3}", $"\"value\":3}},{{\"name\":\"words\",\"type\":\"string\",\"value\":\"{deep}\"}}", "property 'words': the value is nested more than 32 deep" },
            { "map", "\"data\":[1,2,2,1]", $"\"encoding\":\"base64\",\"compression\":\"zlib\",\"data\":\"{bomb}\"", "layer 'Ground': the tile data holds more than the map's 2 × 2 cells" },
            { "tileset", "\"tilewidth\":16", "\"tilewidth\":0", "content/maps/t.tsj:tileset: the tiles are 0 × 16 pixels; they must be at least 1 × 1" },
            { "map", "\"tilewidth\":16", "\"tilewidth\":0", "map: the tiles are 0 × 16 pixels; they must be at least 1 × 1" },
            { "map", "\"width\":2,\"height\":2,\"tilewidth\"", "\"width\":-3,\"height\":2,\"tilewidth\"", "map: the map is -3 × 2 cells; it needs at least one cell each way" },
            { "map", "\"layers\":[", "\"layers\":[],\"unused\":[", "map: the map has no layers" },
            { "map", "\"type\":\"objectgroup\"", "\"type\":\"group\"", "map: the map has no object layer" },
            { "map", "\"id\":1,\"name\":\"A\",\"type\":\"ContentProbe\",\"x\":0,\"y\":0,\"properties\":[", "\"id\":1,\"name\":\"A\",\"type\":\"ContentProbe\",\"x\":0,\"y\":0,\"properties\":[{\"name\":\"buddy\",\"type\":\"object\",\"value\":99},", "property 'buddy': there is no object with id 99 in this map" },
        };
    }

    /// <summary>
    /// Here the trouble lies in text that cannot be parsed or unpacked at all, in a file beside the
    /// map or in the layer's data.
    /// </summary>
    public static TheoryData<string, string, string, string> Unreadable()
    {
        // Fixed bytes, the same on every run: 0, 37, 74 and so on, wrapping at 256. They begin
        // like none of the three compressed formats.
        var garbage = Convert.ToBase64String(Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray());
        return new()
        {
            // The file beside the map, its text, what the map says instead of the good one, the error.
            { "t.tsx", "<tileset name=\"t\" tilewidth=\"16\"><tile", "\"source\":\"t.tsx\"", "content/maps/t.tsx: this is not a valid tileset file: " },
            { "thing.tx", "<template><object name=", "{\"id\":2,\"template\":\"thing.tx\",\"x\":8,\"y\":8}", "the template 'thing.tx' cannot be read: " },
            { "", "", $"\"encoding\":\"base64\",\"compression\":\"zlib\",\"data\":\"{garbage}\"", "layer 'Ground': the tile data cannot be decompressed: " },
            { "", "", $"\"encoding\":\"base64\",\"compression\":\"gzip\",\"data\":\"{garbage}\"", "layer 'Ground': the tile data cannot be decompressed: " },
            { "", "", $"\"encoding\":\"base64\",\"compression\":\"zstd\",\"data\":\"{garbage}\"", "layer 'Ground': the tile data cannot be decompressed: " },
        };
    }

    /// <summary>Broken XML tilesets and templates and tile data that does not decompress are errors, never a crash.</summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_or_tile_data_that_cannot_be_read_is_an_error_and_never_throws(string file, string text, string replacement, string expected)
    {
        // The start of the replacement tells which part of GoodMap it stands in for: the tileset
        // reference, object B, or else the tile data. A new row that replaces something else needs
        // its own branch here.
        var original = replacement.StartsWith("\"source\"", StringComparison.Ordinal) ? "\"source\":\"t.tsj\""
            : replacement.StartsWith("{\"id\"", StringComparison.Ordinal) ? "{\"id\":2,\"name\":\"B\",\"x\":8,\"y\":8,\"point\":true}"
            : "\"data\":[1,2,2,1]";
        // Replace does nothing when the fragment is missing, and the test would then load an
        // unbroken map; this catches a GoodMap that has been edited out of step.
        Assert.Contains(original, GoodMap);
        fixture.Png("maps/t.png", 64, 16);
        fixture.Write("maps/t.tsj", GoodTileset);
        // An empty name means that the mistake is inside the map and no extra file is needed.
        if (file.Length > 0)
        {
            fixture.Write("maps/" + file, text);
        }

        var (host, library) = LoadMap(GoodMap.Replace(original, replacement, StringComparison.Ordinal), mistakes: true);
        // The camera, the further frame and the draw exercise what the broken load left behind; an
        // exception in them fails the test.
        host.CreateEntity("camera").Add<Camera>();
        host.Frame(0.016f);
        host.Drawing.Build();

        var errors = library.Errors.All.Select(e => e.ToString()).ToList();
        // A part is enough, because these messages go on with the reason, whose wording is not
        // pinned here.
        Assert.True(errors.Any(e => e.Contains(expected, StringComparison.Ordinal)), $"expected \"{expected}\" among:\n{string.Join("\n", errors)}");
    }

    private static byte[] Zlib(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner using closes the compressor before the bytes are taken, since its last block
        // and checksum are written on closing. That closes the memory stream as well, but ToArray
        // still works on a closed one.
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize))
        {
            z.Write(data);
        }
        return output.ToArray();
    }

    /// <summary>Each mistake is an error with its place, and the game goes on: the scene loads, runs and draws.</summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_map_or_tileset_is_a_located_error_and_never_throws(string file, string from, string to, string expected)
    {
        Assert.Contains(from, file == "map" ? GoodMap : GoodTileset);
        fixture.Png("maps/t.png", 64, 16);
        // One file is broken at a time and the other stays good, so the expected error can be put
        // down to the swapped fragment.
        fixture.Write("maps/t.tsj", file == "tileset" ? GoodTileset.Replace(from, to, StringComparison.Ordinal) : GoodTileset);

        var (host, library) = LoadMap(file == "map" ? GoodMap.Replace(from, to, StringComparison.Ordinal) : GoodMap, mistakes: true);
        host.CreateEntity("camera").Add<Camera>();
        host.Frame(0.016f);
        host.Drawing.Build();

        var errors = library.Errors.All.Select(e => e.ToString()).ToList();
        // Besides the message, the error has to open with the file's place under content/maps, so
        // that a mistake can be found from the log line.
        Assert.True(errors.Any(e => e.StartsWith("content/maps/", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal)),
            $"expected \"{expected}\" among:\n{string.Join("\n", errors)}");
    }

    /// <summary>
    /// The control for the broken cases: with nothing swapped the same texts load cleanly, so an
    /// error there comes from the swap.
    /// </summary>
    [Fact]
    public void The_good_map_of_the_broken_cases_loads_without_an_error()
    {
        fixture.Png("maps/t.png", 64, 16);
        fixture.Write("maps/t.tsj", GoodTileset);

        var (host, library) = LoadMap(GoodMap);

        Assert.Empty(library.Errors.All);
        Assert.Equal(3, host.FindByName("A")!.Get<ContentProbe>()!.count);
    }

    /// <summary>The map editor's project is made from the code by tools/TiledProject; a change of the code or templates needs it made again.</summary>
    [Fact]
    public void The_tiled_project_in_the_content_folder_is_the_one_the_code_makes()
    {
        var root = ContentFolder.Find();
        foreach (var (name, text) in TiledProjectFile.Make(root))
        {
            var path = Path.Combine(root, name);
            // Compares the whole text, so a difference in white space or line ends also counts as
            // stale.
            Assert.True(File.Exists(path) && File.ReadAllText(path) == text, $"content/{name} is stale: run dotnet run --project tools/TiledProject");
        }
        using var project = JsonDocument.Parse(TiledProjectFile.Make(root)[TiledProjectFile.ProjectFile]);
        var types = project.RootElement.GetProperty("propertyTypes").EnumerateArray().ToDictionary(t => t.GetProperty("name").GetString()!);
        var transition = types["Transition"].GetProperty("members").EnumerateArray().ToDictionary(m => m.GetProperty("name").GetString()!, m => m.GetProperty("type").GetString());
        // Checks how field types are translated: a reference to another entity must appear as an
        // object property, and a number with a fraction as float.
        Assert.Equal(("string", "object", "float"), (transition["scene"], transition["entry"], transition["transitionTime"]));
        Assert.Equal("enum", types["BlockDirections"].GetProperty("type").GetString());
    }

    /// <summary>The scaffold writes a new map that the game reads without an error, and never writes over a map.</summary>
    [Fact]
    public void The_map_scaffold_writes_a_new_map_once_and_never_over_one()
    {
        var tileset = Path.Combine(ContentFolder.Find(), "maps", "tilesets", "overworld.tsj");
        // The sketch names its tileset relative to the map, and the map goes to maps/room.tmj, so
        // the copy has to lie under maps/tilesets.
        fixture.Write("maps/tilesets/overworld.tsj", File.ReadAllText(tileset));
        fixture.Png("art/tiles/overworld.png", 128, 256);
        // The size line and the drawing agree: three rows of four characters, each explained in
        // the legend.
        var sketch = fixture.Write("sketch.map", """
            size 4 3
            tileset tilesets/overworld.tsj

            [legend]
            ,  grass1
            =  auto path

            [layer Ground]
            ,==,
            ,==,
            ,==,

            [objects Objects]
            point "Thing" at 1,1 class ContentProbe count=4
            """);
        var target = Path.Combine(fixture.Root, "maps", "room.tmj");

        Assert.Equal(0, Emberwake.Tools.MapGen.Generator.Run(sketch, target));
        var written = File.ReadAllText(target);
        // The same call again must refuse with exit code 1, because the target now exists; the
        // text read in between shows that the file was left as it was.
        Assert.Equal(1, Emberwake.Tools.MapGen.Generator.Run(sketch, target));
        Assert.Equal(written, File.ReadAllText(target));

        // Writes the generated text back to the same maps/room.tmj and loads it as the game would.
        var (host, library) = LoadMap(written);
        Assert.Empty(library.Errors.All);
        Assert.Equal(4, host.FindByName("Thing")!.Get<ContentProbe>()!.count);
        // Spaces are removed first, so the check does not depend on how the writer lays out its
        // JSON. The class has to be under "type", the key Tiled 1.8 uses.
        Assert.Contains("\"type\":\"ContentProbe\"", written.Replace(" ", "", StringComparison.Ordinal));
    }
}
