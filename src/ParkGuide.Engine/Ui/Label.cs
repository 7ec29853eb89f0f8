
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

    /// <summary>A text longer than this is laid out on a worker where the metrics allow one.</summary>
    public const int OffThreadChars = 2_000;

    private LinesKey _linesKey;
    private IReadOnlyList<string> _lines = Array.Empty<string>();
    private PendingLines? _pending;

    /// <summary>A layout running on a worker, for the key it was started for; the worker fills in its answer.</summary>
    private sealed class PendingLines(LinesKey key)
    {
        public LinesKey Key { get; } = key;
        public volatile List<string>? Lines;
        public volatile bool Failed;
    }

    public override float? ContentHeight(float width, TextMetrics metrics) =>
        LinesAt(width, metrics).Count * metrics.LineHeight(FontSize);

    /// <summary>
    /// The text broken into lines at a width. The last answer is kept: a label is measured and
    /// laid out at the same width frame after frame, and wrapping anew would allocate every time.
    /// A text longer than a screen can show is cut with an ellipsis first, so that laying it out
    /// takes a bounded time whatever it holds. A long text is laid out on a worker where the
    /// metrics allow it: until the worker is done the frames show its start, laid out at once.
    /// </summary>
    public IReadOnlyList<string> LinesAt(float width, TextMetrics metrics)
    {
        var key = new LinesKey(Text, FontSize, Wrap ? width : 0, Wrap, Bold, metrics);
        if (key == _linesKey) return _lines;
        if (_pending is { } pending && pending.Key == key)
        {
            if (pending.Lines is { } done)
            {
                _lines = done;
                _linesKey = key;
                _pending = null;
                return _lines;
            }
            if (!pending.Failed) return _lines;
            _pending = null; // a worker that failed: laid out here instead
        }
        var shown = TextLimits.Shown(Text);
        if (Wrap && shown.Length > OffThreadChars && metrics.ForWorker(FontSize, Bold) is { } worker)
        {
            var (size, bold) = (FontSize, Bold);
            var started = _pending = new PendingLines(key);
            _ = Task.Run(() =>
            {
                try { started.Lines = worker.Wrap(shown, size, width, bold); }
                catch (Exception) { started.Failed = true; }
            });
            _lines = metrics.Wrap(TextLimits.Shown(shown, OffThreadChars), FontSize, width, Bold);
            return _lines;
        }
        _pending = null;
        _lines = Wrap ? metrics.Wrap(shown, FontSize, width, Bold) : shown.Split('\n');
        _linesKey = key;
        return _lines;
    }

    private readonly record struct LinesKey(string? Text, float FontSize, float Width, bool Wrap, bool Bold, TextMetrics? Metrics);
}
