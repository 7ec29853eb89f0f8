namespace ParkGuide.Routing;

/// <summary>
/// The cells of a uniform grid over a box of the map plane, and the geometry the grid searches
/// need: which cell holds a coordinate, the cells at a given ring around a cell, and how far the
/// cells outside a ring are at the least. Coordinates are worked in double, so the bounds are
/// never nearer than the float distances they are compared with, give or take <see cref="Widen"/>.
/// </summary>
internal readonly struct GridFrame
{
    private const int MaxCellsPerItem = 2;

    private readonly double _minX, _minZ, _cell, _magnitude;

    public int Columns { get; }
    public int Rows { get; }
    public int CellCount => Columns * Rows;
    public double CellSize => _cell;

    private GridFrame(double minX, double minZ, double maxX, double maxZ, double cell, int columns, int rows)
    {
        _minX = minX;
        _minZ = minZ;
        _magnitude = Math.Max(Math.Max(Math.Abs(minX), Math.Abs(maxX)), Math.Max(Math.Abs(minZ), Math.Abs(maxZ)));
        _cell = cell;
        Columns = columns;
        Rows = rows;
    }

    /// <summary>A frame round boxes (minX, minZ, maxX, maxZ) with about one cell per item; none given: one cell.</summary>
    public static GridFrame Around(IEnumerable<(float MinX, float MinZ, float MaxX, float MaxZ)> boxes, int count)
    {
        double minX = double.MaxValue, minZ = double.MaxValue, maxX = double.MinValue, maxZ = double.MinValue;
        foreach (var b in boxes)
        {
            minX = Math.Min(minX, b.MinX);
            minZ = Math.Min(minZ, b.MinZ);
            maxX = Math.Max(maxX, b.MaxX);
            maxZ = Math.Max(maxZ, b.MaxZ);
        }
        if (count == 0) return new GridFrame(0, 0, 0, 0, 1, 1, 1);
        var width = maxX - minX;
        var depth = maxZ - minZ;
        var target = Math.Max(1.0, count / (double)MaxCellsPerItem);
        // About `target` cells over the box, and as many along a box that is only a line.
        var cell = Math.Max(Math.Sqrt(width * depth / target), Math.Max(width, depth) / target);
        if (!(cell > 0) || !double.IsFinite(cell)) cell = 1;
        var columns = (int)Math.Min(width / cell + 1, 1 << 15);
        var rows = (int)Math.Min(depth / cell + 1, 1 << 15);
        // Never far more cells than items, whatever the box's shape.
        while ((long)columns * rows > 4L * count + 16)
        {
            cell *= 1.5;
            columns = (int)Math.Min(width / cell + 1, 1 << 15);
            rows = (int)Math.Min(depth / cell + 1, 1 << 15);
        }
        return new GridFrame(minX, minZ, maxX, maxZ, cell, Math.Max(columns, 1), Math.Max(rows, 1));
    }

    public int Column(double x) => Math.Clamp((int)Math.Floor((x - _minX) / _cell), 0, Columns - 1);

    public int Row(double z) => Math.Clamp((int)Math.Floor((z - _minZ) / _cell), 0, Rows - 1);

    public int Cell(int column, int row) => row * Columns + column;

    /// <summary>
    /// Writes the cells whose column or row lies exactly r away from (cx, cz), inside the grid,
    /// into the buffer (grown as needed) and returns how many there are.
    /// </summary>
    public int Ring(int cx, int cz, int r, ref int[] buffer)
    {
        if (buffer.Length < 8 * r + 1) Array.Resize(ref buffer, 8 * r + 1);
        if (r == 0)
        {
            buffer[0] = Cell(cx, cz);
            return 1;
        }
        var n = 0;
        var left = Math.Max(0, cx - r);
        var right = Math.Min(Columns - 1, cx + r);
        if (cz - r >= 0)
            for (var c = left; c <= right; c++) buffer[n++] = Cell(c, cz - r);
        if (cz + r < Rows)
            for (var c = left; c <= right; c++) buffer[n++] = Cell(c, cz + r);
        var top = Math.Max(0, cz - r + 1);
        var bottom = Math.Min(Rows - 1, cz + r - 1);
        if (cx - r >= 0)
            for (var z = top; z <= bottom; z++) buffer[n++] = Cell(cx - r, z);
        if (cx + r < Columns)
            for (var z = top; z <= bottom; z++) buffer[n++] = Cell(cx + r, z);
        return n;
    }

    /// <summary>
    /// The least map-plane distance from (x, z) to any cell outside the rings 0 to r round
    /// (cx, cz), or null when those rings cover the whole grid.
    /// </summary>
    public double? DistanceBeyondRing(double x, double z, int cx, int cz, int r)
    {
        double? least = null;
        void Side(bool cellsBeyond, double distance)
        {
            if (cellsBeyond) least = Math.Min(least ?? double.MaxValue, Math.Max(0, distance));
        }
        Side(cx - r > 0, x - (_minX + (cx - r) * _cell));
        Side(cx + r < Columns - 1, _minX + (cx + r + 1) * _cell - x);
        Side(cz - r > 0, z - (_minZ + (cz - r) * _cell));
        Side(cz + r < Rows - 1, _minZ + (cz + r + 1) * _cell - z);
        return least;
    }

    /// <summary>The cells that overlap the box, as a range of columns and rows.</summary>
    public (int Left, int Top, int Right, int Bottom) Cells(double minX, double minZ, double maxX, double maxZ) =>
        (Column(minX), Row(minZ), Column(maxX), Row(maxZ));

    /// <summary>
    /// A distance a little larger than a float distance measured from (x, z), so that float
    /// rounding in it and in the coordinates it came from never lets a bound cut off a candidate
    /// that could tie.
    /// </summary>
    public double Widen(double distance, double x, double z) =>
        distance * (1 + 1e-5) + 1e-5 * (1 + _magnitude + Math.Abs(x) + Math.Abs(z));
}
