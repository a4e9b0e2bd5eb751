/*
 * Checks when overlapping colliders report enter and exit, by stepping a headless scene and
 * comparing whole event lists. Each test builds a PhysicsScene, adds a Recorder to the entities it
 * watches, sets velocities or positions, runs frames and then reads the lists. The recorders go on
 * before the first frame, because that step can already report an overlap present from the start.
 * The distances rely on one frame being one physics step of 0.02 s.
 */
using System.Numerics;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Tests.Host.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// At speed 5 for 1.2 s the mover travels 6 units, from x = -3 to 3, and then back, so it
    /// clears the zone on both sides. The two touch while its centre is within 0.8 of x = 0. One
    /// trigger among the two is enough for both sides to be told.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Walking_through_a_zone_and_back_reports_enter_and_exit_once_per_crossing(bool zoneIsTrigger, bool moverIsTrigger)
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", Vector2.Zero, Vector2.One, trigger: zoneIsTrigger);
        var mover = s.Circle("mover", new Vector2(-3, 0), 0.3f, trigger: moverIsTrigger, body: BodyKind.Dynamic);
        var zoneLog = zone.Add<Recorder>().Events;
        var moverLog = mover.Add<Recorder>().Events;
        var body = mover.Get<Body>()!;

        body.Velocity = new Vector2(5, 0);
        s.Headless.RunSeconds(1.2);
        body.Velocity = new Vector2(-5, 0);
        s.Headless.RunSeconds(1.2);

        // {0} is the recorder's own entity and {1} the one it met, so the same four lines serve
        // both logs with the names swapped.
        string[] twice = ["enter {0}>{1}", "exit {0}>{1}", "enter {0}>{1}", "exit {0}>{1}"];
        Assert.Equal(twice.Select(f => string.Format(f, "zone", "mover")), zoneLog);
        Assert.Equal(twice.Select(f => string.Format(f, "mover", "zone")), moverLog);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_shoved_into_a_zone_far_from_where_it_stood_reports_the_enter_in_the_same_step(bool zoneMoves)
    {
        var s = new PhysicsScene();
        // Made first, so a moving zone comes earlier in the step's order than the body.
        var zone = s.Box("zone", new Vector2(-1.3f, 0), new Vector2(0.4f, 0.4f), trigger: true, body: zoneMoves ? BodyKind.Kinematic : null);
        var block = s.Box("block", new Vector2(3, 0), new Vector2(1, 3), body: BodyKind.Kinematic);
        var mover = s.Box("mover", Vector2.Zero, Vector2.One, body: BodyKind.Dynamic);
        var zoneLog = zone.Add<Recorder>().Events;
        if (zoneMoves)
        {
            // At 0.0002 a step this drift makes the zone a moving body without changing what it
            // touches.
            zone.Get<Body>()!.Velocity = new Vector2(0, 0.01f);
        }
        // A first step with nothing touching: the zone's right edge is at x = -1.1 and the body's
        // left edge at -0.5.
        s.Headless.RunFrame();
        Assert.Empty(zoneLog);

        // The block lands 0.7 deep in the body, which is pushed out to the left, into the zone.
        block.Position = new Vector3(0.3f, 0, 0);
        s.Headless.RunFrame();

        // The block now covers x -0.2 to 0.8 and the body -0.5 to 0.5. Left is the shortest way
        // out, 0.7 against 1.3 to the right, and it puts the body's left edge at -1.2, past the
        // zone's edge at -1.1.
        Assert.Equal(-0.7f, mover.Position.X, 1e-3f);
        Assert.Equal(["enter zone>mover"], zoneLog);
    }

    [Theory]
    [InlineData("hide zone")]
    [InlineData("hide mover")]
    [InlineData("destroy zone")]
    [InlineData("destroy mover")]
    public void Hiding_or_destroying_one_side_inside_a_trigger_gives_the_other_side_one_exit(string action)
    {
        var s = new PhysicsScene();
        var mover = s.Box("mover", Vector2.Zero, new Vector2(0.8f, 0.8f), body: BodyKind.Dynamic);
        var zone = s.Box("zone", new Vector2(0.2f, 0), Vector2.One, trigger: true);
        // The lists are fetched up front so the test still holds them once an entity is destroyed.
        var logs = new Dictionary<Entity, List<string>> { [zone] = zone.Add<Recorder>().Events, [mover] = mover.Add<Recorder>().Events };

        // The zone was created on top of the body: the first step reports it.
        s.Headless.RunFrame();
        Assert.Equal(["enter zone>mover"], logs[zone]);
        Assert.Equal(["enter mover>zone"], logs[mover]);

        var (verb, name) = (action.Split(' ')[0], action.Split(' ')[1]);
        var acted = name == "zone" ? zone : mover;
        var other = acted == zone ? mover : zone;
        if (verb == "hide")
        {
            acted.Hide();
        }
        else
        {
            s.Host.Destroy(acted);
        }
        // Five frames rather than one, so an exit repeated in a later step would show as an extra
        // line.
        s.Headless.RunFrames(5);

        Assert.Equal([$"enter {other.Name}>{acted.Name}", $"exit {other.Name}>{acted.Name}"], logs[other]);
        // The side that was hidden or destroyed gets no exit of its own.
        Assert.Equal([$"enter {acted.Name}>{other.Name}"], logs[acted]);

        if (verb == "hide")
        {
            acted.Show();
            s.Headless.RunFrame();
            // Being shown again counts as a new overlap. The other side has then logged enter,
            // exit, enter, and the shown side two enters with no exit between them.
            Assert.Equal($"enter {other.Name}>{acted.Name}", logs[other][^1]);
            Assert.Equal($"enter {acted.Name}>{other.Name}", logs[acted][^1]);
            Assert.Equal([3, 2], new[] { logs[other].Count, logs[acted].Count });
        }
    }

    [Fact]
    public void A_child_trigger_of_a_moving_body_reports_on_its_own_entity()
    {
        var s = new PhysicsScene();
        var hero = s.Box("hero", Vector2.Zero, new Vector2(0.8f, 0.8f), body: BodyKind.Dynamic);
        var reach = s.Box("reach", Vector2.Zero, new Vector2(0.5f, 0.5f), trigger: true, parent: hero);
        // The reach now ends 0.85 right of the hero's centre, and the hero itself 0.4. After 30
        // steps of 0.1 the hero is at x = 3, so the reach ends at 3.85, inside the zone that
        // starts at 3.5, and the hero at 3.4, outside it.
        reach.LocalPosition = new Vector3(0.6f, 0, 0);
        var townsperson = s.Box("townsperson", new Vector2(4, 0), Vector2.One, trigger: true);
        var heroLog = hero.Add<Recorder>().Events;
        var reachLog = reach.Add<Recorder>().Events;
        var townLog = townsperson.Add<Recorder>().Events;
        hero.Get<Body>()!.Velocity = new Vector2(5, 0);

        // The reach touches the zone once the hero is past x = 2.65: step 27; the hero itself stays clear of it.
        s.Headless.RunFrames(30);
        // The reach has no body of its own and hangs on its parent's, yet its events go to the
        // collider's entity, which is why heroLog stays empty.
        Assert.Same(hero.Get<Body>(), reach.Get<BoxCollider>()!.AttachedBody);
        Assert.Equal(["enter reach>townsperson"], reachLog);
        Assert.Equal(["enter townsperson>reach"], townLog);

        // The game turns the reach to face the other way.
        hero.Get<Body>()!.Velocity = Vector2.Zero;
        // The reach's right edge drops from 3.85 to 2.65. The body is standing still, so the
        // change of local position alone has to bring the exit.
        reach.LocalPosition = new Vector3(-0.6f, 0, 0);
        s.Headless.RunFrame();

        Assert.Equal(["enter reach>townsperson", "exit reach>townsperson"], reachLog);
        Assert.Equal(["enter townsperson>reach", "exit townsperson>reach"], townLog);
        Assert.Empty(heroLog);
    }

    /// <summary>
    /// Each action takes the probe from x = 2.5 to 5, the centre of the zone, by changing something
    /// above it: 2.5 + 2.5 for a move, 2.5 x 2 for the scale. The probe's own local position stays
    /// 2.5.
    /// </summary>
    [Theory]
    [InlineData("move holder")]
    [InlineData("scale holder")]
    [InlineData("move holder while hidden")]
    [InlineData("re-parent")]
    [InlineData("carry on a moving body")]
    public void A_collider_goes_where_its_ancestors_take_it(string action)
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", new Vector2(5, 0), Vector2.One, trigger: true);
        var holder = s.Host.CreateEntity("holder");
        var other = s.Host.CreateEntity("other");
        other.Position = new Vector3(2.5f, 0, 0);
        var probe = s.Box("probe", Vector2.Zero, new Vector2(0.5f, 0.5f), body: BodyKind.Dynamic, parent: holder);
        probe.LocalPosition = new Vector3(2.5f, 0, 0);
        var zoneLog = zone.Add<Recorder>().Events;
        s.Headless.RunFrame();
        Assert.Empty(zoneLog);

        switch (action)
        {
            case "move holder":
                holder.Position = new Vector3(2.5f, 0, 0);
                break;
            case "scale holder":
                holder.LocalScale = new Vector3(2, 1, 1);
                break;
            case "move holder while hidden":
                holder.Hide();
                // A step passes while the holder is hidden and it moves only afterwards, so Show
                // has to bring the collider in at the new place, not the one it left.
                s.Headless.RunFrame();
                holder.Position = new Vector3(2.5f, 0, 0);
                holder.Show();
                break;
            case "re-parent":
                // Without keeping the world position, the local 2.5 now counts from the new parent
                // at 2.5.
                probe.SetParent(other, keepWorldPosition: false);
                break;
            default:
                // The holder's own body moves it 2.5 in one step; the probe's body has no velocity of its own.
                holder.Add<Body>().Kind = BodyKind.Kinematic;
                holder.Get<Body>()!.Velocity = new Vector2(125, 0);
                s.Headless.RunFrame();
                // Stopped before the shared frame below, or that step would carry the probe
                // another 2.5, out of the zone.
                holder.Get<Body>()!.Velocity = Vector2.Zero;
                break;
        }
        s.Headless.RunFrame();

        Assert.Equal(5f, probe.Position.X, 1e-4f);
        Assert.Equal(["enter zone>probe"], zoneLog);
    }

    /// <summary>
    /// The colliders overlap around the origin and none of them can move. Trigger c does have a
    /// body, but a static one, so having a body is not by itself enough to cause reports.
    /// </summary>
    [Fact]
    public void Static_triggers_do_not_report_to_each_other_or_to_static_solids()
    {
        var s = new PhysicsScene();
        var a = s.Box("a", Vector2.Zero, Vector2.One, trigger: true);
        var b = s.Circle("b", new Vector2(0.3f, 0), 0.5f, trigger: true);
        var c = s.Box("c", new Vector2(-0.3f, 0), Vector2.One, trigger: true, body: BodyKind.Static);
        s.Box("solid", new Vector2(0, 0.3f), Vector2.One);
        s.Tiles("tiles", new Vector2(-1, 1), "##", "##");
        var logs = new[] { a.Add<Recorder>().Events, b.Add<Recorder>().Events, c.Add<Recorder>().Events };

        s.Headless.RunFrames(3);

        Assert.All(logs, Assert.Empty);
    }
}
