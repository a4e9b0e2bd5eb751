using System.Numerics;
using Emberwake.Host.Objects;

namespace Emberwake.Host.Physics;

/// <summary>A 2D physics body. Colliders on its entity and on its children move with it.</summary>
public sealed class Body : Component
{
    // The world that keeps this body's step data in its arrays, at registryIndex; null when not registered.
    internal PhysicsWorld? world;
    internal int registryIndex = -1;

    private BodyKind kind = BodyKind.Dynamic;
    private Vector2 velocity;
    private bool freezeX;
    private bool freezeY;

    public BodyKind Kind
    {
        get => kind;
        set
        {
            kind = value;
            world?.Refresh(this);
        }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            world?.Refresh(this);
        }
    }

    public bool FreezeX
    {
        get => freezeX;
        set
        {
            freezeX = value;
            world?.Refresh(this);
        }
    }

    public bool FreezeY
    {
        get => freezeY;
        set
        {
            freezeY = value;
            world?.Refresh(this);
        }
    }

    public bool FreezeRotation { get; set; } = true;

    protected override void OnCreate() => Host.Physics.Register(this);

    protected override void OnDestroyed() => Host.Physics.Unregister(this);
}

/// <summary>A shape in the physics world: solid, or a trigger area that only reports overlaps.</summary>
public abstract class Collider : Component
{
    // Stable id for pair keys; never reused within a world.
    internal int id;
    internal int registryIndex = -1;

    // The world that keeps this collider's step data, and whether it must read it again before the next step.
    internal PhysicsWorld? world;
    internal bool stale;

    private bool isTrigger;
    private Vector2 offset;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            world?.MarkStale(this);
        }
    }

    /// <summary>Centre of the shape relative to the entity's position, in world units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            world?.MarkStale(this);
        }
    }

    /// <summary>The nearest body on this entity or an ancestor; none for a static collider.</summary>
    public Body? AttachedBody { get; internal set; }

    protected override void OnCreate() => Host.Physics.Register(this);

    protected override void OnDestroyed() => Host.Physics.Unregister(this);
}

/// <summary>An axis-aligned box.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            world?.MarkStale(this);
        }
    }
}

/// <summary>A circle.</summary>
public sealed class CircleCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            world?.MarkStale(this);
        }
    }
}

/// <summary>
/// Static collision from a tile map layer: a grid of solid cells of one world unit each. Cell
/// (column, row) covers x from Origin.X + column to + 1 and y from Origin.Y − row − 1 to Origin.Y − row,
/// so row 0 is the top row, as in the map editor.
/// </summary>
public sealed class TileCollider : Collider
{
    private Vector2 origin;

    public int Columns { get; private set; }

    public int Rows { get; private set; }

    /// <summary>Top-left corner of cell (0, 0) in world units.</summary>
    public Vector2 Origin
    {
        get => origin;
        set
        {
            origin = value;
            world?.MarkStale(this);
        }
    }

    // One bit per cell, a word to each block of 8 × 8 cells and the blocks row by row, so that the
    // few cells around a body are mostly in one word and a large map's cells stay in the caches.
    private ulong[] bits = [];
    private int blockColumns;

    /// <summary>Takes a copy of the row-major solid flags.</summary>
    public void SetCells(int columns, int rows, bool[] solidCells)
    {
        if (solidCells.Length != columns * rows)
        {
            throw new ArgumentException("The cell array does not match the grid size.", nameof(solidCells));
        }
        int across = (columns + 7) >> 3;
        var packed = new ulong[across * ((rows + 7) >> 3)];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                if (solidCells[(r * columns) + c])
                {
                    packed[((r >> 3) * across) + (c >> 3)] |= 1UL << (((r & 7) << 3) | (c & 7));
                }
            }
        }
        Columns = columns;
        Rows = rows;
        bits = packed;
        blockColumns = across;
        world?.MarkStale(this);
    }

    public bool IsSolid(int column, int row) =>
        column >= 0 && row >= 0 && column < Columns && row < Rows && IsSolidCell(column, row);

    /// <summary>Starts fetching the cells around world point (x, y), for lookups about to come; a hint only.</summary>
    internal void LoadCellsAt(float x, float y)
    {
        if (bits.Length == 0)
        {
            return;
        }
        // Cell (c, r) spans x from Origin.X + c and y down from Origin.Y − r.
        // Written so that far-off or broken coordinates land on the map's edge.
        float fc = x - origin.X;
        float fr = origin.Y - y;
        int c = fc >= 0 ? (fc < Columns ? (int)fc : Columns - 1) : 0;
        int r = fr >= 0 ? (fr < Rows ? (int)fr : Rows - 1) : 0;
        CacheHint.Load(ref bits[((r >> 3) * blockColumns) + (c >> 3)]);
    }

    /// <summary>For lookups whose bounds the caller has already clamped.</summary>
    internal bool IsSolidCell(int column, int row) =>
        (bits[((row >> 3) * blockColumns) + (column >> 3)] & (1UL << (((row & 7) << 3) | (column & 7)))) != 0;
}
