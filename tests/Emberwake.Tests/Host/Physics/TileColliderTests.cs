using System.Numerics;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Tests.Host.Physics;

public sealed class TileColliderTests
{
    /// <summary>The cells are packed in blocks: every cell must read back as given, at any map size.</summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 9)]
    [InlineData(8, 8)]
    [InlineData(65, 3)]
    [InlineData(3, 130)]
    [InlineData(100, 77)]
    public void Every_cell_reads_back_as_set_and_nothing_outside_is_solid(int columns, int rows)
    {
        var random = new Random(columns * 1000 + rows);
        var cells = Enumerable.Range(0, columns * rows).Select(_ => random.Next(3) == 0).ToArray();
        var tiles = new PhysicsScene().Host.CreateEntity("map").Add<TileCollider>();
        tiles.SetCells(columns, rows, cells);

        for (int r = -1; r <= rows; r++)
        {
            for (int c = -1; c <= columns; c++)
            {
                bool inside = c >= 0 && r >= 0 && c < columns && r < rows;
                Assert.True(tiles.IsSolid(c, r) == (inside && cells[(r * columns) + c]), $"cell ({c}, {r}) of {columns} x {rows}");
            }
        }
    }

    /// <summary>
    /// A map large enough that its cells are fetched ahead of the bodies: bodies stop at its walls
    /// near its far corner as anywhere else, and bodies off the map or far away move freely.
    /// </summary>
    [Fact]
    public void Bodies_on_a_large_map_stop_at_its_walls_and_bodies_off_it_move_freely()
    {
        const int size = 800;
        var s = new PhysicsScene();
        var cells = new bool[size * size];
        for (int r = 0; r < size; r++)
        {
            cells[(r * size) + size - 3] = true;
        }
        var tiles = s.Host.CreateEntity("map").Add<TileCollider>();
        tiles.Origin = new Vector2(0, size);
        tiles.SetCells(size, size, cells);

        // The wall is column 797, x from 797 to 798; the mover is made after the others so the step
        // reaches it with the map's cells asked for by the bodies before it.
        var far = s.Box("far", new Vector2(-5000, 1e6f), new Vector2(0.5f, 0.5f), body: BodyKind.Dynamic);
        var off = s.Box("off", new Vector2(-3.5f, size + 2.5f), new Vector2(0.5f, 0.5f), body: BodyKind.Dynamic);
        var mover = s.Box("mover", new Vector2(size - 5.5f, 0.5f), new Vector2(0.5f, 0.5f), body: BodyKind.Dynamic);
        far.Get<Body>()!.Velocity = new Vector2(3, -3);
        off.Get<Body>()!.Velocity = new Vector2(3, 0);
        mover.Get<Body>()!.Velocity = new Vector2(3, 0);
        s.Headless.RunSeconds(1);

        Assert.Equal(size - 3 - 0.25f, mover.Position.X, 1e-3f);
        Assert.True(off.Position.X > -0.6f, $"off the map at {off.Position}");
        Assert.True(far.Position.X > -4997.1f, $"far off at {far.Position}");
    }
}
