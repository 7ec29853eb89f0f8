using ParkGuide.Desktop.Rendering;

namespace ParkGuide.Desktop.Tests.Rendering;

/// <summary>
/// Draws a small scene in a real window and reads the pixels back: what the engine's camera
/// says about a point is where the window shows it, in both window shapes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests : IDisposable
{
    private static readonly Color Ground = new(0.2f, 0.5f, 0.25f);
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);
    private static readonly Color Panel = new(1, 0.85f, 0);
    private static readonly Color Magenta = new(1, 0, 1);

    private readonly string _temp = Repo.TempFolder();

    public WindowRenderingTests(VirtualDisplay display) => display.UseInThisProcess();

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private static (Scene Scene, Platform Platform, Camera Camera) BuildScene()
    {
        var scene = TestScenes.Empty();
        var platform = scene.Platform;

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vec3(0, 9, -7);
        cam.LocalRotation = Rotation.Euler(55, 0, 0);
        var camera = cam.AddComponent<Camera>();

        var ground = scene.CreateObject("Ground");
        ground.LocalScale = new Vec3(40, 1, 40);
        var g = ground.AddComponent<MeshRenderer>();
        g.Shape = ShapeKind.Plane;
        g.Material = new Material { Color = Ground, Unlit = true };

        // Off the axes, so a mirrored x or z would put them elsewhere.
        Box(scene, "Red", new Vec3(2, 0.3f, 2), Red);
        Box(scene, "Blue", new Vec3(-2.5f, 0.3f, -1), Blue);

        // The guest's marker stands inside a tower and still shows: markers draw over everything.
        Box(scene, "Tower", new Vec3(-1, 1, 2), new Color(0.5f, 0.5f, 0.5f)).LocalScale = new Vec3(0.5f, 2, 0.5f);
        var marker = scene.CreateObject("Marker");
        marker.LocalPosition = new Vec3(-1, 0.02f, 2);
        marker.LocalScale = new Vec3(0.3f, 1, 0.3f);
        var m = marker.AddComponent<MeshRenderer>();
        m.Shape = ShapeKind.Disc;
        m.SortOrder = SceneRenderer.OverlaySortOrder;
        m.Material = new Material { Color = Magenta, Unlit = true };

        // A place name whose pill would cover the marker: the marker still shows over it.
        var covering = scene.CreateObject("Covering Label", marker);
        var cl = covering.AddComponent<WorldLabel>();
        cl.Text = "Lookout Tower";
        cl.Lift = -0.05f;

        var label = scene.CreateObject("Label", scene.Find("Red"));
        var wl = label.AddComponent<WorldLabel>();
        wl.Text = "Harbour Wheel";
        wl.Lift = 0.5f;

        var canvasObject = scene.CreateObject("Overlay");
        canvasObject.AddComponent<Canvas>();
        var panel = scene.CreateObject("Panel", canvasObject);
        panel.AddComponent<UiRect>().Place(0, 0, 0, 0, 20, 30, 140, 90);
        panel.AddComponent<Image>().Color = Panel;

        scene.FinishBuilding();
        return (scene, platform, camera);
    }

    private static SceneObject Box(Scene scene, string name, Vec3 at, Color color)
    {
        var o = scene.CreateObject(name);
        o.LocalPosition = at;
        o.LocalScale = new Vec3(0.6f);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = ShapeKind.Box;
        r.Material = new Material { Color = color, Unlit = true };
        return o;
    }

    private static (int W, int H, byte[] Rgba) Read(string png)
    {
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(png), out var w, out var h, out var rgba), "the screenshot is not a PNG");
        return (w, h, rgba);
    }

    private static Color PixelAt((int W, int H, byte[] Rgba) shot, Vec2 topLeft)
    {
        var x = Math.Clamp((int)topLeft.X, 0, shot.W - 1);
        var y = Math.Clamp((int)topLeft.Y, 0, shot.H - 1);
        var i = (y * shot.W + x) * 4;
        return new Color(shot.Rgba[i] / 255f, shot.Rgba[i + 1] / 255f, shot.Rgba[i + 2] / 255f);
    }

    private static void AssertColor(Color expected, Color actual, string what)
    {
        var d = MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B);
        Assert.True(d < 0.12f, $"{what}: expected {expected.ToHex()}, the window shows {actual.ToHex()}");
    }

    private static Vec2 Projected(Camera camera, Scene scene, string name)
    {
        var p = camera.WorldToScreenPoint(scene.Find(name)!.WorldPosition);
        Assert.True(p.Z > 0, $"{name} is behind the camera");
        return new Vec2(p.X, camera.Platform.Screen.Height - p.Y);
    }

    [Fact]
    public void Boxes_labels_and_panels_appear_where_the_engine_places_them_in_both_window_shapes_merged_or_not()
    {
        var (scene, platform, camera) = BuildScene();
        using var window = new DesktopWindow(platform, ScreenOrientation.Portrait, "ParkGuide — projection check");
        Assert.IsType<RaylibTextMetrics>(platform.TextMetrics);

        foreach (var (shape, width, height) in new[] { ("portrait", 540, 960), ("landscape", 960, 540) })
        {
            // In landscape the still things have settled into the merged meshes while the blue box keeps moving.
            var frames = shape == "portrait" ? 3 : SceneRenderer.FramesToSettle + 5;
            for (var i = 0; i < frames; i++)
            {
                if (shape == "landscape") scene.Find("Blue")!.LocalPosition += new Vec3(0.002f, 0, 0);
                window.ReadInput();
                scene.Frame(1 / 60f);
                window.Draw(scene);
            }
            var png = Path.Combine(_temp, shape + ".png");
            window.ReadInput();
            scene.Frame(1 / 60f);
            window.Draw(scene, png);
            var shot = Read(png);
            Assert.Equal((width, height), (shot.W, shot.H));
            Assert.Equal((width, height), (platform.Screen.Width, platform.Screen.Height));

            AssertColor(Red, PixelAt(shot, Projected(camera, scene, "Red")), $"{shape}: the red box's centre");
            AssertColor(Blue, PixelAt(shot, Projected(camera, scene, "Blue")), $"{shape}: the blue box's centre");
            AssertColor(Magenta, PixelAt(shot, Projected(camera, scene, "Marker")), $"{shape}: the marker inside the tower, under a place name");
            // Ground where there is nothing else (between the two boxes, nearer the camera).
            var between = camera.WorldToScreenPoint(new Vec3(0.5f, 0, -3));
            AssertColor(Ground, PixelAt(shot, new Vec2(between.X, height - between.Y)), $"{shape}: open ground");
            AssertColor(Panel, PixelAt(shot, new Vec2(80, 60)), $"{shape}: the UI panel");
            AssertColor(Ground, PixelAt(shot, new Vec2(80, 100)), $"{shape}: just below the UI panel");

            // The name label stands on a pill just above the red box's lifted point.
            var lifted = camera.WorldToScreenPoint(scene.Find("Red")!.WorldPosition + new Vec3(0, 0.5f, 0));
            var textWidth = platform.TextMetrics.MeasureWidth("Harbour Wheel", 16, bold: true);
            var pill = PixelAt(shot, new Vec2(lifted.X - textWidth / 2 - 3, height - lifted.Y - 13));
            Assert.True(pill.Luminance() < Ground.Luminance() - 0.1f, $"{shape}: no dark label pill above the red box (found {pill.ToHex()})");

            Assert.Equal(shape == "portrait" ? 0 : 3, window.MergedRenderers);
            if (shape == "portrait")
            {
                window.Turn();
                Assert.Equal(ScreenOrientation.LandscapeLeft, platform.Screen.Orientation);
            }
        }
    }

    /// <summary>
    /// The drawing warmed up while a big park is built leaves nothing behind: the first frame
    /// of a window whose drawing drew unseen beforehand is the first frame of one that did not.
    /// </summary>
    [Fact]
    public void A_first_frame_after_the_drawing_was_warmed_up_is_the_same_as_without()
    {
        Vec2 red = default;
        (int W, int H, byte[] Rgba) FirstFrame(bool warmUp)
        {
            var (scene, platform, camera) = BuildScene();
            DesktopWindow.Open(ScreenOrientation.Portrait, "ParkGuide — warmed up", 60);
            var drawing = WindowDrawing.Load(platform.Log);
            if (warmUp) drawing.WarmUp(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            using var window = new DesktopWindow(platform, ScreenOrientation.Portrait, "ParkGuide — warmed up", drawing: drawing);
            window.ReadInput();
            scene.Frame(1 / 60f);
            var png = Path.Combine(_temp, $"first-{warmUp}.png");
            window.Draw(scene, png);
            red = Projected(camera, scene, "Red");
            return Read(png);
        }

        var plain = FirstFrame(warmUp: false);
        var warmed = FirstFrame(warmUp: true);
        Assert.Equal((plain.W, plain.H), (warmed.W, warmed.H));
        AssertColor(Red, PixelAt(warmed, red), "the red box");
        Assert.Equal(plain.Rgba, warmed.Rgba);
    }

    /// <summary>Frames of the map drawn anew, then frames copied from its kept picture: the window shows the same.</summary>
    [Fact]
    public void A_map_that_did_not_change_is_copied_from_its_kept_picture_and_looks_the_same()
    {
        var (scene, platform, camera) = BuildScene();
        using var window = new DesktopWindow(platform, ScreenOrientation.Portrait, "ParkGuide — kept map picture");
        (int W, int H, byte[] Rgba) Frame(string name, Action? change = null)
        {
            window.ReadInput();
            change?.Invoke();
            scene.Frame(1 / 60f);
            var png = Path.Combine(_temp, name + ".png");
            window.Draw(scene, png);
            return Read(png);
        }

        window.KeepMapPicture = false;
        var drawn = Frame("drawn");
        var drawings = window.MapDrawings;
        window.KeepMapPicture = true;
        var kept = Frame("kept");
        Assert.Equal(drawings, window.MapDrawings);
        Assert.Equal(drawn.Rgba, kept.Rgba);
        // The guest's marker moves over the map every frame; the map under it stays as it is.
        var walked = Frame("walked", () => scene.Find("Marker")!.LocalPosition += new Vec3(0.4f, 0, 0));
        Assert.Equal(drawings, window.MapDrawings);
        AssertColor(Magenta, PixelAt(walked, Projected(camera, scene, "Marker")), "the marker in its new place");

        // A box that moves is drawn again, in its new place.
        var moved = Frame("moved", () => scene.Find("Red")!.LocalPosition += new Vec3(0.5f, 0, 0));
        Assert.Equal(drawings + 1, window.MapDrawings);
        AssertColor(Red, PixelAt(moved, Projected(camera, scene, "Red")), "the red box in its new place");
        // So is a camera turned by much less than a degree, and a change of colour.
        Frame("turned", () => camera.SceneObject.Rotate(Vec3.UnitY, 0.05f));
        Assert.Equal(drawings + 2, window.MapDrawings);
        var recoloured = Frame("recoloured", () => scene.Find("Blue")!.GetComponent<MeshRenderer>()!.Material.Color = Panel);
        Assert.Equal(drawings + 3, window.MapDrawings);
        AssertColor(Panel, PixelAt(recoloured, Projected(camera, scene, "Blue")), "the blue box in its new colour");
    }

    /// <summary>
    /// Names drawn onto the kept picture follow every change of their own (a name moved with the
    /// marker it hangs from, a new text), and look as they do when the whole frame is drawn anew.
    /// </summary>
    [Fact]
    public void Names_that_move_or_change_on_a_kept_map_look_as_drawn_anew()
    {
        var (scene, platform, _) = BuildScene();
        using var window = new DesktopWindow(platform, ScreenOrientation.Portrait, "ParkGuide — kept names");
        byte[] Frame(string name, bool keep, Action? change = null)
        {
            window.KeepMapPicture = keep;
            window.ReadInput();
            change?.Invoke();
            scene.Frame(1 / 60f);
            var png = Path.Combine(_temp, name + ".png");
            window.Draw(scene, png);
            return Read(png).Rgba;
        }

        var first = Frame("first", keep: true);
        var drawings = window.MapDrawings;
        var changes = new (string Name, Action Change)[]
        {
            ("moved", () => scene.Find("Marker")!.LocalPosition += new Vec3(0.6f, 0, -0.4f)),
            ("renamed", () => scene.Find("Label")!.GetComponent<WorldLabel>()!.Text = "Kraken Coaster"),
            ("hidden", () => scene.Find("Label")!.GetComponent<WorldLabel>()!.Enabled = false),
        };
        foreach (var (name, change) in changes)
        {
            var kept = Frame(name, keep: true, change);
            Assert.Equal(drawings, window.MapDrawings);
            Assert.NotEqual(first, kept);
            var anew = Frame(name + " anew", keep: false);
            Assert.Equal(anew, kept);
            // Back on the kept picture: the names drawn anew in the last frame are drawn onto it again.
            Assert.Equal(anew, Frame(name + " kept again", keep: true));
            drawings = window.MapDrawings;
            first = anew;
        }
    }
}
