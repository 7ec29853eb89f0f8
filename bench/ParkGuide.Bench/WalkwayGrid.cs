using ParkGuide.Routing;
using ParkGuide.Tracking;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.Bench;

/// <summary>
/// A large walkway network as an imported park might have: nodes on a jittered square grid,
/// each walkway walkable both ways, one in eight left out, so routes bend round gaps. The Path
/// has read its segments and a visitor stands near one corner.
/// </summary>
internal sealed class WalkwayGrid
{
    public const float Spacing = 0.3f;

    public Scene Scene { get; } = BenchWorld.NewScene();
    public Path Path { get; }
    public GpsReceiver Visitor { get; }
    public SceneObject[] Nodes { get; }
    public int Side { get; }

    /// <param name="indexed">Whether the Path reads its segments (and so indexes the network) before use.</param>
    public WalkwayGrid(int nodes, int seed = 7, bool indexed = true)
    {
        var rnd = new Random(seed);
        Side = (int)Math.Ceiling(Math.Sqrt(nodes));
        Nodes = new SceneObject[Side * Side];
        var root = Scene.CreateObject("Path Nodes");
        for (var i = 0; i < Nodes.Length; i++)
        {
            var o = Scene.CreateObject($"Node {i}", root);
            o.LocalPosition = new Vec3((i % Side + (float)rnd.NextDouble() * 0.4f) * Spacing, 0, (i / Side + (float)rnd.NextDouble() * 0.4f) * Spacing);
            o.AddComponent<PathNode>();
            Nodes[i] = o;
        }
        Nodes[0].Tag = Path.PathTag;
        void Link(int a, int b)
        {
            Nodes[a].GetComponent<PathNode>()!.connected.Add(Nodes[b]);
            Nodes[b].GetComponent<PathNode>()!.connected.Add(Nodes[a]);
        }
        for (var i = 0; i < Nodes.Length; i++)
        {
            if (i % Side < Side - 1 && rnd.Next(8) > 0) Link(i, i + 1);
            if (i / Side < Side - 1 && rnd.Next(8) > 0) Link(i, i + Side);
        }
        var pathObject = Scene.CreateObject("Path");
        pathObject.AddComponent<MeshRenderer>().Shape = ShapeKind.Mesh;
        Path = pathObject.AddComponent<Path>();
        Visitor = Scene.CreateObject("GPS").AddComponent<GpsReceiver>();
        Path.gpsReceiver = Visitor;
        Scene.FinishBuilding();
        if (indexed) Scene.Frame(1f / 60);
    }

    /// <summary>Random map points over the network, the same for every run.</summary>
    public Vec3[] Points(int count, int seed)
    {
        var rnd = new Random(seed);
        var extent = Side * Spacing;
        return Enumerable.Range(0, count)
            .Select(_ => new Vec3((float)rnd.NextDouble() * extent, 0.02f, (float)rnd.NextDouble() * extent)).ToArray();
    }

    /// <summary>Target objects standing at random points (the places a guest routes to).</summary>
    public SceneObject[] Targets(int count, int seed) =>
        Points(count, seed).Select((p, i) =>
        {
            var o = Scene.CreateObject($"Target {i}");
            o.LocalPosition = p;
            return o;
        }).ToArray();
}
