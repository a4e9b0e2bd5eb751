/*
 * Checks how the player controller turns keys, pad and touch stick into velocity, facing, animator
 * values and the place of the interaction collider, and how it keeps the character inside its
 * bounds. Tests of free walking use the Player helper, which sets wide bounds; the clamp tests set
 * their own or none. Several tests turn canMove off, which stops input from moving the character
 * while the clamp and the collider placement still run. Frames last 0.02 s, and the default
 * walking speed is 5.
 */
using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Field;

public sealed class MovementTests
{
    private readonly HeadlessHost h = new(frameTime: 0.02f);

    private GameHost Host => h.Host;

    private PlayerController Player()
    {
        var p = GameFixtures.Player(Host);
        // Without bounds the clamp would pull the character back to the origin, and no walking
        // test could get anywhere.
        p.SetBounds(new Vector3(-50, -50, 0), new Vector3(50, 50, 0));
        return p;
    }

    private void TouchMode(GameHost host)
    {
        // No party menu here, so the touch controls cannot be shown; that is reported.
        h.ExpectError("the party menu does not exist yet");
        var e = new Entity(host, "Control Mode");
        // The mode is set before activation, and the error expected above is announced before the
        // activation that causes it.
        e.Add<ControlManager>().mobile = true;
        host.Activate(e);
    }

    [Fact]
    public void Keyboard_diagonal_walks_at_move_speed_and_faces_the_horizontal_way()
    {
        var p = Player();
        h.Device.Hold(Key.Right);
        h.Device.Hold(Key.Up);

        h.RunFrames(2);

        // The diagonal is normalised: each axis gets about 3.54, not 5, which would add up to
        // about 7.07.
        Assert.Equal(5f, p.rigidBody!.Velocity.Length(), 4);
        Assert.Equal((false, false, false, true), (p.facingUp, p.facingDown, p.facingLeft, p.facingRight));
        Assert.Equal(new Vector3(0.9f, -0.5f, 0), p.interactionCollider!.LocalPosition);
    }

    /// <summary>
    /// Each axis is rounded to -1, 0 or 1 and multiplied by 5. So 0.4 gives 0 and 0.6 gives 5,
    /// while -0.5 lies exactly halfway and rounds to 0, the even neighbour. Full tilt on both axes
    /// gives (5, 5), faster than a keyboard diagonal.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 5f, 5f)]
    [InlineData(0.4f, 0f, 0f, 0f)]
    [InlineData(0.6f, -0.5f, 5f, 0f)]
    [InlineData(-0.5f, -0.7f, 0f, -5f)]
    public void The_touch_stick_rounds_each_axis_and_is_not_normalised(float h1, float v1, float vx, float vy)
    {
        TouchMode(Host);
        var p = Player();
        Host.VirtualInput.SetAxis("Horizontal", h1);
        Host.VirtualInput.SetAxis("Vertical", v1);

        h.RunFrame();

        Assert.Equal(new Vector2(vx, vy), p.rigidBody!.Velocity);
    }

    [Fact]
    public void Releasing_the_input_stops_but_keeps_the_last_direction_and_the_collider_place()
    {
        var p = Player();
        h.Device.Hold(Key.Left);
        h.RunFrames(2);
        h.Device.Release(Key.Left);
        h.RunFrames(2);

        var a = p.animator!;
        // The move values drop to zero while the last direction stays at left, so the character
        // can rest facing the way it walked.
        Assert.Equal((0f, 0f, -1f, 0f), (a.GetFloat("moveX"), a.GetFloat("moveY"), a.GetFloat("lastMoveX"), a.GetFloat("lastMoveY")));
        Assert.Equal(new Vector3(-0.9f, -0.5f, 0), p.interactionCollider!.LocalPosition);
        Assert.True(p.facingLeft);
    }

    [Fact]
    public void A_partial_stick_moves_without_changing_the_last_direction()
    {
        var p = Player();
        h.Device.SetAxis(PadAxis.LeftX, 0.5f);
        h.RunFrames(2);
        // Half tilt already gives the full speed of 5, yet it does not count as a new direction:
        // the last one is still the starting (0, -1), down.
        Assert.Equal(5f, p.rigidBody!.Velocity.X, 4);
        Assert.Equal((0f, -1f), (p.animator!.GetFloat("lastMoveX"), p.animator.GetFloat("lastMoveY")));
        Assert.True(p.facingDown);
    }

    [Fact]
    public void Without_leave_to_move_velocity_and_facing_stay_put()
    {
        var p = Player();
        p.canMove = false;
        h.Device.Hold(Key.Right);

        h.RunFrames(3);

        Assert.Equal(Vector2.Zero, p.rigidBody!.Velocity);
        Assert.True(p.facingDown);
        Assert.Equal(Vector3.Zero, p.Entity.Position);
    }

