/*
 * Turns a host's object tree, or one entity, into plain text lines that can be compared between
 * two builds. Describe walks depth first and writes the entity's placement, then its components'
 * members found by reflection, then extra rows for tile maps and colliders. Members chooses and
 * sorts what to print, Read fetches a value, and Value formats it recursively. Entities,
 * components and children keep their stored order, so a change of order counts as a difference.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Tests.Support;

/// <summary>
/// What a scene built: every object with its place and components, every component's public
/// fields and properties, every tile and solid cell, one line each, so two builds can be compared.
/// </summary>
public static class SceneSnapshot
{
    public static List<string> Of(GameHost host)
    {
        var lines = new List<string>();
        foreach (var root in host.Roots)
        {
            Describe(root, "", lines);
        }
        return lines;
    }

    public static List<string> Of(Entity e)
    {
        var lines = new List<string>();
        Describe(e, "", lines);
        return lines;
    }

    private static void Describe(Entity e, string path, List<string> lines)
    {
        // Names are joined into a path such as Village/House/Door; siblings with one name share a
        // path and are told apart by line order alone.
        path = path.Length == 0 ? e.Name : path + "/" + e.Name;
        lines.Add($"{path}: shown {e.ShownSelf}, at {V(e.LocalPosition)}, scale {V(e.LocalScale)}, tag {e.Tag}");
        foreach (var c in e.Components)
        {
            var t = c.GetType();
            foreach (var m in Members(t))
            {
                lines.Add($"{path} {t.Name}.{m.Name} = {Value(Read(m, c), 0)}");
            }
            switch (c)
            {
                case TileMap map:
                    for (int r = 0; r < map.Rows; r++)
                    {
                        lines.Add($"{path} tiles row {r}: " + string.Join(" ", Enumerable.Range(0, map.Columns).Select(col => $"{map.GetTile(col, r)}{Flip(map.GetFlip(col, r))}")));
                    }
                    // Sorting by tile number keeps the lines independent of the collection's own
                    // enumeration order.
                    foreach (var (tile, anim) in map.AnimatedTiles.OrderBy(a => a.Key))
                    {
                        lines.Add($"{path} tile {tile} animates {string.Join(" ", anim.Frames.Zip(anim.Seconds, (f, s) => $"{f}:{N(s)}"))}");
                    }
                    break;
                case TileCollider solid:
                    for (int r = 0; r < solid.Rows; r++)
                    {
                        lines.Add($"{path} solid row {r}: " + string.Concat(Enumerable.Range(0, solid.Columns).Select(col => solid.IsSolid(col, r) ? '#' : '.')));
                    }
                    break;
            }
        }
        foreach (var child in e.Children)
        {
            Describe(child, path, lines);
        }
    }

    /// <summary>
    /// Combined enum flags print with a comma and space between names; a plus keeps a cell free of
    /// spaces, which separate the cells of a row.
    /// </summary>
    private static string Flip(TileFlip f) => f == TileFlip.None ? "" : "/" + f.ToString().Replace(", ", "+", StringComparison.Ordinal);

    private static IEnumerable<MemberInfo> Members(Type t)
    {
        var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance).Cast<MemberInfo>();
        // Indexers are left out because they cannot be read without arguments. Properties declared
        // on Component or Collider themselves are dropped, while inherited public fields stay.
        var props = t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0 && p.CanRead && p.DeclaringType != typeof(Component) && p.DeclaringType != typeof(Collider))
            .Cast<MemberInfo>();
        return fields.Concat(props).OrderBy(m => m.Name, StringComparer.Ordinal);
    }

    private static object? Read(MemberInfo m, object owner)
    {
        try
        {
            return m is FieldInfo f ? f.GetValue(owner) : ((PropertyInfo)m).GetValue(owner);
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps a getter's exception, so the inner type is recorded as the value
            // and the snapshot goes on.
            return "! " + ex.InnerException?.GetType().Name;
        }
    }

    /// <summary>A picture's path inside its content folder, wherever that folder is.</summary>
    private static string Picture(TextureAsset t)
    {
        var path = t.Path.Replace('\\', '/');
        // The last match counts, and 8 is the length of content/: /tmp/content/x/content/art/a.png
        // gives art/a.png. A path without it is kept whole.
        int at = path.LastIndexOf("content/", StringComparison.Ordinal);
        return at >= 0 ? path[(at + 8)..] : path;
    }

    /// <summary>
    /// Four decimals hide tiny float differences: 0.30000001 prints as 0.3.
    /// </summary>
    private static string N(float f) => MathF.Round(f, 4).ToString(CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"({N(v.X)}, {N(v.Y)}, {N(v.Z)})";

    /// <summary>
    /// Arm order matters: string comes before IEnumerable, which it also implements. Entities and
    /// components print as names and are not opened, which stops cycles through them. Lists show at
    /// most 64 items, and lists and Emberwake objects nested to depth 3 print as their type name.
    /// </summary>
    private static string Value(object? v, int depth) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        float f => N(f),
        double d => N((float)d),
        bool or int or long or uint or byte or Enum => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        Vector2 p => $"({N(p.X)}, {N(p.Y)})",
        Vector3 p => V(p),
        Rgba c => $"rgba({N(c.R)}, {N(c.G)}, {N(c.B)}, {N(c.A)})",
        RectF r => $"rect({N(r.X)}, {N(r.Y)}, {N(r.Width)}, {N(r.Height)})",
        Entity e => "object " + e.Name,
        Component c => c.GetType().Name + " of " + c.Entity.Name,
        TextureAsset t => "picture " + Picture(t),
        Sprite s => $"sprite {Picture(s.Texture)} {Value(s.Source, depth)} pivot {Value(s.Pivot, depth)} ppu {N(s.PixelsPerUnit)}",
        TileAnimation a => "animation " + string.Join(" ", a.Frames),
        Delegate => "code",
        IEnumerable list when depth < 3 => "[" + string.Join(", ", list.Cast<object?>().Take(64).Select(x => Value(x, depth + 1))) + "]",
        _ when depth < 3 && v.GetType().Namespace?.StartsWith("Emberwake", StringComparison.Ordinal) == true && !v.GetType().IsSubclassOf(typeof(MulticastDelegate)) =>
            v.GetType().Name + "{" + string.Join(", ", v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Name + "=" + Value(f.GetValue(v), depth + 1))) + "}",
        _ => v.GetType().Name,
    };
}
