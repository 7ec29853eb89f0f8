namespace ParkGuide.Screens;

/// <summary>The welcome pop-up: the park's text with yes and no (sign-up on) or OK.</summary>
public sealed class WelcomeMessageScreen : Component
{
    public Label? welcomeMessageText;
    public Button? yesButton;
    public Button? noButton;
    public Button? okButton;
}
