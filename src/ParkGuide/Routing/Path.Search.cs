using System.Runtime.InteropServices;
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
            network.ClearSearch();
            Platform.Log.Write($"no route to {target.Name}: no walkway node within reach");
            return false;
        }

        var found = network.RunSearch(start, end, OpenListLimit);
        fillLists(network);
        return found && createMesh(network, end) > 1;
    }

    private readonly List<int> _openNodes = new();

    /// <summary>The open list (in the order the nodes were appended) and the closed list (in the order they were expanded).</summary>
    private void fillLists(PathNetwork network)
    {
        var objects = network.Objects;
        var search = network.Search;
        search.OpenNodes(_openNodes);
        foreach (var i in _openNodes) openList.Add(objects[i]);
        CollectionsMarshal.SetCount(closedList, search.ExpandedCount);
        var closed = CollectionsMarshal.AsSpan(closedList);
        for (var k = 0; k < closed.Length; k++) closed[k] = objects[search.Expanded[k]];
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
