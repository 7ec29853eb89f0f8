namespace ParkGuide.Engine.Tests.Support;

/// <summary>
/// A scene on a headless platform: in-memory preferences, a scripted web layer, a scripted
/// location service and a cache folder of its own that is removed afterwards.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(int screenWidth = 540, int screenHeight = 960)
    {
        CacheDir = Directory.CreateTempSubdirectory("engine-test-").FullName;
        Location = new ScriptedLocation();
        Platform = Platform.Create(cacheFolder: CacheDir, location: Location);
        Log = Platform.Log;
        MainThread = Platform.MainThread;
        Web = (ScriptedWeb)Platform.Web;
        Platform.Screen.Width = screenWidth;
        Platform.Screen.Height = screenHeight;
        Scene = new Scene(Platform);
    }

    public string CacheDir { get; }
    public DebugLog Log { get; }
    public MainThreadQueue MainThread { get; }
    public ScriptedWeb Web { get; }
    public ScriptedLocation Location { get; }
    public Platform Platform { get; }
    public Scene Scene { get; }

    /// <summary>Runs frames of the given length (seconds).</summary>
    public void Frames(int count, float dt = 0.1f)
    {
        for (var i = 0; i < count; i++) Scene.Frame(dt);
    }

    public void Dispose()
    {
        try { Directory.Delete(CacheDir, recursive: true); }
        catch (IOException) { }
    }
}
