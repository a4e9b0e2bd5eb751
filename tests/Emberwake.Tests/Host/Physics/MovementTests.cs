/*
 * Checks where moving bodies end up against walls, in corners, with a frozen axis, beside a block
 * moved by code, and when hidden. AddWall and AddMover build the same geometry from different
 * collider and body kinds, so one set of expected numbers serves all cases. A frame is one step of
 * 0.02 seconds, so a free body covers velocity times 0.02 per frame. Resting places are compared
 * with a small tolerance, while things that must not move at all are compared exactly.
 */
using System.Numerics;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Tests.Host.Physics;

public sealed class MovementTests
{
    /// <summary>A wall one unit thick covering x from 2 to 3, y from −10 to 10, of the given kind.</summary>
    private static void AddWall(PhysicsScene s, string kind)
    {
        if (kind == "tiles")
        {
            s.Tiles("wall", new Vector2(2, 10), [.. Enumerable.Repeat("#", 20)]);
            return;
        }
        // The "static" kind falls through to null, which gives a wall with a collider and no body.
        BodyKind? body = kind switch
        {
            "kinematic" => BodyKind.Kinematic,
            "dynamic" => BodyKind.Dynamic,
            _ => null,
        };
        s.Box("wall", new Vector2(2.5f, 0), new Vector2(1, 20), body: body);
    }

    /// <summary>
    /// Both shapes reach 0.4 from their centre, so either one rests flush against a wall face at x
    /// = 2 with its centre at 1.6.
    /// </summary>
    private static Entity AddMover(PhysicsScene s, string shape, Vector2 at) => shape == "box"
        ? s.Box("mover", at, new Vector2(0.8f, 0.8f), body: BodyKind.Dynamic)
        : s.Circle("mover", at, 0.4f, body: BodyKind.Dynamic);

    [Theory]
    [InlineData("box", "static", 10f)]
    [InlineData("circle", "static", 10f)]
    [InlineData("box", "tiles", 10f)]
    [InlineData("circle", "tiles", 10f)]
    [InlineData("box", "kinematic", 10f)]
    [InlineData("circle", "dynamic", 10f)]
    [InlineData("box", "tiles", 60f)]
    public void A_body_walking_diagonally_into_a_wall_stops_flush_and_slides_along_it(string shape, string wall, float speed)
    {
        var s = new PhysicsScene();
        AddWall(s, wall);
        var mover = AddMover(s, shape, Vector2.Zero);
        var body = mover.Get<Body>()!;
        // At speed 60 a step covers 1.2, so the second step alone would take the centre from 1.2
        // to 2.4, inside the wall. The check in the loop catches an overshoot that a later step
        // would have corrected.
        var velocity = new Vector2(speed, 3);
        body.Velocity = velocity;

        for (int i = 0; i < 50; i++)
        {
            s.Headless.RunFrame();
            Assert.True(mover.Position.X <= 1.6f + 1e-3f, $"went into the wall at step {i}: x = {mover.Position.X}");
        }

        Assert.Equal(1.6f, mover.Position.X, 1e-3f);
        // Fifty steps of 0.02 at 3 units per second give y = 3, so sliding along the wall must
        // cost no speed.
        Assert.Equal(3f, mover.Position.Y, 1e-3f);
        // Being blocked leaves the velocity as it was set, which is why the body goes on pressing
        // in later steps.
        Assert.Equal(velocity, body.Velocity);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("circle")]
    public void A_body_pressed_into_a_corner_rests_without_jitter(string shape)
    {
        var s = new PhysicsScene();
        s.Tiles("room", new Vector2(-3, 3),
            "######",
            "#....#",
            "#....#",
            "#....#",
            "#....#",
            "######");
        var mover = AddMover(s, shape, Vector2.Zero);
        mover.Get<Body>()!.Velocity = new Vector2(7, 7);

        // The corner lies at (2, 2). At 0.14 per step on each axis the body gets there in 12 of
        // these 50 steps, so it has long settled when its position is taken.
        s.Headless.RunSeconds(1);
        var rest = mover.Position;
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            s.Headless.RunFrame();
            seen.Add(mover.Position);
        }

        // The set compares positions exactly, so a change in the last digit of one frame adds a
        // second element and fails.
        Assert.Equal([rest], seen);
        Assert.Equal(1.6f, rest.X, 1e-3f);
        Assert.Equal(1.6f, rest.Y, 1e-3f);
    }

    [Fact]
    public void A_frozen_axis_does_not_move()
    {
        var s = new PhysicsScene();
        var mover = AddMover(s, "box", Vector2.Zero);
        var body = mover.Get<Body>()!;
        body.Velocity = new Vector2(5, 5);
        body.FreezeX = true;

        s.Headless.RunFrames(10);

        // The frozen axis must stay at exactly 0, while the free one covers 10 × 0.02 × 5 = 1.
        Assert.Equal(0f, mover.Position.X);
        Assert.Equal(1f, mover.Position.Y, 1e-4f);
    }

    [Fact]
    public void A_kinematic_block_is_not_pushed_and_shoves_a_body_when_code_moves_it()
    {
        var s = new PhysicsScene();
        var block = s.Box("block", new Vector2(2.5f, 0), Vector2.One, body: BodyKind.Kinematic);
        var mover = AddMover(s, "box", Vector2.Zero);
        mover.Get<Body>()!.Velocity = new Vector2(10, 0);

        s.Headless.RunSeconds(0.5);
        Assert.Equal(new Vector3(2.5f, 0, 0), block.Position);
        Assert.Equal(1.6f, mover.Position.X, 1e-3f);

        // The block moves 0.3 into the body, which is still pushing against it.
        block.Position = new Vector3(2.2f, 0, 0);
        s.Headless.RunFrame();

        Assert.Equal(new Vector3(2.2f, 0, 0), block.Position);
        // The block's left face is now at 2.2 − 0.5 = 1.7, and 0.4 less puts the mover's centre at
        // 1.3, after a single frame.
        Assert.Equal(1.3f, mover.Position.X, 1e-3f);
    }

    [Fact]
    public void A_hidden_body_does_not_move_and_does_not_block()
    {
        var s = new PhysicsScene();
        var wall = s.Box("wall", new Vector2(2.5f, 0), new Vector2(1, 20));
        var mover = AddMover(s, "box", Vector2.Zero);
        mover.Get<Body>()!.Velocity = new Vector2(10, 0);
        wall.Hide();

        s.Headless.RunSeconds(0.5);
        // The full 10 × 0.5 = 5 units takes the body right through the wall's place between x = 2
        // and 3. Once the body itself is hidden, it must stay there.
        Assert.Equal(5f, mover.Position.X, 1e-3f);

        mover.Hide();
        s.Headless.RunSeconds(0.5);
        Assert.Equal(5f, mover.Position.X, 1e-3f);
    }
}
