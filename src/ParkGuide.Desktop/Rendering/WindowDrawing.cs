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

    /// <summary>
    /// Draws once with what the first frame draws with, none of it shown: the map's shader lit
    /// and unlit, with and without depth written, its smoothing and its copy into the window, the
    /// faces rasterised ahead, the screens' rounded mask. The software renderer compiles its code
    /// for each of them at first use, most of a first frame's drawing; this runs while the main
    /// thread waits for a big park to be built anyway. The window's buffer is cleared after.
    /// </summary>
    public void WarmUp(int width, int height)
    {
        Smoothing.WarmUp(width, height, Map.WarmUp);
        Fonts.WarmUp();
        Ui.WarmUp();
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
    }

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
