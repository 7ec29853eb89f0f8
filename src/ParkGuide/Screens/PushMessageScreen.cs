namespace ParkGuide.Screens;

/// <summary>The park message screen: heading, text and an optional route button.</summary>
public sealed class PushMessageScreen : Component
{
    public Menu? menu;
    public Label? headerText;
    public Label? messageText;
    public Button? navigationButton;
    public SceneObject? currentNavigationTarget;

    public void setHeader(string header)
    {
        if (headerText != null) headerText.Text = header;
    }

    public void setMessage(string message)
    {
        if (messageText != null) messageText.Text = message;
    }

    public void setNavigationButtonVisibile(bool visible) => navigationButton?.SceneObject.SetActive(visible);

    public void setNavigationTarget(SceneObject newTarget) => currentNavigationTarget = newTarget;

    /// <summary>Fills the screen with a park message; its way button shows only when the message leads to a place.</summary>
    public void fill(string header, string body, SceneObject? target)
    {
        setHeader(header);
        setMessage(body);
        setNavigationButtonVisibile(target != null);
        if (target != null) currentNavigationTarget = target;
    }

    /// <summary>The navigation button's action: the route to the message's place.</summary>
    public void navigateToCurrentPushMessageTarget()
    {
        if (menu == null) return;
        menu.navigationTarget = currentNavigationTarget;
        menu.showPathFromDotToCurrentTarget();
    }
}
