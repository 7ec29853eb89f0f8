using ParkGuide.Places;

namespace ParkGuide.Screens;

// The main menu's rides, guest services and shops buttons: a rides list like the others, and
// the way to the nearest guest services desk or shop.
public sealed partial class Menu
{
    public const string RidesListTitle = "Rides";
    public const string SortByWaitCaption = "By wait";
    public const string SortByDistanceCaption = "By distance";

    /// <summary>The search screen's canvas, carrying its <see cref="SearchScreen"/>.</summary>
    public Canvas? searchCanvas;

    /// <summary>The main menu's search: the search screen opens empty over the map, in place of the menu.</summary>
    public void showSearchScreen()
    {
        SetEnabled(mainMenuCanvas, false);
        searchCanvas?.GetComponent<SearchScreen>()?.clear();
        Show(searchCanvas);
    }

    /// <summary>The legend: a card of the kinds of place on this park's map with their icons.</summary>
    public Canvas? legendCanvas;

    public void showLegend() => Show(legendCanvas);

    /// <summary>Whether the rides list is sorted by wait rather than by distance (the guest's last choice).</summary>
    public bool ridesByWait;

    /// <summary>
    /// Every ride, nearest first (or shortest wait first, closed ones last, when the guest asked
    /// for it); a row opens the ride's preview and says the ride's live status under its name.
    /// </summary>
    public void showRidesList()
    {
        var list = openList(RidesListTitle);
        if (list == null) return;
        var p = gpsReceiver?.getDisplayedPosition() ?? Vec3.Zero;
        var now = Platform.DeviceClock.UnixSeconds;
        var rides = Scene.FindComponents<Ride>()
            .Select(r => (ride: r, feet: feetBetween(p, r.SceneObject.WorldPosition)))
            .OrderBy(x => x.feet).ToList();
        // A stable sort keeps the nearer of two rides of the same wait first.
        if (ridesByWait && liveStatus != null) rides = rides.OrderBy(x => liveStatus.WaitKey(x.ride.SceneObject.Name, now)).ToList();
        foreach (var (ride, feet) in rides)
            list.addItem(ride.rideName, Distances.Feet(feet), ride.SceneObject, WithStatus(walkText(ride.SceneObject) ?? NoWalkText, ride.SceneObject, now), false);
        list.setSort(ridesByWait ? SortByDistanceCaption : SortByWaitCaption, () =>
        {
            ridesByWait = !ridesByWait;
            showRidesList();
        });
        SetEnabled(listViewCanvas, true);
    }

    // The map labels' own texts, before a status was written beside them.
    private readonly Dictionary<WorldLabel, string> labelNames = new();

    /// <summary>Writes each ride's and game's status beside its name on the map ("Wheel · Closed").</summary>
    public void showRideStatus()
    {
        var now = Platform.DeviceClock.UnixSeconds;
        foreach (var place in Scene.FindComponents<Ride>().Cast<Component>().Concat(Scene.FindComponents<Game>()))
        {
            if (place.SceneObject.GetComponent<WorldLabel>() is not { } label) continue;
            if (!labelNames.TryGetValue(label, out var name)) labelNames[label] = name = label.Text;
            var status = liveStatus?.Short(place.SceneObject.Name, now) ?? "";
            var text = status.Length == 0 ? name : name + " · " + status;
            if (label.Text != text) label.Text = text;
        }
    }

    /// <summary>A row's second line with the place's live status after it: "4 min walk · Wait: 25 min".</summary>
    private string WithStatus(string line, SceneObject place, long now)
    {
        var status = liveStatus?.Short(place.Name, now) ?? "";
        return status.Length == 0 ? line : line.Length == 0 ? status : line + " · " + status;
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
