using System.Numerics;

namespace Emberwake.Host.Physics;

/// <summary>
/// A uniform grid hashed into a flat table, rebuilt every step by counting sort so that building
/// and querying cost grows linearly and nothing is allocated once the arrays have grown.
/// Entries spanning many cells (a whole tile map, a large zone) go to a short list every query checks;
/// so do entries that grew out of their cells after the build (a body pushed out of an overlap).
/// </summary>
internal sealed class SpatialGrid
{
    public const float CellSize = 1f;
    private const float InvCell = 1f / CellSize;
    private const int MaxCellsPerEntry = 16;
    private const int IndexBits = (1 << 22) - 1;

    // Tagged entries: the collider's index, whether the cell is in its first column and in its first
    // row, and a digest of the cell's tag in the top byte.
    private const int FirstRow = 1 << 22;
    private const int FirstColumn = 1 << 23;
    private const int TagBits = ~((1 << 24) - 1);

    // 256 KB of table.
    private const int LoadAheadBuckets = 1 << 16;

    private int[] bucketStart = new int[1025];
    private int[] entries = new int[256];
    private bool tagged = true;
    private int indexMask = IndexBits;
    private int[] oversized = new int[16];
    private int[] widened = new int[16];
    private int widenedCount;
    private bool[] isOversized = new bool[64];
    private int[] stamps = new int[64];
    private int[] found = new int[64];
    private Aabb[] boxes = [];
    private int count;
    private int oversizedCount;
    private int mask = 1023;
    private int columnBits = 5;
    private int rowBits = 5;
    private int blockColumnMask = 7;
    private int blockRowMask = 7;
    private int stamp;

    /// <summary>Indices filled by the last <see cref="Query"/>.</summary>
    public int[] Found => found;

