using ParkGuide.Places;

namespace ParkGuide.Screens;

// The main menu's rides, guest services and shops buttons: a rides list like the others, and
// the way to the nearest guest services desk or shop.
public sealed partial class Menu
{
    public const string RidesListTitle = "Rides";

    /// <summary>The search screen's canvas, carrying its <see cref="SearchScreen"/>.</summary>
    public Canvas? searchCanvas;

    /// <summary>The main menu's search: the search screen opens empty over the map, in place of the menu.</summary>
    public void showSearchScreen()
    {
        SetEnabled(mainMenuCanvas, false);
        searchCanvas?.GetComponent<SearchScreen>()?.clear();
        Show(searchCanvas);
    }

    /// <summary>Every ride, nearest first; a row opens the ride's preview.</summary>
    public void showRidesList()
    {
        var list = openList(RidesListTitle);
        if (list == null) return;
        var p = gpsReceiver?.getDisplayedPosition() ?? Vec3.Zero;
        var rides = Scene.FindComponents<Ride>()
            .Select(r => (ride: r, feet: feetBetween(p, r.SceneObject.WorldPosition)))
            .OrderBy(x => x.feet).ToList();
        foreach (var (ride, feet) in rides) list.addItem(ride.rideName, Distances.Feet(feet), ride.SceneObject, walkText(ride.SceneObject) ?? NoWalkText, false);
        SetEnabled(listViewCanvas, true);
    }

    public void showNearestGuestServices() => showPathToNearest<GuestRelations>();

    public void showNearestStore() => showPathToNearest<Store>();

    /// <summary>
    /// The route to the nearest marker of a kind, straight-line from the visitor. When the park
    /// has none, or no walkway leads there, the note on the map says so.
    /// </summary>
    private void showPathToNearest<T>() where T : Component
    {
        var p = gpsReceiver?.getDisplayedPosition() ?? Vec3.Zero;
        var nearest = Scene.FindComponents<T>().Select(t => t.SceneObject)
            .OrderBy(o => Vec2.Distance(new Vec2(o.WorldPosition.X, o.WorldPosition.Z), new Vec2(p.X, p.Z)))
            .FirstOrDefault();
        if (nearest == null)
        {
            closeAllMenus();
            var kind = PlaceKinds.All.First(k => k.Component == typeof(T)).GuestName;
            showNoRoute(new Routing.NoRoute(kind, Routing.RouteOutcome.NoPlace, Routing.NoRoute.WhyOf(Routing.RouteOutcome.NoPlace, null, kind), null));
            return;
        }
        navigationTarget = nearest;
        showPathFromDotToCurrentTarget();
    }
}
