using ParkGuide.Engine.Input;
using ParkGuide.Engine.Location;
using ParkGuide.Engine.Networking;
using ParkGuide.Engine.Storage;
using ParkGuide.Engine.Timing;
using ParkGuide.Engine.Ui;

namespace ParkGuide.Engine.Services;

/// <summary>
/// Everything the app reaches outside its own code: clocks, input, screen, web, files,
/// preferences, browser, log and location. The host builds one and hands it to the scene.
/// </summary>
public sealed class Platform
{
    private Platform(DebugLog log, Web web, Preferences preferences, FileStore files, LocationService location,
        DeviceClock deviceClock, Browser browser, MainThreadQueue mainThread)
    {
        Log = log;
        Web = web;
        Preferences = preferences;
        Files = files;
        Location = location;
        DeviceClock = deviceClock;
        Browser = browser;
        MainThread = mainThread;
    }

    /// <summary>
    /// The one way to build a platform. What is not given has nothing behind it: a new log, a
    /// scripted web layer, preferences kept in memory, the system's temporary folder as the
    /// cache, a scripted location service, the system clock and a browser that only logs. The
    /// web layer is made on the platform's own main-thread queue, so its answers always reach
    /// the frames that drain that queue.
    /// </summary>
    /// <param name="openInBrowser">How an address is handed to the system's browser.</param>
    /// <param name="dataFolder">The app's own data folder (kept documents); none unless given.</param>
    public static Platform Create(
        DebugLog? log = null,
        Func<MainThreadQueue, Web>? web = null,
        Preferences? preferences = null,
        string? cacheFolder = null,
        LocationService? location = null,
        DeviceClock? deviceClock = null,
        Action<string>? openInBrowser = null,
        MainThreadQueue? mainThread = null,
        string? dataFolder = null)
    {
        log ??= new DebugLog();
        mainThread ??= new MainThreadQueue();
        return new Platform(
            log,
            web?.Invoke(mainThread) ?? new ScriptedWeb(mainThread),
            preferences ?? new Preferences(log),
            new FileStore(cacheFolder ?? System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetTempPath()), dataFolder),
            location ?? new ScriptedLocation(),
            deviceClock ?? new DeviceClock(),
            new Browser(log, openInBrowser),
            mainThread);
    }

    public FrameClock Clock { get; } = new();
    public DeviceClock DeviceClock { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public TextMetrics TextMetrics { get; set; } = new();
    public DebugLog Log { get; }
    public Web Web { get; }
    public Preferences Preferences { get; }
    public FileStore Files { get; }
    public Browser Browser { get; }
    public LocationService Location { get; }
    public MainThreadQueue MainThread { get; }
}
