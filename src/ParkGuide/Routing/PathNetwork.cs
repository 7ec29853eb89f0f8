using System.Runtime.CompilerServices;

namespace ParkGuide.Routing;

/// <summary>
/// The walkway nodes of a scene as arrays: every node on an active object first, in the scene's
/// order, then the nodes only reached through connections (switched off, or no longer in the
/// scene); their world positions; their connections in list order with their lengths; and a
/// grid over the active ones for the closest-node look-up. Built on first use and again after
/// the scene has changed (its nodes are watched and their connection lists report to it),
/// never on every call.
/// </summary>
internal sealed class PathNetwork
{
    private static readonly ConditionalWeakTable<Scene, PathNetwork> Networks = new();

    private readonly Scene _scene;
    private long _sceneVersion = -1;
    private Dictionary<SceneObject, int> _indexOf = new(ReferenceEqualityComparer.Instance);

    private PathNetwork(Scene scene) => _scene = scene;

    /// <summary>The network of the scene, brought up to date.</summary>
    public static PathNetwork For(Scene scene)
    {
        var network = Networks.GetValue(scene, s => new PathNetwork(s));
        network.Refresh();
        return network;
    }

    public SceneObject[] Objects { get; private set; } = Array.Empty<SceneObject>();
    public PathNode[] Nodes { get; private set; } = Array.Empty<PathNode>();
    public Vec3[] Positions { get; private set; } = Array.Empty<Vec3>();

    /// <summary>How many of the nodes are on active objects (they come first).</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Node i's connections are EdgeTo[EdgeStart[i]] to EdgeTo[EdgeStart[i + 1] - 1].</summary>
    public int[] EdgeStart { get; private set; } = { 0 };
    public int[] EdgeTo { get; private set; } = Array.Empty<int>();
    public float[] EdgeLength { get; private set; } = Array.Empty<float>();

    /// <summary>How many times the arrays were built: a change seen, or the first use.</summary>
    public int Builds { get; private set; }

    private PointGrid _grid = new(Array.Empty<Vec3>(), 0);

    public int Count => Objects.Length;

    public int IndexOf(SceneObject o) => _indexOf.TryGetValue(o, out var i) ? i : -1;

    /// <summary>The active node nearest to p strictly within the limit (the first in the scene's order on ties), or -1.</summary>
    public int Closest(Vec3 p, float limit) => _grid.Nearest(p, limit);

    private void Refresh()
    {
        if (_scene.Version == _sceneVersion) return;
        Build();
        _sceneVersion = _scene.Version;
    }

    private void Build()
    {
        var indexOf = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        var objects = new List<SceneObject>();
        var nodes = new List<PathNode>();
        // Switched-off nodes are watched too, so switching one on counts as a change.
        var all = new List<PathNode>();
        foreach (var root in _scene.Roots) all.AddRange(root.GetComponentsInChildren<PathNode>(includeInactive: true));
        foreach (var component in all)
        {
            component.SceneObject.Watch();
            component.connected.ReportChangesTo(_scene);
            // An object's first node component is the one the search reads.
            if (!component.SceneObject.ActiveInHierarchy || !indexOf.TryAdd(component.SceneObject, objects.Count)) continue;
            objects.Add(component.SceneObject);
            nodes.Add(component.SceneObject.GetComponent<PathNode>()!);
        }
        ActiveCount = objects.Count;

        var edgeStart = new List<int> { 0 };
        var edgeTo = new List<int>();
        // The list grows while it is walked: a connection may lead to a node that is not active.
        for (var i = 0; i < objects.Count; i++)
        {
            foreach (var entry in nodes[i].connected)
            {
                if (entry?.GetComponent<PathNode>() is not { } entryNode) continue;
                if (!indexOf.TryGetValue(entry, out var j))
                {
                    j = objects.Count;
                    indexOf[entry] = j;
                    objects.Add(entry);
                    nodes.Add(entryNode);
                }
                edgeTo.Add(j);
            }
            edgeStart.Add(edgeTo.Count);
        }

        Objects = objects.ToArray();
        Nodes = nodes.ToArray();
        Positions = new Vec3[Objects.Length];
        for (var i = 0; i < Objects.Length; i++)
        {
            Positions[i] = Objects[i].WorldPosition;
            Objects[i].Watch();
        }
        EdgeStart = edgeStart.ToArray();
        EdgeTo = edgeTo.ToArray();
        EdgeLength = new float[EdgeTo.Length];
        for (var i = 0; i < Objects.Length; i++)
            for (var k = EdgeStart[i]; k < EdgeStart[i + 1]; k++)
                EdgeLength[k] = Vec3.Distance(Positions[EdgeTo[k]], Positions[i]);
        _indexOf = indexOf;
        _grid = new PointGrid(Positions, ActiveCount);
        Builds++;
    }
}
