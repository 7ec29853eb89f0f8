using ParkGuide.Content;
using ParkGuide.Screens;
using ParkGuide.Tracking;

namespace ParkGuide;

/// <summary>
/// The whole app for one park: build settings from park.json, the map half of the park scene
/// from scene.json, and the screens built in code, on the platform the host gives.
/// </summary>
public sealed class ParkApp
{
    private readonly DataLoader? _loader;

    private ParkApp(Scene scene, string parkDir, ParkSettings settings, AppStatics statics)
    {
        _loader = scene.FindComponents<DataLoader>().FirstOrDefault();
        Scene = scene;
        Statics = statics;
        ParkDir = parkDir;
        Settings = settings;
    }

    public Scene Scene { get; }
    public string ParkDir { get; }
    public ParkSettings Settings { get; }

    /// <summary>This app's class-level values; the host enters them before each frame.</summary>
    public AppStatics Statics { get; }

    public const string SceneFileName = "scene.json";

    /// <summary>Whether the map is up: the park information is in and the loading screen has gone.</summary>
    public bool MapReady => _loader is { loadingCanvas: null or { Exists: false } };

    /// <summary>
    /// Builds the park scene. <paramref name="contentHost"/> and <paramref name="parkServer"/>
    /// replace the park's published base addresses for this run when given. Throws
    /// <see cref="ParkJsonException"/> or <see cref="SceneFileException"/> for bad park files.
    /// <paramref name="settings"/> is the park.json a host has read already (read here when null).
    /// </summary>
    public static ParkApp Create(Platform platform, string parkDir, string? contentHost = null, string? parkServer = null, ParkSettings? settings = null)
    {
        // Class-level holders start empty for every park scene built, and are left when it is
        // built: whoever reads them next enters this app (or another) by name, never by accident.
        var statics = AppStatics.Fresh();
        try
        {
            settings ??= ParkSettings.Load(parkDir);
            settings.Apply(contentHost, parkServer);
            var scene = new Scene(platform);
            MyDebug.scene = scene;
            SceneLoader.Load(scene, System.IO.Path.Combine(parkDir, SceneFileName), typeof(ParkApp).Assembly);
            ParkScene.Build(scene);
            scene.FinishBuilding();
            return new ParkApp(scene, parkDir, settings, statics);
        }
        finally
        {
            AppStatics.Leave();
        }
    }

    /// <summary>
    /// Sends the first request for the park data before the first frame, so its answer is on
    /// its way while the window gets ready. Only before the first frame, on the thread that
    /// built the app or the main thread, and once the hosts are known.
    /// </summary>
    public void AskForParkDataAhead()
    {
        if (Scene.FrameCount > 0) return;
        Statics.Enter();
        _loader?.askAhead();
    }

    /// <summary>
    /// Points the app at the content host and park server of this run (the embedded server
    /// once it listens); before the first frame, which is when the app first asks them.
    /// </summary>
    public void UseHosts(string? contentHost, string? parkServer)
    {
        Statics.Enter();
        Settings.Apply(contentHost, parkServer);
    }
}
