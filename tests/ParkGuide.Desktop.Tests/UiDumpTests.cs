/*
 * Checks the JSON that UiDump produces for a small hand-built scene: its content, when the file is
 * written again, and the case without a visitor. Build makes the scene and returns the parts that
 * tests change later; the tests then call Update with a frame number and time and read the file
 * back, or take the JSON straight from Body. After switching a canvas on or off, they run the UI
 * layout again before the next Update.
 */
using System.Text.Json;
using ParkGuide.Places;
using ParkGuide.Tracking;

namespace ParkGuide.Desktop.Tests;

/// <summary>The UI dump describes what is drawn, in drawing order, and is rewritten only when that changes.</summary>
public sealed class UiDumpTests : IDisposable
{
    private readonly string _temp = Repo.TempFolder();

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Holds the scene and the objects the tests alter after building, so they need not look them
    /// up by name.
    /// </summary>
    private sealed class Fixture
    {
        public required Scene Scene;
        public required Label Title;
        public required Button Go;
        public required Canvas Popup;
        public required SceneObject Dot;
    }

    /// <summary>
    /// Mixes things the dump must list with things it must leave out: a place out of view, an
    /// inactive label, an image beyond the screen edge and a disabled canvas. The expected lists
    /// follow the creation order used here, so reordering these steps changes what the tests must
    /// expect.
    /// </summary>
    private static Fixture Build()
    {
        var scene = TestScenes.Empty();

        TestScenes.TopDownCamera(scene);

        var map = scene.CreateObject("Attractions");
        Place(scene, map, "Harbour Wheel", new Vec3(1, 0, 1)).AddComponent<Ride>();
        Place(scene, map, "Restrooms North", new Vec3(-1, 0, 2)).AddComponent<Bathroom>();
        // Has a collider but no ride or bathroom component, so it is listed with an empty kind.
        Place(scene, map, "Bench", new Vec3(0, 0, -1));
        // At x 80 it lies far outside the camera's view and must be missing from the places.
        Place(scene, map, "Far Away", new Vec3(80, 0, 0)).AddComponent<Ride>();

        var dotObject = scene.CreateObject("YouAreHere");
        dotObject.LocalPosition = new Vec3(0, 0.05f, 0);
        var dot = dotObject.AddComponent<YouAreHereDot>();
        dot.isStale = true;

        var menuObject = scene.CreateObject("MapOverlay");
        menuObject.AddComponent<Canvas>();
        var titleObject = scene.CreateObject("Title", menuObject);
        // The first four numbers are anchors as fractions of the parent, the last four are pixel
        // offsets from them. Here the left edge is at 20, the top at 20, the right at 540 - 20 =
        // 520 and the bottom at 70.
        titleObject.AddComponent<UiRect>().Place(0, 0, 1, 0, 20, 20, -20, 70);
        var title = titleObject.AddComponent<Label>();
        title.Text = "Tellwharf";
        var goObject = scene.CreateObject("GoButton", menuObject);
        // Anchored to the bottom edge: the top is at 960 - 80 = 880 and the bottom at 960 - 20 =
        // 940, which gives the rectangle (20, 880, 500, 60) checked below.
        goObject.AddComponent<UiRect>().Place(0, 1, 1, 1, 20, -80, -20, -20);
        goObject.AddComponent<Image>();
        var go = goObject.AddComponent<Button>();
        var caption = scene.CreateObject("Text", goObject);
        caption.AddComponent<UiRect>();
        caption.AddComponent<Label>().Text = "Take me there";
        var hidden = scene.CreateObject("Hidden", menuObject);
        hidden.AddComponent<UiRect>();
        hidden.AddComponent<Label>().Text = "not shown";
        hidden.SetActive(false);
        var offscreen = scene.CreateObject("Offscreen", menuObject);
        // Anchored to the bottom right corner with positive offsets, so it starts at (550, 970),
        // wholly outside the 540 by 960 screen.
        offscreen.AddComponent<UiRect>().Place(1, 1, 1, 1, 10, 10, 60, 60);
        offscreen.AddComponent<Image>();

        var popupObject = scene.CreateObject("PopupCanvas");
        var popup = popupObject.AddComponent<Canvas>();
        // The higher sort order puts this canvas after the map overlay once it is enabled.
        popup.SortOrder = 5;
        popup.Enabled = false;
        var field = scene.CreateObject("EmailField", popupObject);
        field.AddComponent<UiRect>().Place(0, 0, 1, 0, 20, 100, -20, 156);
        field.AddComponent<InputField>().text = "guest@example.org";

        scene.FinishBuilding();
        // Rectangles are worked out only after the whole tree exists, and the dump reports them.
        scene.Ui.Layout();
        return new Fixture { Scene = scene, Title = title, Go = go, Popup = popup, Dot = dotObject };
    }

