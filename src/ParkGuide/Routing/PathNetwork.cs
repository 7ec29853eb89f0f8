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

    /// <summary>The node's number in this build, or -1: an object's first node component carries it.</summary>
    public int IndexOf(SceneObject o) => !o.IsDestroyed && o.GetComponent<PathNode>() is { } node && node.Network == this ? node.Index : -1;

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

    private readonly List<PathNode> _all = new();

    private void Build()
    {
        // The nodes from the scene's registry, put in the scene's order; switched-off ones are
        // watched too, so switching one on counts as a change.
        var all = _all;
        all.Clear();
        all.AddRange(_scene.AllComponents<PathNode>());
        _scene.SortInHierarchyOrder(all);
        var objects = new SceneObject[Math.Max(16, all.Count)];
        var nodes = new PathNode[objects.Length];
        var count = 0;
        foreach (var component in all)
        {
            var o = component.SceneObject;
            if (!o.IsWatched) o.Watch();
            component.connected.ReportChangesTo(_scene);
            if (!o.ActiveInHierarchy) continue;
            // An object's first node component is the one the search reads; it carries the object's number.
            var first = ReferenceEquals(o.Components[0], component) ? component : o.GetComponent<PathNode>()!;
            if (first.Network == this) continue;
            first.LinkTo(this, count);
            objects[count] = o;
            nodes[count++] = first;
        }
        ActiveCount = count;

        var edgeStart = new int[count + 1];
        var edgeTo = new int[Math.Max(16, count * 4)];
        var edgeCount = 0;
        // The arrays grow while they are walked: a connection may lead to a node that is not active,
        // whose own connections are read in turn.
        for (var i = 0; i < count; i++)
        {
            var connected = nodes[i].connected;
            for (var c = 0; c < connected.Count; c++)
            {
                var entry = connected[c];
                if (entry is null || entry.GetComponent<PathNode>() is not { } entryNode) continue;
                int j;
                if (entryNode.Network == this) j = entryNode.Index;
                else
                {
                    j = count;
                    if (count == objects.Length)
                    {
                        Array.Resize(ref objects, count * 2);
                        Array.Resize(ref nodes, count * 2);
                    }
                    entryNode.LinkTo(this, j);
                    objects[count] = entry;
                    nodes[count++] = entryNode;
                }
                if (edgeCount == edgeTo.Length) Array.Resize(ref edgeTo, edgeCount * 2);
                edgeTo[edgeCount++] = j;
            }
            if (i + 1 >= edgeStart.Length) Array.Resize(ref edgeStart, Math.Max(edgeStart.Length * 2, count + 1));
            edgeStart[i + 1] = edgeCount;
        }

        Objects = objects.Length == count ? objects : objects[..count];
        Nodes = nodes.Length == count ? nodes : nodes[..count];
        Positions = new Vec3[count];
        // Nodes mostly share a parent: its matrix is worked out once for a run of them.
        SceneObject? parent = null;
        var parentToWorld = System.Numerics.Matrix4x4.Identity;
        for (var i = 0; i < count; i++)
        {
            var o = Objects[i];
            if (o.Parent == null) Positions[i] = o.LocalPosition;
            else
            {
                if (!ReferenceEquals(o.Parent, parent)) (parent, parentToWorld) = (o.Parent, o.Parent.LocalToWorld);
                Positions[i] = Vec3.Transform(o.LocalPosition, parentToWorld);
            }
            if (!o.IsWatched) o.Watch();
        }
        EdgeStart = edgeStart.Length == count + 1 ? edgeStart : edgeStart[..(count + 1)];
        Edges = new Edge[edgeCount];
        for (var i = 0; i < count; i++)
            for (var k = EdgeStart[i]; k < EdgeStart[i + 1]; k++)
                Edges[k] = new Edge(edgeTo[k], Vec3.Distance(Positions[edgeTo[k]], Positions[i]));
        _grid = new PointGrid(Positions, ActiveCount);
        Builds++;
    }
}
