/*
 * Checks the point and box overlap queries against one small scene with a box, a circle trigger, a
 * tile map and a hidden box. Each test builds its own scene, so no state passes between cases. The
 * expected names show that a trigger is found like a solid and that a hidden collider is not.
 */
using System.Numerics;
using Emberwake.Host.Physics;

namespace Emberwake.Tests.Host.Physics;

public sealed class QueryTests
{
    private static PhysicsScene NewScene()
    {
        var s = new PhysicsScene();
        s.Box("box", new Vector2(0, 0), new Vector2(2, 1));
        s.Circle("circle", new Vector2(5, 0), 1f, trigger: true);
        // The first string is the upper row: the solid cells are x 10 to 11, y 1 to 2, and x 11 to
        // 12, y 0 to 1.
        s.Tiles("tiles", new Vector2(10, 2), "#.", ".#");
        s.Box("hidden", new Vector2(0, 0), Vector2.One).Hide();
        return s;
    }

    [Theory]
    [InlineData(0.9f, 0.4f, "box")]
    [InlineData(1.1f, 0f, null)]
    [InlineData(5.6f, 0.6f, "circle")]
    [InlineData(5.8f, 0.8f, null)]
    [InlineData(10.5f, 1.5f, "tiles")]
    [InlineData(11.5f, 1.5f, null)]
    [InlineData(11.5f, 0.5f, "tiles")]
    public void OverlapPoint_finds_the_shown_collider_under_a_point(float x, float y, string? expected)
    {
        var s = NewScene();
        Assert.Equal(expected, s.Host.Physics.OverlapPoint(new Vector2(x, y))?.Entity.Name);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, "box")]
    [InlineData(2.5f, 0, 3.2f, 1, "box,circle")]
    [InlineData(8, 1, 4.4f, 1, "circle,tiles")]
    [InlineData(11.5f, 1.5f, 0.5f, 0.5f, "")]
    public void OverlapBox_lists_every_shown_collider_it_touches(float x, float y, float w, float h, string expected)
    {
        var s = NewScene();
        // The null entry must be gone after the query: if results were appended to it, reading
        // c.Entity below would throw.
        var results = new List<Collider> { null! };

        int n = s.Host.Physics.OverlapBox(new Vector2(x, y), new Vector2(w, h), results);

        Assert.Equal(expected, string.Join(",", results.Select(c => c.Entity.Name).Order()));
        Assert.Equal(results.Count, n);
    }
}
