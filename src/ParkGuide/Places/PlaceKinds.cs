namespace ParkGuide.Places;

/// <summary>
/// The one table of place kinds. The data loader, the park file check, the park server, the UI
/// dump and the park maker all read it, so a new kind is added here and nowhere else.
/// </summary>
public static class PlaceKinds
{
    /// <summary>Every kind, in the order the park data lists its records.</summary>
    public static readonly IReadOnlyList<PlaceKindRow> All =
    [
        new(PlaceKind.Ride, typeof(Ride), nameof(Ride.rideName), "rides", null, PlaceTap.ShowPreview,
            (c, rec) =>
            {
                var ride = (Ride)c;
                (ride.rideName, ride.description, ride.imageUrl) = (rec.name, rec.description, rec.imageUrl);
            }) { GuestName = "Ride" },
        new(PlaceKind.PointOfInterest, typeof(PointOfInterest), nameof(PointOfInterest.Name), "points_of_interest", null, PlaceTap.ShowPreview,
            (c, rec) =>
            {
                var poi = (PointOfInterest)c;
                (poi.Name, poi.description, poi.imageUrl) = (rec.name, rec.description, rec.imageUrl);
            }) { GuestName = "Sight" },
        new(PlaceKind.Restaurant, typeof(Restaurant), nameof(Restaurant.restaurantName), "restaurants", "menu", PlaceTap.ShowPreview,
            (c, rec) =>
            {
                var r = (Restaurant)c;
                (r.restaurantName, r.description, r.imageUrl) = (rec.name, rec.description, rec.imageUrl);
                r.menuItems.AddRange(rec.items);
            }) { GuestName = "Restaurant" },
        new(PlaceKind.Game, typeof(Game), nameof(Game.gameName), "games", "subGames", PlaceTap.ShowPreview,
            (c, rec) =>
            {
                var g = (Game)c;
                (g.gameName, g.description, g.imageUrl) = (rec.name, rec.description, rec.imageUrl);
                g.subGames.AddRange(rec.items);
            }) { GuestName = "Game" },
        new(PlaceKind.Bathroom, typeof(Bathroom), null, null, null, PlaceTap.Nothing, null) { GuestName = "Restroom" },
        new(PlaceKind.FirstAid, typeof(FirstAid), null, null, null, PlaceTap.Nothing, null) { GuestName = "First aid" },
        new(PlaceKind.GuestRelations, typeof(GuestRelations), null, null, null, PlaceTap.Nothing, null) { GuestName = "Guest relations" },
        new(PlaceKind.Store, typeof(Store), null, null, null, PlaceTap.Nothing, null) { GuestName = "Gift shop" },
        new(PlaceKind.TicketBooth, typeof(TicketBooth), null, null, null, PlaceTap.Nothing, null) { GuestName = "Ticket booth" },
    ];

    /// <summary>The kinds the park data describes, in the order of its arrays.</summary>
    public static IEnumerable<PlaceKindRow> Described => All.Where(k => k.Described);

    public static PlaceKindRow Of(PlaceKind kind) => All.First(k => k.Kind == kind);

    /// <summary>The kind a component marks, or null when it is no place component.</summary>
    public static PlaceKindRow? Of(Component component) => All.FirstOrDefault(k => k.Component == component.GetType());

    /// <summary>The first kind whose component the object carries, or null when it is no place.</summary>
    public static PlaceKindRow? Of(SceneObject o) => All.FirstOrDefault(k => o.GetComponent(k.Component) != null);

    /// <summary>The kind whose component carries this class name (as a scene file names it), or null.</summary>
    public static PlaceKindRow? Named(string componentName) => All.FirstOrDefault(k => k.Component.Name == componentName);
}
