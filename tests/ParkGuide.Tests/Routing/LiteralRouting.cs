/*
 * Gives reference answers for closest node, route, snapping and walkway pieces by scanning
 * everything on each call, with no index kept between calls. Search is an A* search that uses
 * FindClosestNode for both ends and keeps its costs and parent links on the PathNode components,
 * so it overwrites those of the previous search in that scene. Snap works on flat pieces the
 * caller supplies, which may be built from Segments. Scan order and strict comparisons decide
 * ties, so changing either changes the expected answers.
 */
using ParkGuide.Routing;

namespace ParkGuide.Tests.Routing;

/// <summary>
/// The walkway look-ups written the plain way, as the comparison for the indexed ones: node
/// objects, lists and linear scans, the scratch fields on the nodes themselves.
/// </summary>
internal static class LiteralRouting
{
    /// <summary>
    /// Reached means the end node was found; Result also needs more than one leg. Line runs from
    /// the end back to the visitor and is null when the end was not reached.
    /// </summary>
    public sealed record Outcome(
        bool Result, bool Reached, SceneObject? Start, SceneObject? End,
        List<SceneObject> Open, List<SceneObject> Closed, List<Vec3>? Line);

    public static SceneObject? FindClosestNode(Scene scene, Vec3 p)
    {
        SceneObject? best = null;
        // Only nodes closer than this count, so null comes back when there are none. The strict
        // comparison lets the first of several equally near nodes win.
        var bestDistance = 100000f;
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

    public static Outcome Search(Scene scene, Vec3 visitor, SceneObject target)
    {
        // Clears the previous search first: the walk back from the end follows parentNode until it
        // is null, so an old link could lead it past the start.
        foreach (var node in scene.FindComponents<PathNode>()) node.reset();
        var open = new List<SceneObject>();
        var closed = new List<SceneObject>();
        if (target.GetComponent<ParkGuide.Places.NavigationTarget>()?.navigationTarget is { } redirect) target = redirect;
        var start = FindClosestNode(scene, visitor);
        var end = FindClosestNode(scene, target.WorldPosition);
        Outcome Failed() => new(false, false, start, end, open, closed, null);
        if (start == null || end == null) return Failed();
        open.Add(start);
        while (open.Count > 0)
        {
            SceneObject? current = null;
            // A node whose F is not below this bound is never picked; if only such nodes are open,
            // the search fails. Among equal F the one opened first wins.
            var bestF = 1000000f;
            foreach (var o in open)
            {
                var f = o.GetComponent<PathNode>()!.F;
                if (f < bestF)
                {
                    current = o;
                    bestF = f;
                }
            }
            if (current == null) return Failed();
            if (current == end)
            {
                var line = new List<Vec3>();
                // The start has no parent and is not added; the visitor's position takes its
                // place. Start, A, end gives end, A, visitor: 2 legs, so Result is true. Start
                // directly to end gives 1 leg and false, and start equal to end gives 0. The end
                // node itself stays in open.
                for (var n = end; n.GetComponent<PathNode>()!.parentNode is { } parent; n = parent) line.Add(n.WorldPosition);
                line.Add(visitor);
                return new(line.Count - 1 > 1, true, start, end, open, closed, line);
            }
            open.Remove(current);
            closed.Add(current);
            var currentNode = current.GetComponent<PathNode>()!;
            foreach (var entry in currentNode.connected)
            {
                if (closed.Contains(entry)) continue;
                var entryNode = entry.GetComponent<PathNode>()!;
                var g = currentNode.G + Vec3.Distance(entry.WorldPosition, current.WorldPosition);
                if (open.Contains(entry))
                {
                    // Only a strictly shorter way replaces the parent, so on a tie the earlier one
                    // stays. H depends on position alone and is kept.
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
                    entryNode.H = Vec3.Distance(entry.WorldPosition, end.WorldPosition);
                    entryNode.G = g;
                    entryNode.F = g + entryNode.H;
                    open.Add(entry);
                }
            }
        }
        return Failed();
    }

    /// <summary>The nearest point of the nearest piece strictly within the threshold, scanning the list.</summary>
    public static Vec2 Snap(IEnumerable<(Vec2 A, Vec2 B)> pieces, Vec3 raw, float threshold)
    {
        var p = new Vec2(raw.X, raw.Z);
        var best = 100000f;
        Vec2? snapped = null;
        foreach (var (a, b) in pieces)
        {
            float d;
            Vec2 closest;
            // Position of the foot point along the piece. For a = (0,0), b = (4,0), p = (1,3), t =
            // 4/16 = 0.25, giving (1,0) at distance 3; p = (6,0) gives 1.5 and the nearer end b.
            // With a equal to b, t is NaN, the distance too, and the piece is never chosen.
            var t = Vec2.Dot(p - a, b - a) / Vec2.Dot(b - a, b - a);
            if (t < 0 || t > 1)
            {
                closest = Vec2.DistanceSquared(p, a) < Vec2.DistanceSquared(p, b) ? a : b;
                d = Vec2.Distance(closest, p);
            }
            else
            {
                closest = a + t * (b - a);
                d = Vec2.Distance(closest, p);
            }
            if (d < threshold && d < best)
            {
                snapped = closest;
                best = d;
            }
        }
        // With nothing in reach the point comes back unsnapped, without its height.
        return snapped ?? p;
    }

    /// <summary>
    /// The walkway pieces read breadth first from the first tagged node, each node walked once,
    /// passing over nodes that are switched off or gone.
    /// </summary>
    public static List<(SceneObject, SceneObject)> Segments(Scene scene)
    {
        var result = new List<(SceneObject, SceneObject)>();
        var tagged = scene.FindWithTag("Path");
        if (tagged.Count == 0) return result;
        var visited = new HashSet<SceneObject>();
        var queue = new Queue<SceneObject>();
        var current = tagged[0].GetComponent<PathNode>();
        while (current != null)
        {
            visited.Add(current.SceneObject);
            foreach (var entry in current.connected)
            {
                // Skipping walked nodes makes a two-way link one piece. In a triangle, A gives A-B
                // and A-C, B adds B-C since C is only queued, and C adds nothing.
                if (visited.Contains(entry) || entry.IsDestroyed || !entry.ActiveInHierarchy) continue;
                result.Add((current.SceneObject, entry));
                queue.Enqueue(entry);
            }
            current = null;
            while (current == null && queue.Count > 0)
            {
                // A node can be queued more than once, so walked ones are dropped here, as are
                // those without a PathNode.
                var next = queue.Dequeue();
                if (!visited.Contains(next)) current = next.GetComponent<PathNode>();
            }
        }
        return result;
    }
}
