namespace ParkGuide.Screens;

/// <summary>The welcome pop-up: the park's text with yes and no (sign-up on) or OK.</summary>
public sealed class WelcomeMessageScreen : Component
{
    public Label? welcomeMessageText;
    public Button? yesButton;
    public Button? noButton;
    public Button? okButton;

    public void setWelcomeMessage(string text)
    {
        if (welcomeMessageText != null) welcomeMessageText.Text = text;
    }

    public void disableYesAndNoButtons()
    {
        Destroy(yesButton);
        Destroy(noButton);
    }

    public void disableOkButton() => Destroy(okButton);

    private void Destroy(Button? b)
    {
        if (b != null && b.Exists) Scene.Destroy(b.SceneObject);
    }
}
