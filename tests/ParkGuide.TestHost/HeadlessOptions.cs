namespace ParkGuide.TestHost;

/// <summary>How a headless run is set up.</summary>
public sealed record HeadlessOptions
{
    /// <summary>The park folder; the demo park when null.</summary>
    public string? ParkDir { get; init; }

    /// <summary>Answer the web from a script instead of the real park server (for injected faults).</summary>
    public bool UseScriptedWeb { get; init; }

    /// <summary>A content host of the test's own (a faulty one) instead of the embedded server, which still takes the sign-ups.</summary>
    public string? ContentHost { get; init; }

    /// <summary>The data folder (preferences, picture cache); a new temporary one when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>The device clock at the first frame (UTC).</summary>
    public DateTime DeviceStart { get; init; } = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>Length of one stepped frame in seconds.</summary>
    public float FrameSeconds { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public ScreenOrientation Orientation { get; init; } = ScreenOrientation.Portrait;

    /// <summary>Timeout of every web request.</summary>
    public TimeSpan WebTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Makes another location provider than the scripted one (the simulated guest, a recorded walk).</summary>
    public Func<DebugLog, LocationService>? MakeLocation { get; init; }

    /// <summary>Called on the scripted location service before the scene starts.</summary>
    public Action<ScriptedLocation>? SetUpLocation { get; init; }

    /// <summary>What opening an address in the browser does (nothing by default); throw to play a device without a browser.</summary>
    public Action<string>? BrowserLaunch { get; init; }

    /// <summary>Called on the scripted web (when <see cref="UseScriptedWeb"/> is set) before the scene starts.</summary>
    public Action<ScriptedWeb>? SetUpWeb { get; init; }

    /// <summary>Called once the start has read the park's settings, before the rest of the park is built.</summary>
    public Action<ParkGuide.Content.ParkSettings>? SettingsRead { get; init; }
}
