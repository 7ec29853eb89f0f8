using ParkGuide.Places;

namespace ParkGuide.Routing;

// The route search (A*) over the walkway nodes and the nearest-facility buttons.
public sealed partial class Path
{
    /// <summary>Nodes farther than this from a point are never taken as its closest node.</summary>
    public const float ClosestNodeLimit = 100000f;
    /// <summary>Open nodes whose F reaches this are never expanded.</summary>
    public const float OpenListLimit = 1000000f;
    /// <summary>Facility markers farther than this from the visitor are never taken.</summary>
    public const float NearestFacilityLimit = 1000f;

    private readonly RouteSearch _search = new();
    // The nodes whose scratch fields the last search wrote, cleared before the next one; a
    // switched-off node is cleared only once it is switched on again, as every active node is.
    private readonly List<int> _written = new();
    private PathNode[] _writtenNodes = Array.Empty<PathNode>();
    private int _writtenActiveCount;
    private int _writtenBuild = -1;
    private readonly HashSet<PathNode> _writtenWhileOff = new();

    /// <summary>The node nearest to a point (the first in the scene's order on ties), or null when none is within reach.</summary>
    public static SceneObject? findClosestNode(Scene scene, Vec3 p)
    {
        var network = PathNetwork.For(scene);
        var i = network.Closest(p, ClosestNodeLimit);
        return i < 0 ? null : network.Objects[i];
    }

    /// <summary>
    /// Finds the shortest walk from the node nearest the visitor to the node nearest the target
    /// (or the target's redirect) and draws it. True when the ribbon has two or more legs; with
    /// no route the ribbon of the previous one stays. Afterwards the nodes' scratch fields and
    /// the open and closed lists read as the plain open-list search leaves them.
    /// </summary>
    public bool findPathFromCurrentLocationTo(SceneObject target)
    {
        searchTarget = target;
        var p = VisitorPosition;
        var network = PathNetwork.For(Scene);
        openList.Clear();
        closedList.Clear();
        if (target.GetComponent<NavigationTarget>()?.navigationTarget is { } redirect) target = redirect;

        var start = network.Closest(p, ClosestNodeLimit);
        var end = network.Closest(target.WorldPosition, ClosestNodeLimit);
        pathStart = start < 0 ? null : network.Objects[start];
        pathEnd = end < 0 ? null : network.Objects[end];
        if (start < 0 || end < 0)
        {
            clearLastSearch(network, reachedNow: false);
            Platform.Log.Write($"no route to {target.Name}: no walkway node within reach");
            return false;
        }

        var found = _search.Run(network, start, end, OpenListLimit);
        clearLastSearch(network, reachedNow: true);
        publishSearch(network);
        return found && createMesh() > 1;
    }

    /// <summary>
    /// Clears what the last search wrote on nodes that are still active, as the plain search
    /// clears every node before it starts. The search itself reads only its own arrays, so this
    /// can wait until it is done; then the nodes it reached are left to be written over.
    /// </summary>
    private void clearLastSearch(PathNetwork network, bool reachedNow)
    {
        // While the network is the one the last search ran on, its first nodes are exactly the active ones.
        var sameNetwork = network.Builds == _writtenBuild;
        var skipReached = reachedNow && sameNetwork;
        foreach (var i in _written)
        {
            if (skipReached && _search.WasAppended(i)) continue;
            var node = _writtenNodes[i];
            var active = sameNetwork ? i < _writtenActiveCount : node.Exists && node.SceneObject.ActiveInHierarchy;
            if (active) node.reset();
            else if (node.Exists) _writtenWhileOff.Add(node);
        }
        _written.Clear();
        if (_writtenWhileOff.Count > 0)
            _writtenWhileOff.RemoveWhere(node =>
            {
                if (!node.Exists) return true;
                if (!node.SceneObject.ActiveInHierarchy) return false;
                node.reset();
                return true;
            });
    }

    /// <summary>Writes the search's results onto the nodes it reached and into the open and closed lists.</summary>
    private void publishSearch(PathNetwork network)
    {
        var objects = network.Objects;
        _writtenNodes = network.Nodes;
        _writtenActiveCount = network.ActiveCount;
        _writtenBuild = network.Builds;
        for (var k = 0; k < _search.AppendedCount; k++)
        {
            var i = _search.Appended[k];
            var node = network.Nodes[i];
            var parent = _search.Parent[i];
            node.parentNode = parent < 0 ? null : objects[parent];
            node.F = _search.F[i];
            node.G = _search.G[i];
            node.H = _search.H[i];
            _written.Add(i);
            if (_search.IsOpen(i)) openList.Add(objects[i]);
        }
        for (var k = 0; k < _search.ExpandedCount; k++) closedList.Add(objects[_search.Expanded[k]]);
    }

    private readonly FacilityIndex _facilities = new();

    public void showNearestBathroom() => showNearest<Bathroom>();

    public void showNearestFirstAid() => showNearest<FirstAid>();

    /// <summary>
    /// Routes to the nearest facility of a kind under "Attractions" and marks it. With none
    /// within reach the map stays as it is.
    /// </summary>
    public void showNearest<K>() where K : Component
    {
        var p = VisitorPosition;
        mapCamera?.autoScrollTo(p.X, p.Z);
        SceneObject? best = null;
        var bestDistance = NearestFacilityLimit;
        foreach (var facility in _facilities.Of<K>(Scene))
        {
            var d = Vec3.Distance(p, facility.WorldPosition);
            if (d < bestDistance)
            {
                best = facility;
                bestDistance = d;
            }
        }
        if (best == null)
        {
            Platform.Log.Write($"no {typeof(K).Name} within reach of the visitor");
            menu?.closeAllMenus();
            return;
        }
        findPathFromCurrentLocationTo(best);
        if (bouncingDot != null)
        {
            var at = best.WorldPosition;
            bouncingDot.SceneObject.WorldPosition = new Vec3(at.X, 0.01f, at.Z);
        }
        menu?.closeAllMenus();
    }
}
