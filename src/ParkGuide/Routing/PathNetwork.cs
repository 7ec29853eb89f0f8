using System.Runtime.CompilerServices;

namespace ParkGuide.Routing;

/// <summary>
/// The walkway nodes of a scene as arrays: every node on an active object first, in the scene's
/// order, then the nodes only reached through connections (switched off, or no longer in the
/// scene); their world positions; their connections in list order with their lengths; and a
/// grid over the active ones for the closest-node look-up. Built on first use and again after
/// the walkways have changed (a node added or destroyed, moved, switched on or off, or its
/// connections changed: its nodes are watched and their connection lists report to the scene),
/// never on every call, and not for other edits of the scene (a list row, a renamed object).
/// </summary>
internal sealed class PathNetwork
{
    private static readonly ConditionalWeakTable<Scene, PathNetwork> Networks = new();

    private readonly Scene _scene;
    private (long Watched, long Nodes) _version = (-1, -1);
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

    /// <summary>A connection: the node it leads to and its length.</summary>
    public readonly record struct Edge(int To, float Length);

    /// <summary>Node i's connections are Edges[EdgeStart[i]] to Edges[EdgeStart[i + 1] - 1], in list order.</summary>
    public int[] EdgeStart { get; private set; } = { 0 };
    public Edge[] Edges { get; private set; } = Array.Empty<Edge>();

    /// <summary>How many times the arrays were built: a change seen, or the first use.</summary>
    public int Builds { get; private set; }

    private PointGrid _grid = new(Array.Empty<Vec3>(), 0);

    public int Count => Objects.Length;

    public int IndexOf(SceneObject o) => _indexOf.TryGetValue(o, out var i) ? i : -1;

    /// <summary>The active node nearest to p strictly within the limit (the first in the scene's order on ties), or -1.</summary>
    public int Closest(Vec3 p, float limit) => _grid.Nearest(p, limit);

    /// <summary>Moves only when the walkways may have changed (see the class summary).</summary>
    public (long Watched, long Nodes) Version => (_scene.WatchedVersion, _scene.ChangesOf<PathNode>());

    private void Refresh()
    {
        var version = Version;
        if (version == _version) return;
        Unlink();
        Build();
        _version = Version;
    }

    // ---- the scratch fields of the nodes ----
    //
    // A search leaves its results on the nodes as the plain search does (F, G, H, parent on every
    // node it reached, nothing on the other active nodes), but writing them on tens of thousands
    // of node objects and clearing them again costs more than the search. So the nodes of the
    // network read them from the last search's arrays instead, until they are written, the
    // network is built anew, or a node is copied: then the node takes its values into its own
    // fields.

    /// <summary>The route search over this network; its last run is what the nodes read.</summary>
    public RouteSearch Search { get; } = new();

    /// <summary>Counts the searches published and the builds; a node written since the last one reads its own fields.</summary>
    public int ScratchSerial { get; private set; }

    /// <summary>Whether a search ran on this build of the network, so that its nodes read it.</summary>
    public bool HasSearched { get; private set; }

    /// <summary>Searches from start to end and has the nodes read the result; true when end was chosen for expansion.</summary>
    public bool RunSearch(int start, int end, float openLimit)
    {
        KeepUnreset();
        var found = Search.Run(this, start, end, openLimit);
        Published();
        return found;
    }

    /// <summary>A search that reaches nothing: every active node reads cleared fields.</summary>
    public void ClearSearch()
    {
        KeepUnreset();
        Search.Clear(this);
        Published();
    }

    /// <summary>
    /// The scratch fields of node i as the last search left them, when that search decides
    /// them: the nodes it reached, and the active ones (a search clears them all first).
    /// </summary>
    public bool ReadScratch(int i, out SceneObject? parent, out float g, out float h)
    {
        if (Search.WasAppended(i))
        {
            var p = Search.Parent(i);
            parent = p < 0 ? null : Objects[p];
            g = Search.G(i);
            h = Search.H(i);
            return true;
        }
        (parent, g, h) = (null, 0, 0);
        return i < ActiveCount;
    }

    private void Published()
    {
        ScratchSerial++;
        HasSearched = true;
    }

    /// <summary>
    /// Nodes that are not active are not cleared by a search: the ones the last search reached
    /// keep its values in their own fields before the next search writes over the arrays.
    /// </summary>
    private void KeepUnreset()
    {
        if (!HasSearched) return;
        for (var i = ActiveCount; i < Nodes.Length; i++)
            if (Search.WasAppended(i)) Nodes[i].KeepScratch();
    }

    /// <summary>Before the arrays are built anew, every node takes what it reads into its own fields.</summary>
    private void Unlink()
    {
        foreach (var node in Nodes)
        {
            if (HasSearched) node.KeepScratch();
            node.LinkTo(null, -1);
        }
        HasSearched = false;
        ScratchSerial++;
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
        Edges = new Edge[edgeTo.Count];
        for (var i = 0; i < Objects.Length; i++)
            for (var k = EdgeStart[i]; k < EdgeStart[i + 1]; k++)
                Edges[k] = new Edge(edgeTo[k], Vec3.Distance(Positions[edgeTo[k]], Positions[i]));
        for (var i = 0; i < Nodes.Length; i++) Nodes[i].LinkTo(this, i);
        _indexOf = indexOf;
        _grid = new PointGrid(Positions, ActiveCount);
        Builds++;
    }
}
