namespace ParkGuide.Bench;

/// <summary>
/// The strong anchor for the route search: the plainest fast A* over flat arrays. Its heap holds
/// ulong keys (F's bits above the node's order of appending, so ties go to the earliest
/// appended, as in the guide's search), with no delegate comparer, no decrease-key (a node whose
/// F drops is pushed again and its stale entry skipped) and no stamp per node: the nodes a search
/// touched are reset after it.
/// </summary>
internal sealed class IntHeapAStar
{
    private readonly Vec3[] _positions;
    private readonly int[] _edgeStart;
    private readonly int[] _edgeTo;
    private readonly float[] _edgeLength;
    private readonly float[] _g, _h;
    private readonly int[] _parent, _order;
    private readonly byte[] _state; // 0 not reached, 1 open, 2 closed
    private readonly int[] _touched;
    private ulong[] _heap = new ulong[1024];
    private int _heapCount;
    private int _touchedCount;

    /// <param name="positions">The nodes' positions.</param>
    /// <param name="edgeStart">Node i's connections are edgeTo[edgeStart[i]] to edgeTo[edgeStart[i + 1] - 1].</param>
    public IntHeapAStar(Vec3[] positions, int[] edgeStart, int[] edgeTo)
    {
        _positions = positions;
        _edgeStart = edgeStart;
        _edgeTo = edgeTo;
        _edgeLength = new float[edgeTo.Length];
        for (var i = 0; i + 1 < edgeStart.Length; i++)
            for (var k = edgeStart[i]; k < edgeStart[i + 1]; k++)
                _edgeLength[k] = Vec3.Distance(positions[edgeTo[k]], positions[i]);
        var n = positions.Length;
        (_g, _h, _parent, _order, _state, _touched) = (new float[n], new float[n], new int[n], new int[n], new byte[n], new int[n]);
    }

    /// <summary>The route from start to end (start first), or empty when there is none.</summary>
    public List<int> RouteNodes(int start, int end)
    {
        var route = new List<int>();
        if (Route(start, end) < 0) return route;
        for (var n = end; n >= 0; n = _parent[n]) route.Add(n);
        route.Reverse();
        return route;
    }

    /// <summary>The length of the route from start to end, or -1 when there is none.</summary>
    public float Route(int start, int end)
    {
        // The nodes the last search touched go back to not reached.
        for (var i = 0; i < _touchedCount; i++) _state[_touched[i]] = 0;
        _touchedCount = 0;
        _heapCount = 0;
        var appended = 0;
        var endPosition = _positions[end];
        Open(start, -1, 0, 0, appended++);
        while (_heapCount > 0)
        {
            var key = Pop();
            var current = _touched[(int)(uint)key];
            if (_state[current] != 1 || BitConverter.UInt32BitsToSingle((uint)(key >> 32)) != _g[current] + _h[current]) continue;
            if (current == end) return _g[end];
            _state[current] = 2;
            var g0 = _g[current];
            for (var k = _edgeStart[current]; k < _edgeStart[current + 1]; k++)
            {
                var next = _edgeTo[k];
                var g = g0 + _edgeLength[k];
                var state = _state[next];
                if (state == 0) Open(next, current, g, Vec3.Distance(_positions[next], endPosition), appended++);
                else if (state == 1 && g < _g[next])
                {
                    _g[next] = g;
                    _parent[next] = current;
                    Push(g + _h[next], _order[next]);
                }
            }
        }
        return -1;
    }

    private void Open(int node, int parent, float g, float h, int order)
    {
        _state[node] = 1;
        (_g[node], _h[node], _parent[node], _order[node]) = (g, h, parent, order);
        // The order of appending is also the node's place in the touched list.
        _touched[_touchedCount++] = node;
        Push(g + h, order);
    }

    private void Push(float f, int order)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var key = ((ulong)BitConverter.SingleToUInt32Bits(f) << 32) | (uint)order;
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heap[parent] <= key) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = key;
    }

    private ulong Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heap[child + 1] < _heap[child]) child++;
            if (_heap[child] >= last) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }
}
