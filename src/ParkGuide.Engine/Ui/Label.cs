namespace ParkGuide.Engine;

/// <summary>A text label. Wrapped to its width when <see cref="Wrap"/> is set.</summary>
public sealed class Label : UiWidget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 18;
    public Color Color { get; set; } = Color.Black;
    public TextAlign HAlign { get; set; } = TextAlign.Start;
    public TextAlign VAlign { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }

    /// <summary>The lines as laid out in the last frame.</summary>
    public IReadOnlyList<string> Lines { get; internal set; } = Array.Empty<string>();

    public override float? ContentHeight(float width, TextMetrics metrics)
    {
        var lines = Wrap ? metrics.Wrap(Text, FontSize, width, Bold).Count : Text.Split('\n').Length;
        return lines * metrics.LineHeight(FontSize);
    }
}
