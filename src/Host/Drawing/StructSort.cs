namespace Emberwake.Host.Drawing;

/// <summary>
/// Sorts a span with a struct comparer called directly, so a sort allocates nothing (the library
/// sort boxes the comparer). The comparer must give a total order.
/// </summary>
internal static class StructSort
{
    public static void Sort<T, TComparer>(Span<T> items, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        while (items.Length > 16)
        {
            int p = Partition(items, comparer);
            // Recurse into the smaller side so the stack stays shallow.
            if (p < items.Length - p)
            {
                Sort(items[..p], comparer);
                items = items[(p + 1)..];
            }
            else
            {
                Sort(items[(p + 1)..], comparer);
                items = items[..p];
            }
        }
        for (int i = 1; i < items.Length; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(items[j], x) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    private static int Partition<T, TComparer>(Span<T> items, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        int mid = items.Length / 2, last = items.Length - 1;
        // Median of three as the pivot, moved to the end.
        if (comparer.Compare(items[0], items[mid]) > 0)
        {
            (items[0], items[mid]) = (items[mid], items[0]);
        }
        if (comparer.Compare(items[0], items[last]) > 0)
        {
            (items[0], items[last]) = (items[last], items[0]);
        }
        if (comparer.Compare(items[mid], items[last]) > 0)
        {
            (items[mid], items[last]) = (items[last], items[mid]);
        }
        (items[mid], items[last]) = (items[last], items[mid]);
        var pivot = items[last];
        int store = 0;
        for (int i = 0; i < last; i++)
        {
            if (comparer.Compare(items[i], pivot) < 0)
            {
                (items[i], items[store]) = (items[store], items[i]);
                store++;
            }
        }
        (items[store], items[last]) = (items[last], items[store]);
        return store;
    }
}
