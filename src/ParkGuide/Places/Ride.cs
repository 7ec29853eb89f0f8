/*
 * Carries a ride's record texts to the preview; PlaceNames shows the object's name while rideName
 * is blank.
 */
using ParkGuide.Ports;

namespace ParkGuide.Places;

public sealed class Ride : Displayable
{
    public string rideName = "";
    public string description = "";
    public string imageUrl = "";

    public override void display(IScreens menu) => showPreview(menu, rideName, description, imageUrl);
}
