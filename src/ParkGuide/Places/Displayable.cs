using ParkGuide.Ports;

namespace ParkGuide.Places;

/// <summary>A place of the park that can show itself on the preview screen.</summary>
public class Displayable : Component
{
    public virtual void display(IScreens menu) => Platform.Log.Write("base class display");

    /// <summary>Fills the preview of the current orientation, becomes the navigation target and opens the preview.</summary>
    protected void showPreview(IScreens menu, string name, string description, string imageUrl) =>
        menu.showPlacePreview(SceneObject, name, description, imageUrl);
}
