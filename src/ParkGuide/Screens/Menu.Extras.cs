using ParkGuide.Places;

namespace ParkGuide.Screens;

// The main menu's search, guest services and shops buttons, and the live status beside the
// map's names: the search screen, and the way to the nearest guest services desk or shop.
public sealed partial class Menu
{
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
