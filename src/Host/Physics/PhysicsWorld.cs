using System.Numerics;
using Emberwake.Host.Objects;

namespace Emberwake.Host.Physics;

/// <summary>
/// The 2D physics world of a host. Each fixed step moves kinematic bodies by their velocity, then
/// sweeps each dynamic body along x and then y against every solid shape (so it slides along walls
/// and cannot tunnel), and reports trigger overlaps and solid contacts that began, lasted or ended.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Solid shapes this close count as touching, so a body resting flush against a wall stays in contact.</summary>
    public const float ContactSkin = 0.01f;

    // Overlaps shallower than this are left alone: pushing out float noise would make resting bodies jitter.
    private const float SeparationSlop = 1e-3f;

    private const byte FlagTrigger = 1;
    private const byte FlagMoving = 2;
    private const byte FlagDynamic = 4;

    private readonly List<Collider> colliders = [];
    private readonly List<Body> bodies = [];
    private readonly SpatialGrid grid = new();
    private int nextColliderId;
    private bool attachmentsDirty;
    private long seenHierarchyVersion = -1;

    // Active colliders of the current step, in parallel arrays.
    private Collider[] stepColliders = new Collider[64];
    private Shape[] shapes = new Shape[64];
    private Aabb[] bounds = new Aabb[64];
    private int[] colliderBody = new int[64];
    private byte[] flags = new byte[64];
    private int colliderCount;

    // Active bodies of the current step and their colliders, grouped by body.
    private Body[] stepBodies = new Body[64];
    private Vector2[] bodyDelta = new Vector2[64];
    private int[] bodyFirst = new int[65];
    private int[] bodyCursor = new int[65];
    private int[] bodyColliders = new int[64];
    private int bodyCount;

    // What each moving collider may meet this step: every shape whose swept bounds come within the
    // skin of its own. One grid query per collider serves both moving and finding pairs.
    private int[] candidateFirst = new int[65];
    private int[] candidates = new int[256];

    // Bodies pushed out of an overlap this step, and what each of their colliders may now meet.
    private int[] pushedBodies = new int[16];
    private int pushedCount;
    private int[] extraFirst = new int[17];
    private int[] extraOwner = new int[16];
    private int[] extras = new int[64];
    private int extraOwners;

    private Shape[] obstacles = new Shape[64];
    private int obstacleCount;

    internal PhysicsWorld(GameHost host)
    {
        Host = host;
    }

    public GameHost Host { get; }

    // ---- registration ----

    internal void Register(Collider c)
    {
        c.id = ++nextColliderId;
        c.registryIndex = colliders.Count;
        colliders.Add(c);
        c.AttachedBody = FindBody(c.Entity);
    }

    internal void Unregister(Collider c) => SwapRemove(colliders, c, c.registryIndex, static (x, i) => x.registryIndex = i);

    internal void Register(Body b)
    {
        b.registryIndex = bodies.Count;
        bodies.Add(b);
        attachmentsDirty = true;
    }

    internal void Unregister(Body b)
    {
        SwapRemove(bodies, b, b.registryIndex, static (x, i) => x.registryIndex = i);
        b.slot = -1;
        attachmentsDirty = true;
    }

    private static void SwapRemove<T>(List<T> list, T item, int index, Action<T, int> setIndex)
        where T : class
    {
        if (index < 0 || index >= list.Count || list[index] != item)
        {
            return;
        }
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
        setIndex(item, -1);
    }

    private static Body? FindBody(Entity e)
    {
        for (var x = e; x != null; x = x.Parent)
        {
            var b = x.Get<Body>();
            if (b != null)
            {
                return b;
            }
        }
        return null;
    }

    private void RefreshAttachments()
    {
        if (!attachmentsDirty && seenHierarchyVersion == Host.HierarchyVersion)
        {
            return;
        }
        attachmentsDirty = false;
        seenHierarchyVersion = Host.HierarchyVersion;
        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].AttachedBody = FindBody(colliders[i].Entity);
        }
    }

    private static bool IsActive(Entity e) => e.IsShown && !e.IsDestroyed;

    // ---- the step ----

    /// <summary>One fixed step: move, then report. The host calls it after the components' physics steps.</summary>
    internal void Step(float dt)
    {
        RefreshAttachments();
        GatherBodies(dt);
        GatherColliders();
        GroupCollidersByBody();
        grid.Build(bounds, colliderCount);
        CollectCandidates();
        MoveBodies();
        if (pushedCount > 0)
        {
            LookAroundPushed();
        }
        FindPairs();
        Dispatch();
    }

    private void GatherBodies(float dt)
    {
        // Drop last step's references so destroyed bodies can be collected.
        Array.Clear(stepBodies, 0, bodyCount);
        bodyCount = 0;
        if (stepBodies.Length < bodies.Count)
        {
            int size = Math.Max(bodies.Count, stepBodies.Length * 2);
            Array.Resize(ref stepBodies, size);
            Array.Resize(ref bodyDelta, size);
            Array.Resize(ref bodyFirst, size + 1);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!IsActive(b.Entity))
            {
                b.slot = -1;
                continue;
            }
            b.slot = bodyCount;
            stepBodies[bodyCount] = b;
            var d = b.Kind == BodyKind.Static ? Vector2.Zero : b.Velocity * dt;
            if (b.FreezeX)
            {
                d.X = 0;
            }
            if (b.FreezeY)
            {
                d.Y = 0;
            }
            bodyDelta[bodyCount] = d;
            bodyCount++;
        }
    }

    private void GatherColliders()
    {
        Array.Clear(stepColliders, 0, colliderCount);
        colliderCount = 0;
        if (stepColliders.Length < colliders.Count)
        {
            int size = Math.Max(colliders.Count, stepColliders.Length * 2);
            Array.Resize(ref stepColliders, size);
            Array.Resize(ref shapes, size);
            Array.Resize(ref bounds, size);
            Array.Resize(ref colliderBody, size);
            Array.Resize(ref flags, size);
            Array.Resize(ref bodyColliders, size);
            Array.Resize(ref candidateFirst, size + 1);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!IsActive(c.Entity) || !TryGetShape(c, out var shape))
            {
                continue;
            }
            int n = colliderCount++;
            // Tile maps never travel with a body: they are treated as static ground.
            int b = shape.Kind == ShapeKind.Tiles ? -1 : c.AttachedBody?.slot ?? -1;
            byte f = c.IsTrigger ? FlagTrigger : (byte)0;
            var box = shape.Bounds;
            if (b >= 0)
            {
                if (stepBodies[b].Kind != BodyKind.Static)
                {
                    f |= FlagMoving;
                }
                if (stepBodies[b].Kind == BodyKind.Dynamic)
                {
                    f |= FlagDynamic;
                }
                box = box.Union(box.Translate(bodyDelta[b]));
            }
            stepColliders[n] = c;
            shapes[n] = shape;
            bounds[n] = box;
            colliderBody[n] = b;
            flags[n] = f;
        }
    }

    private static bool TryGetShape(Collider c, out Shape shape)
    {
        if (c is TileCollider t)
        {
            shape = new Shape { Kind = ShapeKind.Tiles, X = t.Origin.X, Y = t.Origin.Y, Hx = t.Columns, Hy = t.Rows };
            return t.Columns > 0 && t.Rows > 0;
        }
        var p = c.Entity.Position;
        float x = p.X + c.Offset.X;
        float y = p.Y + c.Offset.Y;
        switch (c)
        {
            case BoxCollider box:
                shape = Shape.Box(x, y, MathF.Abs(box.Size.X) * 0.5f, MathF.Abs(box.Size.Y) * 0.5f);
                return true;
            case CircleCollider circle:
                shape = Shape.Circle(x, y, MathF.Abs(circle.Radius));
                return true;
            default:
                shape = default;
                return false;
        }
    }

    private void GroupCollidersByBody()
    {
        if (bodyCursor.Length < bodyFirst.Length)
        {
            bodyCursor = new int[bodyFirst.Length];
        }
        Array.Clear(bodyFirst, 0, bodyCount + 1);
        for (int i = 0; i < colliderCount; i++)
        {
            if (colliderBody[i] >= 0)
            {
                bodyFirst[colliderBody[i] + 1]++;
            }
        }
        for (int b = 0; b < bodyCount; b++)
        {
            bodyFirst[b + 1] += bodyFirst[b];
            bodyCursor[b] = bodyFirst[b];
        }
        for (int i = 0; i < colliderCount; i++)
        {
            int b = colliderBody[i];
            if (b >= 0)
            {
                bodyColliders[bodyCursor[b]++] = i;
            }
        }
    }

    /// <summary>Moves kinematic bodies freely, then dynamic ones against everything solid,
    /// noting the bodies that had to be pushed out of an overlap.</summary>
    private void MoveBodies()
    {
        pushedCount = 0;
        for (int b = 0; b < bodyCount; b++)
        {
            if (stepBodies[b].Kind == BodyKind.Kinematic && bodyDelta[b] != Vector2.Zero)
            {
                Translate(b, bodyDelta[b]);
                MoveEntity(b, bodyDelta[b]);
            }
        }
        for (int b = 0; b < bodyCount; b++)
        {
            if (stepBodies[b].Kind == BodyKind.Dynamic && MoveDynamic(b))
            {
                if (pushedCount == pushedBodies.Length)
                {
                    Array.Resize(ref pushedBodies, pushedCount * 2);
                }
                pushedBodies[pushedCount++] = b;
            }
        }
    }

    /// <summary>
    /// A pushed body may have left the bounds the grid and the candidates were made from. Its
    /// bounds grow to cover where it is now, so the grid finds it there, and each of its colliders
    /// looks again from its new place; pairs found both ways are counted once.
    /// </summary>
    private void LookAroundPushed()
    {
        for (int p = 0; p < pushedCount; p++)
        {
            int b = pushedBodies[p];
            for (int k = bodyFirst[b], end = bodyFirst[b + 1]; k < end; k++)
            {
                int i = bodyColliders[k];
                var old = bounds[i];
                bounds[i] = old.Union(shapes[i].Bounds);
                grid.Widened(i, old);
            }
        }
        if (grid.WidenedCount > Math.Max(64, colliderCount / 16))
        {
            // A crowd shoved across cells: every query would scan the list, so file them again.
            grid.Build(bounds, colliderCount);
        }
        extraOwners = 0;
        int n = 0;
        for (int p = 0; p < pushedCount; p++)
        {
            int b = pushedBodies[p];
            for (int k = bodyFirst[b], end = bodyFirst[b + 1]; k < end; k++)
            {
                int i = bodyColliders[k];
                if (extraOwners + 1 >= extraFirst.Length)
                {
                    Array.Resize(ref extraFirst, extraFirst.Length * 2);
                    Array.Resize(ref extraOwner, extraFirst.Length);
                }
                extraOwner[extraOwners] = i;
                extraFirst[extraOwners++] = n;
                int found = grid.Query(shapes[i].Bounds.Expand(ContactSkin));
                var hits = grid.Found;
                if (extras.Length < n + found)
                {
                    Array.Resize(ref extras, Math.Max(n + found, extras.Length * 2));
                }
                for (int f = 0; f < found; f++)
                {
                    int j = hits[f];
                    if (colliderBody[j] != colliderBody[i])
                    {
                        extras[n++] = j;
                    }
                }
            }
        }
        extraFirst[extraOwners] = n;
    }

    private bool MoveDynamic(int b)
    {
        var delta = bodyDelta[b];
        var body = stepBodies[b];
        int first = bodyFirst[b];
        int end = bodyFirst[b + 1];
        if (!GatherObstacles(first, end))
        {
            if (delta != Vector2.Zero)
            {
                Translate(b, delta);
                MoveEntity(b, delta);
            }
            return false;
        }

        // Get out of anything that moved into this body, or that it was placed inside.
        var push = Vector2.Zero;
        for (int k = first; k < end; k++)
        {
            int i = bodyColliders[k];
            if ((flags[i] & FlagTrigger) != 0)
            {
                continue;
            }
            for (int o = 0; o < obstacleCount; o++)
            {
                float sep = Geometry.Separation(shapes[i], obstacles[o], out var n);
                if (sep >= -SeparationSlop)
                {
                    continue;
                }
                var p = n * -sep;
                if (body.FreezeX)
                {
                    p.X = 0;
                }
                if (body.FreezeY)
                {
                    p.Y = 0;
                }
                if (p != Vector2.Zero)
                {
                    Translate(b, p);
                    push += p;
                }
            }
        }

        // Per axis, so that the free axis of a diagonal move into a wall is kept: the body slides.
        var moved = push;
        if (delta.X != 0)
        {
            float dx = SweepAxis(first, end, alongX: true, delta.X);
            if (dx != 0)
            {
                Translate(b, new Vector2(dx, 0));
                moved.X += dx;
            }
        }
        if (delta.Y != 0)
        {
            float dy = SweepAxis(first, end, alongX: false, delta.Y);
            if (dy != 0)
            {
                Translate(b, new Vector2(0, dy));
                moved.Y += dy;
            }
        }
        if (moved != Vector2.Zero)
        {
            MoveEntity(b, moved);
        }
        return push != Vector2.Zero;
    }

    private float SweepAxis(int first, int end, bool alongX, float delta)
    {
        for (int k = first; k < end && delta != 0; k++)
        {
            int i = bodyColliders[k];
            if ((flags[i] & FlagTrigger) != 0)
            {
                continue;
            }
            for (int o = 0; o < obstacleCount; o++)
            {
                delta = Geometry.Clip(shapes[i], obstacles[o], alongX, delta);
            }
        }
        return delta;
    }

    private void CollectCandidates()
    {
        int n = 0;
        for (int i = 0; i < colliderCount; i++)
        {
            candidateFirst[i] = n;
            if ((flags[i] & FlagMoving) == 0)
            {
                continue;
            }
            int found = grid.Query(bounds[i].Expand(ContactSkin));
            var hits = grid.Found;
            if (candidates.Length < n + found)
            {
                Array.Resize(ref candidates, Math.Max(n + found, candidates.Length * 2));
            }
            for (int f = 0; f < found; f++)
            {
                int j = hits[f];
                if (colliderBody[j] != colliderBody[i])
                {
                    candidates[n++] = j;
                }
            }
        }
        candidateFirst[colliderCount] = n;
    }

    /// <summary>Collects every solid shape near the body's path, tile cells included, into
    /// <see cref="obstacles"/>. False when the body has no solid collider of its own.</summary>
    private bool GatherObstacles(int first, int end)
    {
        obstacleCount = 0;
        bool anySolid = false;
        for (int k = first; k < end; k++)
        {
            int i = bodyColliders[k];
            if ((flags[i] & FlagTrigger) != 0)
            {
                continue;
            }
            anySolid = true;
            for (int c = candidateFirst[i], last = candidateFirst[i + 1]; c < last; c++)
            {
                int j = candidates[c];
                if ((flags[j] & FlagTrigger) != 0)
                {
                    continue;
                }
                if (shapes[j].Kind == ShapeKind.Tiles)
                {
                    AddSolidCells((TileCollider)stepColliders[j], shapes[j], bounds[i].Expand(ContactSkin));
                }
                else
                {
                    AddObstacle(shapes[j]);
                }
            }
        }
        return anySolid;
    }

    private void AddSolidCells(TileCollider t, in Shape map, in Aabb region)
    {
        if (!CellRange(map, region, out int c0, out int r0, out int c1, out int r1))
        {
            return;
        }
        var cells = t.Cells;
        int columns = t.Columns;
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                if (cells[(r * columns) + c])
                {
                    AddObstacle(CellShape(map, c, r));
                }
            }
        }
    }

    private static Shape CellShape(in Shape map, int column, int row) =>
        Shape.Box(map.X + column + 0.5f, map.Y - row - 0.5f, 0.5f, 0.5f);

    /// <summary>The cells of a tile map that a region overlaps or touches, clamped to the map.</summary>
    private static bool CellRange(in Shape map, in Aabb region, out int c0, out int r0, out int c1, out int r1)
    {
        int columns = (int)map.Hx;
        int rows = (int)map.Hy;
        // Cell c spans [x + c, x + c + 1]; row r spans [y − r − 1, y − r].
        c0 = Math.Max(ToIndex(MathF.Ceiling(region.MinX - map.X - 1), columns), 0);
        c1 = Math.Min(ToIndex(MathF.Floor(region.MaxX - map.X), columns), columns - 1);
        r0 = Math.Max(ToIndex(MathF.Ceiling(map.Y - region.MaxY - 1), rows), 0);
        r1 = Math.Min(ToIndex(MathF.Floor(map.Y - region.MinY), rows), rows - 1);
        return c0 <= c1 && r0 <= r1;
    }

    private static int ToIndex(float v, int count) => (int)Math.Clamp(v, -1f, count);

    private void AddObstacle(in Shape s)
    {
        if (obstacleCount == obstacles.Length)
        {
            Array.Resize(ref obstacles, obstacleCount * 2);
        }
        obstacles[obstacleCount++] = s;
    }

    private void Translate(int b, Vector2 d)
    {
        for (int k = bodyFirst[b], end = bodyFirst[b + 1]; k < end; k++)
        {
            ref var s = ref shapes[bodyColliders[k]];
            s.X += d.X;
            s.Y += d.Y;
        }
    }

    private void MoveEntity(int b, Vector2 d)
    {
        var e = stepBodies[b].Entity;
        e.Position += new Vector3(d.X, d.Y, 0);
    }
}
