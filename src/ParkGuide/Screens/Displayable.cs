namespace ParkGuide.Screens;

/// <summary>A place of the park that can show itself on the preview screen.</summary>
public class Displayable : Component
{
    public virtual void display(Menu menu) => Platform.Log.Write("base class display");
}
