using ParkGuide.Routing;
using ParkGuide.Tracking;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.Tests.Routing;

/// <summary>Small walkway networks built in a test scene from a compact description.</summary>
internal sealed class Network
{
    public Scene Scene { get; }
    public Path Path { get; }
    public Dictionary<string, SceneObject> Nodes { get; } = new();

    /// <summary>
    /// Nodes as "A:x,z" with their lists as "A>B,C"; the first node is tagged "Path" unless
    /// another is named.
    /// </summary>
    public Network(string nodes, string links, string? tagged = null, Scene? scene = null)
    {
        Scene = scene ?? MapView.MapScenes.NewScene();
        var root = Scene.CreateObject("Paths");
        foreach (var entry in nodes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            var xz = parts[1].Split(',').Select(float.Parse).ToArray();
            var o = Scene.CreateObject(parts[0], root);
            o.LocalPosition = new Vec3(xz[0], 0, xz[1]);
            o.AddComponent<PathNode>();
            Nodes[parts[0]] = o;
        }
        (tagged == null ? Nodes.Values.First() : Nodes[tagged]).Tag = "Path";
        foreach (var entry in links.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('>');
            var node = Nodes[parts[0]].GetComponent<PathNode>()!;
            if (parts[1].Length > 0)
                foreach (var to in parts[1].Split(',')) node.connected.Add(Nodes[to]);
        }
        Path = Scene.CreateObject("Path").AddComponent<Path>();
    }

    /// <summary>Puts the visitor at a spot; the Path reads its position from this receiver.</summary>
    public GpsReceiver AddVisitor(Vec3 at)
    {
        var gps = Scene.CreateObject("GPS").AddComponent<GpsReceiver>();
        gps.displayedPosition = at;
        Path.gpsReceiver = gps;
        return gps;
    }

    /// <summary>The renderer that shows the route ribbon, with no mesh yet.</summary>
    public MeshRenderer AddRibbon()
    {
        var renderer = Path.SceneObject.AddComponent<MeshRenderer>();
        renderer.Shape = ShapeKind.Mesh;
        return renderer;
    }

    public SceneObject Place(string name, float x, float z)
    {
        var o = Scene.CreateObject(name);
        o.LocalPosition = new Vec3(x, 0, z);
        return o;
    }

    public PathNode Node(string name) => Nodes[name].GetComponent<PathNode>()!;

    public string Segments() => string.Join(" ", Path.segments.Select(s => s.end1.Name + s.end2.Name));
}
