using System.Numerics;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Tests.Host;

public sealed class DrawingTests
{
    private readonly HeadlessHost h = new();

    private GameHost Host => h.Host;

    private Sprite Sprite(int width = 16, int height = 16) =>
        new(Host.Assets.LoadTexture("art/ui/panel.png"), new RectF(0, 0, width, height));

    private SpriteRenderer Put(float x, float y, string layer = "Default", int order = 0, string name = "s")
    {
        var e = Host.CreateEntity(name);
        e.LocalPosition = new Vector3(x, y, 0);
        var r = e.Add<SpriteRenderer>();
        r.Sprite = Sprite();
        r.SortingLayer = layer;
        r.OrderInLayer = order;
        return r;
    }

    [Fact]
    public void World_sprites_draw_by_layer_then_order_then_from_the_top_of_the_screen_down()
    {
        Host.CreateEntity("camera").Add<Camera>().OrthographicSize = 50;
        var random = new Random(3);
        var layers = new[] { "Background", "Default", "Player", "Foreground" };
        var expected = new List<(int Layer, int Order, float NegY)>();
        for (int i = 0; i < 300; i++)
        {
            int layer = random.Next(4), order = random.Next(3);
            float y = random.Next(-40, 40);
            Put(random.Next(-40, 40), y, layers[layer], order);
            expected.Add((layer, order, -y));
        }

        var list = Host.Drawing.Build();

        Assert.Equal(300, list.World.Length);
        var drawn = new List<float>();
        foreach (var c in list.World)
        {
            drawn.Add(c.Dest.Y);
        }
        var keys = expected.OrderBy(k => k.Layer).ThenBy(k => k.Order).ThenBy(k => k.NegY).ToList();
        // Within one layer and order, screen y grows as world y falls.
        for (int i = 1; i < keys.Count; i++)
        {
            if (keys[i].Layer == keys[i - 1].Layer && keys[i].Order == keys[i - 1].Order)
            {
                Assert.True(drawn[i] >= drawn[i - 1]);
            }
        }
    }

    [Fact]
    public void The_whole_draw_order_matches_a_stable_sort_and_ties_keep_creation_order()
    {
        Host.CreateEntity("camera").Add<Camera>().OrthographicSize = 50;
        var random = new Random(11);
        var layers = new[] { "Background", "Default", "Player", "Foreground" };
        var texture = Host.Assets.LoadTexture("art/ui/panel.png");
        var made = new List<(int Id, int Layer, int Order, float Y)>();
        // Few distinct values, so many sprites share a layer, an order and a height.
        float[] heights = [-20.5f, -3f, -0f, 0f, 0.25f, 7f, 31.75f];
        int[] orders = [-70000, -2, 0, 0, 3, 1 << 20];
        for (int i = 0; i < 400; i++)
        {
            int layer = random.Next(layers.Length), order = orders[random.Next(orders.Length)];
            float y = heights[random.Next(heights.Length)];
            var r = Put(random.Next(-40, 40), y, layers[layer], order);
            // Each sprite has its own source rectangle, so the draw list says which one was drawn.
            r.Sprite = new Sprite(texture, new RectF(i, 0, 16, 16));
            made.Add((i, layer, order, y));
        }

        var list = Host.Drawing.Build();

        var expected = made.OrderBy(m => m.Layer).ThenBy(m => m.Order).ThenByDescending(m => m.Y).Select(m => m.Id).ToList();
        var drawn = new List<int>();
        foreach (var c in list.World)
        {
            drawn.Add((int)c.Source.X);
        }
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void A_sprite_moved_to_another_layer_draws_there_from_the_next_frame()
    {
        Host.CreateEntity("camera").Add<Camera>().OrthographicSize = 50;
        var front = Put(0, 0, "Foreground", name: "front");
        var back = Put(1, 0, "Background", name: "back");
        front.Sprite = new Sprite(Host.Assets.LoadTexture("art/ui/panel.png"), new RectF(1, 0, 16, 16));
        Assert.Equal([0f, 1f], Sources(Host.Drawing.Build()));

        front.SortingLayer = "Background";
        back.SortingLayer = "Player";
        Assert.Equal([1f, 0f], Sources(Host.Drawing.Build()));

        // Renaming the layers themselves counts too.
        Host.Drawing.SortingLayers.Reverse();
        Assert.Equal([0f, 1f], Sources(Host.Drawing.Build()));
    }

    private static List<float> Sources(DrawList list)
    {
        var xs = new List<float>();
        foreach (var c in list.World)
        {
            xs.Add(c.Source.X);
        }
        return xs;
    }

    [Fact]
    public void Sprites_outside_the_view_are_left_out_and_the_light_tints_the_world()
    {
        Host.CreateEntity("camera").Add<Camera>().OrthographicSize = 5;
        Put(0, 0);
        Put(100, 0);
        var light = Host.CreateEntity("light").Add<Light>();
        light.Intensity = 0.5f;

        var list = Host.Drawing.Build();

        var only = Assert.Single(list.World.ToArray());
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 1), only.Color);
    }

    [Fact]
    public void The_camera_places_world_units_on_whole_pixels()
    {
        var cam = Host.CreateEntity("camera");
        cam.Add<Camera>().OrthographicSize = 5.625f;
        cam.LocalPosition = new Vector3(10, -5, 0);
        Put(10, -5);

        var c = Host.Drawing.Build().World[0];

        // 720 pixels show 11.25 units: 64 pixels per unit, a 1-unit sprite centred on the screen.
        Assert.Equal(new RectF(608, 328, 64, 64), c.Dest);
    }

    [Fact]
    public void A_tile_map_shrinks_its_bounds_to_the_cells_in_use()
    {
        var map = Host.CreateEntity("map").Add<TileMap>();
        map.SetCells(4, 3, [-1, -1, -1, -1, -1, 5, 5, -1, -1, 5, -1, -1]);

        map.CompressBounds();

        Assert.Equal((new Vector3(1, -3, 0), new Vector3(3, -1, 0)), map.LocalBounds);
    }
}
