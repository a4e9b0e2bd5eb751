using Emberwake.Host.Physics;

namespace Emberwake.Tests.Host.Physics;

public sealed class SpatialGridTests
{
    /// <summary>
    /// Boxes over a world far wider than the table's window, so that many cells share each bucket:
    /// every query must find exactly the boxes that touch it, once each, for small and large
    /// queries, before and after entries grow out of their cells.
    /// </summary>
    [Theory]
    [InlineData(300, 400f)]
    [InlineData(3000, 2000f)]
    [InlineData(40, 64f)]
    public void A_query_finds_every_box_it_touches_once_however_far_off_cells_share_buckets(int count, float world)
    {
        var random = new Random(count);
        var boxes = new Aabb[count];
        for (int i = 0; i < count; i++)
        {
            float x = (float)(random.NextDouble() * world) - (world / 2);
            float y = (float)(random.NextDouble() * world) - (world / 2);
            float w = random.Next(10) == 0 ? 30 : (float)random.NextDouble() * 3;
            float h = (float)random.NextDouble() * 3;
            boxes[i] = new Aabb(x, y, x + w, y + h);
        }
        var grid = new SpatialGrid();
        grid.Build(boxes, count);
        CheckQueries(grid, boxes, random, world);

        // Some entries grow, as bodies pushed out of an overlap do.
        for (int i = 0; i < count; i += 7)
        {
            var old = boxes[i];
            boxes[i] = old.Union(old.Translate(new System.Numerics.Vector2(2.5f, -1.5f)));
            grid.Widened(i, old);
        }
        CheckQueries(grid, boxes, random, world);
    }

    private static void CheckQueries(SpatialGrid grid, Aabb[] boxes, Random random, float world)
    {
        for (int k = 0; k < 400; k++)
        {
            float x = (float)(random.NextDouble() * world) - (world / 2);
            float y = (float)(random.NextDouble() * world) - (world / 2);
            float size = k % 10 == 0 ? world / 3 : (float)random.NextDouble() * 2;
            var q = new Aabb(x, y, x + size, y + size);
            int n = grid.Query(q);
            var found = grid.Found.Take(n).ToList();
            var expected = Enumerable.Range(0, boxes.Length).Where(i => boxes[i].Overlaps(q)).ToList();
            Assert.Equal(found.Count, found.Distinct().Count());
            Assert.Equal(expected, found.Order());
        }
    }
}
