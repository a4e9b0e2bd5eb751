/*
 * Checks when a dynamic body and a block report contact and what the reports say. Each test builds
 * a PhysicsScene, hangs Recorder components on the entities, runs frames of one physics step each,
 * then reads the recorded events and stays. Recorders are added before the first frame so that no
 * step is missed. Their lists only grow, so later assertions repeat the earlier entries.
 */
using System.Numerics;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Tests.Host.Physics;

public sealed class ContactTests
{
    // Far from the origin, float rounding leaves the pushing body a hair inside the block or short of it.
    [Theory]
    [InlineData("kinematic", 0f)]
    [InlineData("static", 0f)]
    [InlineData("tiles", 0f)]
    [InlineData("tiles", 173f)]
    public void Pushing_into_a_block_reports_a_contact_on_every_step_with_the_relative_velocity(string kind, float x)
    {
        var s = new PhysicsScene();
        // The tile column is six cells high with its top at y = 3, so the mover at y = 0 presses
        // on the seam between two cells. A single contact-enter is still expected, because the
        // pair is reported per collider and not per cell.
        var block = kind == "tiles"
            ? s.Tiles("block", new Vector2(x + 2, 3), "#", "#", "#", "#", "#", "#")
            : s.Box("block", new Vector2(x + 2.5f, 0), Vector2.One, body: kind == "kinematic" ? BodyKind.Kinematic : null);
        var mover = s.Box("mover", new Vector2(x, 0), new Vector2(0.8f, 0.8f), body: BodyKind.Dynamic);
        var body = mover.Get<Body>()!;
        var moverRec = mover.Add<Recorder>();
        var blockRec = block.Add<Recorder>();

        // Touching from step 15 on (x reaches 1.6), then pressing for the rest of the second.
        body.Velocity = new Vector2(5, 0);
        s.Headless.RunFrames(50);
        body.Velocity = Vector2.Zero;
        s.Headless.RunFrames(10);

        Assert.Equal(["contact-enter mover>block"], moverRec.Events);
        Assert.Equal(["contact-enter block>mover"], blockRec.Events);
        long first = moverRec.Stays[0].Step;
        // The 60 frames run so far carry step numbers 0 to 59. With first = 15 the range holds 45
        // numbers, 15 to 59, so one skipped or doubled stay fails.
        Assert.Equal(Enumerable.Range((int)first, 60 - (int)first).Select(i => (long)i), moverRec.Stays.Select(x => x.Step));
        Assert.Equal(moverRec.Stays.Select(x => x.Step), blockRec.Stays.Select(x => x.Step));
        Assert.InRange(first, 14, 16);
        foreach (var (step, c) in moverRec.Stays)
        {
            // Relative velocity is the other side's minus one's own: 0 − 5 = −5 for the mover, and
            // +5 for the block below. Steps 0 to 49 ran before the velocity was cleared.
            Assert.Equal(step < 50 ? new Vector2(-5, 0) : Vector2.Zero, c.RelativeVelocity);
            Assert.Equal(new Vector2(-1, 0), c.Normal);
            Assert.Same(mover.Get<BoxCollider>(), c.Collider);
            Assert.Equal("block", c.OtherEntity.Name);
        }
        Assert.All(blockRec.Stays, x => Assert.Equal(x.Step < 50 ? new Vector2(5, 0) : Vector2.Zero, x.Contact.RelativeVelocity));
        Assert.All(blockRec.Stays, x => Assert.Equal(new Vector2(1, 0), x.Contact.Normal));

        // Three steps of 0.1 carry the mover 0.3 clear of the block, which must end the contact
        // once on both sides.
        body.Velocity = new Vector2(-5, 0);
        s.Headless.RunFrames(3);
        Assert.Equal(["contact-enter mover>block", "contact-exit mover>block"], moverRec.Events);
        Assert.Equal(["contact-enter block>mover", "contact-exit block>mover"], blockRec.Events);
    }

    [Fact]
    public void A_body_placed_flush_against_a_block_is_in_contact_while_it_rests()
    {
        var s = new PhysicsScene();
        // 0.2 + 0.4 and 1.1 − 0.5 differ by a rounding step in floats, leaving a hair of gap.
        s.Box("block", new Vector2(1.1f, 0), Vector2.One);
        var mover = s.Box("mover", new Vector2(0.2f, 0), new Vector2(0.8f, 0.8f), body: BodyKind.Dynamic);
        var log = mover.Add<Recorder>();

        s.Headless.RunFrames(3);

        Assert.Equal(["contact-enter mover>block"], log.Events);
        Assert.Equal(3, log.Stays.Count);
    }

    [Fact]
    public void Touching_static_solids_report_no_contact()
    {
        var s = new PhysicsScene();
        // Box a spans x from −0.5 to 0.5, so it meets b on its right and the tile cell on its
        // left. None of the three has a body.
        var a = s.Box("a", Vector2.Zero, Vector2.One);
        s.Box("b", new Vector2(1, 0), Vector2.One);
        s.Tiles("tiles", new Vector2(-1.5f, 0.5f), "#");
        var log = a.Add<Recorder>();

        s.Headless.RunFrames(3);

        Assert.Empty(log.Events);
        Assert.Empty(log.Stays);
    }
}
