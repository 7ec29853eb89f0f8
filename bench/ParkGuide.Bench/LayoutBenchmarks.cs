using BenchmarkDotNet.Attributes;

namespace ParkGuide.Bench;

/// <summary>
/// UI layout of a long scrolling list, as the dish and game lists build it: a scroll view
/// whose content stack holds rows of a picture, a wrapped name, a distance and a button. The
/// baseline lays out one screen with only a title bar, so the ratios compare within one run.
/// </summary>
[MemoryDiagnoser]
public class LayoutBenchmarks
{
    private Scene _plain = null!;
    private Scene _list = null!;
    private ScrollView _view = null!;

    [Params(100, 1000)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        _plain = BenchWorld.NewScene();
        var plainCanvas = _plain.CreateObject("Screen");
        plainCanvas.AddComponent<Canvas>();
        AddLabel(_plain, plainCanvas, "Title", "Dishes").Place(0, 0, 1, 0, 16, 0, -16, 64);
        _plain.Frame(1f / 60);

        _list = BenchWorld.NewScene();
        var canvas = _list.CreateObject("Screen");
        canvas.AddComponent<Canvas>();
        var viewObject = _list.CreateObject("List", canvas);
        viewObject.AddComponent<UiRect>().Place(0, 0, 1, 1, 0, 64, 0, 0);
        _view = viewObject.AddComponent<ScrollView>();
        var content = _list.CreateObject("Content", viewObject);
        content.AddComponent<UiRect>();
        var stack = content.AddComponent<VerticalStack>();
        stack.PaddingLeft = stack.PaddingRight = 16;
        _view.Content = content;
        for (var i = 0; i < Rows; i++)
        {
            var row = _list.CreateObject($"Row{i}", content);
            row.AddComponent<UiRect>();
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            var rowStack = row.AddComponent<VerticalStack>();
            rowStack.Spacing = 2;
            AddLabel(_list, row, "Name", $"Harbour fish and chips with mushy peas, plate {i}");
            AddLabel(_list, row, "Distance", $"{(i * 37) % 2000} ft");
            var pic = _list.CreateObject("Picture", row);
            pic.AddComponent<UiRect>().PreferredHeight = 48;
            pic.AddComponent<RawImage>();
        }
        _list.Frame(1f / 60);
    }

    private static UiRect AddLabel(Scene scene, SceneObject parent, string name, string text)
    {
        var o = scene.CreateObject(name, parent);
        var rect = o.AddComponent<UiRect>();
        o.AddComponent<Label>().Text = text;
        return rect;
    }

    [Benchmark(Baseline = true)]
    public void LayoutPlainScreen() => _plain.Ui.Layout();

    [Benchmark]
    public void LayoutLongList() => _list.Ui.Layout();

    /// <summary>A frame in which the wheel scrolls the list: input, layout and hit tests.</summary>
    [Benchmark]
    public float ScrollFrame()
    {
        var input = _list.Platform.Input;
        input.BeginFrame(false, new System.Numerics.Vector2(270, 480));
        input.MouseWheel = _view.verticalNormalizedPosition > 0.5f ? -1 : 1;
        _list.Frame(1f / 60);
        return _view.verticalNormalizedPosition;
    }

    [Benchmark]
    public int DrawListOfLongList() => _list.Ui.DrawList().Count;
}
