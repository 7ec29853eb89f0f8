using BenchmarkDotNet.Attributes;
using ParkGuide.Routing;
using ParkGuide.Tracking;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.Bench;

/// <summary>
/// The route search and the snap of a GPS fix on a walkway grid several times the demo park's
/// 98 nodes, walkable both ways. The baseline is a frame of an empty scene, so the ratio column
/// reads as "empty frames per search" within one run; the search must fit well inside a frame.
/// </summary>
[MemoryDiagnoser]
public class RouteBenchmarks
{
    private Scene _empty = null!;
    private Scene _park = null!;
    private Path _path = null!;
    private GpsReceiver _visitor = null!;
    private SceneObject _farCorner = null!;

    [Params(10, 20)]
    public int Side;

    [GlobalSetup]
    public void Setup()
    {
        _empty = BenchWorld.EmptyBaseline();

        _park = BenchWorld.NewScene();
        var nodes = new SceneObject[Side, Side];
        var root = _park.CreateObject("Path Nodes");
        for (var x = 0; x < Side; x++)
            for (var z = 0; z < Side; z++)
            {
                var o = _park.CreateObject($"Node {x} {z}", root);
                o.LocalPosition = new Vec3(x * 0.3f, 0, z * 0.3f);
                o.AddComponent<PathNode>();
                nodes[x, z] = o;
            }
        nodes[0, 0].Tag = "Path";
        for (var x = 0; x < Side; x++)
            for (var z = 0; z < Side; z++)
            {
                var node = nodes[x, z].GetComponent<PathNode>()!;
                if (x > 0) node.connected.Add(nodes[x - 1, z]);
                if (x < Side - 1) node.connected.Add(nodes[x + 1, z]);
                if (z > 0) node.connected.Add(nodes[x, z - 1]);
                if (z < Side - 1) node.connected.Add(nodes[x, z + 1]);
            }
        var pathObject = _park.CreateObject("Path");
        pathObject.AddComponent<MeshRenderer>().Shape = ShapeKind.Mesh;
        _path = pathObject.AddComponent<Path>();
        _visitor = _park.CreateObject("GPS").AddComponent<GpsReceiver>();
        _visitor.displayedPosition = new Vec3(0.01f, 0.02f, 0.02f);
        _path.gpsReceiver = _visitor;
        _farCorner = nodes[Side - 1, Side - 1];
        _park.FinishBuilding();
        _park.Frame(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Frame(1f / 60);

    /// <summary>From one corner of the grid to the other, ribbon included.</summary>
    [Benchmark]
    public bool RouteAcrossThePark() => _path.findPathFromCurrentLocationTo(_farCorner);

    /// <summary>One GPS fix pulled onto the nearest of all walkway pieces.</summary>
    [Benchmark]
    public System.Numerics.Vector2 SnapOneFix() => _path.snapPointToPath(new Vec3(1.01f, 0.02f, 1.04f), 0.06f);
}
