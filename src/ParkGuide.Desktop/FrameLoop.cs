using ParkGuide.Host;

namespace ParkGuide.Desktop;

/// <summary>
/// The frame loop: the window's input and screen for the platform, the app's frame step,
/// drawing, and the UI dump. Ends when the window is closed or after the asked-for number of frames.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>A longer pause (a dragged window, a slow disk) is taken as this long, so nothing jumps.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private readonly DesktopWindow _window;
    private readonly AppHost _host;
    private readonly UiDump? _dump;
    private readonly int? _frames;
    private readonly string? _screenshot;

    public FrameLoop(DesktopWindow window, AppHost host, UiDump? dump, int? frames, string? screenshot)
    {
        _window = window;
        _host = host;
        _dump = dump;
        _frames = frames;
        _screenshot = screenshot;
    }

    public void Run()
    {
        var scene = _host.Scene;
        var frame = 0;
        while (!_window.CloseRequested)
        {
            _window.ReadInput();
            _host.Frame(Math.Clamp(Raylib_cs.Raylib.GetFrameTime(), 0, MaxFrameSeconds));
            frame++;
            var last = _frames is { } n && frame >= n;
            // The last frame of a counted run is the one saved; a closed window saves one more drawing of the same state.
            _window.Draw(scene, last ? _screenshot : null);
            _dump?.Update(scene, frame, _host.Platform.Clock.Time);
            if (last) return;
        }
        if (_screenshot != null) _window.Draw(scene, _screenshot);
    }
}
