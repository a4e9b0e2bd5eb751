using System.Numerics;

namespace Emberwake.Host.Drawing;

/// <summary>
/// A stable least-significant-digit radix sort of 64-bit keys that carries an index along. Its cost
/// grows in proportion to the count, and digits that every key shares are skipped, so keys that only
/// differ in a few bytes take a few passes; keys already in order take one look. Nothing is
/// allocated once the buffers have grown.
/// </summary>
internal sealed class KeySort
{
    private const int SmallCount = 48;

    // Upper key halves seen more ways than this are sorted as they are, without packing.
    private const int MaxGroups = 64;

    private readonly int[] counts = new int[8 * 256];

    // From this many keys the packed sort takes 11 bits a pass.
    private const int WideCount = 8192;
    private readonly int[] wideCounts = new int[6 << 11];
    private readonly uint[] groups = new uint[MaxGroups];
    private ulong[] keys = new ulong[256];
    private int[] values = new int[256];
    private ulong[] spareKeys = new ulong[256];
    private int[] spareValues = new int[256];

    public int Count { get; private set; }

    /// <summary>The values in key order, equal keys in the order they were added; valid after <see cref="Sort"/>.</summary>
    public ReadOnlySpan<int> Values => values.AsSpan(0, Count);

    /// <summary>
    /// The keys in order, valid after <see cref="Sort"/>; two are equal when they agree above the
    /// lowest <see cref="PositionBits"/> bits.
    /// </summary>
    public ReadOnlySpan<ulong> Keys => keys.AsSpan(0, Count);

    /// <summary>Low bits of the sorted keys that hold each key's position instead of the key itself.</summary>
    public int PositionBits { get; private set; }

    /// <summary>The values in key order, for a caller that reorders runs of equal keys.</summary>
    public Span<int> SortedValues => values.AsSpan(0, Count);

    // Kept as keys come in, so keys added in order need no look before the sort.
    private bool addedInOrder = true;

    public void Clear()
    {
        Count = 0;
        addedInOrder = true;
    }

    public void Add(ulong key, int value)
    {
        if (Count == keys.Length)
        {
            Grow(Count + 1);
        }
        NoteNext(key);
        keys[Count] = key;
        values[Count] = value;
        Count++;
    }

    /// <summary>
    /// Room for up to this many more keys and their values, to be written in place and then
    /// counted in with <see cref="Added"/>.
    /// </summary>
    public Span<ulong> Room(int more, out Span<int> valuesRoom)
    {
        if (Count + more > keys.Length)
        {
            Grow(Count + more);
        }
        valuesRoom = values.AsSpan(Count, more);
        return keys.AsSpan(Count, more);
    }

    /// <summary>Counts in the first keys written to <see cref="Room"/>, with whether they came in order among themselves.</summary>
    public void Added(int added, bool inOrder)
    {
        if (added > 0)
        {
            NoteNext(keys[Count]);
        }
        addedInOrder &= inOrder;
        Count += added;
    }

    private void NoteNext(ulong key)
    {
        if (Count > 0 && key < keys[Count - 1])
        {
            addedInOrder = false;
        }
    }

    /// <summary>Whether the last <see cref="Sort"/> found the keys already in order.</summary>
    public bool WasInOrder { get; private set; }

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
        PositionBits = 0;
        WasInOrder = addedInOrder;
        if (WasInOrder)
        {
            return;
        }
        if (n <= SmallCount)
        {
            InsertionSort(n);
            return;
        }
        if (SortPacked(n))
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

