using ParkGuide.Content;
using ParkGuide.Places;

namespace ParkGuide.Screens;

/// <summary>
/// The main menu's lists: dishes, games and rides by their distance from the visitor (rides also
/// by wait), each row saying its walk and live status. The screen controller opens them.
/// </summary>
public sealed class PlaceLists(Menu menu)
{
    public const string FoodListTitle = "On the Menu";
    public const string GamesListTitle = "Games";

    /// <summary>Every dish once, under the nearest restaurant that serves it, nearest first.</summary>
    public void showFoodItemsList()
    {
        var list = openList(FoodListTitle);
        if (list == null) return;
        var restaurants = byDistance<Restaurant>((r, d) => r.currentDistance = d);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var restaurant in restaurants)
        {
            var distance = Distances.Feet(restaurant.currentDistance);
            string? detail = null;
            foreach (var dish in restaurant.menuItems)
            {
                if (!listed.Add(dish)) continue;
                // The walk is measured once per restaurant, and only for one that lists a dish.
                detail ??= "at " + PlaceNames.Of(restaurant.SceneObject) + " · " + (menu.Walks.walk(restaurant.SceneObject) ?? WalkTexts.NoWalkText);
                list.addItem(dish, distance, restaurant.SceneObject, detail, false);
            }
        }
        menu.ShowList();
    }

    /// <summary>Every game and its sub-games, nearest first.</summary>
    public void showGameItemsList()
    {
        var list = openList(GamesListTitle);
        if (list == null) return;
        var games = byDistance<Game>((g, d) => g.currentDistance = d);
        foreach (var game in games)
        {
            var distance = Distances.Feet(game.currentDistance);
            list.addItem(game.gameName, distance, game.SceneObject, WithStatus(menu.Walks.walk(game.SceneObject) ?? WalkTexts.NoWalkText, game.SceneObject, menu.Platform.DeviceClock.UnixSeconds), false);
            foreach (var sub in game.subGames) list.addItem(sub, distance, game.SceneObject, "", indented: true);
        }
        menu.ShowList();
    }

    /// <summary>Covers the map and starts the list afresh under its title.</summary>
    private ListView? openList(string title)
    {
        menu.CoverMap();
        var list = menu.listViewCanvas?.GetComponent<ListView>();
        if (list == null)
        {
            menu.Platform.Log.Write("the list screen has no ListView");
            return null;
        }
        list.clearItems();
        list.setTitle(title);
        list.setSort(null, null);
        list.setSubtitle(menu.Walks.fromGate ? WalkTexts.ListFromGateNote : WalkTexts.FromYouNote);
        return list;
    }

    /// <summary>The places of a kind with their distance in feet from the visitor written in, nearest first.</summary>
    private List<T> byDistance<T>(Action<T, float> setDistance) where T : Component, IComparable<T>
    {
        var p = menu.gpsReceiver?.getDisplayedPosition() ?? Vec3.Zero;
        var places = menu.Scene.FindComponents<T>();
        foreach (var place in places) setDistance(place, feetBetween(p, place.SceneObject.WorldPosition));
        places.Sort((a, b) => a.CompareTo(b));
        return places;
    }

    /// <summary>Straight-line feet between the visitor and a place, as the lists print them.</summary>
    private float feetBetween(Vec3 visitor, Vec3 place) =>
        menu.gpsMapping?.calculateDistance(visitor, place) ?? Vec3.Distance(visitor, place) * Config.PARK_SCALE;

    public const string RidesListTitle = "Rides";
    public const string SortByWaitCaption = "By wait";
    public const string SortByDistanceCaption = "By distance";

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
        var p = menu.gpsReceiver?.getDisplayedPosition() ?? Vec3.Zero;
        var now = menu.Platform.DeviceClock.UnixSeconds;
        var rides = menu.Scene.FindComponents<Ride>()
            .Select(r => (ride: r, feet: feetBetween(p, r.SceneObject.WorldPosition)))
            .OrderBy(x => x.feet).ToList();
        // A stable sort keeps the nearer of two rides of the same wait first.
        if (ridesByWait && menu.liveStatus != null) rides = rides.OrderBy(x => menu.liveStatus.WaitKey(x.ride.SceneObject.Name, now)).ToList();
        foreach (var (ride, feet) in rides)
            list.addItem(ride.rideName, Distances.Feet(feet), ride.SceneObject, WithStatus(menu.Walks.walk(ride.SceneObject) ?? WalkTexts.NoWalkText, ride.SceneObject, now), false);
        list.setSort(ridesByWait ? SortByDistanceCaption : SortByWaitCaption, () =>
        {
            ridesByWait = !ridesByWait;
            showRidesList();
        });
        menu.ShowList();
    }

    /// <summary>A row's second line with the place's live status after it: "4 min walk · Wait: 25 min".</summary>
    private string WithStatus(string line, SceneObject place, long now)
    {
        var status = menu.liveStatus?.Short(place.Name, now) ?? "";
        return status.Length == 0 ? line : line.Length == 0 ? status : line + " · " + status;
    }
}
