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

    /// <summary>The node nearest to a point (the first met on ties), or null when none is within reach.</summary>
    public static SceneObject? findClosestNode(Scene scene, Vec3 p)
    {
        SceneObject? best = null;
        var bestDistance = ClosestNodeLimit;
        foreach (var node in scene.FindComponents<PathNode>())
        {
            var d = Vec3.Distance(node.SceneObject.WorldPosition, p);
            if (d < bestDistance)
            {
                best = node.SceneObject;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// Finds the shortest walk from the node nearest the visitor to the node nearest the target
    /// (or the target's redirect) and draws it. True when the ribbon has two or more legs; with
    /// no route the ribbon of the previous one stays.
    /// </summary>
    public bool findPathFromCurrentLocationTo(SceneObject target)
    {
        searchTarget = target;
        var p = VisitorPosition;
        foreach (var node in Scene.FindComponents<PathNode>()) node.reset();
        openList.Clear();
        closedList.Clear();
        if (target.GetComponent<NavigationTarget>()?.navigationTarget is { } redirect) target = redirect;

        pathStart = findClosestNode(Scene, p);
        pathEnd = findClosestNode(Scene, target.WorldPosition);
        if (pathStart == null || pathEnd == null)
        {
            Platform.Log.Write($"no route to {target.Name}: no walkway node within reach");
            return false;
        }

        openList.Add(pathStart);
        while (openList.Count > 0)
        {
            var current = cheapestOpenNode();
            if (current == null) return false;
            if (current == pathEnd) return createMesh() > 1;
            openList.Remove(current);
            closedList.Add(current);
            var currentNode = current.GetComponent<PathNode>()!;
            foreach (var entry in currentNode.connected)
            {
                if (closedList.Contains(entry)) continue;
                var entryNode = entry.GetComponent<PathNode>();
                if (entryNode == null) continue;
                var g = currentNode.G + Vec3.Distance(entry.WorldPosition, current.WorldPosition);
                if (openList.Contains(entry))
                {
                    if (g < entryNode.G)
                    {
                        entryNode.parentNode = current;
                        entryNode.G = g;
                        entryNode.F = g + entryNode.H;
                    }
                }
                else
                {
                    entryNode.parentNode = current;
                    entryNode.H = Vec3.Distance(entry.WorldPosition, pathEnd.WorldPosition);
                    entryNode.G = g;
                    entryNode.F = g + entryNode.H;
                    openList.Add(entry);
                }
            }
        }
        return false;
    }

    /// <summary>The earliest-appended open node with the smallest F, or null when every F is out of reach.</summary>
    private SceneObject? cheapestOpenNode()
    {
        SceneObject? best = null;
        var bestF = OpenListLimit;
        foreach (var o in openList)
        {
            var f = o.GetComponent<PathNode>()!.F;
            if (f < bestF)
            {
                best = o;
                bestF = f;
            }
        }
        return best;
    }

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
        foreach (var facility in Scene.Find("Attractions")?.GetComponentsInChildren<K>() ?? new List<K>())
        {
            var d = Vec3.Distance(p, facility.SceneObject.WorldPosition);
            if (d < bestDistance)
            {
                best = facility.SceneObject;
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
