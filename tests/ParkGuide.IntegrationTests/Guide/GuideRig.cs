using System.Text.Json;
using ParkGuide.Desktop;
using ParkGuide.GeoRef;
using ParkGuide.Screens;
using ParkGuide.Tracking;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.IntegrationTests.Guide;

/// <summary>A control as the UI dump lists it.</summary>
public sealed record DumpControl(string Kind, string Name, string Path, string Text, float X, float Y, float W, float H, bool Interactable)
{
    public Vec2 Centre => new(X + W / 2, Y + H / 2);
    public bool Overlaps(DumpControl o) => X < o.X + o.W - 0.5f && o.X < X + W - 0.5f && Y < o.Y + o.H - 0.5f && o.Y < Y + H - 0.5f;
}

/// <summary>The demo park on the headless host, looked at through the UI dump as outside tools see it.</summary>
public sealed class GuideRig : IDisposable
{
    public GuideRig(ScreenOrientation orientation = ScreenOrientation.Portrait, HeadlessOptions? options = null)
    {
        var tall = orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        Host = HeadlessHost.Start((options ?? new HeadlessOptions()) with
        {
            Orientation = orientation,
            ScreenWidth = tall ? 540 : 960,
            ScreenHeight = tall ? 960 : 540,
        });
    }

    public HeadlessHost Host { get; }
    public Menu Menu => Host.Scene.FindComponents<Menu>().Single();
    public Path Path => Host.Scene.FindComponents<Path>().Single();
    public GpsReceiver Receiver => Host.Scene.FindComponents<GpsReceiver>().Single();
    public ScreenInfo Screen => Host.Platform.Screen;

    public void Dispose() => Host.Dispose();

    /// <summary>Loads the park, closes the first start's pop-ups and lets the start-up glide end.</summary>
    public GuideRig OnTheMap()
    {
        Host.Step();
        Host.RunUntil(() => !Host.EnabledCanvases().Contains("loadingCanvas"), what: "the park data to be applied");
        // The park's messages come a few seconds after start: each is closed as it shows. The
        // stepped clock runs far ahead of the real server, so the first poll's answer is waited
        // for as well, and what it queued is closed too.
        var until = Host.Platform.Clock.Time + 8;
        while (Host.Platform.Clock.Time < until)
        {
            for (var i = 0; i < 10 && Menu.menuIsDisplaying; i++) Menu.closeAllMenus();
            Host.Step();
        }
        Host.SettleWeb();
        for (var frame = 0; frame < 10; frame++)
        {
            for (var i = 0; i < 10 && Menu.menuIsDisplaying; i++) Menu.closeAllMenus();
            Host.Step();
        }
        Settle();
        return this;
    }

    /// <summary>Runs until the camera stands still.</summary>
    public void Settle() => Host.RunUntil(() => !Menu.mapCamera!.midAutoScroll, what: "the camera's glide to end");

    public JsonElement Dump()
    {
        Host.Scene.Ui.Layout();
        return JsonDocument.Parse(UiDump.Body(Host.Scene)).RootElement;
    }

    public List<DumpControl> Controls() => Dump().GetProperty("controls").EnumerateArray().Select(c =>
    {
        var r = c.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return new DumpControl(c.GetProperty("kind").GetString()!, c.GetProperty("name").GetString()!, c.GetProperty("path").GetString()!,
            c.GetProperty("text").GetString()!, r[0], r[1], r[2], r[3], c.GetProperty("interactable").GetBoolean());
    }).ToList();

    /// <summary>The drawn control of that name; fails when the dump has none.</summary>
    public DumpControl Control(string name) =>
        Controls().Where(c => c.Name == name).OrderBy(c => c.Kind == "image").FirstOrDefault() ?? throw new Xunit.Sdk.XunitException(
            $"the dump shows no {name}; it shows {string.Join(", ", Controls().Select(c => c.Name).Distinct())}");

    public bool Shows(string name) => Controls().Any(c => c.Name == name);

