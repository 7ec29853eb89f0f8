using ParkGuide.Ports;

namespace ParkGuide.Places;

/// <summary>A place of the park that can show itself on the preview screen.</summary>
public class Displayable : Component
{
    /// <summary>The place's opening hours from the park data ("Mo-Su 10:00-18:00"), "" when it gives none.</summary>
    public string openingHours = "";

    public virtual void display(IScreens menu) => Platform.Log.Write("base class display");

    /// <summary>Fills the preview of the current orientation, becomes the navigation target and opens the preview.</summary>
    protected void showPreview(IScreens menu, string name, string description, string imageUrl) =>
        menu.showPlacePreview(SceneObject, name, description, imageUrl);
}
