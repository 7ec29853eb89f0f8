namespace ParkGuide.Routing;

/// <summary>
/// A uniform grid over walkway pieces in the map plane that finds the piece a point snaps to
/// with the same answer as a scan of the list: the nearest piece strictly below the threshold,
/// the first in list order on ties, the same nearest point. A piece goes into every cell its box
/// touches; a piece that spans many cells, or whose ends are not finite, is tried on every query.
/// </summary>
internal sealed class SegmentGrid
{
    /// <summary>A snap never reaches farther than this, whatever the threshold.</summary>
    public const float SnapLimit = 100000f;

    private const int MaxCellsPerPiece = 64;

    private readonly Vec2[] _a;
    private readonly Vec2[] _b;
    private readonly GridFrame _frame;
    private readonly int[] _cellStart;
    private readonly int[] _items;
    private readonly int[] _everywhere;

    public SegmentGrid(Vec2[] a, Vec2[] b)
    {
        _a = a;
        _b = b;
        var count = a.Length;
        var finite = new List<int>(count);
        var everywhere = new List<int>();
        for (var i = 0; i < count; i++)
            if (float.IsFinite(a[i].X) && float.IsFinite(a[i].Y) && float.IsFinite(b[i].X) && float.IsFinite(b[i].Y)) finite.Add(i);
            else everywhere.Add(i);
        _frame = GridFrame.Around(finite.Select(i => Box(i)), finite.Count);
        var perCell = new List<(int Cell, int Item)>(finite.Count * 2);
        foreach (var i in finite)
        {
            var box = Box(i);
            var (left, top, right, bottom) = _frame.Cells(box.MinX, box.MinZ, box.MaxX, box.MaxZ);
            if ((long)(right - left + 1) * (bottom - top + 1) > MaxCellsPerPiece)
            {
                everywhere.Add(i);
                continue;
            }
            for (var z = top; z <= bottom; z++)
                for (var x = left; x <= right; x++) perCell.Add((_frame.Cell(x, z), i));
        }
        _cellStart = new int[_frame.CellCount + 1];
        foreach (var (cell, _) in perCell) _cellStart[cell + 1]++;
        for (var c = 0; c < _frame.CellCount; c++) _cellStart[c + 1] += _cellStart[c];
        _items = new int[perCell.Count];
        var fill = (int[])_cellStart.Clone();
        foreach (var (cell, item) in perCell) _items[fill[cell]++] = item;
        everywhere.Sort();
        _everywhere = everywhere.ToArray();
    }

    private (float MinX, float MinZ, float MaxX, float MaxZ) Box(int i) =>
        (MathF.Min(_a[i].X, _b[i].X), MathF.Min(_a[i].Y, _b[i].Y), MathF.Max(_a[i].X, _b[i].X), MathF.Max(_a[i].Y, _b[i].Y));

    /// <summary>The piece a point snaps to and its nearest point on it, or -1 when none lies strictly within the threshold.</summary>
    public int Snap(Vec2 p, float threshold, out Vec2 snapped)
    {
        var best = new Best(p, threshold);
        if (!(threshold > 0) || _a.Length == 0)
        {
            snapped = p;
            return -1;
        }
        var reach = _frame.Widen(MathF.Min(threshold, SnapLimit), p.X, p.Y);
        var (left, top, right, bottom) = _frame.Cells(p.X - reach, p.Y - reach, p.X + reach, p.Y + reach);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || (long)(right - left + 1) * (bottom - top + 1) > _a.Length)
        {
            for (var i = 0; i < _a.Length; i++) best.Try(i, _a[i], _b[i]);
        }
        else
        {
            for (var z = top; z <= bottom; z++)
            {
                var row = _frame.Cell(0, z);
                for (var k = _cellStart[row + left]; k < _cellStart[row + right + 1]; k++)
                {
                    var i = _items[k];
                    best.Try(i, _a[i], _b[i]);
                }
            }
            foreach (var i in _everywhere) best.Try(i, _a[i], _b[i]);
        }
        snapped = best.Index >= 0 ? best.Point : p;
        return best.Index;
    }

    /// <summary>The best piece so far, by the rule of the list scan.</summary>
    private struct Best(Vec2 p, float threshold)
    {
        public int Index = -1;
        public float Distance = SnapLimit;
        public Vec2 Point;

        public void Try(int i, Vec2 a, Vec2 b)
        {
            var d = Path.closestPointOnSegment(a, b, p, out var closest);
            if (!(d < threshold) || !(d < Distance || (d == Distance && Index >= 0 && i < Index))) return;
            Index = i;
            Distance = d;
            Point = closest;
        }
    }
}
