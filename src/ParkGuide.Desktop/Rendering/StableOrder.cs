namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// A stable sort of item positions (a bottom-up merge sort): things that compare equal keep
/// the order they were gathered in, as with LINQ's OrderBy. The drawing sorts with it rather
/// than with LINQ because the framework's generic sorts over the renderer's own value types
/// are compiled at their first use, some 20 ms of the first frame, where this is compiled
/// ahead with the app.
/// </summary>
public static class StableOrder
{
    /// <summary>Puts 0..count-1 into <paramref name="order"/>, sorted by <paramref name="compare"/> on those positions.</summary>
    public static void Sort(ref int[] order, ref int[] scratch, int count, Comparison<int> compare)
    {
        if (order.Length < count) order = new int[Math.Max(count, order.Length * 2)];
        if (scratch.Length < count) scratch = new int[order.Length];
        for (var i = 0; i < count; i++) order[i] = i;
        var from = order;
        var to = scratch;
        for (var width = 1; width < count; width *= 2)
        {
            for (var start = 0; start < count; start += 2 * width)
            {
                var middle = Math.Min(start + width, count);
                var end = Math.Min(start + 2 * width, count);
                int left = start, right = middle, k = start;
                // The left run wins ties: that is what keeps the sort stable.
                while (left < middle && right < end) to[k++] = compare(from[right], from[left]) < 0 ? from[right++] : from[left++];
                while (left < middle) to[k++] = from[left++];
                while (right < end) to[k++] = from[right++];
            }
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, order)) Array.Copy(from, order, count);
    }
}
