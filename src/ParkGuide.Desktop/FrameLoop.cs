namespace ParkGuide.Desktop;

/// <summary>
/// The frame loop: input, screen and location for the platform, one scene frame, drawing, and
/// the UI dump. Ends when the window is closed or after the asked-for number of frames.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>A longer pause (a dragged window, a slow disk) is taken as this long, so nothing jumps.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private readonly DesktopWindow _window;
    private readonly Scene _scene;
    private readonly Platform _platform;
    private readonly UiDump? _dump;
    private readonly int? _frames;
    private readonly string? _screenshot;

    public FrameLoop(DesktopWindow window, Scene scene, Platform platform, UiDump? dump, int? frames, string? screenshot)
    {
        _window = window;
        _scene = scene;
        _platform = platform;
        _dump = dump;
        _frames = frames;
        _screenshot = screenshot;
    }

    public void Run()
    {
        var frame = 0;
        while (!_window.CloseRequested)
        {
            _window.ReadInput();
            // The device clock the receiver judges freshness by, so a fix is stamped on the same clock.
            _platform.Location.Tick((_platform.DeviceClock.UtcNow - DateTime.UnixEpoch).TotalSeconds);
            _scene.Frame(Math.Clamp(Raylib_cs.Raylib.GetFrameTime(), 0, MaxFrameSeconds));
            frame++;
            var last = _frames is { } n && frame >= n;
            // The last frame of a counted run is the one saved; a closed window saves one more drawing of the same state.
            _window.Draw(_scene, last ? _screenshot : null);
            _dump?.Update(_scene, frame, _platform.Clock.Time);
            if (last) return;
        }
        if (_screenshot != null) _window.Draw(_scene, _screenshot);
    }
}
