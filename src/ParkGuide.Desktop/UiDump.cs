using System.Globalization;
using System.Text;
using System.Text.Json;
using ParkGuide.Places;
using ParkGuide.Tracking;

namespace ParkGuide.Desktop;

/// <summary>
/// A description of what the window shows, for automation and accessibility tools: the screen,
/// the enabled canvases, the controls drawn this frame, the places in view and the visitor.
/// The file is rewritten (temporary file, then rename) only when something in it changed
/// besides the frame number and the time.
/// </summary>
public sealed class UiDump
{
    private readonly string _path;
    private readonly string _temp;
    private string? _lastBody;

    /// <param name="path">The dump file; its folder must exist (the run makes it before the window opens).</param>
    public UiDump(string path)
    {
        _path = System.IO.Path.GetFullPath(path);
        // Beside the file, so the rename that replaces it stays on one file system.
        _temp = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(_path)!, $".{System.IO.Path.GetFileName(_path)}.{Environment.ProcessId}.tmp");
    }

    public int Writes { get; private set; }

    /// <summary>Writes the dump when its content differs from the last one written.</summary>
    public bool Update(Scene scene, long frame, float time)
    {
        var body = Body(scene);
        if (body == _lastBody) return false;
        _lastBody = body;
        var head = string.Create(CultureInfo.InvariantCulture, $"{{\"frame\":{frame},\"time\":{Math.Round(time, 3)},");
        Write(head + body[1..]);
        Writes++;
        return true;
    }

    private void Write(string text)
    {
        File.WriteAllText(_temp, text, new UTF8Encoding(false));
        File.Move(_temp, _path, overwrite: true);
    }

    /// <summary>The dump without its frame and time: a JSON object.</summary>
    public static string Body(Scene scene)
    {
        var screen = scene.Platform.Screen;
        var camera = Camera.Main(scene);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("screen");
            w.WriteNumber("width", screen.Width);
            w.WriteNumber("height", screen.Height);
            w.WriteString("orientation", ScreenInfo.Name(screen.Orientation));
            w.WriteEndObject();

            w.WriteStartArray("canvases");
            foreach (var c in scene.Ui.VisibleCanvases()) w.WriteStringValue(c.SceneObject.Name);
            w.WriteEndArray();

            w.WriteStartArray("controls");
            foreach (var (_, widget) in scene.Ui.DrawList()) WriteControl(w, widget);
            w.WriteEndArray();

            w.WriteStartArray("places");
            if (camera != null) WritePlaces(w, scene, camera, screen);
            w.WriteEndArray();

            w.WritePropertyName("visitor");
            var dot = scene.FindComponents<YouAreHereDot>().FirstOrDefault();
            if (dot == null || camera == null) w.WriteNullValue();
            else
            {
                var world = dot.SceneObject.WorldPosition;
                w.WriteStartObject();
                w.WriteStartArray("world");
                w.WriteNumberValue(Round(world.X)); w.WriteNumberValue(Round(world.Y)); w.WriteNumberValue(Round(world.Z));
                w.WriteEndArray();
                WritePoint(w, "screen", ToWindow(camera.WorldToScreenPoint(world), screen));
                w.WriteString("look", dot.isStale ? "stale" : "fresh");
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteControl(Utf8JsonWriter w, UiWidget widget)
    {
        var (kind, text, interactable) = widget switch
        {
            Button b => ("button", b.Caption, b.Interactable),
            Label l => ("label", l.Text, false),
            InputField f => ("input", f.text, f.Interactable),
            Image => ("image", "", false),
            RawImage => ("rawimage", "", false),
            ScrollView => ("scroll", "", true),
            _ => (null, "", false),
        };
        if (kind == null) return;
        var r = widget.ClipRect;
        w.WriteStartObject();
        w.WriteString("kind", kind);
        w.WriteString("name", widget.SceneObject.Name);
        w.WriteString("path", widget.SceneObject.Path);
        w.WriteString("text", text);
        w.WriteStartArray("rect");
        w.WriteNumberValue(Round(r.X)); w.WriteNumberValue(Round(r.Y)); w.WriteNumberValue(Round(r.W)); w.WriteNumberValue(Round(r.H));
        w.WriteEndArray();
        w.WriteBoolean("interactable", interactable);
        w.WriteEndObject();
    }

    private static void WritePlaces(Utf8JsonWriter w, Scene scene, Camera camera, ScreenInfo screen)
    {
        var seen = new HashSet<SceneObject>();
        foreach (var collider in scene.FindComponents<BoxCollider>())
        {
            var o = collider.SceneObject;
            if (!seen.Add(o)) continue;
            var p = camera.WorldToScreenPoint(o.WorldPosition);
            if (p.Z <= 0) continue;
            var at = ToWindow(p, screen);
            if (at.X < 0 || at.Y < 0 || at.X > screen.Width || at.Y > screen.Height) continue;
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            w.WriteString("kind", KindOf(o));
            WritePoint(w, "screen", at);
            w.WriteEndObject();
        }
    }

    /// <summary>The class name of the place or facility on the object, or "".</summary>
    public static string KindOf(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Displayable || PlaceKinds.Of(c) != null)
                return c.GetType().Name;
        return "";
    }

    private static Vec2 ToWindow(Vec3 screenPoint, ScreenInfo screen) => new(screenPoint.X, screen.Height - screenPoint.Y);

    private static void WritePoint(Utf8JsonWriter w, string name, Vec2 p)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(p.X)); w.WriteNumberValue(Round(p.Y));
        w.WriteEndArray();
    }

    private static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 2) : 0;
}
