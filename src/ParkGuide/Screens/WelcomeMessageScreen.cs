namespace ParkGuide.Screens;

/// <summary>The welcome pop-up: the park's text with yes and no (sign-up on) or OK.</summary>
public sealed class WelcomeMessageScreen : Component
{
    public Label? welcomeMessageText;
    public Button? yesButton;
    public Button? noButton;
    public Button? okButton;
    /// <summary>The tall card's sizing and its answers' area, made for the two answers of a sign-up.</summary>
    public FitCard? tallFit;
    public UiRect? tallButtons;

    public void setWelcomeMessage(string text)
    {
        if (welcomeMessageText != null) welcomeMessageText.Text = text;
    }

    public void disableYesAndNoButtons()
    {
        Destroy(yesButton);
        Destroy(noButton);
        if (tallFit == null || tallButtons == null) return;
        // OK alone: the tall card ends one button below the text, not with room for two.
        tallFit.chromePortrait = tallFit.chromeLandscape = 84 + 100;
        tallFit.textBottom = -100;
        tallFit.minHeight = 280;
        tallButtons.Place(0, 1, 1, 1, 24, -80, -24, -24);
        tallFit.Refit();
    }

    public void disableOkButton() => Destroy(okButton);

    private void Destroy(Button? b)
    {
        if (b != null && b.Exists) Scene.Destroy(b.SceneObject);
    }
}
