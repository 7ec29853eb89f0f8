using ParkGuide.Content;
using ParkGuide.Places;

namespace ParkGuide.Screens;

// The two lists of the main menu: dishes and games by their distance from the visitor.
public sealed partial class Menu
{
    public const string FoodListTitle = "On the Menu";
    public const string GamesListTitle = "Games";

    /// <summary>The rides' live status (the data loader fetches it); the lists and the preview say it.</summary>
    public LiveStatus? liveStatus;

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
                detail ??= "at " + PlaceName(restaurant.SceneObject) + " · " + (walkText(restaurant.SceneObject) ?? NoWalkText);
                list.addItem(dish, distance, restaurant.SceneObject, detail, false);
            }
        }
        SetEnabled(listViewCanvas, true);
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
            list.addItem(game.gameName, distance, game.SceneObject, WithStatus(walkText(game.SceneObject) ?? NoWalkText, game.SceneObject, Platform.DeviceClock.UnixSeconds), false);
            foreach (var sub in game.subGames) list.addItem(sub, distance, game.SceneObject, "", indented: true);
        }
        SetEnabled(listViewCanvas, true);
    }

    /// <summary>Covers the map and starts the list afresh under its title.</summary>
    private ListView? openList(string title)
    {
        CoverMap();
        var list = listViewCanvas?.GetComponent<ListView>();
        if (list == null)
        {
            Platform.Log.Write("the list screen has no ListView");
            return null;
        }
        list.clearItems();
        list.setTitle(title);
        list.setSort(null, null);
        list.setSubtitle(gpsReceiver is { measuresFromGate: true } ? ListFromGateNote : FromYouNote);
        return list;
    }

    /// <summary>The places of a kind with their distance in feet from the visitor written in, nearest first.</summary>
    private List<T> byDistance<T>(Action<T, float> setDistance) where T : Component, IComparable<T>
    {
        var p = gpsReceiver?.getDisplayedPosition() ?? Vec3.Zero;
        var places = Scene.FindComponents<T>();
        foreach (var place in places) setDistance(place, feetBetween(p, place.SceneObject.WorldPosition));
        places.Sort((a, b) => a.CompareTo(b));
        return places;
    }

    /// <summary>Straight-line feet between the visitor and a place, as the lists print them.</summary>
    private float feetBetween(Vec3 visitor, Vec3 place) =>
        gpsMapping?.calculateDistance(visitor, place) ?? Vec3.Distance(visitor, place) * Config.PARK_SCALE;
}
