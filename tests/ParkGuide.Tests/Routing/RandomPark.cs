using ParkGuide.Routing;
using ParkGuide.Places;
using ParkGuide.Tracking;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.Tests.Routing;

/// <summary>
/// A random walkway network made to be full of ties: nodes on a small integer grid (several on
/// one spot, some raised), lists in random order with one-way links, repeats, self-links and
/// islands, some nodes switched off. The same seed builds the same park, so two copies can be
/// compared step by step.
/// </summary>
internal sealed class RandomPark
{
    public Scene Scene { get; } = MapView.MapScenes.NewScene();
    public Path Path { get; }
    public GpsReceiver Visitor { get; }
    public List<SceneObject> Nodes { get; } = new();
    public List<SceneObject> Places { get; } = new();
    private readonly SceneObject _root;
    private readonly int _size;

    public RandomPark(int seed, int nodes, int size = 6)
    {
        var rnd = new Random(seed);
        _size = size;
        _root = Scene.CreateObject("Paths");
        for (var i = 0; i < nodes; i++) AddNode(rnd);
        foreach (var node in Nodes) Link(rnd, node);
        foreach (var node in Nodes)
            if (rnd.Next(10) == 0) node.SetActive(false);
        var active = Nodes.Where(n => n.ActiveSelf).ToList();
        active[rnd.Next(active.Count)].Tag = "Path";
        for (var i = 0; i < 6; i++)
        {
            var place = Scene.CreateObject($"Place{i}");
            place.LocalPosition = Spot(rnd, half: true);
            Places.Add(place);
        }
        // A ride routed to its entrance.
        Places[0].AddComponent<NavigationTarget>().navigationTarget = Places[1];
        var pathObject = Scene.CreateObject("Path");
        pathObject.AddComponent<MeshRenderer>().Shape = ShapeKind.Mesh;
        Path = pathObject.AddComponent<Path>();
        Visitor = Scene.CreateObject("GPS").AddComponent<GpsReceiver>();
        Path.gpsReceiver = Visitor;
        Scene.FinishBuilding();
        Scene.Frame(0.01f);
    }

    private Vec3 Spot(Random rnd, bool half = false)
    {
        var step = half ? 0.5f : 1f;
        var cells = (int)(_size / step);
        return new Vec3(rnd.Next(cells + 1) * step, rnd.Next(4) == 0 ? 1 : 0, rnd.Next(cells + 1) * step);
    }

    private SceneObject AddNode(Random rnd)
    {
        var o = Scene.CreateObject($"N{Nodes.Count}", _root);
        o.LocalPosition = Spot(rnd);
        o.AddComponent<PathNode>();
        Nodes.Add(o);
        return o;
    }

    private void Link(Random rnd, SceneObject node)
    {
        var list = node.GetComponent<PathNode>()!.connected;
        for (var k = rnd.Next(5); k > 0; k--)
        {
            var other = Nodes[rnd.Next(Nodes.Count)];
            list.Add(other);
            if (rnd.Next(3) > 0) other.GetComponent<PathNode>()!.connected.Add(node); // mostly both ways
        }
    }

    /// <summary>
    /// Nodes the search cannot finish with, linked into the network: one so far off that its F
    /// reaches the open list's limit, and one at no position at all (its F is NaN).
    /// </summary>
    public void AddOutliers(Random rnd)
    {
        foreach (var at in new[] { new Vec3(2e6f, 0, 0), new Vec3(float.NaN, 0, 1) })
        {
            var o = Scene.CreateObject($"N{Nodes.Count}", _root);
            o.LocalPosition = at;
            o.AddComponent<PathNode>();
            Nodes.Add(o);
            var near = Nodes[rnd.Next(Nodes.Count - 1)];
            near.GetComponent<PathNode>()!.connected.Add(o);
            o.GetComponent<PathNode>()!.connected.Add(near);
        }
    }

    /// <summary>A random point for the visitor or a target, often on a node or halfway between.</summary>
    public Vec3 Point(Random rnd) => rnd.Next(3) == 0 ? Nodes[rnd.Next(Nodes.Count)].LocalPosition : Spot(rnd, half: true);

    /// <summary>
    /// One change: a node switched, moved, linked, unlinked, added, destroyed or copied, or its
    /// route-search fields written by hand.
    /// </summary>
    public void Change(Random rnd)
    {
        var node = Nodes[rnd.Next(Nodes.Count)];
        var list = node.GetComponent<PathNode>()!.connected;
        switch (rnd.Next(9))
        {
            case 0: node.SetActive(!node.ActiveSelf); break;
            case 1: node.LocalPosition = Spot(rnd); break;
            case 2: node.GetComponent<PathNode>()!.connectTo(Nodes[rnd.Next(Nodes.Count)]); break;
            case 3: if (list.Count > 0) list.RemoveAt(rnd.Next(list.Count)); break;
            case 4: Link(rnd, AddNode(rnd)); break;
            case 5: if (list.Count > 0) list[rnd.Next(list.Count)] = Nodes[rnd.Next(Nodes.Count)]; break;
            case 6: if (!node.IsDestroyed && node.Tag != "Path") Scene.DestroyImmediate(node); break;
            case 7: if (!node.IsDestroyed && node.Tag != "Path") Nodes.Add(Scene.Instantiate(node, _root)); break;
            case 8:
                var scratch = node.GetComponent<PathNode>()!;
                scratch.parentNode = Nodes[rnd.Next(Nodes.Count)];
                scratch.G = rnd.Next(5);
                break;
        }
    }
}
