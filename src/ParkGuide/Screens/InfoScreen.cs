namespace ParkGuide.Screens;

/// <summary>An info text screen of the main menu.</summary>
public sealed class InfoScreen : Component
{
    public Label? infoText;

    public void setText(string text)
    {
        if (infoText != null) infoText.Text = text;
    }
}
