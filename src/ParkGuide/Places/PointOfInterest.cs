/*
 * Carries a sight's name, description and picture, filled through PlaceKinds, to the preview
 * screen.
 */
using ParkGuide.Ports;

namespace ParkGuide.Places;

public sealed class PointOfInterest : Displayable
{
    public string Name = "";
    public string description = "";
    public string imageUrl = "";

    public override void display(IScreens menu) => showPreview(menu, Name, description, imageUrl);
}
