using BenchmarkDotNet.Attributes;
using ParkGuide.Tests.Routing;

namespace ParkGuide.Bench;

/// <summary>
/// 64 GPS fixes snapped onto a large walkway network per call: the plain scan of the segment
/// list reading the ends' positions (the baseline), the same scan over flat arrays of the ends
/// (an anchor), and the guide's grid.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 7)]
public class SnapBenchmarks
{
    private const int Fixes = 64;
    private const float Threshold = 0.06f;

    private WalkwayGrid _park = null!;
    private Vec3[] _fixes = null!;
    private (Vec2, Vec2)[] _flat = null!;

    /// <summary>About this many segments (the grid has some 1.75 per node).</summary>
    [Params(1_000, 10_000, 100_000)]
    public int Segments;

    [GlobalSetup]
    public void Setup()
    {
        _park = new WalkwayGrid((int)(Segments / 1.75));
        _fixes = _park.Points(Fixes, seed: 3);
        _flat = _park.Path.segments.Select(s => (Flat(s.end1.WorldPosition), Flat(s.end2.WorldPosition))).ToArray();
        _park.Path.snapPointToPath(_fixes[0], Threshold);
    }

    private static Vec2 Flat(Vec3 v) => new(v.X, v.Z);

    [Benchmark(Baseline = true)]
    public Vec2 PlainScan()
    {
        var sum = Vec2.Zero;
        foreach (var p in _fixes)
            sum += LiteralRouting.Snap(_park.Path.segments.Select(s => (Flat(s.end1.WorldPosition), Flat(s.end2.WorldPosition))), p, Threshold);
        return sum;
    }

    [Benchmark]
    public Vec2 FlatArrayScan()
    {
        var sum = Vec2.Zero;
        foreach (var p in _fixes) sum += LiteralRouting.Snap(_flat, p, Threshold);
        return sum;
    }

    [Benchmark]
    public Vec2 Grid()
    {
        var sum = Vec2.Zero;
        foreach (var p in _fixes) sum += _park.Path.snapPointToPath(p, Threshold);
        return sum;
    }
}
