using BenchmarkDotNet.Attributes;
using ParkGuide.Tests.Routing;

namespace ParkGuide.Bench;

/// <summary>
/// Eight routes across a large walkway network per call, three ways: the plain open-list search
/// (the baseline: node objects, lists, linear scans, every node cleared first), a plain binary-heap
/// A* over flat arrays that knows its start and end nodes already (the best known way, as an
/// anchor), and the guide's own search by index, closest-node look-ups and ribbon included.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 7)]
public class RouteSearchBenchmarks
{
    private const int Routes = 8;

    private WalkwayGrid _park = null!;
    private HeapAStar _heap = null!;
    private Vec3[] _visitors = null!;
    private SceneObject[] _targets = null!;
    private (int Start, int End)[] _ends = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Nodes;

    [GlobalSetup]
    public void Setup()
    {
        _park = new WalkwayGrid(Nodes);
        _heap = new HeapAStar(_park.Nodes);
        _visitors = _park.Points(Routes, seed: 1);
        _targets = _park.Targets(Routes, seed: 2);
        var index = _park.Nodes.Select((o, i) => (o, i)).ToDictionary(p => p.o, p => p.i);
        _ends = Enumerable.Range(0, Routes).Select(i =>
            (index[LiteralRouting.FindClosestNode(_park.Scene, _visitors[i])!],
             index[LiteralRouting.FindClosestNode(_park.Scene, _targets[i].WorldPosition)!])).ToArray();
        // The network is indexed here, once, as the guide does on its first route.
        _park.Path.findPathFromCurrentLocationTo(_targets[0]);
    }

    [Benchmark(Baseline = true)]
    public int PlainSearch()
    {
        var found = 0;
        for (var i = 0; i < Routes; i++)
            if (LiteralRouting.Search(_park.Scene, _visitors[i], _targets[i]).Reached) found++;
        return found;
    }

    [Benchmark]
    public float HeapAStarAnchor()
    {
        var length = 0f;
        for (var i = 0; i < Routes; i++) length += _heap.Route(_ends[i].Start, _ends[i].End);
        return length;
    }

    [Benchmark]
    public int IndexedSearch()
    {
        var found = 0;
        for (var i = 0; i < Routes; i++)
        {
            _park.Visitor.displayedPosition = _visitors[i];
            if (_park.Path.findPathFromCurrentLocationTo(_targets[i])) found++;
        }
        return found;
    }

    /// <summary>What every call pays before any search work: visitor and target at one node.</summary>
    [Benchmark]
    public int IndexedSearchStartIsEnd()
    {
        var found = 0;
        for (var i = 0; i < Routes; i++)
        {
            var at = _park.Nodes[_ends[i].End].WorldPosition;
            _park.Visitor.displayedPosition = at;
            _targets[i].LocalPosition = at;
            if (!_park.Path.findPathFromCurrentLocationTo(_targets[i])) found++;
        }
        return found;
    }
}
