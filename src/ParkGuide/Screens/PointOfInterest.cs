/*
 * Carries the name, description and picture address of one displayable place.
 */
namespace ParkGuide.Screens;

public sealed class PointOfInterest : Displayable
{
    public string Name = "";
    public string description = "";
    public string imageUrl = "";
}
