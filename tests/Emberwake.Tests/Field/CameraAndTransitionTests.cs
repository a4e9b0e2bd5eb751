/*
 * Covers the area camera (letterboxing, following, stopping at map edges) and the passage between
 * areas. A touched zone marks the game as fading, starts the fade and leaves its name with the
 * player; after a delay the scene loads, and the arrival point with that name places the character
 * and ends the transition. Zone and Arrival return entities that are not yet active, so the caller
 * decides when they start. Frames last 0.25 s, which makes delays countable: one second is four
 * frames.
 */
using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Field;

public sealed class CameraAndTransitionTests
{
    private readonly HeadlessHost h = new(frameTime: 0.25f);

    private GameHost Host => h.Host;

    /// <summary>
    /// 800x600 is too tall: 16:9 needs 450 of 600 lines, so the height is 0.75 and each bar (1 -
    /// 0.75) / 2 = 0.125. 1440x720 is too wide: 1280 of 1440 columns give 0.8889, with 0.0556 at
    /// each side. 1280x720 already fits.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(1440, 720, 0.0555556f, 0f, 0.8888889f, 1f)]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f)]
    public void The_view_is_letterboxed_to_sixteen_by_nine(int w, int ht, float x, float y, float vw, float vh)
    {
        var r = CameraController.Letterbox(w, ht);
        Assert.Equal(x, r.X, 5);
        Assert.Equal(y, r.Y, 5);
        Assert.Equal(vw, r.Width, 5);
        Assert.Equal(vh, r.Height, 5);
    }

    /// <summary>
    /// An orthographic size of 5.625 is half the view's height, so at 16:9 the view is 20 wide and
    /// 11.25 high. The map reaches from the origin to the right and downwards, which is why the
    /// tests use negative y.
    /// </summary>
    private (CameraController Camera, PlayerController Player) Area(int columns, int rows)
    {
        var player = GameFixtures.Player(Host);
        var map = new Entity(Host, "Ground");
        var tiles = map.Add<TileMap>();
        tiles.SetCells(columns, rows, Enumerable.Repeat(0, columns * rows).ToArray());
        var cam = new Entity(Host, "Area Camera");
        cam.Add<Camera>().OrthographicSize = 5.625f;
        var cc = cam.Add<CameraController>();
        cc.tilemap = tiles;
        Host.Activate(map);
        Host.Activate(cam);
        return (cc, player);
    }

    [Fact]
    public void The_camera_follows_the_character_and_stops_at_the_map_edges()
    {
        var (cam, player) = Area(40, 30);
        player.canMove = false;
        player.Entity.Position = new Vector3(20, -15, 0);
        h.RunFrame();
        Assert.Equal(new Vector3(20, -15, 0), cam.Entity.Position);

        player.Entity.Position = new Vector3(1, -1, 0);
        h.RunFrame();
        // Near the top left corner the camera stops half a view from the edges: x 0 + 10 and y 0 -
        // 5.625.
        Assert.Equal(new Vector3(10, -5.625f, 0), cam.Entity.Position);
        // The test never calls SetBounds, so these limits come from the camera's setup: the 40 by
        // 30 map less 0.5 at the left and right and 1 at the top and bottom.
        Assert.Equal((new Vector3(0.5f, -29, 0), new Vector3(39.5f, -1, 0)), player.Bounds);
    }

    [Fact]
    public void A_map_narrower_than_the_view_pins_the_camera_by_the_side_of_the_character()
    {
        var (cam, player) = Area(12, 30);
        player.canMove = false;
        // The view is 20 wide: boundary1.x = 10, boundary2.x = 2.
        player.Entity.Position = new Vector3(9, -15, 0);
        h.RunFrame();
        Assert.Equal(10f, cam.Entity.Position.X);
        player.Entity.Position = new Vector3(11, -15, 0);
        h.RunFrame();
        Assert.Equal(2f, cam.Entity.Position.X);
    }

    [Fact]
    public void A_resized_window_is_letterboxed_again()
    {
        var (cam, _) = Area(40, 30);
        // This frame runs at the first window size, so the viewport checked below must come from
        // noticing the change.
        h.RunFrame();
        h.Display.SetResolution(800, 600, false);
        h.RunFrame();
        Assert.Equal(new RectF(0, 0.125f, 1, 0.75f), cam.Entity.Get<Camera>()!.Viewport);
    }

    [Fact]
    public void Without_a_tile_map_the_camera_stays_at_the_origin()
    {
        var player = GameFixtures.Player(Host);
        player.Entity.Position = new Vector3(7, 7, 0);
        var cam = Host.CreateEntity("cam");
        cam.Add<Camera>();
        cam.Add<CameraController>();
        h.RunFrames(2);
        Assert.Equal(Vector3.Zero, cam.Position);
    }

