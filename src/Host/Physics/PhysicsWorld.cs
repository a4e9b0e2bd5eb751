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

    // What the step needs of every registered collider and body, at their registry index, kept in
    // step by the components and their entities, so a step reads flat arrays instead of objects.
    private ColliderSource[] sources = new ColliderSource[64];
    private Entity[] colliderEntities = new Entity[64];
    private readonly List<Collider> staleColliders = [];
    private BodySource[] bodyData = new BodySource[64];
    private Entity[] bodyEntities = new Entity[64];
    private int[] bodySlot = new int[64];

    // The entity the step is moving while nothing else under it collides: it updates its own records.
    private Entity? movingQuietly;

    // Active colliders of the current step, in parallel arrays.
    private int[] stepSource = new int[64];
    private Shape[] shapes = new Shape[64];
    private Aabb[] bounds = new Aabb[64];
    private int[] colliderBody = new int[64];
    private byte[] flags = new byte[64];
    private int colliderCount;

    // Active bodies of the current step and their colliders, grouped by body.
    private int[] stepBody = new int[64];
    private Vector2[] bodyDelta = new Vector2[64];
    private int[] bodyFirst = new int[65];
    private int[] bodyCursor = new int[65];
    private int[] bodyColliders = new int[64];
    private int bodyCount;

    // What each moving collider may meet this step: every shape whose swept bounds come within the
    // skin of its own. One grid query per collider serves both moving and finding pairs.
    private int[] candidateFirst = new int[65];
    private int[] candidates = new int[256];

    // How many queries ahead a large grid table is asked for (a power of two), and the buckets asked for.
    private const int LoadAhead = 16;
    private readonly int[] aheadFirst = new int[LoadAhead];
    private readonly int[] aheadLast = new int[LoadAhead];

    // Bodies pushed out of an overlap this step, and what each of their colliders may now meet.
    private int[] pushedBodies = new int[16];
    private int pushedCount;
    private int[] extraFirst = new int[17];
    private int[] extraOwner = new int[16];
    private int[] extras = new int[64];
    private int extraOwners;

    // Tile maps of this step too large to stay in the nearer caches: their cells are asked for
    // ahead of the bodies and colliders that will read them.
    private const int LargeMapCells = 1 << 19;
    private TileCollider[] largeMaps = new TileCollider[4];
    private int largeMapCount;

    private Shape[] obstacles = new Shape[64];
    private int obstacleCount;

    /// <summary>A collider as the step sees it: where its entity was last read or moved to, and its shape.</summary>
    private struct ColliderSource
    {
        /// <summary>The entity's position; a tile map's origin.</summary>
        public float X;
        public float Y;
        public float OffsetX;
        public float OffsetY;

        /// <summary>Half size, radius, or a tile map's columns and rows.</summary>
        public float Hx;
        public float Hy;

        /// <summary>Registry index of the attached body, or −1.</summary>
        public int Body;
        public ShapeKind Kind;

        /// <summary>Shown, with a shape.</summary>
        public bool Active;
        public bool Trigger;
    }

    private struct BodySource
    {
        public Vector2 Velocity;
        public BodyKind Kind;
        public bool FreezeX;
        public bool FreezeY;
        public bool Active;
    }

    internal PhysicsWorld(GameHost host)
    {
        Host = host;
    }

    public GameHost Host { get; }

    // ---- registration ----

    internal void Register(Collider c)
    {
        c.id = ++nextColliderId;
        int i = colliders.Count;
        c.registryIndex = i;
        colliders.Add(c);
        c.AttachedBody = FindBody(c.Entity);
        if (sources.Length <= i)
        {
            Array.Resize(ref sources, sources.Length * 2);
            Array.Resize(ref colliderEntities, sources.Length);
        }
        sources[i] = new ColliderSource { Body = c.AttachedBody?.registryIndex ?? -1 };
        colliderEntities[i] = c.Entity;
        c.world = this;
        c.Entity.CountPhysics(1);
        MarkStale(c);
    }

    internal void Unregister(Collider c)
    {
        int i = c.registryIndex;
        if (i < 0 || i >= colliders.Count || colliders[i] != c)
        {
            return;
        }
        int last = colliders.Count - 1;
        if (i != last)
        {
            var moved = colliders[last];
            colliders[i] = moved;
            moved.registryIndex = i;
            sources[i] = sources[last];
            colliderEntities[i] = colliderEntities[last];
        }
        colliders.RemoveAt(last);
        colliderEntities[last] = null!;
        c.registryIndex = -1;
        c.world = null;
        c.Entity.CountPhysics(-1);
    }

    internal void Register(Body b)
    {
        int i = bodies.Count;
        b.registryIndex = i;
        bodies.Add(b);
        if (bodyData.Length <= i)
        {
            Array.Resize(ref bodyData, bodyData.Length * 2);
            Array.Resize(ref bodyEntities, bodyData.Length);
            Array.Resize(ref bodySlot, bodyData.Length);
        }
        bodyEntities[i] = b.Entity;
        b.world = this;
        b.Entity.CountPhysics(1);
        Refresh(b);
        attachmentsDirty = true;
    }

    internal void Unregister(Body b)
    {
        int i = b.registryIndex;
        if (i < 0 || i >= bodies.Count || bodies[i] != b)
        {
            return;
        }
        int last = bodies.Count - 1;
        if (i != last)
        {
            var moved = bodies[last];
            bodies[i] = moved;
            moved.registryIndex = i;
            bodyData[i] = bodyData[last];
            bodyEntities[i] = bodyEntities[last];
        }
        bodies.RemoveAt(last);
        bodyEntities[last] = null!;
        b.registryIndex = -1;
        b.world = null;
        b.Entity.CountPhysics(-1);
        attachmentsDirty = true;
    }

    /// <summary>The body's settings or shown flag changed.</summary>
    internal void Refresh(Body b)
    {
        bodyData[b.registryIndex] = new BodySource
        {
            Velocity = b.Velocity,
            Kind = b.Kind,
            FreezeX = b.FreezeX,
            FreezeY = b.FreezeY,
            Active = IsActive(b.Entity),
        };
    }

    /// <summary>The collider's shape, place or shown flag may have changed: read it again before the next step.</summary>
    internal void MarkStale(Collider c)
    {
        if (!c.stale)
        {
            c.stale = true;
            staleColliders.Add(c);
        }
    }

    /// <summary>The entity, and so everything under it, moved.</summary>
    internal void OnMoved(Entity e)
    {
        if (e != movingQuietly)
        {
            MarkTreeStale(e);
        }
    }

    private void MarkTreeStale(Entity e)
    {
        var components = e.Components;
        for (int k = 0; k < components.Count; k++)
        {
            if (components[k] is Collider c && c.world == this)
            {
                MarkStale(c);
            }
        }
        var children = e.Children;
        for (int k = 0; k < children.Count; k++)
        {
            if (children[k].physicsInTree > 0)
            {
                MarkTreeStale(children[k]);
            }
        }
    }

    /// <summary>The entity was shown or hidden (its children hear of it themselves).</summary>
    internal void OnShownChanged(Entity e)
    {
        var components = e.Components;
        for (int k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case Collider c when c.world == this:
                    MarkStale(c);
                    break;
                case Body b when b.world == this:
                    Refresh(b);
                    break;
            }
        }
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
            var body = FindBody(colliders[i].Entity);
            colliders[i].AttachedBody = body;
            sources[i].Body = body?.registryIndex ?? -1;
        }
    }

    private void ReadStaleColliders()
    {
        for (int k = 0; k < staleColliders.Count; k++)
        {
            var c = staleColliders[k];
            c.stale = false;
            if (c.world != this)
            {
                continue;
            }
            ref var s = ref sources[c.registryIndex];
            s.Trigger = c.IsTrigger;
            bool shaped = true;
            switch (c)
            {
                case TileCollider t:
                    s.Kind = ShapeKind.Tiles;
                    (s.X, s.Y, s.Hx, s.Hy) = (t.Origin.X, t.Origin.Y, t.Columns, t.Rows);
                    shaped = t.Columns > 0 && t.Rows > 0;
                    break;
                case BoxCollider box:
                    s.Kind = ShapeKind.Box;
                    (s.Hx, s.Hy) = (MathF.Abs(box.Size.X) * 0.5f, MathF.Abs(box.Size.Y) * 0.5f);
                    break;
                case CircleCollider circle:
                    s.Kind = ShapeKind.Circle;
                    s.Hx = s.Hy = MathF.Abs(circle.Radius);
                    break;
                default:
                    shaped = false;
                    break;
            }
            if (s.Kind != ShapeKind.Tiles)
            {
                var p = c.Entity.Position;
                (s.X, s.Y, s.OffsetX, s.OffsetY) = (p.X, p.Y, c.Offset.X, c.Offset.Y);
            }
            s.Active = shaped && IsActive(c.Entity);
        }
        staleColliders.Clear();
    }

    private static bool IsActive(Entity e) => e.IsShown && !e.IsDestroyed;

    // ---- the step ----

    /// <summary>One fixed step: move, then report. The host calls it after the components' physics steps.</summary>
    internal void Step(float dt)
    {
        RefreshAttachments();
        ReadStaleColliders();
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
        bodyCount = 0;
        if (stepBody.Length < bodies.Count)
        {
            int size = Math.Max(bodies.Count, stepBody.Length * 2);
            Array.Resize(ref stepBody, size);
            Array.Resize(ref bodyDelta, size);
            Array.Resize(ref bodyFirst, size + 1);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            ref readonly var b = ref bodyData[i];
            if (!b.Active)
            {
                bodySlot[i] = -1;
                continue;
            }
            bodySlot[i] = bodyCount;
            stepBody[bodyCount] = i;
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
        colliderCount = 0;
        Array.Clear(largeMaps, 0, largeMapCount);
        largeMapCount = 0;
        if (stepSource.Length < colliders.Count)
        {
            int size = Math.Max(colliders.Count, stepSource.Length * 2);
            Array.Resize(ref stepSource, size);
            Array.Resize(ref shapes, size);
            Array.Resize(ref bounds, size);
            Array.Resize(ref colliderBody, size);
            Array.Resize(ref flags, size);
            Array.Resize(ref bodyColliders, size);
            Array.Resize(ref candidateFirst, size + 1);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            ref readonly var s = ref sources[i];
            if (!s.Active)
            {
                continue;
            }
            int n = colliderCount++;
            Shape shape;
            int b = -1;
            if (s.Kind == ShapeKind.Tiles)
            {
                // Tile maps never travel with a body: they are treated as static ground.
                shape = new Shape { Kind = ShapeKind.Tiles, X = s.X, Y = s.Y, Hx = s.Hx, Hy = s.Hy };
                if (s.Hx * s.Hy > LargeMapCells && !s.Trigger)
                {
                    if (largeMapCount == largeMaps.Length)
                    {
                        Array.Resize(ref largeMaps, largeMapCount * 2);
                    }
                    largeMaps[largeMapCount++] = (TileCollider)colliders[i];
                }
            }
            else
            {
                shape = new Shape { Kind = s.Kind, X = s.X + s.OffsetX, Y = s.Y + s.OffsetY, Hx = s.Hx, Hy = s.Hy };
                b = s.Body >= 0 ? bodySlot[s.Body] : -1;
            }
            byte f = s.Trigger ? FlagTrigger : (byte)0;
            var box = shape.Bounds;
            if (b >= 0)
            {
                var kind = bodyData[stepBody[b]].Kind;
                if (kind != BodyKind.Static)
                {
                    f |= FlagMoving;
                }
                if (kind == BodyKind.Dynamic)
                {
                    f |= FlagDynamic;
                }
                box = box.Union(box.Translate(bodyDelta[b]));
            }
            stepSource[n] = i;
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
            if (bodyData[stepBody[b]].Kind == BodyKind.Kinematic && bodyDelta[b] != Vector2.Zero)
            {
                Translate(b, bodyDelta[b]);
                MoveEntity(b, bodyDelta[b]);
            }
        }
        bool ahead = largeMapCount > 0;
        for (int b = 0; b < bodyCount; b++)
        {
            int a = b + LoadAhead;
            if (ahead && a < bodyCount && bodyFirst[a] < bodyFirst[a + 1])
            {
                ref readonly var box = ref bounds[bodyColliders[bodyFirst[a]]];
                LoadMapsAt(box.MinX, box.MaxY);
            }
            if (bodyData[stepBody[b]].Kind == BodyKind.Dynamic && MoveDynamic(b))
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
        ref readonly var body = ref bodyData[stepBody[b]];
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
        // Colliders come in creation order, which may be scattered over the grid: a large table is
        // asked for some queries before it is read, and the entries once the table has come in.
        bool ahead = grid.LoadsAhead;
        if (ahead)
        {
            for (int i = 0; i < Math.Min(LoadAhead, colliderCount); i++)
            {
                LoadTableFor(i);
            }
        }
        int n = 0;
        for (int i = 0; i < colliderCount; i++)
        {
            if (ahead)
            {
                if (i + LoadAhead < colliderCount)
                {
                    LoadTableFor(i + LoadAhead);
                }
                int e = i + (LoadAhead / 2);
                int slot = e & (LoadAhead - 1);
                if (e < colliderCount && aheadFirst[slot] >= 0)
                {
                    grid.LoadEntries(aheadFirst[slot], aheadLast[slot]);
                }
            }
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

    /// <summary>Starts fetching the cells of the large tile maps around a world point.</summary>
    private void LoadMapsAt(float x, float y)
    {
        for (int k = 0; k < largeMapCount; k++)
        {
            largeMaps[k].LoadCellsAt(x, y);
        }
    }

    private void LoadTableFor(int i)
    {
        int slot = i & (LoadAhead - 1);
        if ((flags[i] & FlagMoving) == 0)
        {
            aheadFirst[slot] = -1;
            return;
        }
        grid.LoadTable(bounds[i].Expand(ContactSkin), out aheadFirst[slot], out aheadLast[slot]);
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
                    AddSolidCells((TileCollider)colliders[stepSource[j]], shapes[j], bounds[i].Expand(ContactSkin));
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
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                if (t.IsSolidCell(c, r))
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
        var e = bodyEntities[stepBody[b]];
        int first = bodyFirst[b];
        int end = bodyFirst[b + 1];
        // Nothing but this body and its colliders lies under the entity: record where they went
        // here instead of reading every collider again before the next step.
        bool quietly = e.physicsInTree == 1 + end - first;
        movingQuietly = quietly ? e : null;
        e.Position += new Vector3(d.X, d.Y, 0);
        movingQuietly = null;
        if (!quietly)
        {
            return;
        }
        var p = e.Position;
        for (int k = first; k < end; k++)
        {
            int c = stepSource[bodyColliders[k]];
            var ce = colliderEntities[c];
            var at = ce == e ? p : ce.Position;
            sources[c].X = at.X;
            sources[c].Y = at.Y;
        }
    }
}
