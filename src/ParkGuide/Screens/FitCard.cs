namespace ParkGuide.Screens;

/// <summary>
/// Sizes a centred pop-up card to its text: short texts get a small card, long ones grow it up
/// to the screen's height less margins, beyond which the text scrolls inside the card.
/// </summary>
public sealed class FitCard : Component
{
    public Label? text;
    /// <summary>Height of everything but the text (title, buttons, paddings), per window shape.</summary>
    public float chromePortrait;
    public float chromeLandscape;
    /// <summary>Width taken from the card by the text's side paddings.</summary>
    public float textInset = 48;
    public float sideMargin = 20;
    public float maxWidth = 640;
    public float minHeight = 280;
    public float verticalMargin = 28;

    private UiRect? rect;

    // What the card was last sized for: wrapping the text again is needed only when one changes.
    private (string? text, int width, int height, TextMetrics? metrics) sizedFor;

    protected override void Awake()
    {
        rect = SceneObject.GetComponent<UiRect>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        var screen = Platform.Screen;
        var key = (text?.Text, screen.Width, screen.Height, Platform.TextMetrics);
        if (rect == null || key == sizedFor) return;
        sizedFor = key;
        var wide = !screen.IsPortraitShaped;
        var width = MathF.Min(maxWidth, screen.Width - 2 * sideMargin);
        var textHeight = text?.ContentHeight(width - textInset, Platform.TextMetrics) ?? 0;
        var height = (wide ? chromeLandscape : chromePortrait) + textHeight;
        height = Math.Clamp(height, minHeight, MathF.Max(minHeight, screen.Height - 2 * verticalMargin));
        rect.Place(0.5f, 0.5f, 0.5f, 0.5f, -width / 2, -height / 2, width / 2, height / 2);
    }
}
