namespace ParkGuide.Places;

/// <summary>The name a guest knows a place by, as the map's cards, lists, notes and routes write it.</summary>
public static class PlaceNames
{
    /// <summary>The place's record name (a ride's, sight's, restaurant's or game's), else its object's.</summary>
    public static string Of(SceneObject o)
    {
        var name = o.GetComponent<Ride>()?.rideName ?? o.GetComponent<PointOfInterest>()?.Name
            ?? o.GetComponent<Restaurant>()?.restaurantName ?? o.GetComponent<Game>()?.gameName;
        return string.IsNullOrWhiteSpace(name) ? o.Name : name;
    }
}
