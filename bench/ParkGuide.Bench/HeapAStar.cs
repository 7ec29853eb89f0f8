/*
 * Finds shortest route lengths with A* over arrays indexed by node number. The constructor
 * flattens the PathNode links once, so later moves or new links are not seen. Route then reuses
 * the same scratch arrays and queue for each search, so one instance must not run two searches at
 * once.
 */
namespace ParkGuide.Bench;

/// <summary>
/// The anchor for the route search: a plain array-backed binary-heap A* over a flat copy of the
/// network, with the same tie rule (smallest F, then the earliest appended) and the same float
/// sums, starting from given node numbers. It draws nothing and writes nothing back.
/// </summary>
internal sealed class HeapAStar
{
    private readonly Vec3[] _positions;
    /// <summary>
    /// The edges of node i lie at _edgeStart[i] up to but excluding _edgeStart[i + 1]; two nodes
    /// with 2 and 3 links give 0, 2, 5.
    /// </summary>
    private readonly int[] _edgeStart;
    private readonly int[] _edgeTo;
    private readonly float[] _edgeLength;
    private readonly float[] _g, _h, _f;
    private readonly int[] _parent, _order, _seen, _byOrder;
    private readonly bool[] _closed;
    private readonly PriorityQueue<int, (float F, int Order)> _open =
        new(Comparer<(float F, int Order)>.Create((a, b) => a.F != b.F ? a.F.CompareTo(b.F) : a.Order.CompareTo(b.Order)));
    private int _search;

    public HeapAStar(SceneObject[] nodes)
    {
        var index = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < nodes.Length; i++) index[nodes[i]] = i;
        _positions = nodes.Select(n => n.WorldPosition).ToArray();
        var start = new List<int> { 0 };
        var to = new List<int>();
        foreach (var n in nodes)
        {
            // Every linked object must itself be in nodes, or the index look-up throws.
            foreach (var c in n.GetComponent<ParkGuide.Routing.PathNode>()!.connected) to.Add(index[c]);
            start.Add(to.Count);
        }
        _edgeStart = start.ToArray();
        _edgeTo = to.ToArray();
        _edgeLength = new float[_edgeTo.Length];
        for (var i = 0; i < nodes.Length; i++)
            for (var k = _edgeStart[i]; k < _edgeStart[i + 1]; k++)
                _edgeLength[k] = Vec3.Distance(_positions[_edgeTo[k]], _positions[i]);
        var n0 = nodes.Length;
        (_g, _h, _f) = (new float[n0], new float[n0], new float[n0]);
        (_parent, _order, _seen, _byOrder, _closed) = (new int[n0], new int[n0], new int[n0], new int[n0], new bool[n0]);
    }

    /// <summary>The length of the route from start to end, or -1 when there is none.</summary>
    public float Route(int start, int end)
    {
        // A new number makes all _seen marks stale at once, so no array needs clearing; it starts
        // at 1 because fresh arrays hold 0.
        _search++;
        _open.Clear();
        var appended = 0;
        void Append(int node, int parent, float g, float h)
        {
            _seen[node] = _search;
            _closed[node] = false;
            _parent[node] = parent;
            (_g[node], _h[node], _f[node]) = (g, h, g + h);
            _order[node] = appended;
            _byOrder[appended++] = node;
            _open.Enqueue(node, (_f[node], _order[node]));
        }
        Append(start, -1, 0, 0);
        while (_open.TryDequeue(out var current, out var key))
        {
            // The queue cannot lower a priority, so an improved node is queued again. If its F
            // fell from 9 to 7, the entry with 9 no longer matches _f and is dropped.
            if (_closed[current] || key.F != _f[current]) continue;
            // Tested on leaving the queue, not on being appended, since a shorter way to end may
            // turn up while it waits.
            if (current == end) return _g[end];
            _closed[current] = true;
            for (var k = _edgeStart[current]; k < _edgeStart[current + 1]; k++)
            {
                var next = _edgeTo[k];
                var g = _g[current] + _edgeLength[k];
                if (_seen[next] != _search) Append(next, current, g, Vec3.Distance(_positions[next], _positions[end]));
                else if (!_closed[next] && g < _g[next])
                {
                    _parent[next] = current;
                    _g[next] = g;
                    _f[next] = g + _h[next];
                    // The node keeps its first order number, so an improvement does not change its
                    // place among equal F values.
                    _open.Enqueue(next, (_f[next], _order[next]));
                }
            }
        }
        return -1;
    }
}
