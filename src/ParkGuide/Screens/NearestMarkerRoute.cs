using ParkGuide.Places;
using ParkGuide.Routing;

namespace ParkGuide.Screens;

/// <summary>
/// The main menu's nearest shop and guest services: the route to the nearest marker of a kind,
/// straight-line from the visitor. When the park has none, or no walkway leads there, the note
/// on the map says so.
/// </summary>
public sealed class NearestMarkerRoute(Menu menu)
{
    public void show<T>() where T : Component
    {
        var p = menu.gpsReceiver?.getDisplayedPosition() ?? Vec3.Zero;
        var nearest = menu.Scene.FindComponents<T>().Select(t => t.SceneObject)
            .OrderBy(o => Vec2.Distance(new Vec2(o.WorldPosition.X, o.WorldPosition.Z), new Vec2(p.X, p.Z)))
            .FirstOrDefault();
        if (nearest == null)
        {
            menu.closeAllMenus();
            var kind = PlaceKinds.All.First(k => k.Component == typeof(T)).GuestName;
            menu.showNoRoute(new NoRoute(kind, RouteOutcome.NoPlace, NoRoute.WhyOf(RouteOutcome.NoPlace, null, kind), null));
            return;
        }
        menu.navigationTarget = nearest;
        menu.showPathFromDotToCurrentTarget();
    }
}
