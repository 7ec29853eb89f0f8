using ParkGuide.Content;
using ParkGuide.Engine;
using ParkGuide.Screens;

namespace ParkGuide.Server;

/// <summary>
/// The places of a park's map, read from its scene file with the app's own loader, so a park
/// data file is judged as the app will read it: only records that name a place of the map
/// need their description and picture.
/// </summary>
public static class ParkPlaces
{
    public static Func<PlaceKind, string, bool> Load(string parkDir)
    {
        // Nothing is fetched, stored or located: the scene is only read.
        var scene = new Scene(Platform.Create());
        SceneLoader.Load(scene, Path.Combine(parkDir, ParkApp.SceneFileName), typeof(ParkApp).Assembly);
        var names = new Dictionary<PlaceKind, HashSet<string>>
        {
            [PlaceKind.Ride] = Names<Ride>(scene),
            [PlaceKind.PointOfInterest] = Names<PointOfInterest>(scene),
            [PlaceKind.Restaurant] = Names<Restaurant>(scene),
            [PlaceKind.Game] = Names<Game>(scene),
        };
        return (kind, name) => names[kind].Contains(name);
    }

    private static HashSet<string> Names<T>(Scene scene) where T : class =>
        scene.AllObjects().Where(o => o.GetComponent<T>() != null).Select(o => o.Name).ToHashSet(StringComparer.Ordinal);
}
