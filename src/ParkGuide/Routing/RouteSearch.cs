namespace ParkGuide.Routing;

/// <summary>
/// A* over a <see cref="PathNetwork"/> that expands the nodes in exactly the order of the plain
/// open-list scan: the smallest F first and, among equal F, the node appended to the open list
/// first. The open list is a binary heap keyed by (F, order of first appending); a node whose F
/// drops is pushed again and its older entry is skipped once the node is closed. Every search
/// has its own stamp, so no node is cleared before it.
/// </summary>
internal sealed class RouteSearch
{
    private const byte Open = 1;
    private const byte Closed = 2;

    private PathNetwork? _network;
    private int[] _stamp = Array.Empty<int>();
    private byte[] _state = Array.Empty<byte>();
    private int[] _order = Array.Empty<int>();
    private int _search;
    private ulong[] _heap = new ulong[64];
    private int _heapCount;

    public float[] G = Array.Empty<float>();
    public float[] H = Array.Empty<float>();
    public float[] F = Array.Empty<float>();
    public int[] Parent = Array.Empty<int>();

    /// <summary>The nodes appended to the open list, in the order they were appended.</summary>
    public int[] Appended = Array.Empty<int>();
    public int AppendedCount { get; private set; }

    /// <summary>The nodes expanded, in the order they were expanded.</summary>
    public int[] Expanded = Array.Empty<int>();
    public int ExpandedCount { get; private set; }

    public bool IsOpen(int node) => _stamp[node] == _search && _state[node] == Open;

    /// <summary>Whether the last search appended the node to its open list.</summary>
    public bool WasAppended(int node) => _stamp[node] == _search;

    /// <summary>Searches from start to end; true when end was chosen for expansion.</summary>
    public bool Run(PathNetwork network, int start, int end, float openLimit)
    {
        Prepare(network);
        var positions = network.Positions;
        var edgeStart = network.EdgeStart;
        var edgeTo = network.EdgeTo;
        var edgeLength = network.EdgeLength;
        var endPosition = positions[end];
        _heapCount = 0;
        AppendedCount = 0;
        ExpandedCount = 0;

        Append(start, -1, 0, 0);
        Push(0, 0);
        while (_heapCount > 0)
        {
            var key = Pop();
            var current = Appended[(int)(uint)key];
            if (_state[current] == Closed) continue; // an older entry of a node whose F dropped
            if (!(F[current] < openLimit)) return false;
            if (current == end) return true;
            _state[current] = Closed;
            Expanded[ExpandedCount++] = current;
            var g0 = G[current];
            for (var k = edgeStart[current]; k < edgeStart[current + 1]; k++)
            {
                var next = edgeTo[k];
                var g = g0 + edgeLength[k];
                if (_stamp[next] == _search)
                {
                    if (_state[next] == Closed || !(g < G[next])) continue;
                    Parent[next] = current;
                    G[next] = g;
                    F[next] = g + H[next];
                    Push(F[next], _order[next]);
                }
                else
                {
                    var h = Vec3.Distance(positions[next], endPosition);
                    Append(next, current, g, h);
                    Push(F[next], _order[next]);
                }
            }
        }
        return false;
    }

    private void Prepare(PathNetwork network)
    {
        var n = network.Count;
        if (_network != network || _stamp.Length != n)
        {
            _network = network;
            _stamp = new int[n];
            _state = new byte[n];
            _order = new int[n];
            G = new float[n];
            H = new float[n];
            F = new float[n];
            Parent = new int[n];
            Appended = new int[n];
            Expanded = new int[n];
            _search = 0;
        }
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }
    }

    private void Append(int node, int parent, float g, float h)
    {
        _stamp[node] = _search;
        _state[node] = Open;
        _order[node] = AppendedCount;
        Appended[AppendedCount++] = node;
        Parent[node] = parent;
        G[node] = g;
        H[node] = h;
        F[node] = g + h;
    }

    /// <summary>
    /// Pushes (F, order) as one number: F is never negative, so its bits sort as F does; a NaN F
    /// never wins a comparison, so such a node is never chosen and needs no entry.
    /// </summary>
    private void Push(float f, int order)
    {
        if (float.IsNaN(f)) return;
        var key = ((ulong)BitConverter.SingleToUInt32Bits(f) << 32) | (uint)order;
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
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
