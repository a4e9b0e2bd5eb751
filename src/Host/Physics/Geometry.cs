using System.Numerics;

namespace Emberwake.Host.Physics;

internal enum ShapeKind : byte
{
    Box,
    Circle,

    /// <summary>X, Y: top-left corner; Hx: columns; Hy: rows.</summary>
    Tiles,
}

/// <summary>A collider's shape in world space. Box: centre and half size; circle: centre and radius in Hx and Hy.</summary>
internal struct Shape
{
    public ShapeKind Kind;
    public float X;
    public float Y;
    public float Hx;
    public float Hy;

    public static Shape Box(float x, float y, float hx, float hy) =>
        new() { Kind = ShapeKind.Box, X = x, Y = y, Hx = hx, Hy = hy };

    public static Shape Circle(float x, float y, float r) =>
        new() { Kind = ShapeKind.Circle, X = x, Y = y, Hx = r, Hy = r };

    public readonly Aabb Bounds => Kind == ShapeKind.Tiles
        ? new Aabb(X, Y - Hy, X + Hx, Y)
        : new Aabb(X - Hx, Y - Hy, X + Hx, Y + Hy);
}

internal readonly record struct Aabb(float MinX, float MinY, float MaxX, float MaxY)
{
    public bool Overlaps(in Aabb o) => MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;

    public bool Contains(in Aabb o) => MinX <= o.MinX && MinY <= o.MinY && MaxX >= o.MaxX && MaxY >= o.MaxY;

    public Aabb Expand(float d) => new(MinX - d, MinY - d, MaxX + d, MaxY + d);

    public Aabb Union(in Aabb o) =>
        new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public Aabb Translate(Vector2 d) => new(MinX + d.X, MinY + d.Y, MaxX + d.X, MaxY + d.Y);
}

internal static class Geometry
{
    /// <summary>Shapes closer than this sideways do not block a sweep: float noise along a flush
    /// wall must not catch a body on the seam between two cells.</summary>
    public const float SideSlop = 1e-3f;

    /// <summary>Overlap along the sweep up to this depth still blocks; deeper ones are left to
    /// separation, so a body that starts inside something can get out.</summary>
    public const float SweepSlop = 0.01f;

    /// <summary>
    /// Signed distance between two box or circle shapes: negative is the overlap depth. Boxes use
    /// the larger axis gap. The normal is a unit vector pointing from b towards a.
    /// </summary>
    public static float Separation(in Shape a, in Shape b, out Vector2 normal)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
        {
            float dx = a.X - b.X;
            float dy = a.Y - b.Y;
            float px = a.Hx + b.Hx - MathF.Abs(dx);
            float py = a.Hy + b.Hy - MathF.Abs(dy);
            if (px < py)
            {
                normal = new Vector2(dx < 0 ? -1 : 1, 0);
                return -px;
            }
            normal = new Vector2(0, dy < 0 ? -1 : 1);
            return -py;
        }
        if (a.Kind == ShapeKind.Circle && b.Kind == ShapeKind.Circle)
        {
            float dx = a.X - b.X;
            float dy = a.Y - b.Y;
            float len = MathF.Sqrt((dx * dx) + (dy * dy));
            normal = len > 1e-9f ? new Vector2(dx / len, dy / len) : Vector2.UnitY;
            return len - a.Hx - b.Hx;
        }
        if (a.Kind == ShapeKind.Circle)
        {
            return CircleBox(a, b, out normal);
        }
        float s = CircleBox(b, a, out var n);
        normal = -n;
        return s;
    }

    /// <summary>Normal from the box towards the circle.</summary>
    private static float CircleBox(in Shape c, in Shape box, out Vector2 normal)
    {
        float dx = c.X - box.X;
        float dy = c.Y - box.Y;
        float ax = MathF.Abs(dx);
        float ay = MathF.Abs(dy);
        if (ax > box.Hx || ay > box.Hy)
        {
            float ex = dx - Math.Clamp(dx, -box.Hx, box.Hx);
            float ey = dy - Math.Clamp(dy, -box.Hy, box.Hy);
            float len = MathF.Sqrt((ex * ex) + (ey * ey));
            normal = len > 1e-9f ? new Vector2(ex / len, ey / len) : new Vector2(ax > box.Hx ? MathF.Sign(dx) : 0, ay > box.Hy ? MathF.Sign(dy) : 0);
            return len - c.Hx;
        }
        // Centre inside the box: leave through the nearest face.
        float fx = box.Hx - ax;
        float fy = box.Hy - ay;
        if (fx < fy)
        {
            normal = new Vector2(dx < 0 ? -1 : 1, 0);
            return -(fx + c.Hx);
        }
        normal = new Vector2(0, dy < 0 ? -1 : 1);
        return -(fy + c.Hx);
    }

    /// <summary>
    /// How far of <paramref name="delta"/> the moving shape m can travel along one axis before it
    /// touches obstacle o. Exact for every box/circle pairing, so no speed tunnels through anything.
    /// </summary>
    public static float Clip(in Shape m, in Shape o, bool alongX, float delta)
    {
        float mu, mv, mhu, mhv, ou, ov, ohu, ohv;
        if (alongX)
        {
            (mu, mv, mhu, mhv, ou, ov, ohu, ohv) = (m.X, m.Y, m.Hx, m.Hy, o.X, o.Y, o.Hx, o.Hy);
        }
        else
        {
            (mu, mv, mhu, mhv, ou, ov, ohu, ohv) = (m.Y, m.X, m.Hy, m.Hx, o.Y, o.X, o.Hy, o.Hx);
        }
        float side = MathF.Abs(ov - mv);
        float reach;
        if (m.Kind == ShapeKind.Box && o.Kind == ShapeKind.Box)
        {
            if (side >= mhv + ohv - SideSlop)
            {
                return delta;
            }
            reach = mhu + ohu;
        }
        else if (m.Kind == ShapeKind.Circle && o.Kind == ShapeKind.Circle)
        {
            float rr = mhu + ohu;
            if (side >= rr - SideSlop)
            {
                return delta;
            }
            reach = MathF.Sqrt((rr * rr) - (side * side));
        }
        else if (m.Kind == ShapeKind.Circle)
        {
            float d = MathF.Max(side - ohv, 0);
            float r = mhu;
            if (d >= r - SideSlop)
            {
                return delta;
            }
            reach = ohu + MathF.Sqrt((r * r) - (d * d));
        }
        else
        {
            float d = MathF.Max(side - mhv, 0);
            float r = ohu;
            if (d >= r - SideSlop)
            {
                return delta;
            }
            reach = mhu + MathF.Sqrt((r * r) - (d * d));
        }
        float dir = delta > 0 ? 1 : -1;
        float gap = (dir * (ou - mu)) - reach;
        if (gap < -SweepSlop)
        {
            return delta;
        }
        float allowed = MathF.Max(gap, 0);
        return allowed < MathF.Abs(delta) ? dir * allowed : delta;
    }

    public static bool ContainsPoint(in Shape s, Vector2 p)
    {
        float dx = p.X - s.X;
        float dy = p.Y - s.Y;
        return s.Kind == ShapeKind.Circle
            ? (dx * dx) + (dy * dy) <= s.Hx * s.Hx
            : MathF.Abs(dx) <= s.Hx && MathF.Abs(dy) <= s.Hy;
    }
}
