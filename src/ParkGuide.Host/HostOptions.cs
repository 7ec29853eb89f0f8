using ParkGuide.Server;

namespace ParkGuide.Host;

/// <summary>What one running app is built from. The desktop program and the headless test host fill it in.</summary>
public sealed record HostOptions
{
    /// <summary>The park folder (absolute).</summary>
    public required string ParkDir { get; init; }

    /// <summary>Called from the building thread once the park's settings have been read, before the rest of the park is built.</summary>
    public Action<ParkGuide.Content.ParkSettings>? SettingsRead { get; init; }

    /// <summary>Where preferences, sign-ups and the picture cache live.</summary>
    public required DataFolders Folders { get; init; }

    /// <summary>The static content host; the embedded park server when null.</summary>
    public string? ContentHost { get; init; }

    /// <summary>The park server; the embedded park server when null.</summary>
    public string? ParkServer { get; init; }

    /// <summary>Whether the park server runs in this process (a host was not given).</summary>
    public bool NeedsEmbeddedServer => ContentHost == null || ParkServer == null;

    /// <summary>Where the embedded park server listens.</summary>
    public string ServerUrls { get; init; } = ParkServerOptions.FreeLoopbackPort;

    /// <summary>The debug log; a new one for every run of the app when null.</summary>
    public DebugLog? Log { get; init; }

    /// <summary>Makes the location provider of a run; a scripted one when null.</summary>
    public Func<DebugLog, LocationService>? Location { get; init; }

    /// <summary>Makes the web layer of a run on the platform's main-thread queue; the real one when null.</summary>
    public Func<MainThreadQueue, Web>? Web { get; init; }

    /// <summary>The timeout of every request of the real web layer (its own default when null).</summary>
    public TimeSpan? WebTimeout { get; init; }

    /// <summary>The device's wall clock; the system clock when null.</summary>
    public DeviceClock? DeviceClock { get; init; }

    /// <summary>How an address is handed to the system's browser; only logged when null.</summary>
    public Action<string>? OpenInBrowser { get; init; }

    public ScreenOrientation Orientation { get; init; } = ScreenOrientation.Portrait;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
