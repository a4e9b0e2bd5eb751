using System.Text.Json;
using Emberwake.Game.Content;
using Emberwake.Host;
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

    private (GameHost Host, ContentLibrary Library) LoadMap(string json)
    {
        fixture.Write("maps/room.tmj", json);
        var h = new HeadlessHost();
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
        var (host, library) = LoadMap($$"""
            {"type":"map","width":1,"height":1,"tilewidth":16,"tileheight":16,"infinite":false,"tilesets":[],
             "layers":[{"type":"objectgroup","name":"Things","objects":[{"id":1,"name":"Thing",{{classField}},"x":0,"y":0,
               "properties":[{"name":"count","type":"int","value":4}]}]}]}
            """);

        Assert.Empty(library.Errors.All);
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
        var sets = tileset.RootElement.GetProperty("wangsets").EnumerateArray().Select(w => (
            Name: w.GetProperty("name").GetString()!,
            Corners: w.GetProperty("type").GetString() == "corner",
            Ids: w.GetProperty("wangtiles").EnumerateArray().ToDictionary(t => t.GetProperty("tileid").GetInt32(), t => t.GetProperty("wangid").EnumerateArray().Select(i => i.GetInt32()).ToArray()))).ToList();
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
                var cells = layer.GetProperty("data").EnumerateArray().Select(g => (int)g.GetUInt32() - 1).ToArray();
                foreach (var set in sets)
                {
                    for (int i = 0; i < cells.Length; i++)
                    {
                        int x = i % width;
                        foreach (var (next, pairs) in new[] { (x + 1 < width ? i + 1 : -1, set.Corners ? rightCorners : rightEdge), (i + width, set.Corners ? downCorners : downEdge) })
                        {
                            if (next < 0 || next >= cells.Length || !set.Ids.TryGetValue(cells[i], out var a) || !set.Ids.TryGetValue(cells[next], out var b))
                            {
                                continue;
                            }
                            joins++;
                            if (pairs.Any(p => a[p.Mine] != b[p.Theirs]))
                            {
                                wrong.Add($"{Path.GetFileName(mapPath)} {layer.GetProperty("name").GetString()} {set.Name} at {x},{i / width}");
                            }
                        }
                    }
                }
            }
        }
        Assert.Empty(wrong);
        Assert.True(joins > 1000, $"only {joins} joins were compared");
    }
}
