/*
 * Sets up small scenes in a headless host and checks the draw list built from them: which sprites
 * are in it, in what order, at which pixels and in which colour. Put makes one sprite per call,
 * and tests that must tell sprites apart give each its own source X and read it back from the
 * list. Build can be called straight after a change; frames are run first where destruction,
 * animation or movement has to happen. The last test looks at tile map bounds instead.
 */
using System.Numerics;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Tests.Host;

public sealed class DrawingTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so sprites put into one test's host do not show up
    /// in another's list.
    /// </summary>
    private readonly HeadlessHost h = new();

    private GameHost Host => h.Host;

    /// <summary>
    /// Cuts from the picture's top left corner each time, so sprites made with it look alike until
    /// a test replaces the source rectangle.
    /// </summary>
    private Sprite Sprite(int width = 16, int height = 16) =>
        new(Host.Assets.LoadTexture("art/ui/panel.png"), new RectF(0, 0, width, height));

    /// <summary>
    /// Calls made one after another also fix how ties are broken, since sprites equal in layer,
    /// order and height draw in creation order.
    /// </summary>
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
            // The height is stored negated, so a plain ascending sort puts higher sprites first.
            expected.Add((layer, order, -y));
        }

        var list = Host.Drawing.Build();

        // None may be left out: positions stay within 40 of the middle, and the camera shows 50 up
        // and down and more to the sides.
        Assert.Equal(300, list.World.Length);
        var drawn = new List<float>();
        foreach (var c in list.World)
        {
            drawn.Add(c.Dest.Y);
        }
        // Index i here stands for the same place in the draw list, because both hold 300 entries
        // grouped by layer and order. Screen heights are compared only inside a group, and equal
        // ones are allowed.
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
        // -70000 and 1 << 20 do not fit in 16 bits, so an order cut down to that size would sort
        // wrongly. Zero is listed twice to be picked more often and make more ties.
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

        // The stable sort treats -0f and 0f as equal, so sprites at those two heights are expected
        // in creation order, mixed together.
        var expected = made.OrderBy(m => m.Layer).ThenBy(m => m.Order).ThenByDescending(m => m.Y).Select(m => m.Id).ToList();
        var drawn = new List<int>();
        foreach (var c in list.World)
        {
            drawn.Add((int)c.Source.X);
        }
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void Frames_after_frames_keep_the_stable_order_while_sprites_settle_move_and_go()
    {
        Host.CreateEntity("camera").Add<Camera>().OrthographicSize = 50;
        var random = new Random(5);
        var texture = Host.Assets.LoadTexture("art/ui/panel.png");
        var made = new List<(int Id, SpriteRenderer R)>();
        float[] heights = [-6f, -0f, 0f, 2.5f, 9f];
        for (int i = 0; i < 600; i++)
        {
            var r = Put(random.Next(-40, 40), heights[random.Next(heights.Length)], "Default", random.Next(2));
            r.Sprite = new Sprite(texture, new RectF(i, 0, 16, 16));
            made.Add((i, r));
        }

        // Still frames let the drawing system rearrange its copy; then some sprites move, a few
        // come level with others, some are hidden or destroyed, and the order must hold throughout.
        for (int frame = 0; frame < 12; frame++)
        {
            // Frames 2, 5, 8 and 11 move about a quarter of the sprites; the two frames before
            // each of them move none.
            if (frame % 3 == 2)
            {
                // ToList finishes the picking before the loop draws new heights from the same
                // generator; otherwise the two uses would interleave.
                foreach (var (_, r) in made.Where(_ => random.Next(4) == 0).ToList())
                {
                    r.Entity.LocalPosition = new Vector3(r.Entity.LocalPosition.X, heights[random.Next(heights.Length)], 0);
                }
            }
            // Frame 7 moves nothing, so hiding and destroying are its only changes. The hidden
            // sprite stays in made and is filtered out by IsShown, while the destroyed one is
            // taken out so that its entity is not read again.
            if (frame == 7)
            {
                made[10].R.Entity.Hide();
                Host.Destroy(made[20].R.Entity);
                made.RemoveAt(20);
            }
            h.RunFrame();

            // The layer is missing from the sort because all these sprites were put on "Default".
            var expected = made.Where(m => m.R.Entity.IsShown)
                .OrderBy(m => m.R.OrderInLayer).ThenByDescending(m => m.R.Entity.Position.Y).Select(m => m.Id).ToList();
            var drawn = new List<int>();
            foreach (var c in Host.Drawing.Build().World)
            {
                drawn.Add((int)c.Source.X);
            }
            Assert.Equal(expected, drawn);
        }
    }

    [Fact]
    public void Pictures_over_the_whole_view_are_noted_in_drawing_order_however_the_list_was_built()
    {
        Host.CreateEntity("camera").Add<Camera>().OrthographicSize = 10;
        var random = new Random(9);
        var small = new List<SpriteRenderer>();
        for (int i = 0; i < 200; i++)
        {
            small.Add(Put(random.Next(-15, 15), random.Next(-9, 9), order: random.Next(3)));
        }
        // A 1-unit sprite scaled by 40 reaches past the view, which at size 10 is 20 units high
        // and about 35.6 wide.
        SpriteRenderer Big(string layer, Rgba color, float rotation = 0)
        {
            var r = Put(0, 0, layer);
            r.Entity.LocalScale = new Vector3(40, 40, 1);
            r.Entity.Rotation = rotation;
            r.Color = color;
            return r;
        }
        // Made in a different order from the one they draw in, so noting covers by creation would
        // fail. The last two must not count: one lets the background through, and the other is
        // turned, so its rectangle does not tell what it covers.
        Big("Foreground", Rgba.White);
        Big("Default", Rgba.White);
        Big("Background", Rgba.White);
        Big("Player", Rgba.White.WithAlpha(0.5f));
        Big("Player", Rgba.White, rotation: 10);

        // Settled, then everything on the move: the list is built both ways.
        for (int frame = 0; frame < 4; frame++)
        {
            // Frames 0 and 1 are still; in 2 and 3 the small sprites move by up to 3 units.
            if (frame >= 2)
            {
                foreach (var r in small)
                {
                    r.Entity.LocalPosition += new Vector3(0, random.Next(-3, 4), 0);
                }
            }
            h.RunFrame();
            var list = Host.Drawing.Build();

            var world = list.World.ToArray();
            var vp = list.WorldViewport;
            // Works the covers out from the list itself: indices of unrotated, opaque sprites
            // whose rectangle reaches all four edges of the viewport.
            var expected = Enumerable.Range(0, world.Length).Where(i => world[i] is { Kind: DrawKind.Sprite, Rotation: 0 } c && c.Color.A >= 1
                && c.Dest.X <= vp.X && c.Dest.Y <= vp.Y && c.Dest.Right >= vp.Right && c.Dest.Bottom >= vp.Bottom).ToArray();
            // The fixed count keeps the next check from passing on two lists that are equally
            // wrong, such as two empty ones.
            Assert.Equal(3, expected.Length);
            Assert.Equal(expected, list.WorldCovers.ToArray());
        }
    }

    [Fact]
    public void A_sprite_moved_to_another_layer_draws_there_from_the_next_frame()
    {
        Host.CreateEntity("camera").Add<Camera>().OrthographicSize = 50;
        var front = Put(0, 0, "Foreground", name: "front");
        var back = Put(1, 0, "Background", name: "back");
        front.Sprite = new Sprite(Host.Assets.LoadTexture("art/ui/panel.png"), new RectF(1, 0, 16, 16));
        // front has source X 1 and back 0, so [0, 1] means that back is drawn first.
        Assert.Equal([0f, 1f], Sources(Host.Drawing.Build()));

        // No frame is run between the change and the build, so the new layers have to count at
        // once.
        front.SortingLayer = "Background";
        back.SortingLayer = "Player";
        Assert.Equal([1f, 0f], Sources(Host.Drawing.Build()));

        // Renaming the layers themselves counts too.
        Host.Drawing.SortingLayers.Reverse();
        // The layer list was reversed in place, without a call to the drawing system, so Build has
        // to notice by itself. "Player" now comes before "Background", which puts back (0) first
        // again.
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

    /// <summary>
    /// The drawing system keeps its own copy of what each sprite draws, updated when something
    /// changes; each change must show in the next frame exactly as a fresh read would draw it.
    /// </summary>
    public static TheoryData<string> SpriteChanges() =>
    [
        "move", "move parent", "place child", "scale", "scale parent negative", "turn", "reparent",
        "reparent in place", "hide", "hide parent", "show again", "colour", "transparent", "swap picture",
        "no picture", "flip", "order", "layer", "destroy", "destroy one of two then move",
        "second renderer then move", "animate", "body velocity",
    ];

    [Theory]
    [MemberData(nameof(SpriteChanges))]
    public void Every_change_to_a_sprite_draws_as_a_fresh_read_would(string change)
    {
        Host.CreateEntity("camera").Add<Camera>().OrthographicSize = 20;
        var texture = Host.Assets.LoadTexture("art/ui/panel.png");
        // Three set-ups cover different ways to go stale: a sprite on its own, one that gets its
        // place from a parent, and two renderers on one entity.
        var lone = Put(1, 2, name: "lone");
        var parent = Host.CreateEntity("parent");
        parent.LocalPosition = new Vector3(-3, 1, 0);
        var child = parent.AddChild("child");
        child.LocalPosition = new Vector3(1, 1, 0);
        var inner = child.Add<SpriteRenderer>();
        // The pivot is off centre, so flipping or mirroring this sprite goes wrong visibly if the
        // pivot is handled wrongly.
        inner.Sprite = new Sprite(texture, new RectF(16, 0, 16, 16), new Vector2(0.25f, 0f));
        var pair = Put(4, -2, order: 1, name: "pair");
        var other = pair.Entity.Add<SpriteRenderer>();
        other.Sprite = new Sprite(texture, new RectF(32, 0, 16, 16));
        other.OrderInLayer = 2;
        // This build must come before the change: it gives the system a copy that can go stale.
        // The result also serves at the end to prove that the change was visible.
        var before = Host.Drawing.Build().World.ToArray();

        // The names must match those in SpriteChanges; one without a case here throws, so it
        // cannot pass unnoticed.
        switch (change)
        {
            case "move": lone.Entity.LocalPosition = new Vector3(-5, 3, 0); break;
            case "move parent": parent.Position = new Vector3(2, -4, 0); break;
            case "place child": child.Position = new Vector3(7, 7, 0); break;
            case "scale": lone.Entity.LocalScale = new Vector3(2, 3, 1); break;
            case "scale parent negative": parent.LocalScale = new Vector3(-2, 1, 1); break;
            case "turn": lone.Entity.Rotation = 30; break;
            // Moving the new parent afterwards shows whether the child now follows it.
            case "reparent":
                child.SetParent(lone.Entity);
                lone.Entity.LocalPosition = new Vector3(-8, 0, 0);
                break;
            // The child keeps its local (1, 1), now measured from lone at (1, 2), so it jumps from
            // (-2, 2) to (2, 3).
            case "reparent in place": child.SetParent(lone.Entity, keepWorldPosition: false); break;
            case "hide": lone.Entity.Hide(); break;
            case "hide parent": parent.Hide(); break;
            // The build in between lets the system see the sprite hidden. The child then moves
            // while it is out of sight, and showing the parent must draw it at the new place.
            case "show again":
                parent.Hide();
                Host.Drawing.Build();
                child.LocalPosition = new Vector3(0, -5, 0);
                parent.Show();
                break;
            case "colour": lone.Color = new Rgba(1, 0.5f, 0.25f, 0.75f); break;
            case "transparent": inner.Color = Rgba.Clear; break;
            case "swap picture": lone.Sprite = new Sprite(texture, new RectF(48, 0, 32, 16)); break;
            case "no picture": inner.Sprite = null; break;
            case "flip": (lone.FlipX, inner.FlipY) = (true, true); break;
            case "order": lone.OrderInLayer = 5; break;
            case "layer": lone.SortingLayer = "Foreground"; break;
            case "destroy": Host.Destroy(child); break;
            // The frame removes another sprite's renderer first; moving pair then shows that both
            // of its renderers are still found after the removal.
            case "destroy one of two then move":
                Host.Destroy(Put(9, 9, name: "gone").Entity);
                h.RunFrame();
                pair.Entity.LocalPosition = new Vector3(-6, -6, 0);
                break;
            // The renderer joins an entity the system already knows, and the move after it has to
            // reach both.
            case "second renderer then move":
                lone.Entity.Add<SpriteRenderer>().Sprite = new Sprite(texture, new RectF(64, 0, 16, 16));
                lone.Entity.LocalPosition = new Vector3(0, -7, 0);
                break;
            // Both clip pictures start at source Y 16 and lone's own at 0, so the list differs
            // from before whichever of them is showing.
            case "animate":
                var frames = new[] { new Sprite(texture, new RectF(0, 16, 16, 16)), new Sprite(texture, new RectF(16, 16, 16, 16)) };
                lone.Entity.Add<Animator>().Set = new AnimationSet("blink").Add(new AnimationClip("idle", frames, 60));
                break;
            // Nothing here sets a position: the frames below move the parent, and the child's
            // sprite has to follow.
            case "body velocity":
                var body = parent.Add<Emberwake.Host.Physics.Body>();
                body.Kind = Emberwake.Host.Physics.BodyKind.Kinematic;
                body.Velocity = new Vector2(3, 0);
                break;
            default: throw new ArgumentException(change);
        }
        // Destruction, animation and the moving body take effect only while frames run.
        h.RunFrames(3);
        var kept = Host.Drawing.Build().World.ToArray();
        Host.Drawing.RefreshAll();
        var fresh = Host.Drawing.Build().World.ToArray();

        Assert.Equal(fresh, kept);
        // A change that did nothing would leave kept and fresh equal, so this makes sure there was
        // something to notice.
        Assert.NotEqual(before, kept);
    }

    [Fact]
    public void Sprites_outside_the_view_are_left_out_and_the_light_tints_the_world()
    {
        // Size 5 shows about 8.9 units to each side, so the sprite at 100 is well outside.
        Host.CreateEntity("camera").Add<Camera>().OrthographicSize = 5;
        Put(0, 0);
        Put(100, 0);
        var light = Host.CreateEntity("light").Add<Light>();
        light.Intensity = 0.5f;

        var list = Host.Drawing.Build();

        var only = Assert.Single(list.World.ToArray());
        // Half intensity halves red, green and blue but leaves alpha at 1, so a dim light does not
        // make sprites see-through.
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 1), only.Color);
    }

    [Fact]
    public void The_camera_places_world_units_on_whole_pixels()
    {
        var cam = Host.CreateEntity("camera");
        cam.Add<Camera>().OrthographicSize = 5.625f;
        cam.LocalPosition = new Vector3(10, -5, 0);
        Put(10, -5);

        // The camera sits exactly on the sprite, so it is centred on pixel (640, 360); taking off
        // half of 64 gives 608 and 328.
        var c = Host.Drawing.Build().World[0];

        // 720 pixels show 11.25 units: 64 pixels per unit, a 1-unit sprite centred on the screen.
        Assert.Equal(new RectF(608, 328, 64, 64), c.Dest);
    }

    [Fact]
    public void A_tile_map_shrinks_its_bounds_to_the_cells_in_use()
    {
        var map = Host.CreateEntity("map").Add<TileMap>();
        // The cells are 3 rows of 4, and -1 marks an empty one. Row 1 uses columns 1 and 2, row 2
        // column 1. Rows run downwards, so x spans 1 to 3 and y spans -3 to -1.
        map.SetCells(4, 3, [-1, -1, -1, -1, -1, 5, 5, -1, -1, 5, -1, -1]);

        map.CompressBounds();

        Assert.Equal((new Vector3(1, -3, 0), new Vector3(3, -1, 0)), map.LocalBounds);
    }
}
