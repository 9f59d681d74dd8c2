namespace Orrin.Engine;

/// <summary>Puts the k-th smallest key (and its item) in place, smaller keys before it, larger after: what a median split needs, in linear time.</summary>
internal static class MedianSelect
{
    /// <summary>A key the selection can order: NaN (a NaN vertex or position from a script) would break its scans.</summary>
    public static float Key(float value) => float.IsNaN(value) ? 0f : value;

    public static void Select<T>(float[] keys, T[] items, int lo, int hi, int k)
    {
        while (hi > lo)
        {
            // Median of three as the pivot keeps sorted runs (rows of a map) from going quadratic.
            int mid = lo + (hi - lo) / 2;
            if (keys[mid] < keys[lo]) Swap(keys, items, mid, lo);
            if (keys[hi] < keys[lo]) Swap(keys, items, hi, lo);
            if (keys[hi] < keys[mid]) Swap(keys, items, hi, mid);
            float pivot = keys[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (keys[i] < pivot) i++;
                while (keys[j] > pivot) j--;
                if (i <= j) { Swap(keys, items, i, j); i++; j--; }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    private static void Swap<T>(float[] keys, T[] items, int a, int b)
    {
        (keys[a], keys[b]) = (keys[b], keys[a]);
        (items[a], items[b]) = (items[b], items[a]);
    }
}
