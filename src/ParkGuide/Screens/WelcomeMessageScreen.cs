namespace ParkGuide.Screens;

/// <summary>The welcome pop-up: the park's text with yes and no (sign-up on) or OK.</summary>
public sealed class WelcomeMessageScreen : Component
{
    public Label? welcomeMessageText;
    public Button? yesButton;
    public Button? noButton;
    public Button? okButton;
    /// <summary>The card's sizing and its answers' area, made for the two answers of a sign-up.</summary>
    public FitCard? cardFit;
    public UiRect? answersArea;
    /// <summary>The wide card: the answers in a column beside the text, not below it.</summary>
    public bool wideCard;

    public void setWelcomeMessage(string text)
    {
        if (welcomeMessageText != null) welcomeMessageText.Text = text;
    }

    public void disableYesAndNoButtons()
    {
        Destroy(yesButton);
        Destroy(noButton);
        if (cardFit == null || answersArea == null) return;
        // OK alone: no room is kept for two answers. The tall card ends one button below the
        // text; the wide card's column holds one button, and the card is as tall as that at least.
        if (wideCard)
        {
            cardFit.minHeight = 56 + 2 * 48;
            answersArea.Place(0.62f, 0.5f, 1, 0.5f, 12, -28, -28, 28);
        }
        else
        {
            cardFit.chromePortrait = cardFit.chromeLandscape = 84 + 100;
            cardFit.textBottom = -100;
            cardFit.minHeight = 280;
            answersArea.Place(0, 1, 1, 1, 24, -80, -24, -24);
        }
        cardFit.Refit();
    }

    public void disableOkButton() => Destroy(okButton);

    private void Destroy(Button? b)
    {
        if (b != null && b.Exists) Scene.Destroy(b.SceneObject);
    }
}
