namespace ParkGuide.Engine.SceneGraph;

/// <summary>
/// A grid over the map plane holding every component of a kind (on active objects or not) by
/// the area it covers, so a look-up of what lies in the view reads the cells the view covers
/// and nothing of the rest of the park. It is kept up to date through the scene's log of
/// placements: its members' objects are tracked, so a move, a new parent, a destroyed object
/// or a component added reaches it without a look at the others. Members wider than a few
/// cells (the ground) are listed by every look-up.
/// </summary>
public sealed class PlacementGrid<T> where T : Component
{
    /// <summary>The area a member covers in the map plane and its height range; false: it covers nothing (yet).</summary>
    public delegate bool Extent(T member, out AreaXZ area, out float minY, out float maxY);

    private sealed class Entry(T member)
    {
        public readonly T Member = member;
        public AreaXZ Area;
        public int X0, Z0, X1, Z1;
        public bool Wide;
        public bool Placed;
        public bool Rechecked;
        public int Stamp;
    }

    private const int WideCells = 16;

    private readonly Scene _scene;
    private readonly Extent _extent;
    private readonly Func<long>? _edits;
    private readonly Func<T, bool>? _rechecked;
    private readonly Dictionary<T, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _wide = new();
    private readonly List<Entry> _recheck = new();
    private readonly List<Scene.Placement> _placed = new();
    private readonly HashSet<SceneObject> _visited = new(ReferenceEqualityComparer.Instance);
    private List<Entry>[] _cells = Array.Empty<List<Entry>>();
    private AreaXZ _bounds;
    private float _cell = 1;
    private int _nx, _nz;
    private long _place;
    private long _lastEdits;
    private bool _built;
    private int _stamp;

    /// <param name="scene">The scene whose components of the kind are held.</param>
    /// <param name="extent">Where a member reaches.</param>
    /// <param name="edits">A count that moves when members may reach elsewhere unseen by the scene (a mesh edited).</param>
    /// <param name="rechecked">The members looked at again when that count moved.</param>
    public PlacementGrid(Scene scene, Extent extent, Func<long>? edits = null, Func<T, bool>? rechecked = null)
    {
        _scene = scene;
        _extent = extent;
        _edits = edits;
        _rechecked = rechecked;
    }

    /// <summary>The lowest and highest point any member reaches (for the part of the view that can hold them).</summary>
    public float MinY { get; private set; }
    public float MaxY { get; private set; }

    /// <summary>Members that left the scene since the last <see cref="Refresh"/> before this one.</summary>
    public List<T> Removed { get; } = new();

    /// <summary>Members that now reach elsewhere than at the last <see cref="Refresh"/> before this one.</summary>
    public List<T> Moved { get; } = new();

    /// <summary>The side of a cell in scene units.</summary>
    public float CellSize => _cell;

    /// <summary>How many times every member was placed anew (the first use, or a reader that fell behind the log).</summary>
    public int Builds { get; private set; }

    public int Count => _entries.Count;

    /// <summary>Takes in what moved since the last call: the few members whose objects moved, or all of them the first time.</summary>
    public void Refresh()
    {
        Removed.Clear();
        Moved.Clear();
        _placed.Clear();
        if (!_built || !_scene.PlacementsSince(ref _place, _placed))
        {
            Build();
            return;
        }
        _visited.Clear();
        foreach (var (o, withChildren) in _placed)
        {
            if (withChildren) Visit(o);
            else if (_visited.Add(o)) PlaceComponentsOf(o);
        }
        if (_edits != null && _edits() != _lastEdits)
        {
            _lastEdits = _edits();
            for (var i = _recheck.Count - 1; i >= 0; i--) Place(_recheck[i].Member);
        }
    }

