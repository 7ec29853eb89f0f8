using BenchmarkDotNet.Attributes;

namespace ParkGuide.Bench;

/// <summary>
/// A park text of up to 1 MB laid out anew as after a device turn (the width changes, so no
/// wrapped lines are reused): prose, and one word without a space that must be cut into lines.
/// Each operation must stay under 50 ms.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private readonly TextMetrics _metrics = new();
    private Label _label = null!;
    private bool _landscape;

    [Params(10_000, 1_000_000)]
    public int Characters;

    [Params("prose", "one word")]
    public string Kind = "prose";

    [GlobalSetup]
    public void Setup()
    {
        const string sentence = "The harbour wheel turns over the quay until the lamps come on. ";
        var text = Kind == "prose"
            ? string.Concat(Enumerable.Repeat(sentence, Characters / sentence.Length + 1))[..Characters]
            : new string('W', Characters);
        _label = new Label { Text = text, FontSize = 20 };
    }

    /// <summary>Portrait and landscape in turn: every call wraps the whole text.</summary>
    [Benchmark]
    public float? LayOutAfterATurn()
    {
        _landscape = !_landscape;
        return _label.ContentHeight(_landscape ? 920 : 500, _metrics);
    }
}
