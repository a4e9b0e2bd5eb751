/*
 * Drives two worlds with equal random streams and demands equal positions, destruction and reports
 * after every frame. Setup and Ops draw from a world's own Random, so both worlds get the same
 * changes as long as their states agree. Before each step, world b has its colliders marked stale
 * and its bodies refreshed, while world a relies on what it has kept. Logger writes reports to its
 * world's log and changes the scene from inside the trigger callback.
 */
using System.Numerics;
using Emberwake.Host;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Tests.Host.Physics;

/// <summary>
/// The physics world keeps flat records of its colliders and bodies, updated as they and their
/// entities change. Two copies of one random scene get the same random changes; one reads every
/// record again before each step. They must move and report alike throughout.
/// </summary>
public sealed class PhysicsFuzzTests
{
    private sealed class World
    {
        public PhysicsScene Scene { get; } = new();

        /// <summary>
        /// Destroyed entities stay in the list, so an index means the same entity in both worlds
        /// for the whole run. Index 0 is the tile layer.
        /// </summary>
        public List<Entity> Entities { get; } = [];

        public List<string> Log { get; } = [];
    }

    private const int Frames = 1000;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Random_changes_step_after_step_move_and_report_as_with_every_record_read_again(int seed)
    {
        var a = new World();
        var b = new World();
        // Two generators with one seed give each world the same numbers. A shared generator would
        // hand the second world different ones.
        var ra = new Random(seed);
        var rb = new Random(seed);
        Setup(a, ra);
        Setup(b, rb);
        for (int frame = 0; frame < Frames; frame++)
        {
            Ops(a, ra);
            Ops(b, rb);
            // b reads every record again before each step, as if nothing had been kept.
            foreach (var e in b.Entities.Where(e => !e.IsDestroyed))
            {
                foreach (var c in e.Components)
                {
                    // A component whose world is null is passed over, as there is no physics world
                    // to call.
                    if (c is Collider col && col.world != null)
                    {
                        col.world.MarkStale(col);
                    }
                    if (c is Body body && body.world != null)
                    {
                        body.world.Refresh(body);
                    }
                }
            }
            a.Scene.Headless.RunFrame();
            b.Scene.Headless.RunFrame();
            for (int i = 0; i < a.Entities.Count; i++)
            {
                Assert.True(a.Entities[i].IsDestroyed == b.Entities[i].IsDestroyed, $"frame {frame}");
                if (!a.Entities[i].IsDestroyed)
                {
                    // Positions are compared exactly, with no tolerance: both worlds do the same
                    // arithmetic on what should be the same values.
                    Assert.True(a.Entities[i].Position == b.Entities[i].Position, $"frame {frame}: {a.Entities[i].Name} at {a.Entities[i].Position}, fresh {b.Entities[i].Position}");
                }
            }
            // The whole log is compared, so order counts too. The message lists set differences;
            // if both lists are empty, the logs differ only in order or repetition.
            Assert.True(a.Log.SequenceEqual(b.Log), $"frame {frame}: {string.Join(", ", a.Log.Except(b.Log))} / {string.Join(", ", b.Log.Except(a.Log))}");
        }
    }

    private static void Setup(World w, Random r)
    {
        var s = w.Scene;
        w.Entities.Add(s.Tiles("tiles", new Vector2(-10, 10), "####################", "#..................#", "#..................#", "#.......##.........#", "#..................#", "#..................#", "#..................#", "#..................#", "#..................#", "####################"));
        for (int i = 0; i < 30; i++)
        {
            Add(w, r, "e" + i);
        }
    }

    /// <summary>
    /// The number and order of draws depend on the world's state, as in the parent choice, so a
    /// difference between the worlds soon spreads into later changes.
    /// </summary>
    private static void Add(World w, Random r, string name)
    {
        var s = w.Scene;
        // Whole-number positions, with sizes in eighths, are exact in floats and let edges meet
        // exactly.
        var at = new Vector2(r.Next(-8, 9), -r.Next(1, 9));
        BodyKind? kind = r.Next(4) switch { 0 => null, 1 => BodyKind.Kinematic, 2 => BodyKind.Static, _ => BodyKind.Dynamic };
        // About one in four gets a parent. The draw starts at index 1, so the tile layer is never
        // chosen, and a destroyed choice becomes no parent.
        Entity? parent = w.Entities.Count > 1 && r.Next(4) == 0 ? w.Entities[r.Next(1, w.Entities.Count)] : null;
        if (parent != null && parent.IsDestroyed)
        {
            parent = null;
        }
        // Circle takes no parent, so a parent drawn above is used for boxes only.
        var e = r.Next(3) == 0
            ? s.Circle(name, at, r.Next(2, 8) / 8f, trigger: r.Next(3) == 0, body: kind)
            : s.Box(name, at, new Vector2(r.Next(2, 12) / 8f, r.Next(2, 12) / 8f), trigger: r.Next(3) == 0, body: kind, parent: parent);
        if (e.Get<Body>() is { } b)
        {
            b.Velocity = new Vector2(r.Next(-3, 4), r.Next(-3, 4));
        }
        var log = w.Log;
        // Every logger in a world shares one list, which also records the order of reports between
        // entities.
        e.Add<Logger>().Log = log;
        w.Entities.Add(e);
    }