    public void Build(Aabb[] bounds, int n)
    {
        boxes = bounds;
        count = n;
        int tableSize = 1024;
        while (tableSize < n * 2)
        {
            tableSize <<= 1;
        }
        mask = tableSize - 1;
        columnBits = (BitOperations.Log2((uint)tableSize) + 1) / 2;
        rowBits = BitOperations.Log2((uint)tableSize) - columnBits;
        blockColumnMask = (1 << (columnBits - 2)) - 1;
        blockRowMask = (1 << (rowBits - 2)) - 1;
        if (bucketStart.Length < tableSize + 1)
        {
            bucketStart = new int[tableSize + 1];
        }
        if (isOversized.Length < n)
        {
            int size = Math.Max(n, isOversized.Length * 2);
            isOversized = new bool[size];
            stamps = new int[size];
            stamp = 0;
        }
        Array.Clear(bucketStart, 0, tableSize + 1);
        // Beyond 4 million entries the indices need every bit, and cells are told apart by their bounds alone.
        tagged = n <= IndexBits + 1;
        indexMask = tagged ? IndexBits : -1;
        oversizedCount = 0;
        widenedCount = 0;

        int total = 0;
        for (int i = 0; i < n; i++)
        {
            CellRange(bounds[i], out int x0, out int y0, out int x1, out int y1);
            long cells = ((long)(x1 - x0 + 1)) * (y1 - y0 + 1);
            if (cells > MaxCellsPerEntry)
            {
                isOversized[i] = true;
                if (oversizedCount == oversized.Length)
                {
                    Array.Resize(ref oversized, oversizedCount * 2);
                }
                oversized[oversizedCount++] = i;
                continue;
            }
            isOversized[i] = false;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    bucketStart[Hash(x, y)]++;
                }
            }
            total += (int)cells;
        }

        // Each bucket's end; filling backwards from the last entry then leaves each bucket's start
        // there, with a bucket's entries in ascending order.
        int run = 0;
        for (int b = 0; b <= mask; b++)
        {
            run += bucketStart[b];
            bucketStart[b] = run;
        }
        bucketStart[mask + 1] = run;
        if (entries.Length < total)
        {
            entries = new int[Math.Max(total, entries.Length * 2)];
        }

        for (int i = n - 1; i >= 0; i--)
        {
            if (isOversized[i])
            {
                continue;
            }
            CellRange(bounds[i], out int x0, out int y0, out int x1, out int y1);
            if (!tagged)
            {
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        entries[--bucketStart[Hash(x, y)]] = i;
                    }
                }
                continue;
            }
            for (int y = y0; y <= y1; y++)
            {
                int row = y == y0 ? i | FirstRow : i;
                for (int x = x0; x <= x1; x++)
                {
                    entries[--bucketStart[Hash(x, y)]] = (x == x0 ? row | FirstColumn : row) | TagDigest(x, y);
                }
            }
        }
    }

    /// <summary>Entries that have grown out of their cells since the build.</summary>
    public int WidenedCount => widenedCount;

    /// <summary>
    /// Entry i's bounds (in the array given to <see cref="Build"/>) have grown from old to their
    /// present value. Queries find it there from now on without a rebuild.
    /// </summary>
    public void Widened(int i, in Aabb old)
    {
        if (isOversized[i])
        {
            return;
        }
        CellRange(old, out int ox0, out int oy0, out int ox1, out int oy1);
        CellRange(boxes[i], out int x0, out int y0, out int x1, out int y1);
        if (x0 >= ox0 && y0 >= oy0 && x1 <= ox1 && y1 <= oy1)
        {
            // Still inside the cells it was filed under.
            return;
        }
        if (widenedCount == widened.Length)
        {
            Array.Resize(ref widened, widenedCount * 2);
        }
        widened[widenedCount++] = i;
    }

    /// <summary>
    /// True when the table is too large to stay in the processor's nearer caches from one query to
    /// the next, so that queries made in an order scattered over the grid gain by loading ahead.
    /// </summary>
    public bool LoadsAhead => mask + 1 > LoadAheadBuckets;

    /// <summary>
    /// Starts fetching the part of the table a query of q will read; gives the buckets of its first
    /// and last cell for <see cref="LoadEntries"/>.
    /// </summary>
    public void LoadTable(in Aabb q, out int first, out int last)
    {
        CellRange(q, out int x0, out int y0, out int x1, out int y1);
        first = Hash(x0, y0);
        last = Hash(x1, y1) + 1;
        CacheHint.Load(ref bucketStart[first]);
        CacheHint.Load(ref bucketStart[last]);
    }

    /// <summary>
    /// Starts fetching the entries of a query's first and last cell; best some time after
    /// <see cref="LoadTable"/>, once the table has arrived.
    /// </summary>
    public void LoadEntries(int first, int last)
    {
        int k = bucketStart[first];
        int l = bucketStart[last] - 1;
        if (k < entries.Length)
        {
            CacheHint.Load(ref entries[k]);
        }
        if (l >= 0 && l < entries.Length)
        {
            CacheHint.Load(ref entries[l]);
        }
    }

    /// <summary>Fills <see cref="Found"/> with every entry whose bounds touch q, once each; returns the count.</summary>
    public int Query(in Aabb q)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        int n = 0;
        CellRange(q, out int x0, out int y0, out int x1, out int y1);
        long cells = ((long)(x1 - x0 + 1)) * (y1 - y0 + 1);
        if (cells > mask + 1)
        {
            // Larger than the table: a straight scan is cheaper than walking the cells.
            for (int i = 0; i < count; i++)
            {
                if (boxes[i].Overlaps(q))
                {
                    Add(ref n, i);
                }
            }
            return n;
        }
        // Far-off cells share buckets. While no entry has outgrown its cells, one from another cell
        // than the one looked at cannot touch a query narrower than the table's window by the
        // largest entry, so its tag tells it apart without reading its bounds; and an entry of the
        // cell was met earlier in this query unless the cell is in its first row or the query's,
        // and in its first column or the query's.
        bool byTag = widenedCount == 0
            && tagged
            && (x1 - x0 + 1L + MaxCellsPerEntry) <= (1L << columnBits)
            && (y1 - y0 + 1L + MaxCellsPerEntry) <= (1L << rowBits);
        if (byTag)
        {
            for (int y = y0; y <= y1; y++)
            {
                int rowNeed = y == y0 ? 0 : FirstRow;
                for (int x = x0; x <= x1; x++)
                {
                    int h = Hash(x, y);
                    int tag = TagDigest(x, y);
                    int need = x == x0 ? rowNeed : rowNeed | FirstColumn;
                    for (int k = bucketStart[h], end = bucketStart[h + 1]; k < end; k++)
                    {
                        int entry = entries[k];
                        if ((entry & TagBits) != tag || (entry & need) != need)
                        {
                            continue;
                        }
                        int i = entry & IndexBits;
                        if (boxes[i].Overlaps(q))
                        {
                            Add(ref n, i);
                        }
                    }
                }
            }
        }
        else
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int h = Hash(x, y);
                    for (int k = bucketStart[h], end = bucketStart[h + 1]; k < end; k++)
                    {
                        int i = entries[k] & indexMask;
                        if (stamps[i] == stamp)
                        {
                            continue;
                        }
                        stamps[i] = stamp;
                        if (boxes[i].Overlaps(q))
                        {
                            Add(ref n, i);
                        }
                    }
                }
            }
        }
        for (int k = 0; k < oversizedCount; k++)
        {
            int i = oversized[k];
            if (boxes[i].Overlaps(q))
            {
                Add(ref n, i);
            }
        }
        for (int k = 0; k < widenedCount; k++)
        {
            int i = widened[k];
            if (stamps[i] != stamp && boxes[i].Overlaps(q))
            {
                stamps[i] = stamp;
                Add(ref n, i);
            }
        }
        return n;
    }

    private void Add(ref int n, int i)
    {
        if (n == found.Length)
        {
            Array.Resize(ref found, n * 2);
        }
        found[n++] = i;
    }

    // The table is a window of cells that wraps around the world, laid out in blocks of 4 × 4
    // cells so that a small query reads one stretch of the table: far-off cells sharing a bucket
    // (the same place in the window) are told apart by their tags and bounds.
    private int Hash(int x, int y) =>
        ((((x >> 2) & blockColumnMask) | (((y >> 2) & blockRowMask) << (columnBits - 2))) << 4) | ((y & 3) << 2) | (x & 3);

    // What the hash leaves out of a cell (with it, bucket and tag name one cell; cells are within ±10⁶),
    // boiled down to the top byte: different digests mean different cells.
    private int TagDigest(int x, int y) =>
        (int)(((uint)(((x >> columnBits) & 0xFFFF) | ((y >> rowBits) << 16)) * 0x9E3779B1u) & unchecked((uint)TagBits));

    private static void CellRange(in Aabb b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = ToCell(b.MinX);
        y0 = ToCell(b.MinY);
        x1 = ToCell(b.MaxX);
        y1 = ToCell(b.MaxY);
    }

    // Clamped so that far-off or broken coordinates cannot overflow the cell arithmetic.
    private static int ToCell(float v) => (int)Math.Clamp(MathF.Floor(v * InvCell), -1_000_000f, 1_000_000f);
}