    /// <summary>
    /// Sorts one 64-bit word per key instead of a key and a value: each key's upper half becomes
    /// its rank among the few upper halves there are (the layers and orders in use) and its
    /// position goes in the low bits, so the passes cover only the bits that can differ and move
    /// two thirds of the bytes. False, with nothing changed, when the keys do not fit that way.
    /// </summary>
    private bool SortPacked(int n)
    {
        // The distinct upper halves, kept sorted; runs of equal ones are the usual case.
        int distinct = 0;
        uint last = (uint)(keys[0] >> 32);
        groups[distinct++] = last;
        for (int i = 1; i < n; i++)
        {
            uint g = (uint)(keys[i] >> 32);
            if (g == last)
            {
                continue;
            }
            last = g;
            int at = groups.AsSpan(0, distinct).BinarySearch(g);
            if (at >= 0)
            {
                continue;
            }
            if (distinct == MaxGroups)
            {
                return false;
            }
            at = ~at;
            groups.AsSpan(at, distinct - at).CopyTo(groups.AsSpan(at + 1));
            groups[at] = g;
            distinct++;
        }
        int positionBits = BitOperations.Log2((uint)(n - 1)) + 1;
        int rankBits = distinct == 1 ? 0 : BitOperations.Log2((uint)(distinct - 1)) + 1;
        int sortBits = 32 + rankBits;
        if (positionBits + sortBits > 64)
        {
            return false;
        }
        // Many keys pay for wider digits' larger counts with a pass fewer.
        int digitBits = n >= WideCount ? 11 : 8;
        int radix = 1 << digitBits;
        int passes = (sortBits + digitBits - 1) / digitBits;
        var hist = wideCounts.AsSpan(0, passes << digitBits);
        hist.Clear();
        PackAndCount(keys.AsSpan(0, n), groups.AsSpan(0, distinct), positionBits, hist, digitBits, passes);
        var from = keys;
        var to = spareKeys;
        ulong digitMask = (ulong)radix - 1;
        for (int d = 0; d < passes; d++)
        {
            var h = hist.Slice(d << digitBits, radix);
            int shift = positionBits + (d * digitBits);
            // A digit every key has in common does not reorder anything.
            if (h[(int)((from[0] >> shift) & digitMask)] == n)
            {
                continue;
            }
            ToOffsets(h);
            Scatter(from.AsSpan(0, n), to, h, shift, digitMask);
            (from, to) = (to, from);
        }
        keys = from;
        spareKeys = to;
        Follow(keys.AsSpan(0, n), values, spareValues, (1UL << positionBits) - 1);
        (values, spareValues) = (spareValues, values);
        PositionBits = positionBits;
        return true;
    }

    // The loops over every key are kept apart, each with few locals, so that they run in registers.

    /// <summary>Each key becomes its group's rank, its lower half and its position; its digits are counted.</summary>
    private static void PackAndCount(Span<ulong> keys, ReadOnlySpan<uint> ranks, int positionBits, Span<int> hist, int digitBits, int passes)
    {
        uint last = (uint)(keys[0] >> 32);
        ulong rank = (ulong)ranks.BinarySearch(last);
        ulong mask = (1UL << digitBits) - 1;
        for (int i = 0; i < keys.Length; i++)
        {
            ulong k = keys[i];
            uint g = (uint)(k >> 32);
            if (g != last)
            {
                last = g;
                rank = (ulong)ranks.BinarySearch(g);
            }
            ulong sorted = (rank << 32) | (k & 0xFFFF_FFFFUL);
            keys[i] = (sorted << positionBits) | (uint)i;
            for (int d = 0; d < passes; d++)
            {
                hist[(d << digitBits) | (int)((sorted >> (d * digitBits)) & mask)]++;
            }
        }
    }

    /// <summary>Counts to the offset each digit's keys start at.</summary>
    private static void ToOffsets(Span<int> h)
    {
        int run = 0;
        for (int b = 0; b < h.Length; b++)
        {
            int c = h[b];
            h[b] = run;
            run += c;
        }
    }

    private static void Scatter(ReadOnlySpan<ulong> from, Span<ulong> to, Span<int> offsets, int shift, ulong mask)
    {
        foreach (ulong k in from)
        {
            to[offsets[(int)((k >> shift) & mask)]++] = k;
        }
    }

    /// <summary>The values in the order of the sorted keys, by the positions in their low bits.</summary>
    private static void Follow(ReadOnlySpan<ulong> sorted, ReadOnlySpan<int> values, Span<int> into, ulong positionMask)
    {
        for (int i = 0; i < sorted.Length; i++)
        {
            into[i] = values[(int)(sorted[i] & positionMask)];
        }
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
