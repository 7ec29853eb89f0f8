namespace ParkGuide.Places;

/// <summary>
/// One kind of place: the component that marks its objects in the scene, the field that holds
/// its name, where the park data lists its records (and their items), what a tap does, and how
/// a record fills the component. Facilities have no park data key and no fill.
/// </summary>
public sealed record PlaceKindRow(
    PlaceKind Kind,
    Type Component,
    string? NameField,
    string? DataKey,
    string? ItemsKey,
    PlaceTap Tap,
    Action<Component, PlaceRecord>? Fill)
{
    /// <summary>The park data describes places of this kind, and the preview shows them.</summary>
    public bool Described => DataKey != null;

    /// <summary>What a guest calls one place of this kind ("Restroom"), as the map's cards and notes name it.</summary>
    public string GuestName { get; init; } = Kind.ToString();
}
