/*
 * Holds the texts PlaceKinds copies from a park record, which display passes to showPreview.
 */
using ParkGuide.Screens;

namespace ParkGuide.Places;

public sealed class PointOfInterest : Displayable
{
    public string Name = "";
    public string description = "";
    public string imageUrl = "";

    public override void display(Menu menu) => showPreview(menu, Name, description, imageUrl);
}
