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
    private readonly ChangeNotes _notes = new();

    /// <param name="path">The dump file; its folder must exist (the run makes it before the window opens).</param>
    public UiDump(string path)
    {
        _path = System.IO.Path.GetFullPath(path);
        // Beside the file, so the rename that replaces it stays on one file system.
        _temp = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(_path)!, $".{System.IO.Path.GetFileName(_path)}.{Environment.ProcessId}.tmp");
    }

    public int Writes { get; private set; }

    /// <summary>
    /// Writes the dump when its content differs from the last one written. What is on screen
    /// is first only noted value by value and compared with the last time; the JSON is built
    /// only when something changed.
    /// </summary>
    public bool Update(Scene scene, long frame, float time)
    {
        _notes.Begin();
        Describe(scene, _notes);
        if (!_notes.Changed && _lastBody != null) return false;
        var body = Body(scene);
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
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) Describe(scene, new JsonSink(w));
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Everything the dump says, told to a sink (the JSON writer, or the change notes).</summary>
    private static void Describe(Scene scene, Sink w)
    {
        var screen = scene.Platform.Screen;
        var camera = Camera.Main(scene);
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
    }

    private static void WriteControl(Sink w, UiWidget widget)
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

    // The places by where they stand, per scene: the dump looks at those in view, not at the whole park.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, PlacementGrid<BoxCollider>> Places = new();

    /// <summary>Any depth: a place far off at the horizon is still on screen.</summary>
    private const float AnyDepth = 1e6f;

    private static bool PlaceExtent(BoxCollider c, out AreaXZ area, out float minY, out float maxY)
    {
        var p = c.SceneObject.WorldPosition;
        (area, minY, maxY) = (AreaXZ.Empty.With(p), p.Y, p.Y);
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    }

    /// <summary>Builds the grid of the scene's places ahead, on the worker that built the park, before the main thread runs a frame.</summary>
    public static void BuildPlaces(Scene scene) => Places.GetValue(scene, NewPlaces).Refresh();

    private static PlacementGrid<BoxCollider> NewPlaces(Scene scene) => new(scene, PlaceExtent);

    private static void WritePlaces(Sink w, Scene scene, Camera camera, ScreenInfo screen)
    {
        var grid = Places.GetValue(scene, NewPlaces);
        grid.Refresh();
        var inView = new List<BoxCollider>();
        grid.Query(camera.ViewArea(grid.MinY, grid.MaxY, AnyDepth, screen.Width / (float)Math.Max(1, screen.Height)), inView);
        var seen = new HashSet<SceneObject>();
        foreach (var collider in inView)
        {
            var o = collider.SceneObject;
            if (!o.ActiveInHierarchy || !seen.Add(o)) continue;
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

    private static void WritePoint(Sink w, string name, Vec2 p)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(p.X)); w.WriteNumberValue(Round(p.Y));
        w.WriteEndArray();
    }

    private static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 2) : 0;

    /// <summary>Where the dump's parts go: the few kinds of JSON value it is made of.</summary>
    private abstract class Sink
    {
        public abstract void WriteStartObject(string? name = null);
        public abstract void WriteEndObject();
        public abstract void WriteStartArray(string name);
        public abstract void WriteEndArray();
        public abstract void WriteString(string name, string value);
        public abstract void WriteStringValue(string value);
        public abstract void WriteNumber(string name, double value);
        public abstract void WriteNumberValue(double value);
        public abstract void WriteBoolean(string name, bool value);
        public abstract void WritePropertyName(string name);
        public abstract void WriteNullValue();
    }

    private sealed class JsonSink(Utf8JsonWriter w) : Sink
    {
        public override void WriteStartObject(string? name = null)
        {
            if (name == null) w.WriteStartObject();
            else w.WriteStartObject(name);
        }

        public override void WriteEndObject() => w.WriteEndObject();
        public override void WriteStartArray(string name) => w.WriteStartArray(name);
        public override void WriteEndArray() => w.WriteEndArray();
        public override void WriteString(string name, string value) => w.WriteString(name, value);
        public override void WriteStringValue(string value) => w.WriteStringValue(value);
        public override void WriteNumber(string name, double value) => w.WriteNumber(name, value);
        public override void WriteNumberValue(double value) => w.WriteNumberValue(value);
        public override void WriteBoolean(string name, bool value) => w.WriteBoolean(name, value);
        public override void WritePropertyName(string name) => w.WritePropertyName(name);
        public override void WriteNullValue() => w.WriteNullValue();
    }

    /// <summary>
    /// Notes the dump's values in order and tells whether they differ from the last notes. The
    /// names and markers are the same texts every time, so noting them costs no allocation.
    /// </summary>
    private sealed class ChangeNotes : Sink
    {
        private List<string?> _texts = new(), _lastTexts = new();
        private List<double> _numbers = new(), _lastNumbers = new();
        private int _text, _number;
        private bool _differs;

        /// <summary>Whether the values noted since <see cref="Begin"/> differ from the ones before, in any place or in number.</summary>
        public bool Changed => _differs || _texts.Count != _lastTexts.Count || _numbers.Count != _lastNumbers.Count;

        public void Begin()
        {
            (_texts, _lastTexts) = (_lastTexts, _texts);
            (_numbers, _lastNumbers) = (_lastNumbers, _numbers);
            _texts.Clear();
            _numbers.Clear();
            _text = _number = 0;
            _differs = false;
        }

        private void Text(string? t)
        {
            if (!_differs && (_text >= _lastTexts.Count || !string.Equals(_lastTexts[_text], t, StringComparison.Ordinal))) _differs = true;
            _texts.Add(t);
            _text++;
        }

        private void Number(double n)
        {
            if (!_differs && (_number >= _lastNumbers.Count || !_lastNumbers[_number].Equals(n))) _differs = true;
            _numbers.Add(n);
            _number++;
        }

        public override void WriteStartObject(string? name = null) => Text(name ?? "{");
        public override void WriteEndObject() => Text("}");
        public override void WriteStartArray(string name) => Text(name);
        public override void WriteEndArray() => Text("]");
        public override void WriteString(string name, string value) { Text(name); Text(value); }
        public override void WriteStringValue(string value) => Text(value);
        public override void WriteNumber(string name, double value) { Text(name); Number(value); }
        public override void WriteNumberValue(double value) => Number(value);
        public override void WriteBoolean(string name, bool value) { Text(name); Number(value ? 1 : 0); }
        public override void WritePropertyName(string name) => Text(name);
        public override void WriteNullValue() => Text(null);
    }
}