    public List<string> Canvases() => Dump().GetProperty("canvases").EnumerateArray().Select(c => c.GetString()!).ToList();

    /// <summary>The visitor's point in the window (origin top-left) and look.</summary>
    public (Vec2 Screen, string Look, Vec3 World) Visitor()
    {
        var v = Dump().GetProperty("visitor");
        var s = v.GetProperty("screen").EnumerateArray().Select(x => x.GetSingle()).ToArray();
        var w = v.GetProperty("world").EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return (new Vec2(s[0], s[1]), v.GetProperty("look").GetString()!, new Vec3(w[0], w[1], w[2]));
    }

    public bool InWindow(Vec2 p, float margin = 0) =>
        p.X >= margin && p.Y >= margin && p.X <= Screen.Width - margin && p.Y <= Screen.Height - margin;

    /// <summary>The latitude and longitude of a map point, by the survey markers' fit.</summary>
    public Vec2 LatLonOf(float x, float z)
    {
        var fit = MapToLatLon.Fit(Host.Scene.FindComponents<GpsMarker>())!;
        var (lat, lon) = fit.Convert(x, z);
        return new Vec2((float)lat, (float)lon);
    }

    /// <summary>Gives the guest a fresh, accurate fix at a map point and lets the receiver take it.</summary>
    public void FixAt(float x, float z, double age = 0, float accuracy = 5)
    {
        var ll = LatLonOf(x, z);
        FixAtLatLon(ll.X, ll.Y, age, accuracy);
    }

    public void FixAtLatLon(float lat, float lon, double age = 0, float accuracy = 5)
    {
        var now = Math.Floor((Host.DeviceNow - DateTime.UnixEpoch).TotalSeconds);
        Host.Location.SetFix(new LocationFix(lat, lon, accuracy, now - age));
        Host.RunFor(GpsReceiver.PollSeconds + 0.5f);
    }

    /// <summary>Drags the map with the mouse by a distance in pixels, from the middle of the window.</summary>
    public void Drag(Vec2 by)
    {
        var from = new Vec2(Screen.Width / 2f, Screen.Height / 2f);
        for (var i = 0; i <= 20; i++)
        {
            Host.SetMouse(from + by * (i / 20f), held: true);
            Host.Step();
        }
        Host.SetMouse(from + by, held: false);
        Host.Step(2);
    }

    /// <summary>Where a place's collider shows clear of every control (origin top-left), or null.</summary>
    public Vec2? ClearPointOf(SceneObject place)
    {
        var camera = Camera.Main(Host.Scene)!;
        var box = place.GetComponentsInChildren<BoxCollider>().FirstOrDefault();
        if (box == null) return null;
        var centre = Vec3.Transform(box.Center, box.SceneObject.LocalToWorld);
        var screen = camera.WorldToScreenPoint(centre);
        var p = new Vec2(screen.X, Screen.Height - screen.Y);
        if (screen.Z <= 0 || !InWindow(p, 10)) return null;
        Host.Scene.Ui.Layout();
        if (Host.Scene.Ui.HitTest(p) != null) return null;
        var ray = camera.ScreenPointToRay(new Vec2(p.X, Screen.Height - p.Y));
        return Physics.Raycast(Host.Scene, ray, out var hit) && hit.SceneObject == place ? p : null;
    }

    /// <summary>Every point of the drawn route and its destination shows inside the window.</summary>
    public void AssertRouteFramed()
    {
        var camera = Camera.Main(Host.Scene)!;
        var points = new List<Vec3>(Path.routePoints) { Path.routeTarget!.WorldPosition };
        foreach (var p in points)
        {
            var s = camera.WorldToScreenPoint(p);
            var at = new Vec2(s.X, Screen.Height - s.Y);
            Assert.True(s.Z > 0 && InWindow(at), $"the route's point {p} shows at {at}, outside the {Screen.Width}×{Screen.Height} window");
        }
    }
}