    /// <summary>
    /// The places lie round a centre at y -0.5: 1 above it, 1 below it, or 0.9 to a side. In the
    /// last row left and up compete, and the horizontal side wins.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0.5f)]
    [InlineData(0, -1, 0, -1.5f)]
    [InlineData(1, 0, 0.9f, -0.5f)]
    [InlineData(-1, 0, -0.9f, -0.5f)]
    [InlineData(-1, 1, -0.9f, -0.5f)]
    public void The_interaction_area_goes_to_the_side_walked_towards(float mx, float my, float x, float y)
    {
        var p = Player();
        // The collider is placed from the animator's values, so they are written directly. With
        // canMove off, the frame does not replace them with the idle input.
        p.animator!.SetFloat("moveX", mx);
        p.animator.SetFloat("moveY", my);
        p.canMove = false;

        h.RunFrame();

        Assert.Equal(new Vector3(x, y, 0), p.interactionCollider!.LocalPosition);
    }

    /// <summary>
    /// Limits of -10 and 10 shrink to -9.5 and 9.5 in x, and the upper limit in y to 9. A point
    /// inside is left alone, and z keeps its 2 in each case.
    /// </summary>
    [Theory]
    [InlineData(3f, 7f, 3f, 7f)]
    [InlineData(-20f, 0f, -9.5f, 0f)]
    [InlineData(20f, 20f, 9.5f, 9f)]
    public void The_character_is_clamped_inside_the_area_margins(float x, float y, float cx, float cy)
    {
        var p = GameFixtures.Player(Host);
        p.SetBounds(new Vector3(-10, -10, 0), new Vector3(10, 10, 0));
        p.Entity.Position = new Vector3(x, y, 2);
        p.canMove = false;

        h.RunFrame();

        Assert.Equal(new Vector3(cx, cy, 2), p.Entity.Position);
    }

    [Fact]
    public void Before_any_bounds_the_clamp_holds_the_character_at_the_origin()
    {
        var p = GameFixtures.Player(Host);
        p.Entity.Position = new Vector3(4, -3, 0);
        h.RunFrame();
        Assert.Equal(Vector3.Zero, p.Entity.Position);
    }

    /// <summary>
    /// The lower limit is tested first: -5 and 0.2 are below 0.5 and give 0.5, although 0.5 lies
    /// above the upper limit. 3 is not below it but exceeds the upper limit, so it gives 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0.5f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(3f, 0f)]
    public void An_inverted_rectangle_gives_the_lower_limit_below_it_else_the_upper(float x, float expected)
    {
        var p = GameFixtures.Player(Host);
        // The margins turn x from 0..0.5 into a lower limit of 0.5 and an upper limit of 0.
        p.SetBounds(new Vector3(0, -10, 0), new Vector3(0.5f, 10, 0));
        p.Entity.Position = new Vector3(x, 0, 0);
        p.canMove = false;
        h.RunFrame();
        Assert.Equal(expected, p.Entity.Position.X);
    }

    [Fact]
    public void The_character_stops_at_a_wall_and_slides_along_it()
    {
        var p = Player();
        var wall = Host.CreateEntity("wall");
        wall.LocalPosition = new Vector3(2, 0, 0);
        // The wall is 1 wide and centred on x 2, so its near face is at 1.5 and the character's
        // own width stops it short of that.
        wall.Add<Emberwake.Host.Physics.BoxCollider>().Size = new Vector2(1, 20);
        h.Device.Hold(Key.Right);
        h.Device.Hold(Key.Up);

        h.RunSeconds(1);

        Assert.InRange(p.Entity.Position.X, 1.0f, 1.2f);
        // The upward part of the diagonal is about 3.54 a second, so more than 3 after one second
        // means the wall blocks x without slowing y.
        Assert.True(p.Entity.Position.Y > 3f);
    }

    [Fact]
    public void The_walk_animation_follows_the_direction_and_rests_facing_it()
    {
        var p = Player();
        // A directional set joins the state and the direction into the clip's name, such as
        // walk_up and idle_up, so a clip is needed for each pair. One picture per clip is enough,
        // as the test reads names alone.
        var set = new AnimationSet("walk") { Directional = true };
        foreach (var clip in new[] { "walk_down", "walk_up", "walk_left", "walk_right", "idle_down", "idle_up", "idle_left", "idle_right" })
        {
            set.Add(new AnimationClip(clip, [new Sprite(Host.Assets.LoadTexture("art/ui/panel.png"), new RectF(0, 0, 16, 32))]));
        }
        p.animator!.Set = set;

        h.Device.Hold(Key.Up);
        h.RunFrames(2);
        Assert.Equal("walk_up", p.animator.CurrentClip);
        h.Device.Release(Key.Up);
        h.RunFrames(2);
        // No key is held any more, so the direction of the resting clip comes from the last
        // direction walked.
        Assert.Equal("idle_up", p.animator.CurrentClip);
    }
}
