namespace ParkGuide.Screens;

/// <summary>An info text screen of the main menu.</summary>
public sealed class InfoScreen : Component
{
    public Label? infoText;

    /// <summary>The screen's title, kept the same as the label of the button that opens it.</summary>
    public Label? titleText;
    public Label? titleSource;

    protected override void Update()
    {
        if (titleText != null && titleSource is { Exists: true } && titleSource.Text.Length > 0) titleText.Text = titleSource.Text;
    }

    public void setText(string text)
    {
        if (infoText != null) infoText.Text = text;
    }
}
