using System.Globalization;
using ParkGuide.Content;
using ParkGuide.GeoRef;
using ParkGuide.Screens;
using ParkGuide.Tests.GeoRef;
using ParkGuide.Tests.Routing;
using ParkGuide.Tracking;

namespace ParkGuide.Tests.Tracking;

/// <summary>
/// A small park for the receiver: survey markers on the corners of a 10 × 10 map, a walkway
/// across the middle (z = 5) with a spur down to the front gate at (5, 0), the visitor's marker
/// with its four parts, and a screen controller with the no-GPS icon and screen. The device
/// clock is manual and moves with the frames.
/// </summary>
internal sealed class TrackingRig
{
    public static readonly DateTime Start = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);

    public Scene Scene { get; }
    public ScriptedLocation Location { get; }
    public GpsReceiver Receiver { get; }
    public YouAreHereDot Dot { get; }
    public Menu Menu { get; }
    public Texture Blue { get; } = new(1, 1, name: "blue");
    public Texture Gray { get; } = new(1, 1, name: "gray");
    private readonly Action<TimeSpan> _advance;
    private double _unixNow;

    public TrackingRig(bool withMarkers = true, Action<ScriptedLocation>? setUp = null)
    {
        // Fresh class-level holders for this rig's scene, whatever ran in this flow before.
        AppStatics.Fresh();
        Config.PARK_SCALE = 137;
        Park.frontGateCoords = LatLon(5, 0);
        Park.parkBounds1 = new Vec2(LatLon(0, 11).X, LatLon(-1, 0).Y);
        Park.parkBounds2 = new Vec2(LatLon(0, -1).X, LatLon(11, 0).Y);

        Location = new ScriptedLocation();
        setUp?.Invoke(Location);
        var clock = DeviceClock.Manual(Start, out _advance);
        _unixNow = (Start - DateTime.UnixEpoch).TotalSeconds;
        var platform = Platform.Create(cacheFolder: System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pg-tracking-tests"),
            location: Location, deviceClock: clock);
        Scene = new Scene(platform);
        MyDebug.scene = Scene;

        // The receiver first, so that its start step runs before the others'.
        Receiver = Scene.CreateObject("GpsReceiver").AddComponent<GpsReceiver>();
        var mapping = Scene.CreateObject("GpsMapping");
        mapping.AddComponent<GpsMapping>();
        if (withMarkers)
            foreach (var (x, z) in new (float, float)[] { (0, 0), (10, 0), (0, 10), (10, 10) })
            {
                var marker = Scene.CreateObject($"Marker{x},{z}", mapping);
                marker.LocalPosition = new Vec3(x, 0, z);
                var g = marker.AddComponent<GpsMarker>();
                var (lat, lon) = Markers.Survey(x, z);
                g.latitude = lat.ToString("R", CultureInfo.InvariantCulture);
                g.longitude = lon.ToString("R", CultureInfo.InvariantCulture);
            }
        var network = new Network("M:5,5 W:0,5 E:10,5 G:5,0", "M>W,E,G W>M E>M G>M", scene: Scene);

        var you = Scene.CreateObject("YouAreHere");
        you.LocalPosition = new Vec3(2, 0.05f, 8);
        foreach (var part in new[] { "Dot", "Ring1", "Ring2", "AccuracyRing" })
            Scene.CreateObject(part, you).AddComponent<MeshRenderer>().Material.Color = new Color(0.2f, 0.5f, 1f);
        Dot = you.AddComponent<YouAreHereDot>();
        Dot.blueDot = Blue;
        Dot.grayDot = Gray;

        Menu = Scene.CreateObject("Menu").AddComponent<Menu>();
        Menu.noGpsCanvas = Scene.CreateObject("NoGpsCanvas").AddComponent<Canvas>();
        Menu.noGpsIcon = Scene.CreateObject("NoGpsIcon").AddComponent<Button>();

        Receiver.menu = Menu;
        Receiver.youAreHere = you;
        Receiver.path = network.Path;
    }

    /// <summary>Latitude (x) and longitude (y) of a map point of this park.</summary>
    public static Vec2 LatLon(float x, float z)
    {
        var (lat, lon) = Markers.Survey(x, z);
        return new Vec2(lat, lon);
    }

    public double UnixNow => _unixNow;

    public void Frame(float seconds = 0.05f)
    {
        _advance(TimeSpan.FromSeconds(seconds));
        _unixNow += seconds;
        Location.Tick(_unixNow);
        Scene.Frame(seconds);
    }

    public void RunFor(float seconds, float frame = 0.05f)
    {
        var end = Scene.Platform.Clock.Time + seconds;
        while (Scene.Platform.Clock.Time < end - 1e-4f) Frame(frame);
    }

    /// <summary>A fix at a map point of this park, taken the given seconds ago.</summary>
    public void FixAt(float x, float z, float accuracy, double age = 0)
    {
        var p = LatLon(x, z);
        Location.SetFix(new LocationFix(p.X, p.Y, accuracy, Math.Floor(_unixNow) - age));
    }

    public bool IconShown => Menu.noGpsIcon!.SceneObject.ActiveSelf;

    public SceneObject Part(string name) => Dot.SceneObject.FindChild(name)!;

    public MeshRenderer Renderer(string name) => Part(name).GetComponent<MeshRenderer>()!;

    public List<string> GpsLines => Scene.Platform.Log.Lines.Where(l => l.StartsWith("gps: ")).ToList();
}
