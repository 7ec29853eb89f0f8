using BenchmarkDotNet.Attributes;
using ParkGuide.Routing;

namespace ParkGuide.Bench;

/// <summary>
/// What the walkway index costs to build: the first build over a fresh scene, a build after a
/// connection changed, against building flat arrays of the same network from scratch (a number
/// per node object, positions, connections and their lengths: the least an index must do). The
/// setup also prints the memory the index keeps per node.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 7, invocationCount: 1)]
public class IndexBuildBenchmarks
{
    private WalkwayGrid _park = null!;
    private PathNode[] _nodes = null!;

    [Params(10_000, 100_000)]
    public int Nodes;

    [GlobalSetup]
    public void Setup()
    {
        // Memory kept: the same park before and after its first index, collected in full both times.
        var park = new WalkwayGrid(Nodes, indexed: false);
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var network = PathNetwork.For(park.Scene);
        var after = GC.GetTotalMemory(forceFullCollection: true);
        // A route search sizes its own arrays on the first search over a build.
        network.RunSearch(0, network.Count - 1, float.MaxValue);
        var searched = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// the index keeps {(after - before) / (double)network.Count:0} bytes per node, " +
                          $"{(searched - before) / (double)network.Count:0} with its search's arrays ({network.Count} nodes)");
        GC.KeepAlive(park);
        _park = park;
        _nodes = _park.Nodes.Select(o => o.GetComponent<PathNode>()!).ToArray();
    }

    [IterationSetup(Target = nameof(FirstBuild))]
    public void FreshPark() => _park = new WalkwayGrid(Nodes, indexed: false);

    [IterationSetup(Target = nameof(Rebuild))]
    public void ChangeAConnection()
    {
        PathNetwork.For(_park.Scene);
        var node = _nodes[Nodes / 2];
        node.connected.Add(_park.Nodes[0]);
        node.connected.RemoveAt(node.connected.Count - 1);
    }

    [Benchmark(Baseline = true)]
    public int FlatArrays()
    {
        var n = _nodes.Length;
        var number = new Dictionary<SceneObject, int>(n, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < n; i++) number[_nodes[i].SceneObject] = i;
        var positions = new Vec3[n];
        var edgeStart = new int[n + 1];
        var edgeTo = new List<int>(n * 4);
        for (var i = 0; i < n; i++)
        {
            positions[i] = _nodes[i].SceneObject.WorldPosition;
            foreach (var c in _nodes[i].connected) edgeTo.Add(number[c]);
            edgeStart[i + 1] = edgeTo.Count;
        }
        var lengths = new float[edgeTo.Count];
        for (var i = 0; i < n; i++)
            for (var k = edgeStart[i]; k < edgeStart[i + 1]; k++)
                lengths[k] = Vec3.Distance(positions[edgeTo[k]], positions[i]);
        return lengths.Length;
    }

    [Benchmark]
    public int FirstBuild() => PathNetwork.For(_park.Scene).Count;

    [Benchmark]
    public int Rebuild() => PathNetwork.For(_park.Scene).Count;
}
