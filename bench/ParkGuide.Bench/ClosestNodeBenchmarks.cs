/*
 * Times three ways of finding the node closest to each of 64 points. Setup builds one WalkwayGrid
 * and copies its node positions, so the three methods answer the same points over the same
 * network. Each returns how many points had a node in reach, which also keeps the work from being
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using ParkGuide.Tests.Routing;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.Bench;

/// <summary>
/// 64 closest-node look-ups per call: the plain scan of the scene's node components (the
/// baseline), a scan of a flat array of positions (an anchor), and the guide's grid.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 7)]
public class ClosestNodeBenchmarks
{
    private const int Points = 64;

    private WalkwayGrid _park = null!;
    private Vec3[] _points = null!;
    private Vec3[] _positions = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Nodes;

    [GlobalSetup]
    public void Setup()
    {
        _park = new WalkwayGrid(Nodes);
        _points = _park.Points(Points, seed: 4);
        _positions = _park.Nodes.Select(n => n.WorldPosition).ToArray();
        // One look-up before timing keeps anything Path does only on first use out of Grid's
        // figures.
        Path.findClosestNode(_park.Scene, _points[0]);
    }

    [Benchmark(Baseline = true)]
    public int PlainScan()
    {
        var found = 0;
        foreach (var p in _points)
            if (LiteralRouting.FindClosestNode(_park.Scene, p) != null) found++;
        return found;
    }

    [Benchmark]
    public int FlatArrayScan()
    {
        var found = 0;
        foreach (var p in _points)
        {
            var best = -1;
            var bestDistance = Path.ClosestNodeLimit;
            for (var i = 0; i < _positions.Length; i++)
            {
                var d = Vec3.Distance(_positions[i], p);
                // Starting from the limit with a strict comparison, a node exactly at
                // ClosestNodeLimit is not found, and of equally near nodes the first wins.
                if (d < bestDistance)
                {
                    best = i;
                    bestDistance = d;
                }
            }
            if (best >= 0) found++;
        }
        return found;
    }

    [Benchmark]
    public int Grid()
    {
        var found = 0;
        foreach (var p in _points)
            if (Path.findClosestNode(_park.Scene, p) != null) found++;
        return found;
    }
}