    private void Visit(SceneObject o)
    {
        // An object met again below one already walked was walked with it.
        if (!_visited.Add(o)) return;
        PlaceComponentsOf(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i]);
    }

    private void PlaceComponentsOf(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T member) Place(member);
    }

    /// <summary>Adds the members that may reach into the area to the list, each once, in hierarchy order.</summary>
    public void Query(AreaXZ area, List<T> into)
    {
        var first = into.Count;
        _stamp++;
        foreach (var e in _wide)
            if (e.Area.Overlaps(area)) Take(e, into);
        if (_cells.Length > 0 && !area.IsEmpty)
        {
            var (x0, z0) = CellOf(area.MinX, area.MinZ);
            var (x1, z1) = CellOf(area.MaxX, area.MaxZ);
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                    foreach (var e in _cells[z * _nx + x])
                        if (e.Stamp != _stamp && e.Area.Overlaps(area)) Take(e, into);
        }
        _scene.SortInHierarchyOrder(into, first);
    }

    private void Take(Entry e, List<T> into)
    {
        e.Stamp = _stamp;
        into.Add(e.Member);
    }

    private void Build()
    {
        Builds++;
        _built = true;
        _place = _scene.PlacementCount;
        _lastEdits = _edits?.Invoke() ?? 0;
        _entries.Clear();
        _wide.Clear();
        _recheck.Clear();
        var members = _scene.AllComponents<T>().Where(m => m.Exists).ToList();
        // The cells are sized for the park as it is now; members placed later beyond it go to the edge cells.
        _bounds = AreaXZ.Empty;
        (MinY, MaxY) = (float.MaxValue, float.MinValue);
        var areas = new List<(T, AreaXZ)>(members.Count);
        foreach (var m in members)
        {
            m.SceneObject.Track();
            if (!_extent(m, out var a, out var minY, out var maxY)) continue;
            areas.Add((m, a));
            _bounds = _bounds.With(a);
            (MinY, MaxY) = (MathF.Min(MinY, minY), MathF.Max(MaxY, maxY));
        }
        if (_bounds.IsEmpty) _bounds = new AreaXZ(0, 0, 1, 1);
        var side = Math.Clamp((int)MathF.Sqrt(areas.Count / 4f), 1, 256);
        _cell = MathF.Max(MathF.Max(_bounds.MaxX - _bounds.MinX, _bounds.MaxZ - _bounds.MinZ) / side, 1e-3f);
        _nx = Math.Clamp((int)MathF.Ceiling((_bounds.MaxX - _bounds.MinX) / _cell), 1, 256);
        _nz = Math.Clamp((int)MathF.Ceiling((_bounds.MaxZ - _bounds.MinZ) / _cell), 1, 256);
        _cells = new List<Entry>[_nx * _nz];
        for (var i = 0; i < _cells.Length; i++) _cells[i] = new List<Entry>();
        foreach (var m in members) Place(m);
    }

    private (int X, int Z) CellOf(float x, float z) =>
        (Math.Clamp((int)MathF.Floor((x - _bounds.MinX) / _cell), 0, _nx - 1),
         Math.Clamp((int)MathF.Floor((z - _bounds.MinZ) / _cell), 0, _nz - 1));

    /// <summary>Puts a member where it now reaches, or takes it out when it is gone.</summary>
    private void Place(T member)
    {
        _entries.TryGetValue(member, out var e);
        if (!member.Exists)
        {
            if (e == null) return;
            Unplace(e);
            if (e.Rechecked) _recheck.Remove(e);
            _entries.Remove(member);
            e.Placed = false;
            Removed.Add(member);
            return;
        }
        if (e == null)
        {
            _entries[member] = e = new Entry(member);
            member.SceneObject.Track();
        }
        var rechecked = _rechecked?.Invoke(member) == true;
        if (rechecked != e.Rechecked)
        {
            e.Rechecked = rechecked;
            if (rechecked) _recheck.Add(e);
            else _recheck.Remove(e);
        }
        if (!_extent(member, out var area, out var minY, out var maxY))
        {
            if (e.Placed) Moved.Add(member);
            Unplace(e);
            return;
        }
        if (e.Placed && e.Area != area) Moved.Add(member);
        (MinY, MaxY) = (MathF.Min(MinY, minY), MathF.Max(MaxY, maxY));
        var (x0, z0) = CellOf(area.MinX, area.MinZ);
        var (x1, z1) = CellOf(area.MaxX, area.MaxZ);
        var wide = (x1 - x0 + 1) * (z1 - z0 + 1) > WideCells;
        if (e.Placed && e.Wide == wide && (wide || (e.X0, e.Z0, e.X1, e.Z1) == (x0, z0, x1, z1)))
        {
            e.Area = area;
            return;
        }
        Unplace(e);
        (e.Area, e.X0, e.Z0, e.X1, e.Z1, e.Wide, e.Placed) = (area, x0, z0, x1, z1, wide, true);
        if (wide)
        {
            _wide.Add(e);
            return;
        }
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                _cells[z * _nx + x].Add(e);
    }

    private void Unplace(Entry e)
    {
        if (!e.Placed) return;
        e.Placed = false;
        if (e.Wide)
        {
            _wide.Remove(e);
            return;
        }
        for (var z = e.Z0; z <= e.Z1; z++)
            for (var x = e.X0; x <= e.X1; x++)
                _cells[z * _nx + x].Remove(e);
    }
}