    /// <summary>
    /// The name serves both as the entity's name and as the key an arrival point must carry. The
    /// entry may be null when no arrival point belongs to the zone.
    /// </summary>
    private static Entity Zone(GameHost host, string name, string scene, TeleportFrom? entry, Vector3 at)
    {
        var e = new Entity(host, name) { LocalPosition = at };
        var box = e.Add<BoxCollider>();
        box.IsTrigger = true;
        var t = e.Add<TeleportTo>();
        t.scene = scene;
        t.teleportName = name;
        t.entry = entry;
        return e;
    }

    private static Entity Arrival(GameHost host, string name, Vector3 at, bool faceLeft = false)
    {
        var e = new Entity(host, name) { LocalPosition = at };
        var t = e.Add<TeleportFrom>();
        t.teleportName = name;
        t.facePlayerLeft = faceLeft;
        return e;
    }

    private ScreenFade Fade()
    {
        var e = new Entity(Host, "Fade");
        e.Add<UiCanvas>();
        var fade = e.Add<ScreenFade>();
        // The image starts fully transparent, so the fade begins from a visible scene.
        fade.fadeScreenImage = e.Add<Image>();
        fade.fadeScreenImage.Color = new Rgba(0, 0, 0, 0);
        Host.Activate(e);
        return fade;
    }

    [Fact]
    public void A_zone_fades_out_loads_its_area_after_the_delay_and_the_matching_arrival_places_the_character()
    {
        var gm = GameFixtures.GameState(Host);
        var fade = Fade();
        Host.Scenes.Add(new CodeScene("Field", (hh, roots) =>
        {
            // The arrival with the wrong name comes first, so the test fails if an arrival places
            // the character without comparing names.
            roots.Add(Arrival(hh, "Other", new Vector3(-7, -7, 0)));
            roots.Add(Arrival(hh, "To Field", new Vector3(3, 4, 0), faceLeft: true));
        }));
        var player = GameFixtures.Player(Host);
        player.SetBounds(new Vector3(-50, -50, 0), new Vector3(50, 50, 0));
        player.canMove = false;
        // The zone lies over the character's standing place, so contact happens in the first frame
        // although canMove is false.
        Host.Activate(Zone(Host, "To Field", "Field", null, new Vector3(0, -0.65f, 0)));

        h.RunFrame();
        Assert.True(gm.fadingBetweenAreas);
        Assert.True(fade.fadeToBlack);
        Assert.Equal("To Field", player.areaTransitionName);

        // transitionTime 1 at 0.25 s a frame: the load is asked for on the fourth frame.
        h.RunFrames(2);
        // Three frames make 0.75 s, still short of the delay; the fourth reaches 1 s and the new
        // scene is active by its end.
        Assert.Null(Host.PendingScene);
        h.RunFrame();
        Assert.Equal("Field", Host.ActiveSceneName);

        // The arrival point needs a frame of its own after the load before the character has been
        // placed.
        h.RunFrame();
        Assert.Equal(new Vector3(3, 4, 0), player.Entity.Position);
        Assert.Equal(-1f, player.animator!.GetFloat("lastMoveX"));
        Assert.False(gm.fadingBetweenAreas);
        Assert.True(fade.fadeFromBlack);
    }

    [Fact]
    public void A_zone_hands_its_name_to_its_own_arrival_point()
    {
        var arrival = Arrival(Host, "Back", Vector3.Zero);
        var zone = Zone(Host, "Village Gate", "Village", arrival.Get<TeleportFrom>(), new Vector3(30, 30, 0));
        Host.Activate(arrival);
        Host.Activate(zone);
        // The zone's name has replaced "Back" on activation alone, with no frame run and no
        // contact.
        Assert.Equal("Village Gate", arrival.Get<TeleportFrom>()!.teleportName);
    }

    [Fact]
    public void The_start_marker_sets_the_facing_without_moving_the_character()
    {
        var player = GameFixtures.Player(Host);
        player.canMove = false;
        var e = new Entity(Host, "Start") { LocalPosition = new Vector3(5, 5, 0) };
        var ps = e.Add<PlayerStart>();
        // With both up and right set, right wins: the facing is (1, 0), not a diagonal.
        ps.facePlayerUp = true;
        ps.facePlayerRight = true;
        Host.Activate(e);

        h.RunFrames(2);

        Assert.Equal((1f, 0f), (player.animator!.GetFloat("lastMoveX"), player.animator.GetFloat("lastMoveY")));
        Assert.True(player.facingRight);
        Assert.Equal(Vector3.Zero, player.Entity.Position);
    }
}
