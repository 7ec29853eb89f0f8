namespace ParkGuide.Places;

/// <summary>The kinds of place on a park's map; <see cref="PlaceKinds"/> says what each one is.</summary>
public enum PlaceKind
{
    Ride,
    PointOfInterest,
    Restaurant,
    Game,
    Bathroom,
    FirstAid,
    GuestRelations,
    Store,
    TicketBooth,
}
