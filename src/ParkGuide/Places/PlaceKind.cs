namespace ParkGuide.Places;

/// <summary>
/// The kinds of place on a park's map; <see cref="PlaceKinds"/> says what each one is. The park
/// maker lists a park's places in this order.
/// </summary>
public enum PlaceKind
{
    Ride,
    Restaurant,
    Game,
    PointOfInterest,
    Bathroom,
    FirstAid,
    GuestRelations,
    Store,
    TicketBooth,
}
