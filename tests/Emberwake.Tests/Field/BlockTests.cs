/*
 * Walks a real player controller into a block on a headless host and checks when the block
 * engages, slides and can be pushed again. CurrentTime runs down from waitTime while the push
 * lasts; then the block slides 0.1 and the character's speed is lowered until the slide ends.
 * Setup builds both, and a held key supplies the push.
 */
using System.Numerics;
using Emberwake.Game.Field;
using Emberwake.Host;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Field;

public sealed class BlockTests
{
    private readonly HeadlessHost h = new(frameTime: 0.02f);

    private GameHost Host => h.Host;

    /// <summary>
    /// Direction and wait time are set before activation, so the block starts with them. The wide
    /// bounds keep the controller's clamp, which holds a character without bounds at the origin,
    /// from interfering.
    /// </summary>
    private (Block Block, PlayerController Player) Setup(BlockDirections directions, float waitTime = 0.2f)
    {
        var player = GameFixtures.Player(Host, speed: 4);
        player.SetBounds(new Vector3(-50, -50, 0), new Vector3(50, 50, 0));
        var e = new Entity(Host, "Block") { LocalPosition = new Vector3(0, 2, 0) };
        e.Add<BoxCollider>().Size = Vector2.One;
        var block = e.Add<Block>();
        block.moveDirection = directions;
        block.waitTime = waitTime;
        Host.Activate(e);
        h.RunFrame();
        return (block, player);
    }

    /// <summary>Puts the character just left of the block and walks it right for a while.</summary>
    private void PushRight(PlayerController p, double seconds)
    {
        // The block is 1 wide and centred on x 0, so its left face is at -0.5 and the character
        // starts 0.7 to the left of that.
        p.Entity.Position = new Vector3(-1.2f, 2.65f, 0);
        h.Device.Hold(Key.Right);
        h.RunSeconds(seconds);
        h.Device.Release(Key.Right);
    }

    /// <summary>
    /// The three sets that contain right let the push through and give 0.1; left and up_down lack
    /// it, so the block stays at 0.
    /// </summary>
    [Theory]
    [InlineData(BlockDirections.right, 0.1f)]
    [InlineData(BlockDirections.left_right, 0.1f)]
    [InlineData(BlockDirections.left_right_up_down, 0.1f)]
    [InlineData(BlockDirections.left, 0f)]
    [InlineData(BlockDirections.up_down, 0f)]
    public void A_block_moves_only_in_its_allowed_directions(BlockDirections directions, float moved)
    {
        var (block, player) = Setup(directions);
        PushRight(player, 1.0);
        // Lets a slide that is still under way when the key is released come to its end before the
        // position is read.
        h.RunSeconds(0.5);
        Assert.Equal(moved, block.Entity.Position.X, 4);
    }

    [Fact]
    public void A_push_slides_the_block_a_tenth_and_gives_the_character_its_speed_back()
    {
        var (block, player) = Setup(BlockDirections.right);
        player.Entity.Position = new Vector3(-1.2f, 2.65f, 0);
        h.Device.Hold(Key.Right);
        Assert.True(h.RunUntil(() => block.IsSliding, 2));
        Assert.Equal(1f, player.moveSpeed);
        Assert.True(h.RunUntil(() => !block.IsSliding, 1));
        Assert.Equal(4f, player.moveSpeed);
        Assert.Equal(new Vector3(0.1f, 2, 0), block.Entity.Position);

        // Still pushing: a new contact is needed before the block moves again.
        h.RunSeconds(1);
        Assert.Equal(0.1f, block.Entity.Position.X, 4);
    }

    [Fact]
    public void Stopping_for_one_step_while_touching_restarts_the_count()
    {
        var (block, player) = Setup(BlockDirections.right, waitTime: 0.3f);
        player.Entity.Position = new Vector3(-1.2f, 2.65f, 0);
        h.Device.Hold(Key.Right);
        // Waits until the count is visibly under way, below 0.25 of its 0.3, so that finding 0.3
        // again later proves a restart.
        Assert.True(h.RunUntil(() => block.IsEngaged && block.CurrentTime < 0.25f, 1));
        float before = block.CurrentTime;

        // The step after the character stops sees no relative velocity.
        player.canMove = false;
        h.RunFrames(2);

        Assert.Equal(0.3f, block.CurrentTime);
        Assert.True(before < 0.3f);
    }

    [Fact]
    public void An_unmovable_block_never_engages()
    {
        var (block, player) = Setup(BlockDirections.left_right_up_down);
        // Each direction is allowed, so the flag alone can hold the block. It is cleared after
        // activation, so it must be honoured when the push happens.
        block.isMoveable = false;
        PushRight(player, 1);
        Assert.False(block.IsEngaged);
        Assert.Equal(0f, block.Entity.Position.X);
    }
}
