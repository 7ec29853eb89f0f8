using ParkGuide.Ports;

namespace ParkGuide.Places;

public sealed class Restaurant : Displayable, IComparable<Restaurant>
{
    public string restaurantName = "";
    public string description = "";
    public string imageUrl = "";
    public List<string> menuItems = new();
    public float currentDistance;

    // The dishes are shown by the food list, not on the preview.
    public override void display(IScreens menu) => showPreview(menu, restaurantName, description, imageUrl);

    /// <summary>Nearer first: −1 when nearer, 1 when farther, 0 when equal or not comparable.</summary>
    public int CompareTo(Restaurant? other) => DistanceOrder.Compare(currentDistance, other?.currentDistance ?? float.NaN);
}
