/*
 * Carries one ride's name, description and picture address for display.
 */
namespace ParkGuide.Screens;

public sealed class Ride : Displayable
{
    public string rideName = "";
    public string description = "";
    public string imageUrl = "";
}
