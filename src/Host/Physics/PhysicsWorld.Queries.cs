using System.Numerics;

namespace Emberwake.Host.Physics;

// Queries read the colliders where they are now, not where the last step left them, so they
// scan the registered colliders instead of the step's grid: code may have moved or shown things since.
public sealed partial class PhysicsWorld
{
    /// <summary>The first shown collider (solid or trigger) whose shape contains the point; edges count.</summary>
    public Collider? OverlapPoint(Vector2 point)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!IsActive(c.Entity) || !TryGetShape(c, out var s))
            {
                continue;
            }
            if (s.Kind == ShapeKind.Tiles)
            {
                var t = (TileCollider)c;
                if (t.IsSolid((int)MathF.Floor(point.X - s.X), (int)MathF.Floor(s.Y - point.Y)))
                {
                    return c;
                }
            }
            else if (Geometry.ContainsPoint(s, point))
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Replaces the list's contents with every shown collider (solid or trigger) that
    /// overlaps or touches the axis-aligned box; returns how many.</summary>
    public int OverlapBox(Vector2 centre, Vector2 size, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var query = Shape.Box(centre.X, centre.Y, MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f);
        var region = query.Bounds;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!IsActive(c.Entity) || !TryGetShape(c, out var s) || !s.Bounds.Overlaps(region))
            {
                continue;
            }
            if (s.Kind == ShapeKind.Tiles ? TouchesSolidCell((TileCollider)c, s, region) : Geometry.Separation(query, s, out _) <= 0)
            {
                results.Add(c);
            }
        }
        return results.Count;
    }

    private static bool TouchesSolidCell(TileCollider t, in Shape map, in Aabb region)
    {
        if (!CellRange(map, region, out int c0, out int r0, out int c1, out int r1))
        {
            return false;
        }
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                if (t.IsSolidCell(c, r))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
