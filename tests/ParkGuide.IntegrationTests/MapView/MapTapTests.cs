/*
 * Taps the map of a freshly started headless host at the position where a place is drawn, and
 * follows the result through log lines, enabled canvases and the menu's navigation target. A
 * shared helper starts the host and dismisses the welcome pop-up; another turns a scene object
 * into a window point that a tap would really reach. The tests use the start-up view and do not
 * move the camera first.
 */
using ParkGuide.Places;
using ParkGuide.Screens;
using ParkGuide.Tracking;

namespace ParkGuide.IntegrationTests.MapView;

/// <summary>A tap on the map opens the place hit; the route button and the reset button of the map.</summary>
public class MapTapTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. The pop-up must be waited for
    /// before it can be declined, and the extra frames let the map settle uncovered.
    /// </summary>
    private static (HeadlessHost host, Menu menu) OnTheMap()
    {
        var host = HeadlessHost.Start();
        host.RunUntil(() => host.EnabledCanvases().Contains("welcomeMessageCanvasPortrait"), 30, "the welcome pop-up");
        host.Click("noButton");
        host.Step(5);
        return (host, host.Scene.FindComponents<Menu>().Single());
    }

    /// <summary>Where a scene object's collider shows in the window, top-left origin; null when off screen or covered.</summary>
    private static Vec2? OnScreen(HeadlessHost host, SceneObject o)
    {
        var camera = Camera.Main(host.Scene)!;
        var p = camera.WorldToScreenPoint(o.WorldPosition);
        var s = host.Platform.Screen;
        // Camera points count Y from the bottom, clicks from the top: in a window 960 high, 200
        // becomes 760.
        var topLeft = new Vec2(p.X, s.Height - p.Y);
        // A Z of zero or less lies behind the camera. The margin is 100 px at the top and 10 px on
        // the other sides.
        if (p.Z <= 0 || topLeft.X < 10 || topLeft.Y < 100 || topLeft.X > s.Width - 10 || topLeft.Y > s.Height - 10) return null;
        if (host.Scene.Ui.HitTest(topLeft) != null) return null;
        // The ray takes the unflipped point. The first collider hit must belong to the object
        // itself, so one hidden behind a neighbour gives null.
        if (!Physics.Raycast(host.Scene, camera.ScreenPointToRay(new Vec2(p.X, p.Y)), out var hit) || hit.SceneObject != o) return null;
        return topLeft;
    }

    [Fact]
    public void A_tapped_ride_opens_its_preview_and_the_route_button_marks_it_on_the_map()
    {
        var (host, menu) = OnTheMap();
        using var _ = host;
        // First throws if no ride is clear in the start-up view.
        var ride = host.Scene.FindComponents<Ride>().Select(r => r.SceneObject).First(o => OnScreen(host, o) != null);
        host.ClickAt(OnScreen(host, ride)!.Value);
        host.Step(3);
        Assert.Contains("on tap registered", host.Log);
        Assert.Contains("clicked: " + ride.Name, host.Log);
        Assert.Contains(ride.Name + " is displayable", host.Log);
        Assert.Contains("ridePreviewCanvasPortrait", host.EnabledCanvases());
        Assert.Same(ride, menu.navigationTarget);
        Assert.Equal(ride.Name, menu.getRidePreviewScreen().nameText!.Text);

        // Turning carries the preview over to the landscape layout.
        host.Turn(ScreenOrientation.LandscapeLeft);
        Assert.Contains("ridePreviewCanvasLandscape", host.EnabledCanvases());
        Assert.DoesNotContain("ridePreviewCanvasPortrait", host.EnabledCanvases());
        Assert.Equal(ride.Name, menu.getRidePreviewScreen().nameText!.Text);

        host.Click("navigateButton");
        Assert.Contains("mapOverlayUiCanvas", host.EnabledCanvases());
        var dot = host.Scene.FindComponents<BouncingDot>().Single().SceneObject.WorldPosition;
        Assert.Equal(new Vec3(ride.WorldPosition.X, 0.01f, ride.WorldPosition.Z), dot);

        host.Click("resetMapButton");
        Assert.Contains("reset clicked", host.Log);
        // Reset parks the dot far off the map and below ground, yet leaves the navigation target
        // in place.
        Assert.Equal(new Vec3(1000, -1, 1000), host.Scene.FindComponents<BouncingDot>().Single().SceneObject.WorldPosition);
        Assert.Same(ride, menu.navigationTarget);
    }

    [Fact]
    public void A_tap_on_open_ground_opens_nothing()
    {
        var (host, _) = OnTheMap();
        using var __ = host;
        var s = host.Platform.Screen;
        // Sky above the park or plain ground: whatever is hit carries no place.
        host.ClickAt(new Vec2(s.Width / 2f, s.Height - 40));
        host.Step(3);
        // Without this check a lost click would also satisfy the assertions below.
        Assert.Contains("on tap registered", host.Log);
        Assert.DoesNotContain(host.Log, l => l.EndsWith(" is displayable", StringComparison.Ordinal));
        Assert.Equal(["mapOverlayUiCanvas"], host.EnabledCanvases());
    }
}
