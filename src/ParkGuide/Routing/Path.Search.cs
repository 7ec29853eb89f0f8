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
            lastOutcome = RouteOutcome.NoWalkway;
            return false;
        }

        var found = network.RunSearch(start, end, OpenListLimit);
        fillLists(network);
        if (!found)
        {
            lastOutcome = RouteOutcome.Unreachable;
            return false;
        }
        var legs = createMesh(network, end);
        lastOutcome = legs > 0 ? RouteOutcome.Drawn : RouteOutcome.AlreadyThere;
        return legs > 1;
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
    /// Routes to the nearest facility of a kind under "Attractions" (straight-line from the
    /// visitor) and marks it. When the park has none, or no walkway leads to it, the screens are
    /// told after they closed, with the nearest one of the kind that can be walked to.
    /// </summary>
    public void showNearest<K>() where K : Component
    {
        var p = VisitorPosition;
        mapCamera?.autoScrollTo(p.X, p.Z);
        SceneObject? best = null;
        var bestDistance = NearestFacilityLimit;
        var facilities = _facilities.Of<K>(Scene);
        foreach (var facility in facilities)
        {
            var d = Vec3.Distance(p, facility.WorldPosition);
            if (d < bestDistance)
            {
                best = facility;
                bestDistance = d;
            }
        }
        var kind = GuestName(typeof(K));
        if (best == null)
        {
            menu?.closeAllMenus();
            onNoRoute?.Invoke(new NoRoute(kind, RouteOutcome.NoPlace, NoRoute.WhyOf(RouteOutcome.NoPlace, null, kind), null));
            return;
        }
        findPathFromCurrentLocationTo(best);
        if (bouncingDot != null)
        {
            var at = best.WorldPosition;
            bouncingDot.SceneObject.WorldPosition = new Vec3(at.X, 0.01f, at.Z);
        }
        menu?.closeAllMenus();
        if (lastOutcome == RouteOutcome.Drawn) return;
        var outcome = lastOutcome;
        var other = outcome == RouteOutcome.AlreadyThere ? null : nearestOnFoot(facilities, best);
        onNoRoute?.Invoke(new NoRoute(kind, outcome, NoRoute.WhyOf(outcome, best.Name, kind), best,
            other?.place, other?.length ?? 0, placeOffWalkways));
    }
}
