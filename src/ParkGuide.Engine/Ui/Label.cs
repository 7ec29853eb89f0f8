
using ParkGuide.Engine.Rendering;

namespace ParkGuide.Engine.Ui;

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

    private LinesKey _linesKey;
    private IReadOnlyList<string> _lines = Array.Empty<string>();

    public override float? ContentHeight(float width, TextMetrics metrics) =>
        LinesAt(width, metrics).Count * metrics.LineHeight(FontSize);

    /// <summary>
    /// The text broken into lines at a width. The last answer is kept: a label is measured and
    /// laid out at the same width frame after frame, and wrapping anew would allocate every time.
    /// A text longer than a screen can show is cut with an ellipsis first, so that laying it out
    /// takes a bounded time whatever it holds.
    /// </summary>
    public IReadOnlyList<string> LinesAt(float width, TextMetrics metrics)
    {
        var key = new LinesKey(Text, FontSize, Wrap ? width : 0, Wrap, Bold, metrics);
        if (key != _linesKey)
        {
            var shown = TextLimits.Shown(Text);
            _lines = Wrap ? metrics.Wrap(shown, FontSize, width, Bold) : shown.Split('\n');
            _linesKey = key;
        }
        return _lines;
    }

    private readonly record struct LinesKey(string? Text, float FontSize, float Width, bool Wrap, bool Bold, TextMetrics? Metrics);
}
