using BenchmarkDotNet.Attributes;
using ParkGuide.Routing;

namespace ParkGuide.Bench;

/// <summary>
/// The route search alone, from given node numbers (no closest-node look-ups, no ribbon, no
/// lists): the guide's search by index against the strong anchor (an int-heap A* over flat
/// arrays, <see cref="IntHeapAStar"/>) and the older anchor (<see cref="HeapAStar"/>, a
/// PriorityQueue with a delegate comparer). The setup checks that the index and the strong
/// anchor find the very same routes.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 7)]
public class RouteSearchAloneBenchmarks
{
    private const int Routes = 8;

    private WalkwayGrid _park = null!;
    private PathNetwork _network = null!;
    private IntHeapAStar _strong = null!;
    private HeapAStar _weak = null!;
    private (int Start, int End)[] _ends = null!;
    private (int Start, int End)[] _endsByIndex = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Nodes;

    [GlobalSetup]
    public void Setup()
    {
        _park = new WalkwayGrid(Nodes);
        _network = PathNetwork.For(_park.Scene);
        _weak = new HeapAStar(_park.Nodes);
        // The anchors get the network's own arrays, numbered as the index numbers them.
        _strong = new IntHeapAStar(_network.Positions, _network.EdgeStart, _network.Edges.Select(e => e.To).ToArray());
        var visitors = _park.Points(Routes, seed: 1);
        var targets = _park.Points(Routes, seed: 2);
        _endsByIndex = Enumerable.Range(0, Routes).Select(i => (_network.Closest(visitors[i], 100), _network.Closest(targets[i], 100))).ToArray();
        var byNode = _park.Nodes.Select((o, i) => (o, i)).ToDictionary(p => p.o, p => p.i);
        _ends = _endsByIndex.Select(e => (byNode[_network.Objects[e.Start]], byNode[_network.Objects[e.End]])).ToArray();
        foreach (var (start, end) in _endsByIndex)
        {
            var anchor = _strong.RouteNodes(start, end);
            _network.RunSearch(start, end, float.MaxValue);
            var route = new List<int>();
            if (_network.Search.WasAppended(end))
                for (var n = end; n >= 0; n = _network.Search.Parent(n)) route.Add(n);
            route.Reverse();
            if (!anchor.SequenceEqual(route)) throw new InvalidOperationException($"the index and the anchor differ on the route from {start} to {end}");
        }
    }

    [Benchmark(Baseline = true)]
    public float StrongAnchor()
    {
        var length = 0f;
        foreach (var (start, end) in _endsByIndex) length += _strong.Route(start, end);
        return length;
    }

    [Benchmark]
    public float WeakAnchor()
    {
        var length = 0f;
        foreach (var (start, end) in _ends) length += _weak.Route(start, end);
        return length;
    }

    [Benchmark]
    public int IndexedSearch()
    {
        var found = 0;
        foreach (var (start, end) in _endsByIndex)
            if (_network.RunSearch(start, end, float.MaxValue)) found++;
        return found;
    }
}
