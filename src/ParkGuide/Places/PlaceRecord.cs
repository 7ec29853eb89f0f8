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
}