    /// <summary>
    /// The parent stays at the origin unscaled, so the given position is also the world position.
    /// </summary>
    private static SceneObject Place(Scene scene, SceneObject parent, string name, Vec3 at)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = at;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// The document is not disposed, because the returned element reads from it and would throw
    /// afterwards.
    /// </summary>
    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    [Fact]
    public void Lists_screen_canvases_drawn_controls_places_in_view_and_the_visitor()
    {
        var f = Build();
        var path = Path.Combine(_temp, "ui.json");
        // The first Update has nothing to compare with, so it writes and returns true.
        Assert.True(new UiDump(path).Update(f.Scene, 7, 1.25f));
        var d = Read(path);

        Assert.Equal(7, d.GetProperty("frame").GetInt64());
        Assert.Equal(1.25, d.GetProperty("time").GetDouble(), 3);
        var screen = d.GetProperty("screen");
        Assert.Equal((540, 960, "portrait"), (screen.GetProperty("width").GetInt32(), screen.GetProperty("height").GetInt32(), screen.GetProperty("orientation").GetString()));
        Assert.Equal(new[] { "MapOverlay" }, d.GetProperty("canvases").EnumerateArray().Select(c => c.GetString()));

        var controls = d.GetProperty("controls").EnumerateArray()
            .Select(c => (c.GetProperty("kind").GetString(), c.GetProperty("path").GetString(), c.GetProperty("text").GetString(), c.GetProperty("interactable").GetBoolean()))
            .ToList();
        // The button's object yields two entries, its image and then the button, followed by its
        // child label. The button takes its text from that child, while the image's text stays
        // empty.
        Assert.Equal(new (string?, string?, string?, bool)[]
        {
            ("label", "MapOverlay/Title", "Tellwharf", false),
            ("image", "MapOverlay/GoButton", "", false),
            ("button", "MapOverlay/GoButton", "Take me there", true),
            ("label", "MapOverlay/GoButton/Text", "Take me there", false),
        }, controls);
        // Index 2 is the button in the list above; the values are x, y, width and height.
        var rect = d.GetProperty("controls")[2].GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        Assert.Equal(new double[] { 20, 880, 500, 60 }, rect);

        var places = d.GetProperty("places").EnumerateArray()
            .Select(p => (p.GetProperty("name").GetString(), p.GetProperty("kind").GetString())).ToList();
        Assert.Equal(new (string?, string?)[] { ("Harbour Wheel", "Ride"), ("Restrooms North", "Bathroom"), ("Bench", "") }, places);
        // Looking straight down with the camera's up along +z: the wheel (x 1, z 1) is right of centre and above it.
        var wheel = d.GetProperty("places")[0].GetProperty("screen");
        Assert.True(wheel[0].GetDouble() > 270 && wheel[1].GetDouble() < 480, $"the wheel is drawn at {wheel}");

        var visitor = d.GetProperty("visitor");
        Assert.Equal("stale", visitor.GetProperty("look").GetString());
        Assert.Equal(0.05, visitor.GetProperty("world")[1].GetDouble(), 3);
        // The marker is straight below the camera, so it shows at the centre of the screen.
        Assert.Equal(270, visitor.GetProperty("screen")[0].GetDouble(), 0);
        Assert.Equal(480, visitor.GetProperty("screen")[1].GetDouble(), 0);
    }

    [Fact]
    public void Is_rewritten_only_when_what_it_describes_changes()
    {
        var f = Build();
        var path = Path.Combine(_temp, "ui.json");
        var dump = new UiDump(path);
        Assert.True(dump.Update(f.Scene, 1, 0.1f));
        // Only the frame number and time differ here. They do not count as a change, so the file
        // still holds frame 1.
        Assert.False(dump.Update(f.Scene, 2, 0.2f));
        Assert.Equal(1, Read(path).GetProperty("frame").GetInt32());

        f.Title.Text = "Welcome";
        Assert.True(dump.Update(f.Scene, 3, 0.3f));
        Assert.Equal("Welcome", Read(path).GetProperty("controls")[0].GetProperty("text").GetString());

        // Two changes at once, the popup and the marker's look, cause a single write.
        f.Popup.Enabled = true;
        f.Scene.Ui.Layout();
        f.Dot.GetComponent<YouAreHereDot>()!.isStale = false;
        Assert.True(dump.Update(f.Scene, 4, 0.4f));
        var d = Read(path);
        Assert.Equal(new[] { "MapOverlay", "PopupCanvas" }, d.GetProperty("canvases").EnumerateArray().Select(c => c.GetString()));
        // The popup is drawn on top, so its input field comes last in drawing order.
        var last = d.GetProperty("controls").EnumerateArray().Last();
        Assert.Equal(("input", "guest@example.org"), (last.GetProperty("kind").GetString(), last.GetProperty("text").GetString()));
        Assert.Equal("fresh", d.GetProperty("visitor").GetProperty("look").GetString());
        // The dump must be alone in the folder, with no helper file left beside it.
        Assert.Equal(new[] { path }, Directory.GetFiles(_temp));
        // Writes counts files written, not calls: four updates so far, one of them skipped.
        Assert.Equal(3, dump.Writes);

        // Fewer controls with the rest as before is a change too.
        f.Popup.Enabled = false;
        f.Scene.Ui.Layout();
        Assert.True(dump.Update(f.Scene, 5, 0.5f));
        Assert.Equal(new[] { "MapOverlay" }, Read(path).GetProperty("canvases").EnumerateArray().Select(c => c.GetString()));
        Assert.False(dump.Update(f.Scene, 6, 0.6f));
        Assert.Equal(4, dump.Writes);
    }

    [Fact]
    public void Without_a_visitor_marker_the_visitor_is_null()
    {
        var f = Build();
        f.Scene.DestroyImmediate(f.Dot);
        using var doc = JsonDocument.Parse(UiDump.Body(f.Scene));
        // The property must be present with a null value; GetProperty would throw if it were left
        // out.
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("visitor").ValueKind);
    }
}
