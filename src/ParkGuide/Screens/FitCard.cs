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
    /// <summary>The share of the card's width the text stands in (less than all when the buttons stand beside it).</summary>
    public float textShare = 1;
    /// <summary>Width taken from the text's share of the card by its side paddings.</summary>
    public float textInset = 48;
    public float sideMargin = 20;
    public float maxWidth = 640;
    public float minHeight = 280;
    public float verticalMargin = 28;

    /// <summary>
    /// A title above the text, if the card has one that may wrap (a long park name): its area is
    /// one line tall, and every further line moves the text area down and grows the card.
    /// </summary>
    public Label? title;
    public UiRect? textArea;
    /// <summary>Where the title and the text area stand, as the builder placed them for a one-line title.</summary>
    public float titleTop = 20, titleBottom = 72, textTop = 84, textBottom = -168, sideInset = 24;

    private UiRect? rect;

    // What the card was last sized for: wrapping the text again is needed only when one changes.
    // The texts are kept as they are, never joined: an unchanged text compares by reference at
    // no cost, where joining copied the whole text every frame (megabytes for a long one).
    private (string? text, string? title, int width, int height, TextMetrics? metrics) sizedFor;

    protected override void Awake()
    {
        rect = SceneObject.GetComponent<UiRect>();
        Apply();
    }

    protected override void Update() => Apply();

    /// <summary>Sizes the card again after its chrome or insets were changed.</summary>
    public void Refit()
    {
        sizedFor = default;
        Apply();
    }

    private void Apply()
    {
        var screen = Platform.Screen;
        var key = (text?.Text, title?.Text, screen.Width, screen.Height, Platform.TextMetrics);
        if (rect == null || key == sizedFor) return;
        sizedFor = key;
        var wide = !screen.IsPortraitShaped;
        var width = MathF.Min(maxWidth, screen.Width - 2 * sideMargin);
        var textHeight = text?.ContentHeight(width * textShare - textInset, Platform.TextMetrics) ?? 0;
        var titleExtra = 0f;
        if (title != null && textArea != null)
        {
            var oneLine = titleBottom - titleTop;
            titleExtra = MathF.Max(0, (title.ContentHeight(width - 2 * sideInset, Platform.TextMetrics) ?? 0) - oneLine);
            UiKit.Rect(title.SceneObject).Place(0, 0, 1, 0, sideInset, titleTop, -sideInset, titleBottom + titleExtra);
            textArea.Place(0, 0, 1, 1, sideInset, textTop + titleExtra, -sideInset, textBottom);
        }
        var height = (wide ? chromeLandscape : chromePortrait) + titleExtra + textHeight;
        height = Math.Clamp(height, minHeight, MathF.Max(minHeight, screen.Height - 2 * verticalMargin));
        rect.Place(0.5f, 0.5f, 0.5f, 0.5f, -width / 2, -height / 2, width / 2, height / 2);
    }
}
