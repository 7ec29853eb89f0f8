namespace ParkGuide.Routing;

/// <summary>
/// A uniform grid over points in the map plane (x, z) that finds the nearest point in full
/// three-dimensional distance, with the same answer as a scan in index order: a point wins only
/// when strictly nearer than the bound and than every point before it.
/// </summary>
internal sealed class PointGrid
{
    private readonly Vec3[] _points;
    private readonly GridFrame _frame;
    private readonly int[] _cellStart;
    private readonly int[] _items;
    private int[] _ring = new int[8];

    /// <summary>Indexes the first <paramref name="count"/> points; points that are not finite can never be nearest and are left out.</summary>
    public PointGrid(Vec3[] points, int count)
    {
        _points = points;
        var finite = new List<int>(count);
        for (var i = 0; i < count; i++)
            if (float.IsFinite(points[i].X) && float.IsFinite(points[i].Y) && float.IsFinite(points[i].Z)) finite.Add(i);
        _frame = GridFrame.Around(finite.Select(i => (points[i].X, points[i].Z, points[i].X, points[i].Z)), finite.Count);
        var cellOf = new int[finite.Count];
        _cellStart = new int[_frame.CellCount + 1];
        for (var k = 0; k < finite.Count; k++)
        {
            var p = points[finite[k]];
            cellOf[k] = _frame.Cell(_frame.Column(p.X), _frame.Row(p.Z));
            _cellStart[cellOf[k] + 1]++;
        }
        for (var c = 0; c < _frame.CellCount; c++) _cellStart[c + 1] += _cellStart[c];
        _items = new int[finite.Count];
        var fill = (int[])_cellStart.Clone();
        // In index order, so each cell lists its points in index order.
        for (var k = 0; k < finite.Count; k++) _items[fill[cellOf[k]]++] = finite[k];
    }

    /// <summary>The index of the nearest point strictly closer than <paramref name="limit"/> (the lowest index on ties), or -1.</summary>
    public int Nearest(Vec3 p, float limit)
    {
        if (_items.Length == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Z)) return NearestByScan(p, limit);
        var best = -1;
        var bestDistance = limit;
        var cx = _frame.Column(p.X);
        var cz = _frame.Row(p.Z);
        for (var r = 0; ; r++)
        {
            var cells = _frame.Ring(cx, cz, r, ref _ring);
            for (var n = 0; n < cells; n++)
            {
                var cell = _ring[n];
                for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    var i = _items[k];
                    var d = Vec3.Distance(_points[i], p);
                    if (d < bestDistance || (d == bestDistance && best >= 0 && i < best))
                    {
                        best = i;
                        bestDistance = d;
                    }
                }
            }
            var beyond = _frame.DistanceBeyondRing(p.X, p.Z, cx, cz, r);
            if (beyond is not { } reach || reach > _frame.Widen(bestDistance, p.X, p.Z)) return best;
        }
    }

    /// <summary>The plain scan, for a point the grid cannot place (not finite).</summary>
    private int NearestByScan(Vec3 p, float limit)
    {
        var best = -1;
        var bestDistance = limit;
        foreach (var i in _items)
        {
            var d = Vec3.Distance(_points[i], p);
            if (d < bestDistance || (d == bestDistance && best >= 0 && i < best))
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }
}
