using System.Globalization;
using ParkGuide.GeoRef;

namespace ParkGuide.Tests.GeoRef;

/// <summary>A scene holding a mapping component with survey markers below it.</summary>
internal sealed class Markers
{
    public Scene Scene { get; }
    public GpsMapping Mapping { get; }
    public List<GpsMarker> All { get; } = new();

    /// <summary>Markers at map points (x, z); each gets a latitude/longitude by the given survey.</summary>
    public Markers(IEnumerable<(float X, float Z)> points, Func<float, float, (float Lat, float Lon)>? survey = null)
    {
        // Fresh class-level holders (the triangulation among them) for this scene.
        AppStatics.Fresh();
        survey ??= Survey;
        Scene = new Scene(TestPlatform.Create(out _));
        var root = Scene.CreateObject("GpsMapping");
        Mapping = root.AddComponent<GpsMapping>();
        var i = 0;
        foreach (var (x, z) in points)
        {
            var o = Scene.CreateObject("M" + i++, root);
            o.LocalPosition = new Vec3(x, 0, z);
            var m = o.AddComponent<GpsMarker>();
            var (lat, lon) = survey(x, z);
            m.latitude = lat.ToString("R", CultureInfo.InvariantCulture);
            m.longitude = lon.ToString("R", CultureInfo.InvariantCulture);
            All.Add(m);
        }
    }

    /// <summary>A park near 50° N: map z grows north, x east; one unit is about 40 m.</summary>
    public static (float Lat, float Lon) Survey(float x, float z) => (50.1f + z * 0.00036f, 4.2f + x * 0.00056f);

    /// <summary>Runs the first frame: the markers parse, then the mapping component triangulates.</summary>
    public Markers Start()
    {
        Scene.Frame(0.02f);
        return this;
    }

    public GpsMarker this[int i] => All[i];

    public static string Names(IEnumerable<GpsMarker> markers) => string.Join(",", markers.Select(m => m.SceneObject.Name));

    public static string Names(MappingTriangle t) => Names(t.points);

    public string Triangles() => string.Join(" ", GpsMapping.triangles.Select(t => "(" + Names(t) + ")"));
}
