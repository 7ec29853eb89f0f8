using ParkGuide.Places;

namespace ParkGuide.Routing;

// Walking distances without drawing: the length of the walk the route search would draw to a
// place, the nearest place of a kind that can be walked to, and why a route was not drawn.
public sealed partial class Path
{
    /// <summary>How the last route search ended (drawn, or why not).</summary>
    public RouteOutcome lastOutcome { get; private set; } = RouteOutcome.Drawn;

    /// <summary>
    /// Told of every route that the nearest-facility search could not draw, after the screens
    /// closed: the screens say so on the map.
    /// </summary>
    public Action<NoRoute>? onNoRoute;

    // A search of its own, so measuring a walk leaves the drawn route's search (which the nodes read) as it was.
    private readonly RouteSearch _measure = new();

    /// <summary>
    /// The length in scene units (on the map) of the walk that the route search would draw from
    /// the visitor to the place, or null when no walkway leads there. 0 when the visitor and the
    /// place are nearest the same node.
    /// </summary>
    public float? walkLength(SceneObject target)
    {
        if (target.GetComponent<NavigationTarget>()?.navigationTarget is { } redirect) target = redirect;
        var network = PathNetwork.For(Scene);
        var visitor = VisitorPosition;
        var start = network.Closest(visitor, ClosestNodeLimit);
        var end = network.Closest(target.WorldPosition, ClosestNodeLimit);
        if (start < 0 || end < 0) return null;
        if (start == end) return 0;
        if (!_measure.Run(network, start, end, OpenListLimit)) return null;
        // The same line as the ribbon's: the end back along the parents (the start node left
        // out), then the visitor.
        var length = 0f;
        var positions = network.Positions;
        for (var i = end; _measure.Parent(i) is var parent and >= 0; i = parent)
        {
            var next = _measure.Parent(parent) >= 0 ? positions[parent] : visitor;
            length += Vec2.Distance(new Vec2(positions[i].X, positions[i].Z), new Vec2(next.X, next.Z));
        }
        return length;
    }

    /// <summary>The place among the candidates (other than the one left out) with the shortest walk, or null when none can be walked to.</summary>
    public (SceneObject place, float length)? nearestOnFoot(IEnumerable<SceneObject> candidates, SceneObject? leaveOut = null)
    {
        (SceneObject, float)? best = null;
        foreach (var c in candidates)
        {
            if (c == leaveOut || walkLength(c) is not { } length) continue;
            if (best == null || length < best.Value.Item2) best = (c, length);
        }
        return best;
    }

    /// <summary>
    /// After a route to the place was asked for: why none was drawn, with the nearest other place
    /// of its kind that can be walked to where the place is a facility; null when it was drawn.
    /// </summary>
    public NoRoute? whyNotDrawn(SceneObject target)
    {
        if (lastOutcome == RouteOutcome.Drawn) return null;
        var outcome = lastOutcome;
        (SceneObject place, float length)? other = null;
        if (outcome != RouteOutcome.AlreadyThere && PlaceKinds.Of(target) is { Described: false })
            other = nearestOnFoot(facilitiesLike(target), target);
        return new NoRoute(PlaceNames.Of(target), outcome, NoRoute.WhyOf(outcome, null, null), target,
            other?.place, other?.length ?? 0, placeOffWalkways);
    }

    /// <summary>After a search that found no walkway in reach: the visitor had one, so the place had none.</summary>
    private bool placeOffWalkways => lastOutcome == RouteOutcome.NoWalkway && pathStart != null;

    /// <summary>The facility markers of the same kind as this one under "Attractions" (empty when it is none).</summary>
    public IReadOnlyList<SceneObject> facilitiesLike(SceneObject facility)
    {
        var kind = PlaceKinds.Of(facility);
        return kind is { Described: false } ? _facilities.Of(Scene, kind.Component) : [];
    }

    /// <summary>What a guest calls a place of the kind this component marks.</summary>
    private static string GuestName(Type kind) =>
        PlaceKinds.All.FirstOrDefault(k => k.Component == kind)?.GuestName ?? kind.Name;
}
