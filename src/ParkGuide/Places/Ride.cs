using ParkGuide.Screens;

namespace ParkGuide.Places;

/// <summary>
/// PlaceKinds finds this class by exact type and fills its fields; display previews them.
/// </summary>
public sealed class Ride : Displayable
{
    public string rideName = "";
    public string description = "";
    public string imageUrl = "";

    public override void display(Menu menu) => showPreview(menu, rideName, description, imageUrl);
}
