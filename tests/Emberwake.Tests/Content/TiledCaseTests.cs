/*
 * Loads small saved maps through a GameHost and ContentLibrary and compares the entities they
 * build with values worked out by hand. The constructor copies the case files into the fixture's
 * maps folder, and Host then turns one of them into a loaded scene, runs a frame and fails the
 * test on a content error. Tests look entities up by name and read their components; Tiles
 * flattens a tile map into one list for comparing. The save crystal test goes another way, through
 * a GameSession on the game's own village.
 */
using System.Numerics;
using Emberwake.Game.Content;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Content;

/// <summary>Small maps saved by Tiled 1.8 itself (see TiledCases/make_cases.py), one per way of saving a map.</summary>
public sealed class TiledCaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a fixture.
    /// </summary>
    private readonly ContentFixture fixture = new();

    public TiledCaseTests()
    {
        // Must come before a map is loaded, because the maps name this test component as an
        // object's class.
        ContentLibrary.RegisterComponentType(typeof(ContentProbe));
        // The cases are read from the source tree: the parent of the content folder is taken as
        // the root that also holds tests.
        var cases = Path.Combine(Path.GetDirectoryName(ContentFolder.Find())!, "tests", "Emberwake.Tests", "Content", "TiledCases");
        // Tilesets, templates and pictures are copied along with the maps, since maps name them by
        // relative path; the script beside them is left behind.
        foreach (var file in Directory.GetFiles(cases).Where(f => !f.EndsWith(".py", StringComparison.Ordinal)))
        {
            var target = Path.Combine(fixture.Root, "maps", Path.GetFileName(file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => fixture.Dispose();

    private GameHost Host(string name)
    {
        // Lends its log to the GameHost built below; the map is loaded in that second host.
        var h = new HeadlessHost();
        var host = new GameHost(new HostSetup { ContentRoot = fixture.Root, Log = h.Host.Log });
        var library = new ContentLibrary(host, fixture.Root);
        host.Scenes.Add(new ContentScene(name, library, Path.Combine(fixture.Root, "maps", name + ".tmj")));
        host.LoadScene(name);
        // The clock has already moved by this frame when a test gets the host, so tests about time
        // read their own start.
        host.Frame(0.016f);
        if (library.Errors.Count > 0)
        {
            Assert.Fail(string.Join("\n", library.Errors.All));
        }
        return host;
    }

    /// <summary>
    /// Goes row by row: in a map 4 columns wide, index 6 is column 2, row 1. An empty cell reads as
    /// -1.
    /// </summary>
    private static int[] Tiles(TileMap m) => [.. Enumerable.Range(0, m.Columns * m.Rows).Select(i => m.GetTile(i % m.Columns, i / m.Columns))];

    [Theory]
    [InlineData("base64")]
    [InlineData("zlib")]
    [InlineData("gzip")]
    [InlineData("zstd")]
    [InlineData("embedded")]
    public void Every_encoding_and_an_embedded_tileset_build_what_the_csv_map_builds(string name)
    {
        // The csv map is checked against literal values first, so that the snapshot comparison
        // below cannot pass by two maps being wrong in the same way.
        var csv = Host("csv");
        Assert.Equal([0, 1, 2, 3, -1, 0, 1, 2, 3, -1, 0, 1], Tiles(csv.FindByName("Ground")!.Get<TileMap>()!));
        Assert.Equal(5, csv.FindByName("Thing")!.Get<ContentProbe>()!.count);

        Assert.Equal(SceneSnapshot.Of(csv), SceneSnapshot.Of(Host(name)));
    }

    [Fact]
    public void The_tilesets_own_properties_and_animations_reach_the_tile_map_and_the_collision()
    {
        var host = Host("csv");

        var ground = host.FindByName("Ground")!.Get<TileMap>()!;
        // The key is the tile that is placed in the map; its frames list that same tile first,
        // then tile 3.
        var water = ground.AnimatedTiles[2];
        Assert.Equal([2, 3], water.Frames);
        Assert.Equal([0.1f, 0.3f], water.Seconds);
        var solid = host.FindByName("Collision")!.Get<TileCollider>()!;
        // Indexes 1, 6 and 11 are cells 1,0 and 2,1 and 3,2, which are the cells where the csv
        // map's ground holds tile 1.
        Assert.Equal([1, 6, 11], Enumerable.Range(0, 12).Where(i => solid.IsSolid(i % 4, i / 4)));
    }

    [Fact]
    public void A_second_tileset_in_xml_gives_its_own_tile_map_for_the_same_layer()
    {
        var host = Host("tilesets");

        // Cells 1, 2 and 10 belong to the second tileset, so they are -1 here and filled in the
        // other map, where tile numbers start again at 0. Cells 4 and 9 are empty in both.
        Assert.Equal([0, -1, -1, 3, -1, 0, 1, 2, 3, -1, -1, 1], Tiles(host.FindByName("Ground")!.Get<TileMap>()!));
        var more = host.FindByName("Ground (more)")!.Get<TileMap>()!;
        Assert.Equal([-1, 0, 1, -1, -1, -1, -1, -1, -1, -1, 1, -1], Tiles(more));
        Assert.EndsWith("maps/more.png", more.Tileset!.Path);
    }

    [Fact]
    public void Flipped_and_turned_tiles_keep_their_flags_and_draw_mirrored_and_turned()
    {
        var host = Host("flips");
        var ground = host.FindByName("Ground")!.Get<TileMap>()!;

        TileFlip h = TileFlip.Horizontal, v = TileFlip.Vertical, d = TileFlip.Diagonal;
        // Eight cells cover the eight combinations of three flags.
        Assert.Equal([TileFlip.None, h, v, h | v, d, d | h, d | v, d | h | v], Enumerable.Range(0, 8).Select(i => ground.GetFlip(i % 4, i / 4)));
        // The flags must not leak into the tile number: the eight flagged cells still read as tile
        // 0.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0, -1, -1, -1, -1], Tiles(ground));
        host.CreateEntity("camera").Add<Camera>();
        // Filtering by the ground's texture leaves its eight filled cells in cell order; the four
        // empty ones draw nothing.
        var draws = host.Drawing.Build().World.ToArray().Where(c => c.TextureId == ground.Tileset!.Id).Select(c => (c.FlipX, c.FlipY, c.Rotation)).ToList();
        // Mirrored over the diagonal is mirrored across and turned a quarter; with the other flags it is a plain turn.
        Assert.Equal([(false, false, 0f), (true, false, 0f), (false, true, 0f), (true, true, 0f), (true, false, 90f), (false, false, -90f), (false, false, 90f), (true, false, -90f)], draws);
    }

    [Fact]
    public void Group_layers_pass_their_offsets_opacity_and_tint_to_the_layers_inside()
    {
        var host = Host("groups");

        var ground = host.FindByName("Ground")!;
        // Offsets of 16 + 8 and 8 pixels, 16 pixels to a cell.
        Assert.Equal(new Vector3(1.5f, -0.5f, 0), ground.Position);
        // A tint channel of 128 out of 255 stays a fraction, while the opacity ends up in the
        // alpha.
        Assert.Equal(new Rgba(1, 128 / 255f, 128 / 255f, 0.5f), ground.Get<TileMap>()!.Color);
        Assert.Equal(new Vector3(2, -1, 0), host.FindByName("Spot")!.Position);
    }

    [Fact]
    public void An_object_from_a_template_keeps_the_templates_fields_under_its_own()
    {
        var host = Host("templates");

        var thing = host.FindByName("Thing")!;
        var probe = thing.Get<ContentProbe>()!;
        Assert.Equal((7, "own"), (probe.count, probe.title));
        // Positions are in cells with y pointing up, so a place one and a half cells below the
        // map's top has y -1.5.
        Assert.Equal(new Vector3(2, -1.5f, 0), thing.Position);
        var lamp = host.FindByName("Lamp")!;
        var sprite = lamp.Get<SpriteRenderer>()!.Sprite!;
        // The picture is two 16-pixel tiles side by side, so a source starting at x 16 is its
        // second tile.
        Assert.Equal(("more.png", new RectF(16, 0, 16, 16)), (Path.GetFileName(sprite.Texture.Path), sprite.Source));
        Assert.Equal(new Vector3(2.5f, -2.5f, 0), lamp.Position);
    }

    [Fact]
    public void Tile_polygon_ellipse_and_point_objects_stand_where_the_editor_shows_them()
    {
        var host = Host("shapes");

        var tile = host.FindByName("Tile")!;
        var renderer = tile.Get<SpriteRenderer>()!;
        Assert.Equal((new RectF(16, 0, 16, 16), true, false), (renderer.Sprite!.Source, renderer.FlipX, renderer.FlipY));
        // The object's size reaches the entity as scale: 2 across draws the tile at twice its
        // width.
        Assert.Equal((new Vector3(1, -2.5f, 0), new Vector3(2, 1, 1)), (tile.Position, tile.LocalScale));
        Assert.Equal(new Vector3(2, -1, 0), host.FindByName("Field")!.Position);
        Assert.NotNull(host.FindByName("Field")!.Get<ContentProbe>());
        Assert.Equal(new Vector3(1, -1, 0), host.FindByName("Pond")!.Position);
        Assert.Equal(new Vector3(2.5f, -0.5f, 0), host.FindByName("Spot")!.Position);
    }

    [Fact]
    public void Layer_and_object_properties_of_every_type_set_their_fields_and_map_properties_are_read()
    {
        var host = Host("properties");

        var ground = host.FindByName("Ground")!.Get<TileMap>()!;
        Assert.Equal(("Foreground", 4), (ground.SortingLayer, ground.OrderInLayer));
        var p = host.FindByName("Thing")!.Get<ContentProbe>()!;
        Assert.Equal((5, 2.5f, true, "Hello"), (p.count, p.speed, p.brave, p.title));
        Assert.Equal(new Rgba(1, 0, 0, 128 / 255f), p.tint);
        // An object property has to resolve to the very entity built for the other object, not to
        // an equal one.
        Assert.Same(host.FindByName("Friend"), p.buddy);
        Assert.Equal(["left", "right"], p.words);
    }

    [Fact]
    public void Animated_tiles_advance_by_the_hosts_clock()
    {
        var host = Host("csv");
        host.CreateEntity("camera").Add<Camera>();
        // Row 0 has no empty cell, so the third draw with this texture, index 2, is cell 2,0.
        var ground = host.FindByName("Ground")!.Get<TileMap>()!;
        // Cell 2,0 holds the animated tile: tile 2 for 0.1 s, then tile 3 for 0.3 s.
        float SourceX() => host.Drawing.Build().World.ToArray().Where(c => c.TextureId == ground.Tileset!.Id).ElementAt(2).Source.X;
        var seen = new List<float>();
        double start = host.Time.Now;
        for (int i = 0; i < 10; i++)
        {
            // Sampled before the frame runs, so sample i belongs to the time start + i × 0.05.
            seen.Add(SourceX());
            host.Frame(0.05f);
        }
        // The loop lasts 0.4 s: tile 2 sits at x 32 and tile 3 at x 48. From a start of 0.016,
        // samples 0 and 1 give 32, samples 2 to 7 give 48, and 8 and 9 (0.416 and 0.466) wrap
        // round to 32. The 1e-6 lifts a sample that rounding left just short of a change.
        float[] expected = [.. Enumerable.Range(0, 10).Select(i => (start + (i * 0.05) + 1e-6) % 0.4 < 0.1 ? 32f : 48f)];
        Assert.Equal(expected, seen);
        Assert.Contains(32f, seen);
        Assert.Contains(48f, seen);
    }

    [Fact]
    public void The_save_crystal_a_tile_object_of_its_own_tileset_shimmers_on_the_hosts_clock()
    {
        var game = new GameSession("Village");
        var crystal = game.Host.FindByName("Village Crystal")!.Get<SpriteRenderer>()!;
        Assert.EndsWith("art/tiles/save_crystal.png", crystal.Sprite!.Texture.Path);

        var frames = new List<float>();
        for (int i = 0; i < 70; i++)
        {
            frames.Add(crystal.Sprite!.Source.X);
            game.Headless.RunFrame();
        }

        // 0.7 s on the first frame, 0.12 s on each glint: in 70 frames, 42 and then 6 more after the loop.
        Assert.Equal([0f, 16f, 32f, 48f], frames.Distinct().Order());
        // One loop is 0.7 + 3 × 0.12 = 1.06 s, about 63.6 frames, so 70 frames reach some 6 into
        // the next loop. That makes 48 on the first frame, with 2 either way for rounding and the
        // starting moment.
        Assert.InRange(frames.Count(x => x == 0), 46, 50);
    }
}
