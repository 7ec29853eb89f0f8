/*
 * Drives the demo park through the mouse and reads the outcome from scene objects: preview texts,
 * the route's mesh, the marker dot, the camera position and the list rows. Tests first call the
 * helper that loads the park and clears the pop-ups, since a covered map takes no gestures. To tap
 * a place, the map is glided to it and only then is its window point computed, as the point
 * depends on the camera. The host and its log belong to one test, so a log line that must be
 * absent cannot come from another.
 */
using ParkGuide.Places;
using ParkGuide.Routing;
using ParkGuide.Screens;
using ParkGuide.Tracking;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.IntegrationTests.MapView;

/// <summary>The demo park driven as a guest would: tap a place on the map, ask for the way.</summary>
public sealed class TapAndRouteTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each starts its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = HeadlessHost.Start();

    public void Dispose() => host.Dispose();

    private Menu Menu => host.Scene.FindComponents<Menu>().Single();

    /// <summary>Loads the park and closes whatever pop-ups the first start shows.</summary>
    private void OnTheMap()
    {
        host.Step();
        host.RunUntil(() => !host.EnabledCanvases().Contains("loadingCanvas"), what: "the park data to be applied");
        // Closing one pop-up can bring up the next, hence the loop. The limit of ten keeps a
        // screen that will not close from hanging the test; the assertion below then names the
        // canvases still up.
        for (var i = 0; i < 10 && Menu.menuIsDisplaying; i++) Menu.closeAllMenus();
        host.Step();
        Assert.False(Menu.gestureDetector!.silenced, "still covered by " + string.Join(", ", host.EnabledCanvases()));
    }

    private void GlideTo(SceneObject place)
    {
        var mapCamera = Menu.mapCamera!;
        // An earlier glide, such as the one at start-up, must be over first, or the flag watched
        // below could belong to that glide instead of this one.
        host.RunUntil(() => !mapCamera.midAutoScroll, what: "an earlier glide to end");
        mapCamera.autoScrollTo(place.WorldPosition.X, place.WorldPosition.Z);
        host.RunUntil(() => !mapCamera.midAutoScroll, what: "the glide to " + place.Name);
    }

    /// <summary>Where a place shows on screen (origin top-left), if it shows clear of every control.</summary>
    private Vec2? ClearPointOf(SceneObject place)
    {
        var camera = Camera.Main(host.Scene)!;
        var box = place.GetComponentsInChildren<BoxCollider>().FirstOrDefault();
        if (box == null) return null;
        // The collider's centre is in local coordinates, so it is carried to world space. Aiming
        // there and not at the object's origin puts the tap on the part that can be hit.
        var centre = Vec3.Transform(box.Center, box.SceneObject.LocalToWorld);
        var screen = camera.WorldToScreenPoint(centre);
        // Screen points count Y from the bottom and taps from the top. The ray further down flips
        // it back.
        var p = new Vec2(screen.X, host.Platform.Screen.Height - screen.Y);
        if (screen.Z <= 0 || p.X < 10 || p.Y < 10 || p.X > host.Platform.Screen.Width - 10 || p.Y > host.Platform.Screen.Height - 10)
            return null;
        if (host.Scene.Ui.HitTest(p) != null) return null;
        // The tap must meet this place first, not a neighbour in front of it.
        var ray = camera.ScreenPointToRay(new Vec2(p.X, host.Platform.Screen.Height - p.Y));
        // The object hit must itself carry a Displayable and be the place asked for, so a place
        // without one gives null even in plain view.
        return Physics.Raycast(host.Scene, ray, out var hit) && hit.SceneObject.GetComponent<Displayable>() is { } d && d.SceneObject == place
            ? p
            : null;
    }

    [Fact]
    public void Tapping_a_ride_opens_its_preview_and_the_way_there_ends_at_the_visitor()
    {
        OnTheMap();
        var ride = host.Scene.FindComponents<Ride>().First(r => r.SceneObject.Name == "Dockside Dodgems");
        GlideTo(ride.SceneObject);
        var at = ClearPointOf(ride.SceneObject);
        Assert.True(at != null, "the dodgems do not show clear of the controls after the map glided to it");
        // The glide centres the view on the place.
        Assert.InRange(at!.Value.X, 0.3f * host.Platform.Screen.Width, 0.7f * host.Platform.Screen.Width);
        // The band is the middle 40 percent of the window, which leaves room for perspective and
        // the collider's height: 288 to 672 in a window 960 high.
        Assert.InRange(at.Value.Y, 0.3f * host.Platform.Screen.Height, 0.7f * host.Platform.Screen.Height);

        host.ClickAt(at.Value);
        host.Step();

        var preview = Menu.getRidePreviewScreen();
        Assert.True(Menu.ridePreviewCanvasPortrait!.Enabled);
        Assert.Equal(ride.rideName, preview.getName());
        Assert.False(string.IsNullOrEmpty(preview.getDescription()));
        Assert.Same(ride.SceneObject, Menu.navigationTarget);
        Assert.Contains("clicked: " + ride.SceneObject.Name, host.Log);

        // Taken before the button is clicked, so the ribbon is compared with the position
        // displayed when the way was asked for.
        var visitor = host.Scene.FindComponents<GpsReceiver>().Single().getDisplayedPosition();
        host.Click("navigateButton");

        Assert.False(Menu.ridePreviewCanvasPortrait.Enabled);
        var path = host.Scene.FindComponents<Path>().Single();
        var mesh = path.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal("pathMesh", mesh.Name);
        // A leg has 8 vertices and 18 indices, which is six triangles; two legs give 16 and 36.
        // The lower bound is needed because an empty mesh would pass the remainder test.
        Assert.True(mesh.Vertices.Length >= 8 && mesh.Vertices.Length % 8 == 0, $"{mesh.Vertices.Length} ribbon vertices");
        Assert.Equal(mesh.Vertices.Length / 8 * 18, mesh.Triangles.Length);
        // The last leg's far end straddles the visitor; the first leg's near end the ride's node.
        var end = (mesh.Vertices[^1] + mesh.Vertices[^2]) / 2;
        Assert.True(Vec2.Distance(new Vec2(end.X, end.Z), new Vec2(visitor.X, visitor.Z)) < 0.02f,
            $"the ribbon ends at {end}, the visitor stands at {visitor}");
        // Averaging the pair cancels the ribbon's width: sides at X 1.0 and 1.2 give 1.1. The
        // result is compared with the walkway node, as the ride itself may stand off the path.
        var destination = (mesh.Vertices[0] + mesh.Vertices[1]) / 2;
        Assert.Equal(path.pathEnd!.WorldPosition.X, destination.X, 4);
        Assert.Equal(path.pathEnd.WorldPosition.Z, destination.Z, 4);
    }

    [Fact]
    public void The_nearest_bathroom_is_marked_and_routed_to()
    {
        OnTheMap();
        var path = host.Scene.FindComponents<Path>().Single();
        path.showNearestBathroom();
        var dot = path.bouncingDot!.SceneObject.WorldPosition;
        var bathrooms = host.Scene.Find("Attractions")!.GetComponentsInChildren<Bathroom>();
        // Height is left out of the comparison, because the dot is placed at a height of its own.
        Assert.Contains(bathrooms, b => Math.Abs(b.SceneObject.WorldPosition.X - dot.X) < 1e-4 && Math.Abs(b.SceneObject.WorldPosition.Z - dot.Z) < 1e-4);
        Assert.True(path.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length > 0);
        Assert.False(Menu.menuIsDisplaying);
    }

    [Fact]
    public void A_mouse_drag_pans_the_map_and_a_click_on_a_map_button_is_no_tap()
    {
        OnTheMap();
        var camera = Menu.mapCamera!.SceneObject;
        // A camera still gliding would add its own movement to the drag and spoil the distance
        // checked below.
        host.RunUntil(() => !Menu.mapCamera.midAutoScroll, what: "the start-up glide to end");
        var before = camera.WorldPosition;
        var centre = new Vec2(270, 480);
        // The first pass presses without moving; the next twenty move 5 px each, 100 px in total.
        for (var i = 0; i <= 20; i++)
        {
            host.SetMouse(centre + new Vec2(5 * i, 0), held: true);
            host.Step();
        }
        // Read while the button is still held, so anything the map does on release stays out of
        // the measurement.
        var dragged = camera.WorldPosition;
        host.SetMouse(centre + new Vec2(100, 0), held: false);
        host.Step();
        // The map follows the pointer: dragging to the right moves the camera to the left.
        Assert.Equal(before.X + 100 * Menu.mapCamera.ssx, dragged.X, 3);
        // The equality above holds for either sign of ssx; this one pins the direction, and so
        // requires ssx to be negative.
        Assert.True(dragged.X < before.X);
        Assert.DoesNotContain("on tap registered", host.Log);

        // The reset button leaves the map uncovered, so a tap would reach the map if the press were not the button's.
        host.Click("resetMapButton");
        host.Step();
        Assert.Contains("reset clicked", host.Log);
        Assert.DoesNotContain("on tap registered", host.Log);
    }

    [Fact]
    public void The_food_list_shows_dishes_nearest_first_and_a_dish_opens_its_restaurant()
    {
        OnTheMap();
        host.Click("menuButton");
        host.Click("foodButton");
        host.Step();
        var list = host.Scene.FindComponents<ListView>().Single();
        Assert.Equal("On the Menu", list.titleText!.Text);
        // Just the direct children with a Button count as rows. In a row, child 0 is the name and
        // child 1 the distance.
        var rows = list.buttonContainer!.Children.Where(c => c.GetComponent<Button>() != null).ToList();
        Assert.NotEmpty(rows);
        // Turns "120 ft" into 120; a distance in another form makes the parse throw and the test
        // fail.
        var feet = rows.Select(r => int.Parse(r.Children[1].GetComponent<Label>()!.Text.Replace(" ft", ""))).ToList();
        Assert.Equal(feet.Order(), feet);
        var dishes = rows.Select(r => r.Children[0].GetComponent<Label>()!.Text).ToList();
        // A dish served by several restaurants must appear once.
        Assert.Equal(dishes.Distinct(), dishes);

        host.Click(rows[0].GetComponent<Button>()!);
        // Several restaurants may serve the dish, so the preview has to name one of them, not a
        // particular one.
        var served = host.Scene.FindComponents<Restaurant>().Where(r => r.menuItems.Contains(dishes[0])).Select(r => r.restaurantName);
        Assert.Contains(Menu.getRidePreviewScreen().getName(), served);
        Assert.True(Menu.ridePreviewCanvasPortrait!.Enabled);
    }
}
