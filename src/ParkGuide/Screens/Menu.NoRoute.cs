using ParkGuide.Places;
using ParkGuide.Routing;

namespace ParkGuide.Screens;

// No silent no-op: a route that could not be drawn is said on the map, and the nearest place of
// the kind that can be walked to is offered.
public sealed partial class Menu
{
    public NoRouteNote? noRouteNote;

    /// <summary>Says on the map why no route was drawn, writes it to the log, and offers the nearest place of the kind that can be walked to.</summary>
    public void showNoRoute(NoRoute r)
    {
        Platform.Log.Write(r.LogLine);
        if (noRouteNote == null) return;
        var name = r.Target != null ? PlaceName(r.Target) : r.What;
        var text = NoRouteNote.TextFor(r, name);
        var offer = "";
        if (r.Alternative != null)
        {
            text += " The nearest you can walk to:";
            offer = PlaceName(r.Alternative) + " · " + Distances.Walk(r.AlternativeLength * Content.Config.PARK_SCALE) + " walk";
        }
        noRouteNote.show(text, r.Alternative, offer);
    }

    /// <summary>The note's offer: the route to the nearest place of the kind that can be walked to.</summary>
    public void showNearestReachable()
    {
        var other = noRouteNote?.alternative;
        noRouteNote?.hide();
        if (other == null) return;
        navigationTarget = other;
        showPathFromDotToCurrentTarget();
    }

    public void closeNoRouteNote() => noRouteNote?.hide();

    /// <summary>After a route was asked for to a place: when none was drawn, the note says why.</summary>
    internal void TellWhenNotDrawn(SceneObject target)
    {
        if (path == null || path.lastOutcome == RouteOutcome.Drawn) return;
        var outcome = path.lastOutcome;
        (SceneObject place, float length)? other = null;
        // Where the place is a facility, another of its kind may be walked to.
        if (outcome != RouteOutcome.AlreadyThere && PlaceKinds.Of(target) is { Described: false })
            other = path.nearestOnFoot(path.facilitiesLike(target), target);
        showNoRoute(new NoRoute(PlaceName(target), outcome, NoRoute.WhyOf(outcome, null, null), target,
            other?.place, other?.length ?? 0));
    }
}
