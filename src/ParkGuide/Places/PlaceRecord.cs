namespace ParkGuide.Places;

/// <summary>
/// One record of a place kind's array ("rides", "restaurants", ...). Its content is read only
/// when its name matches a place of its kind; <see cref="items"/> holds the kind's items ("menu", "subGames").
/// </summary>
public sealed class PlaceRecord
{
    public string name = "";
    public bool contentRead;
    public string description = "";
    public string imageUrl = "";
    public List<string> items = new();
    /// <summary>The place's opening hours as the map writes them ("Mo-Su 10:00-18:00"); "" when the park data gives none.</summary>
    public string openingHours = "";
}
