namespace ParkGuide.Screens;

/// <summary>The item list screen: a title and rows of names with distances.</summary>
public sealed class ListView : Component
{
    public Menu? menu;
    public Label? titleText;
    public SceneObject? buttonContainer;
    public SceneObject? buttonTemplate;
    public SceneObject? lineTemplate;
}
