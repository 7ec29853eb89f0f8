using ParkGuide.Screens;

namespace ParkGuide.Places;

/// <summary>A place of the park that can show itself on the preview screen.</summary>
public class Displayable : Component
{
    public virtual void display(Menu menu) => Platform.Log.Write("base class display");

    /// <summary>Fills the preview of the current orientation, becomes the navigation target and opens the preview.</summary>
    protected void showPreview(Menu menu, string name, string description, string imageUrl)
    {
        var screen = menu.getRidePreviewScreen();
        screen.setName(name);
        screen.setDescription(description);
        screen.setImage(imageUrl);
        menu.navigationTarget = SceneObject;
        menu.showRidePreviewScreen();
    }
}
