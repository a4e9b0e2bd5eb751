using System.Numerics;
using Emberwake.Host.Objects;

namespace Emberwake.Host.Physics;

/// <summary>A 2D physics body. Colliders on its entity and on its children move with it.</summary>
public sealed class Body : Component
{
    // Index in the world's active arrays for the current step; -1 when the body sits the step out.
    internal int slot = -1;
    internal int registryIndex = -1;

    public BodyKind Kind { get; set; } = BodyKind.Dynamic;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool FreezeX { get; set; }

    public bool FreezeY { get; set; }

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

    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape relative to the entity's position, in world units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The nearest body on this entity or an ancestor; none for a static collider.</summary>
    public Body? AttachedBody { get; internal set; }

    protected override void OnCreate() => Host.Physics.Register(this);

    protected override void OnDestroyed() => Host.Physics.Unregister(this);
}

/// <summary>An axis-aligned box.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;
}

/// <summary>A circle.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>
/// Static collision from a tile map layer: a grid of solid cells of one world unit each. Cell
/// (column, row) covers x from Origin.X + column to + 1 and y from Origin.Y − row − 1 to Origin.Y − row,
/// so row 0 is the top row, as in the map editor.
/// </summary>
public sealed class TileCollider : Collider
{
    public int Columns { get; private set; }

    public int Rows { get; private set; }

    /// <summary>Top-left corner of cell (0, 0) in world units.</summary>
    public Vector2 Origin { get; set; }

    private bool[] solid = [];

    public void SetCells(int columns, int rows, bool[] solidCells)
    {
        if (solidCells.Length != columns * rows)
        {
            throw new ArgumentException("The cell array does not match the grid size.", nameof(solidCells));
        }
        Columns = columns;
        Rows = rows;
        solid = solidCells;
    }

    public bool IsSolid(int column, int row) =>
        column >= 0 && row >= 0 && column < Columns && row < Rows && solid[(row * Columns) + column];

    /// <summary>Row-major cells, for lookups whose bounds the caller has already clamped.</summary>
    internal bool[] Cells => solid;
}
