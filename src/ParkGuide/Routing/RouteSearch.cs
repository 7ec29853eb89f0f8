using System.Runtime.InteropServices;

namespace ParkGuide.Routing;

/// <summary>
/// A* over a <see cref="PathNetwork"/> that expands the nodes in exactly the order of the plain
/// open-list scan: the smallest F first and, among equal F, the node appended to the open list
/// first. The open list is a binary heap keyed by (F, order of first appending) that holds each
/// open node once; a node whose F drops moves up in place. Every search has its own stamp, so
/// no node is cleared before it.
/// </summary>
internal sealed class RouteSearch
{
    /// <summary>
    /// What a search knows of one node, kept together so that a look at a neighbour touches one
    /// place in memory. <see cref="Mark"/> is the search's open stamp while the node is on the
    /// open list and one more once it is closed; any other value means not reached.
    /// </summary>
    private struct Slot
    {
        public Vec3 Position;
        public int Mark;
        public float G;
        public float H;
        public int Parent;
        public int Order;
    }

    private PathNetwork? _network;
    private int _build;
    private Slot[] _slots = Array.Empty<Slot>();
    private int _open;
    private ulong[] _heap = new ulong[64];
    private int _heapCount;
    private int _nanCount;
    // The order of the node taken off the heap last while it is still open, or -1.
    private int _lastTaken = -1;
    // Where each open node's entry is in the heap, by the node's order of appending.
    private int[] _where = Array.Empty<int>();

    /// <summary>The nodes appended to the open list, in the order they were appended.</summary>
    public int[] Appended = Array.Empty<int>();
    public int AppendedCount { get; private set; }

    /// <summary>The nodes expanded, in the order they were expanded.</summary>
    public int[] Expanded = Array.Empty<int>();
    public int ExpandedCount { get; private set; }

    /// <summary>Whether the last search appended the node to its open list.</summary>
    public bool WasAppended(int node) => (_slots[node].Mark & ~1) == _open;

    public bool IsOpen(int node) => _slots[node].Mark == _open;

    public float G(int node) => _slots[node].G;

    public float H(int node) => _slots[node].H;

    public int Parent(int node) => _slots[node].Parent;

    /// <summary>
    /// The nodes still on the open list, in the order they were appended: those in the heap,
    /// the one taken off it last (the end, or the first beyond the limit) and those with a NaN F,
    /// which never had an entry.
    /// </summary>
    public void OpenNodes(List<int> into)
    {
        into.Clear();
        if (_nanCount > 0)
        {
            // Rare: every appended node is looked at.
            for (var k = 0; k < AppendedCount; k++)
                if (IsOpen(Appended[k])) into.Add(Appended[k]);
            return;
        }
        for (var k = 0; k < _heapCount; k++) into.Add((int)(uint)_heap[k]);
        if (_lastTaken >= 0) into.Add(_lastTaken);
        into.Sort();
        var orders = CollectionsMarshal.AsSpan(into);
        for (var k = 0; k < orders.Length; k++) orders[k] = Appended[orders[k]];
    }

    /// <summary>Starts a search that reaches nothing: afterwards no node reads as appended.</summary>
    public void Clear(PathNetwork network)
    {
        Prepare(network);
        _heapCount = 0;
        _nanCount = 0;
        _lastTaken = -1;
        AppendedCount = 0;
        ExpandedCount = 0;
    }

