using ParkGuide.Host;
using ParkGuide.Server;

namespace ParkGuide.TestHost;

/// <summary>
/// The whole app without a window: the composition root of the desktop program with a stepped
/// frame clock, a manual device clock and simulated input instead of the window. The real park
/// files, engine and screens, a scripted location service (or any provider, the simulated
/// guest among them), and the real park server on a loopback port (or a scripted web layer).
/// Tests drive it frame by frame and click through the same input path as a mouse.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HeadlessOptions _options;
    private readonly bool _ownsDataDir;
    private readonly DeviceClock _deviceClock;
    private readonly Action<TimeSpan> _advanceDevice;
    private AppHost? _host;
    private bool _mouseHeld;
    private Vec2 _mouseTopLeft;
    private string _typed = "";
    private readonly List<Key> _keys = new();

    private HeadlessHost(HeadlessOptions options, string dataDir, bool ownsDataDir)
    {
        _options = options;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        _deviceClock = DeviceClock.Manual(options.DeviceStart, out _advanceDevice);
        ParkDir = options.ParkDir ?? RepoPaths.DemoPark;
    }

    public string ParkDir { get; }
    public string DataDir { get; }
    public string SignupDbPath => Folders.SignupDatabase;

    /// <summary>Preferences, sign-ups and the picture cache, all under the data folder.</summary>
    private DataFolders Folders => new(DataDir, Path.Combine(DataDir, "cache"));

    private AppHost Host => _host ?? throw new InvalidOperationException("the app is not running");

    public ParkApp App => Host.App;
    public Scene Scene => App.Scene;
    public Platform Platform => Host.Platform;

    /// <summary>The scripted location service of the current run (when no other provider was asked for).</summary>
    public ScriptedLocation Location => Platform.Location as ScriptedLocation
        ?? throw new InvalidOperationException($"this run's location provider is a {Platform.Location.GetType().Name}");

    public ScriptedWeb? ScriptedWeb => Platform.Web as ScriptedWeb;
    public ParkServer? Server => Host.Server;

    /// <summary>The base address the app reaches the content host and park server at.</summary>
    public string BaseUrl => Host.ContentHost;

    /// <summary>Every debug log line of the current run.</summary>
    public IReadOnlyList<string> Log => Platform.Log.Lines;

    public static HeadlessHost Start(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        var own = options.DataDir == null;
        var dataDir = options.DataDir ?? Directory.CreateTempSubdirectory("parkguide-test-").FullName;
        var host = new HeadlessHost(options, dataDir, own);
        try
        {
            host._host = AppHost.Create(host.HostOptions());
            host._host.Start();
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private HostOptions HostOptions()
    {
        var o = _options;
        // A scripted web answers for a made-up host; the real one reaches the embedded server.
        var scriptedHost = o.UseScriptedWeb ? "http://content.test" : null;
        return new HostOptions
        {
            ParkDir = ParkDir,
            Folders = Folders,
            ContentHost = scriptedHost ?? o.ContentHost,
            ParkServer = scriptedHost,
            WebTimeout = o.WebTimeout,
            Web = o.UseScriptedWeb
                ? main =>
                {
                    var web = new ScriptedWeb(main) { Timeout = o.WebTimeout };
                    o.SetUpWeb?.Invoke(web);
                    return web;
                }
                : null,
            Location = log =>
            {
                if (o.MakeLocation != null) return o.MakeLocation(log);
                var scripted = new ScriptedLocation();
                o.SetUpLocation?.Invoke(scripted);
                return scripted;
            },
            DeviceClock = _deviceClock,
            Orientation = o.Orientation,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            OpenInBrowser = o.BrowserLaunch,
            SettingsRead = o.SettingsRead,
        };
    }

    /// <summary>Ends this run of the app and starts it again on the same data folder (a second start-up).</summary>
    public void Restart() => Host.Restart();

    // ---- time ----

    /// <summary>Runs frames of the configured length.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) OneFrame();
    }

    /// <summary>Runs frames until the frame clock has moved on by the given seconds.</summary>
    public void RunFor(float seconds)
    {
        var end = Platform.Clock.Time + seconds;
        while (Platform.Clock.Time < end) OneFrame();
    }

    /// <summary>
    /// Runs frames until the condition holds; while web requests are in flight it also lets real
    /// time pass so the server can answer. Fails when the frame clock passes the limit.
    /// </summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 30, string? what = null)
    {
        var end = Platform.Clock.Time + maxSeconds;
        var realLimit = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Max(30, maxSeconds));
        while (!condition())
        {
            if (Platform.Clock.Time > end || DateTime.UtcNow > realLimit)
                throw new TimeoutException($"{what ?? "the condition"} did not come true within {maxSeconds} s of app time");
            // While an answer is on its way, app time runs at most about twice as fast as real time:
            // on a busy machine a slow answer must not let the app's own timers (the first poll of
            // park messages, a 20 s wait) run out before it arrives.
            if (RequestsInFlight) Thread.Sleep(Math.Max(2, (int)(_options.FrameSeconds * 500)));
            OneFrame();
        }
    }

    /// <summary>Waits (frames and real time) until every web request started so far has finished.</summary>
    public void SettleWeb(float maxSeconds = 20) => RunUntil(() => !RequestsInFlight, maxSeconds, "the web requests");

    public bool RequestsInFlight
    {
        get
        {
            lock (Platform.Web.Started)
                return Platform.Web.Started.Any(r => !r.IsDone) || Platform.MainThread.Pending > 0;
        }
    }

    /// <summary>Moves the device's wall clock (the frame clock is not touched).</summary>
    public void AdvanceDeviceClock(TimeSpan by) => _advanceDevice(by);

    public DateTime DeviceNow => _deviceClock.UtcNow;

    /// <summary>The desktop's frame with the window's part played by hand: clock, then input, then the app's frame step.</summary>
    private void OneFrame()
    {
        var dt = _options.FrameSeconds;
        _advanceDevice(TimeSpan.FromSeconds(dt));
        var input = Platform.Input;
        input.BeginFrame(_mouseHeld, new Vec2(_mouseTopLeft.X, Platform.Screen.Height - _mouseTopLeft.Y));
        input.TypedText = _typed;
        _typed = "";
        foreach (var k in _keys) input.Press(k);
        _keys.Clear();
        Host.Frame(dt);
    }

    // ---- input ----

    /// <summary>A click at a window point (origin top-left): press in one frame, release in the next.</summary>
    public void ClickAt(Vec2 topLeftPoint)
    {
        _mouseTopLeft = topLeftPoint;
        _mouseHeld = true;
        OneFrame();
        _mouseHeld = false;
        OneFrame();
    }

    /// <summary>Clicks the middle of a button as drawn in the last frame; fails when it is not on screen.</summary>
    public void Click(Button button)
    {
        var target = VisibleCentre(button);
        ClickAt(target);
    }

    /// <summary>Clicks the middle of the drawn widget on the object with that name.</summary>
    public void Click(string objectName)
    {
        var widget = Scene.Ui.DrawList().Select(d => d.Widget).FirstOrDefault(w => w.SceneObject.Name == objectName && w.BlocksPointer)
            ?? throw new InvalidOperationException($"no control named {objectName} is drawn now");
        ClickAt(VisibleCentre(widget));
    }

    private Vec2 VisibleCentre(UiWidget widget)
    {
        Scene.Ui.Layout();
        var drawn = Scene.Ui.DrawList().Any(d => d.Widget.SceneObject == widget.SceneObject);
        if (!drawn) throw new InvalidOperationException($"{widget.SceneObject.Path} is not drawn now, so it cannot be clicked");
        var r = widget.ClipRect;
        var centre = r.Center;
        if (Scene.Ui.HitTest(centre)?.SceneObject is { } top && !IsSelfOrBelow(top, widget.SceneObject))
            throw new InvalidOperationException($"{widget.SceneObject.Path} is covered by {top.Path}");
        return centre;
    }

    private static bool IsSelfOrBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Holds the mouse at a point (origin top-left) over the next frames, or releases it.</summary>
    public void SetMouse(Vec2 topLeftPoint, bool held)
    {
        _mouseTopLeft = topLeftPoint;
        _mouseHeld = held;
    }

    /// <summary>Types text into the focused field in the next frame.</summary>
    public void Type(string text)
    {
        _typed += text;
        OneFrame();
    }

    public void Press(Key key)
    {
        _keys.Add(key);
        OneFrame();
    }

    /// <summary>Turns the device: the screen's size follows the orientation, then one frame runs.</summary>
    public void Turn(ScreenOrientation orientation)
    {
        var s = Platform.Screen;
        var longSide = Math.Max(s.Width, s.Height);
        var shortSide = Math.Min(s.Width, s.Height);
        var portrait = orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        s.Width = portrait ? shortSide : longSide;
        s.Height = portrait ? longSide : shortSide;
        s.Orientation = orientation;
        OneFrame();
    }

    /// <summary>Names of the enabled canvases on active objects.</summary>
    public List<string> EnabledCanvases() => Scene.Ui.VisibleCanvases().Select(c => c.SceneObject.Name).ToList();

    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