    private static void Ops(World w, Random r)
    {
        int n = r.Next(0, 4);
        for (int k = 0; k < n; k++)
        {
            // The list is rebuilt for each change because the one before may have destroyed or
            // added an entity. Entities waiting to be destroyed are left out as well.
            var live = w.Entities.Where(e => !e.IsDestroyed && !e.IsDestroyPending && e.Name != "tiles").ToList();
            if (live.Count == 0)
            {
                Add(w, r, "n" + w.Entities.Count);
                continue;
            }
            var e = live[r.Next(live.Count)];
            var body = e.Get<Body>();
            var col = e.Get<Collider>();
            // When a guard fails, the draw is spent and nothing changes: a 5 for an entity without
            // a body ends in the default case.
            switch (r.Next(14))
            {
                case 0: e.Position = new Vector3(r.Next(-8, 9), r.Next(-8, 0), 0); break;
                case 1: e.LocalPosition += new Vector3(r.Next(-1, 2) * 0.25f, r.Next(-1, 2) * 0.25f, 0); break;
                case 2: e.SetShown(!e.ShownSelf); break;
                case 3: w.Scene.Host.Destroy(e); break;
                case 4: Add(w, r, "n" + w.Entities.Count); break;
                case 5 when body != null: body.Velocity = new Vector2(r.Next(-3, 4), r.Next(-3, 4)); break;
                case 6 when body != null: body.Kind = (BodyKind)r.Next(3); break;
                case 7 when body != null: body.FreezeX = !body.FreezeX; break;
                case 8 when col is BoxCollider box: box.Size = new Vector2(r.Next(2, 12) / 8f, r.Next(2, 12) / 8f); break;
                case 8 when col is CircleCollider circle: circle.Radius = r.Next(2, 8) / 8f; break;
                case 9 when col != null: col.IsTrigger = !col.IsTrigger; break;
                case 10 when col != null: col.Offset = new Vector2(r.Next(-2, 3) / 4f, r.Next(-2, 3) / 4f); break;
                case 11:
                    var p = r.Next(3) == 0 ? null : live[r.Next(live.Count)];
                    // An entity already inside e cannot become its parent, as that would close a
                    // loop in the tree.
                    if (p == null || !p.IsInside(e))
                    {
                        e.SetParent(p);
                    }
                    break;
                case 12: e.LocalScale = new Vector3(r.Next(1, 3), r.Next(1, 3), 1); break;
                case 13 when body == null: e.Add<Body>().Kind = (BodyKind)r.Next(3); break;
                default: break;
            }
        }
    }

    private sealed class Logger : Component, ITriggerListener, IContactListener
    {
        public List<string> Log { get; set; } = [];

        public void OnTriggerEnter(Collider self, Collider other)
        {
            Log.Add($"{Host.Time.PhysicsStepCount} enter {self.Entity.Name}>{other.Entity.Name}");
            // Reports run game code, which may move or hide what it touches at once.
            switch (Log.Count % 5)
            {
                case 0: other.Entity.Position += new Vector3(0.5f, 0, 0); break;
                case 1: self.IsTrigger = !self.IsTrigger; break;
                case 2: Host.Destroy(other.Entity); break;
                case 3: other.Entity.Hide(); break;
            }
        }

        public void OnTriggerExit(Collider self, Collider other) => Log.Add($"{Host.Time.PhysicsStepCount} exit {self.Entity.Name}>{other.Entity.Name}");

        public void OnContactEnter(in Contact contact) => Log.Add($"{Host.Time.PhysicsStepCount} contact {contact.Collider.Entity.Name}>{contact.Other.Entity.Name}");

        /// <summary>
        /// Stays go unlogged; the enter and exit lines, with their step numbers, already mark how
        /// long a contact lasted.
        /// </summary>
        public void OnContactStay(in Contact contact)
        {
        }

        public void OnContactExit(in Contact contact) => Log.Add($"{Host.Time.PhysicsStepCount} contact-exit {contact.Collider.Entity.Name}>{contact.Other.Entity.Name}");
    }
}
