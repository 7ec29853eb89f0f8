using ParkGuide.Content;
using ParkGuide.MapView;
using ParkGuide.Places;
using ParkGuide.Screens;
using ParkGuide.Tracking;

namespace ParkGuide.Tests.Content;

/// <summary>
/// The real screens and loader in a scene of a few places, with a scripted content host. The
/// park data answer is set before the first frame.
/// </summary>
public sealed class LoaderRig
{
    public const string Host = "http://content.test";
    public const string ParkDataUrl = Host + "/1/parkData.txt";
    public const string NotificationsUrl = Host + "/1/notifications.txt";

    public readonly Scene Scene;
    public readonly Web AnyWeb;
    public readonly Action<TimeSpan> AdvanceDeviceClock;
    public ScriptedWeb Web => (ScriptedWeb)AnyWeb;
    public readonly Menu Menu;
    public readonly DataLoader Loader;
    public readonly List<float> ParkDataRequests = new();
    public readonly List<float> NotificationRequests = new();
    public ScriptedAnswer ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().ToJsonString());
    public ScriptedAnswer NotificationsAnswer = ScriptedAnswer.Ok("""{"notifications":[]}""");

    /// <param name="host">The content host's base address; the scripted one unless a real web layer is given.</param>
    /// <param name="dataFolder">The app's data folder, where the last good documents are kept; none unless given.</param>
    public LoaderRig(Preferences? preferences = null, Action<Scene>? addPlaces = null, Func<MainThreadQueue, Web>? makeWeb = null, string host = Host,
        string? dataFolder = null, DateTime? deviceStart = null)
    {
        // Fresh class-level holders for this rig's scene, whatever ran in this flow before.
        AppStatics.Fresh();
        Config.TEST_APP = false;
        Config.S3 = host;
        Config.HOST = "http://server.test";
        Config.PARK_ID = 1;
        Config.PARK_SCALE = 137f;
        Park.PARK_NAME = "Testharbour";
        // The device's wall clock stands still unless a test moves it.
        var clock = DeviceClock.Manual(deviceStart ?? new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc), out AdvanceDeviceClock);
        var platform = makeWeb == null
            ? TestPlatform.Create(out ScriptedWeb _, preferences: preferences, deviceClock: clock, dataFolder: dataFolder)
            : TestPlatform.Create(makeWeb, preferences: preferences, deviceClock: clock, dataFolder: dataFolder);
        AnyWeb = platform.Web;
        Scene = new Scene(platform);
        MyDebug.scene = Scene;
        Scene.CreateObject("Gestures").AddComponent<GestureDetector>();
        if (addPlaces != null) addPlaces(Scene);
        else
        {
            Scene.CreateObject("Carousel").AddComponent<Ride>();
            Scene.CreateObject("Lighthouse").AddComponent<PointOfInterest>();
            Scene.CreateObject("Chowder").AddComponent<Restaurant>();
            Scene.CreateObject("Ring Toss").AddComponent<Game>();
        }
        if (AnyWeb is ScriptedWeb web)
        {
            web.On(ParkDataUrl, _ => { ParkDataRequests.Add(Platform.Clock.Time); return ParkDataAnswer; });
            web.On(NotificationsUrl, _ => { NotificationRequests.Add(Platform.Clock.Time); return NotificationsAnswer; });
        }
        ParkScene.Build(Scene);
        Scene.FinishBuilding();
        Menu = Scene.FindComponents<Menu>().Single();
        Loader = Scene.FindComponents<DataLoader>().Single();
    }

    public Platform Platform => Scene.Platform;
    public IReadOnlyList<string> Log => Platform.Log.Lines;

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Scene.Frame(1f / 60f);
            // Keys pressed for a frame count in that frame only.
            Platform.Input.BeginFrame(false, default);
        }
    }

    /// <summary>Runs frames, letting real time pass, until the condition holds (real web requests).</summary>
    public void RunUntil(Func<bool> condition, double realSeconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the condition did not come true");
            Thread.Sleep(2);
            Frames();
        }
    }

    public void RunFor(float seconds)
    {
        var end = Platform.Clock.Time + seconds;
        while (Platform.Clock.Time < end) Frames();
    }

    public List<string> EnabledCanvases() =>
        Scene.FindComponents<Canvas>().Where(c => c.Enabled).Select(c => c.SceneObject.Name).ToList();

    public T Find<T>(string name) where T : class =>
        Scene.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name}");
}
