using ParkGuide.Content;
using ParkGuide.GeoRef;
using ParkGuide.Screens;

namespace ParkGuide;

/// <summary>
/// The whole app for one park: build settings from park.json, the map half of the park scene
/// from scene.json, and the screens built in code, on the platform the host gives.
/// </summary>
public sealed class ParkApp
{
    private ParkApp(Scene scene, string parkDir, ParkSettings settings)
    {
        Scene = scene;
        ParkDir = parkDir;
        Settings = settings;
    }

    public Scene Scene { get; }
    public string ParkDir { get; }
    public ParkSettings Settings { get; }

    public const string SceneFileName = "scene.json";

    /// <summary>
    /// Builds the park scene. <paramref name="contentHost"/> and <paramref name="parkServer"/>
    /// replace the park's published base addresses for this run when given. Throws
    /// <see cref="ParkJsonException"/> or <see cref="SceneFileException"/> for bad park files.
    /// </summary>
    public static ParkApp Create(Platform platform, string parkDir, string? contentHost = null, string? parkServer = null)
    {
        ResetClassState();
        var settings = ParkSettings.Load(parkDir);
        settings.Apply(contentHost, parkServer);
        var scene = new Scene(platform);
        MyDebug.scene = scene;
        SceneLoader.Load(scene, System.IO.Path.Combine(parkDir, SceneFileName), typeof(ParkApp).Assembly);
        ScreenBuilder.Build(scene, parkDir);
        scene.FinishBuilding();
        return new ParkApp(scene, parkDir, settings);
    }

    /// <summary>Class-level holders start empty for every park scene built in this process.</summary>
    private static void ResetClassState()
    {
        GpsMapping.triangles = new List<MappingTriangle>();
        GpsMapping.convexHull = new List<GpsMarker>();
        MyDebug.messages = new List<string>();
        MyDebug.scene = null;
        ImageCache.instance = null;
    }
}
