namespace Emberwake.Host.Drawing;

/// <summary>
/// A stable least-significant-digit radix sort of 64-bit keys that carries an index along. Its cost
/// grows in proportion to the count, and digits that every key shares are skipped, so keys that only
/// differ in a few bytes take a few passes. Nothing is allocated once the buffers have grown.
/// </summary>
internal sealed class KeySort
{
    private const int SmallCount = 48;

    private readonly int[] counts = new int[8 * 256];
    private ulong[] keys = new ulong[256];
    private int[] values = new int[256];
    private ulong[] spareKeys = new ulong[256];
    private int[] spareValues = new int[256];

    public int Count { get; private set; }

    /// <summary>The values in key order, equal keys in the order they were added; valid after <see cref="Sort"/>.</summary>
    public ReadOnlySpan<int> Values => values.AsSpan(0, Count);

    /// <summary>The keys in order; valid after <see cref="Sort"/>.</summary>
    public ReadOnlySpan<ulong> Keys => keys.AsSpan(0, Count);

    /// <summary>The values in key order, for a caller that reorders runs of equal keys.</summary>
    public Span<int> SortedValues => values.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(ulong key, int value)
    {
        if (Count == keys.Length)
        {
            Grow(Count + 1);
        }
        keys[Count] = key;
        values[Count] = value;
        Count++;
    }

    /// <summary>Makes room for this many more keys, so a batch of adds does not grow the buffers on the way.</summary>
    public void Reserve(int more)
    {
        if (Count + more > keys.Length)
        {
            Grow(Count + more);
        }
    }

    private void Grow(int needed)
    {
        int size = Math.Max(needed, keys.Length * 2);
        Array.Resize(ref keys, size);
        Array.Resize(ref values, size);
        spareKeys = new ulong[size];
        spareValues = new int[size];
    }

    public void Sort()
    {
        int n = Count;
        if (n <= SmallCount)
        {
            InsertionSort(n);
            return;
        }
        if (InOrder(n))
        {
            return;
        }
        Array.Clear(counts);
        for (int i = 0; i < n; i++)
        {
            ulong k = keys[i];
            for (int d = 0; d < 8; d++)
            {
                counts[(d << 8) | (int)((k >> (d << 3)) & 0xFF)]++;
            }
        }
        for (int d = 0; d < 8; d++)
        {
            var hist = counts.AsSpan(d << 8, 256);
            // A digit every key has in common does not reorder anything.
            if (hist[(int)((keys[0] >> (d << 3)) & 0xFF)] == n)
            {
                continue;
            }
            int run = 0;
            for (int b = 0; b < 256; b++)
            {
                int c = hist[b];
                hist[b] = run;
                run += c;
            }
            int shift = d << 3;
            for (int i = 0; i < n; i++)
            {
                ulong k = keys[i];
                int at = hist[(int)((k >> shift) & 0xFF)]++;
                spareKeys[at] = k;
                spareValues[at] = values[i];
            }
            (keys, spareKeys) = (spareKeys, keys);
            (values, spareValues) = (spareValues, values);
        }
    }

    /// <summary>Keys that are already in order, as they are when nothing moved, need no passes.</summary>
    private bool InOrder(int n)
    {
        var k = keys.AsSpan(0, n);
        for (int i = 1; i < k.Length; i++)
        {
            if (k[i] < k[i - 1])
            {
                return false;
            }
        }
        return true;
    }

    private void InsertionSort(int n)
    {
        for (int i = 1; i < n; i++)
        {
            ulong k = keys[i];
            int v = values[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > k)
            {
                keys[j + 1] = keys[j];
                values[j + 1] = values[j];
                j--;
            }
            keys[j + 1] = k;
            values[j + 1] = v;
        }
    }

    /// <summary>A float as an unsigned number in the same order (−0 and 0 alike).</summary>
    public static uint Ordered(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f + 0f);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }
}
