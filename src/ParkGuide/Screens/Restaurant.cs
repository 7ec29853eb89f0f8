/*
 * Carries a restaurant's texts and dishes; the food list sets currentDistance before sorting.
 */
namespace ParkGuide.Screens;

public sealed class Restaurant : Displayable
{
    public string restaurantName = "";
    public string description = "";
    public string imageUrl = "";
    public List<string> menuItems = new();
    public float currentDistance;
}
