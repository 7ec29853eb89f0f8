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
    private readonly FrameStats _stats = new();
    private readonly MemorySettle _settle;

    /// <summary>Whether a line of frame times goes to the log every ten seconds (with --log).</summary>
    public bool ReportFrameTimes { get; set; }

    /// <summary>The start-up so far; its line goes to the log once the map is up.</summary>
    public StartupTimeline? Timeline { get; set; }

    /// <summary>Called once, after the frame in which the map is first up (with a <see cref="Timeline"/>).</summary>
    public Action<DesktopWindow>? MapReady { get; set; }

    /// <summary>Called after every frame with its number and how long the whole frame took in milliseconds.</summary>
    public Action<int, double>? AfterFrame { get; set; }

    public FrameLoop(DesktopWindow window, AppHost host, UiDump? dump, int? frames, string? screenshot)
    {
        _window = window;
        _host = host;
        _dump = dump;
        _frames = frames;
        _screenshot = screenshot;
        _settle = new MemorySettle(host.Platform.Log);
    }

    /// <summary>A frame longer than this is written to the log with where its time went (with --log).</summary>
    public const double SlowFrameMilliseconds = 50;

    /// <summary>
    /// "slow frame 1234: 63.2 ms (app step 40.1, map drawing 12.0; the garbage collector paused it 30.2 ms)":
    /// the parts of half a millisecond or more, and the collector's pauses within them.
    /// </summary>
    public static string SlowFrameLine(int frame, double milliseconds, FrameParts parts)
    {
        var line = new System.Text.StringBuilder();
        line.Append(System.Globalization.CultureInfo.InvariantCulture, $"slow frame {frame}: {milliseconds:0.0} ms (");
        var first = true;
        for (var p = 0; p < FrameParts.Names.Length; p++)
        {
            if (parts[p] < 0.5) continue;
            if (!first) line.Append(", ");
            line.Append(System.Globalization.CultureInfo.InvariantCulture, $"{FrameParts.Names[p]} {parts[p]:0.0}");
            first = false;
        }
        var paused = parts.CollectorPauseMilliseconds;
        if (paused >= 0.5) line.Append(System.Globalization.CultureInfo.InvariantCulture, $"; the garbage collector paused it {paused:0.0} ms");
        return line.Append(')').ToString();
    }

    public void Run()
    {
        var scene = _host.Scene;
        var frame = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frameStart = clock.Elapsed.TotalMilliseconds;
        while (!_window.CloseRequested)
        {
            var parts = _window.Parts;
            parts.Start();
            _window.ReadInput();
            parts.End(FrameParts.Input);
            _host.Frame(Math.Clamp(Raylib_cs.Raylib.GetFrameTime(), 0, MaxFrameSeconds));
            parts.End(FrameParts.Step);
            frame++;
            var last = _frames is { } n && frame >= n;
            // The last frame of a counted run is the one saved; a closed window saves one more drawing of the same state.
            _window.Draw(scene, last ? _screenshot : null);
            _dump?.Update(scene, frame, _host.Platform.Clock.Time);
            parts.End(FrameParts.Dump);
            // From the end of one frame to the end of the next: the wait for the frame rate included.
            var now = clock.Elapsed.TotalMilliseconds;
            var took = now - frameStart;
            frameStart = now;
            if (ReportFrameTimes && _stats.Add(took) is { } report) _host.Platform.Log.Write(report);
            if (ReportFrameTimes && took > SlowFrameMilliseconds) _host.Platform.Log.Write(SlowFrameLine(frame, took, parts));
            if (Timeline != null) NoteStartup(frame);
            _settle.AfterFrame(_host.App.MapReady, now / 1000);
            AfterFrame?.Invoke(frame, took);
            if (last) return;
        }
        if (_screenshot != null) _window.Draw(scene, _screenshot);
    }

    private void NoteStartup(int frame)
    {
        if (frame == 1) Timeline!.Mark("first frame");
        if (!_host.App.MapReady) return;
        Timeline!.Mark("map ready");
        _host.Platform.Log.Write(Timeline.Line());
        Timeline = null;
        MapReady?.Invoke(_window);
    }
}