    /// <summary>Searches from start to end; true when end was chosen for expansion.</summary>
    public bool Run(PathNetwork network, int start, int end, float openLimit)
    {
        Clear(network);
        var slots = _slots;
        var appended = Appended;
        var expanded = Expanded;
        var edgeStart = network.EdgeStart;
        var edges = network.Edges;
        var endPosition = slots[end].Position;
        var open = _open;
        var closed = open + 1;
        var appendedCount = 0;
        var expandedCount = 0;

        Reach(ref slots[start], open, 0, 0, -1, 0);
        appended[appendedCount++] = start;
        Push(0, 0);
        var found = false;
        while (_heapCount > 0)
        {
            var key = Pop();
            var order = (int)(uint)key;
            var current = appended[order];
            var f = BitConverter.UInt32BitsToSingle((uint)(key >> 32));
            if (!(f < openLimit) || current == end)
            {
                // Taken off the heap, but it stays on the open list.
                _lastTaken = order;
                found = f < openLimit;
                break;
            }
            ref var at = ref slots[current];
            at.Mark = closed;
            expanded[expandedCount++] = current;
            var g0 = at.G;
            var last = edgeStart[current + 1];
            for (var k = edgeStart[current]; k < last; k++)
            {
                var edge = edges[k];
                var next = edge.To;
                var g = g0 + edge.Length;
                ref var slot = ref slots[next];
                if (slot.Mark == open)
                {
                    if (!(g < slot.G)) continue;
                    slot.Parent = current;
                    slot.G = g;
                    Decrease(g + slot.H, slot.Order);
                }
                else if (slot.Mark != closed)
                {
                    var h = Vec3.Distance(slot.Position, endPosition);
                    Reach(ref slot, open, g, h, current, appendedCount);
                    appended[appendedCount++] = next;
                    Push(g + h, slot.Order);
                }
            }
        }
        AppendedCount = appendedCount;
        ExpandedCount = expandedCount;
        return found;
    }

    private static void Reach(ref Slot slot, int mark, float g, float h, int parent, int order)
    {
        slot.Mark = mark;
        slot.G = g;
        slot.H = h;
        slot.Parent = parent;
        slot.Order = order;
    }

    private void Prepare(PathNetwork network)
    {
        var n = network.Count;
        if (_network != network || _slots.Length != n || _build != network.Builds)
        {
            _network = network;
            _build = network.Builds;
            _slots = new Slot[n];
            for (var i = 0; i < n; i++) _slots[i].Position = network.Positions[i];
            Appended = new int[n];
            _where = new int[n];
            Expanded = new int[n];
            _open = 0;
        }
        _open += 2;
        if (_open >= int.MaxValue - 2)
        {
            for (var i = 0; i < _slots.Length; i++) _slots[i].Mark = 0;
            _open = 2;
        }
    }

    /// <summary>
    /// Adds (F, order) as one number: F is never negative, so its bits sort as F does; a NaN F
    /// never wins a comparison, so such a node is never chosen and gets no entry.
    /// </summary>
    private void Push(float f, int order)
    {
        if (float.IsNaN(f))
        {
            _nanCount++;
            return;
        }
        var key = ((ulong)BitConverter.SingleToUInt32Bits(f) << 32) | (uint)order;
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        SiftUp(_heapCount++, key);
    }

    /// <summary>Moves an open node's entry up to its lower F.</summary>
    private void Decrease(float f, int order)
    {
        if (float.IsNaN(f)) return;
        var key = ((ulong)BitConverter.SingleToUInt32Bits(f) << 32) | (uint)order;
        SiftUp(_where[order], key);
    }

    private void SiftUp(int i, ulong key)
    {
        var heap = _heap;
        var where = _where;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var above = heap[parent];
            if (above <= key) break;
            heap[i] = above;
            where[(int)(uint)above] = i;
            i = parent;
        }
        heap[i] = key;
        where[(int)(uint)key] = i;
    }

    private ulong Pop()
    {
        var heap = _heap;
        var where = _where;
        var top = heap[0];
        var count = --_heapCount;
        var last = heap[count];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && heap[child + 1] < heap[child]) child++;
            var below = heap[child];
            if (below >= last) break;
            heap[i] = below;
            where[(int)(uint)below] = i;
            i = child;
        }
        if (count > 0)
        {
            heap[i] = last;
            where[(int)(uint)last] = i;
        }
        return top;
    }
}
