using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// What the window draws with: the fonts, the textures on the GPU, the map, edge smoothing, the
/// place names and the screens. Made as soon as the window is open, before the app exists, so
/// that loading the fonts onto the GPU and compiling the shaders run while the park is still
/// being built.
/// </summary>
public sealed class WindowDrawing : IDisposable
{
    private bool _disposed;

    private WindowDrawing(DebugLog log)
    {
        Fonts = FontSet.Load(log);
        Metrics = new RaylibTextMetrics(Fonts);
        var text = new TextPainter(Fonts, Metrics);
        Textures = new GpuTextures();
        Map = new SceneRenderer(Textures);
        Smoothing = new EdgeSmoothing();
        Labels = new LabelRenderer(text, Textures);
        Ui = new UiRenderer(Textures, text);
    }

    public FontSet Fonts { get; }
    public RaylibTextMetrics Metrics { get; }
    public GpuTextures Textures { get; }
    public SceneRenderer Map { get; }
    public EdgeSmoothing Smoothing { get; }
    public LabelRenderer Labels { get; }
    public UiRenderer Ui { get; }

    /// <summary>Sets up the drawing for the open window; font problems go to the log.</summary>
    public static WindowDrawing Load(DebugLog log) => new(log);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Smoothing.Dispose();
        Ui.Dispose();
        Map.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
    }
}
