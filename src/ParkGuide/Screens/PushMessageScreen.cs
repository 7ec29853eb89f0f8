namespace ParkGuide.Screens;

/// <summary>The park message screen: heading, text and an optional route button.</summary>
public sealed class PushMessageScreen : Component
{
    public Menu? menu;
    public Label? headerText;
    public Label? messageText;
    public Button? navigationButton;
    public SceneObject? currentNavigationTarget;
}
