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
    public Platform(DebugLog log, Web web, Preferences preferences, FileStore files, LocationService location,
        DeviceClock? deviceClock = null, Browser? browser = null, MainThreadQueue? mainThread = null)
    {
        Log = log;
        Web = web;
        Preferences = preferences;
        Files = files;
        Location = location;
        DeviceClock = deviceClock ?? new DeviceClock();
        Browser = browser ?? new Browser(log);
        MainThread = mainThread ?? new MainThreadQueue();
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
