namespace ParkGuide.ParkMaker.Osm;

/// <summary>What a feature of the data is to the guide, read from its tags.</summary>
public static class PlaceTags
{
    /// <summary>The place kind, the guest's word for it and the model drawn for it; null when the feature is no place.</summary>
    /// <remarks>
    /// Inside a theme park an attraction is a ride; elsewhere (a town park, a city) a plain
    /// tourist attraction is a sight. Animals, zoos and viewpoints are always sights.
    /// </remarks>
    public static (PlaceKind Kind, string Label, string Model)? Classify(IReadOnlyDictionary<string, string> tags, bool themePark = true)
    {
        string? T(string k) => tags.TryGetValue(k, out var v) ? v : null;
        var amenity = T("amenity");
        if (amenity == "toilets") return (PlaceKind.Bathroom, "Toilets", "restroom");
        if (amenity is "first_aid" or "healthcare" || T("healthcare") != null || T("emergency") == "first_aid")
            return (PlaceKind.FirstAid, "First aid", "firstaid");
        if (amenity is "restaurant" or "fast_food" or "cafe" or "ice_cream" or "food_court")
            return (PlaceKind.Restaurant, Words(amenity == "cafe" ? "café" : amenity), amenity switch
            {
                "cafe" => "cafe",
                "ice_cream" => "icecream",
                "fast_food" => "chippy",
                _ => "grill",
            });
        var attraction = T("attraction");
        if (attraction == "animal" || T("zoo") == "enclosure")
            return (PlaceKind.PointOfInterest, "Animal enclosure", "bandstand");
        if (T("tourism") == "zoo")
            return (PlaceKind.PointOfInterest, T("zoo") switch
            {
                "petting_zoo" => "Petting zoo",
                "wildlife_park" => "Wildlife park",
                "aviary" or "birds" => "Aviary",
                _ => "Zoo",
            }, "bandstand");
        if (T("tourism") == "viewpoint") return (PlaceKind.PointOfInterest, "Viewpoint", "lighthouse");
        if (attraction is null or "yes" && T("tourism") == "attraction" && !themePark) return (PlaceKind.PointOfInterest, "Sight", "memorial");
        if (attraction != null || T("tourism") == "attraction")
            return (PlaceKind.Ride, attraction is null or "yes" ? "Attraction" : Words(attraction), RideModel(attraction));
        if (T("shop") == "ticket" || amenity == "ticket_booth") return (PlaceKind.TicketBooth, "Tickets", "booth");
        if (T("tourism") == "information") return (PlaceKind.GuestRelations, "Information", "kiosk");
        if (T("shop") is { } shop) return (PlaceKind.Store, shop == "yes" ? "Shop" : Words(shop) + " shop", "shop");
        return null;
    }

    private static string RideModel(string? attraction) => attraction switch
    {
        "carousel" => "carousel",
        "swing_carousel" => "swing",
        "big_wheel" => "wheel",
        "roller_coaster" => "coaster",
        "drop_tower" => "drop",
        "log_flume" or "water_slide" or "boat_ride" => "flume",
        "pirate_ship" => "galleon",
        "bumper_car" => "dodgems",
        "dark_ride" or "maze" or "playset" => "tent",
        _ => "twister",
    };

    /// <summary>"log_flume" → "Log flume".</summary>
    public static string Words(string value)
    {
        // Trimming comes after the replacement, so a value of underscores alone ends up empty and
        // is returned before s[0] is read.
        var s = value.Replace('_', ' ').Trim();
        return s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
    }
}
