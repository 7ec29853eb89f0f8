using System.Text.RegularExpressions;
using ParkGuide.Content;
using ParkGuide.MapView;
using ParkGuide.Screens;
using ParkGuide.Tracking;

namespace ParkGuide.IntegrationTests.Guide;

/// <summary>Where am I, where does my route end and how far is it: the map's guest aids, seen through the UI dump.</summary>
public sealed class FindingTheWayTests
{
    public static TheoryData<ScreenOrientation> Shapes => new() { ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft };

    /// <summary>Far enough from every edge that the dot never reads as cut off or pushed aside.</summary>
    private const float Comfortably = 96;

    [Theory]
    [MemberData(nameof(ScreenWalkTests.AllFour), MemberType = typeof(ScreenWalkTests))]
    public void The_first_map_holds_the_dot_at_the_front_gate_comfortably_inside_the_window(ScreenOrientation o)
    {
        // No fix yet: the dot stands at the gate, on the park's western edge.
        using var rig = new GuideRig(o).OnTheMap();
        var (screen, _, world) = rig.Visitor();
        Assert.True(world.X < 0.2f, $"the dot is not at the gate: {world}");
        Assert.True(rig.InWindow(screen, Comfortably), $"the first map shows the dot at {screen} of {rig.Screen.Width}×{rig.Screen.Height}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_first_map_shows_the_dot_and_locate_then_follow_keep_it_in_view_without_losing_the_route(ScreenOrientation o)
    {
        using var rig = new GuideRig(o, new HeadlessOptions
        {
            // The guest stands on the west walkway, near the park's edge.
            SetUpLocation = l => l.SetFix(new LocationFix(0, 0, 0, 0)),
        });
        rig.Host.Step();
        rig.FixAt(0.3f, -0.62f);
        rig.OnTheMap();
        rig.Host.RunFor(4);
        rig.Settle();
        Assert.True(rig.InWindow(rig.Visitor().Screen, Comfortably), $"the first map shows the dot at {rig.Visitor().Screen}");
        Assert.Equal(Locator.LocateCaption, rig.Control("locateButton").Text);

        rig.Path.showNearestBathroom();
        rig.Host.Step();
        rig.Settle();
        var routeVertices = rig.Path.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length;
        Assert.True(routeVertices > 0);

        // Dragged away, the dot leaves the window; locate brings it back and keeps the route.
        rig.Drag(new Vec2(-rig.Screen.Width * 0.9f, 0));
        rig.Drag(new Vec2(-rig.Screen.Width * 0.9f, 0));
        rig.Host.RunFor(1);
        Assert.False(rig.InWindow(rig.Visitor().Screen), $"the drags left the dot in view at {rig.Visitor().Screen}");
        rig.Host.Click("locateButton");
        Assert.Equal(Locator.FollowCaption, rig.Control("locateButton").Text);
        rig.Settle();
        Assert.True(rig.InWindow(rig.Visitor().Screen, 16), $"after locate the dot shows at {rig.Visitor().Screen}");
        Assert.Equal(routeVertices, rig.Path.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length);
        Assert.True(rig.Shows("routeBanner"));

        // The second press follows: the guest walks to the far east of the park and stays in view.
        rig.Host.Click("locateButton");
        Assert.Equal(Locator.FollowingCaption, rig.Control("locateButton").Text);
        Assert.Contains("follow on", rig.Host.Log);
        rig.FixAt(7.75f, -1.0f);
        rig.Host.RunFor(6);
        var far = rig.Visitor();
        Assert.True(far.World.X > 7, $"the guest did not walk east: {far.World}");
        Assert.True(rig.InWindow(far.Screen, 16), $"following, the dot shows at {far.Screen}");

        // A drag stops following.
        rig.Drag(new Vec2(0, 120));
        Assert.Contains("follow off", rig.Host.Log);
        Assert.Equal(Locator.LocateCaption, rig.Control("locateButton").Text);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_route_is_framed_whole_and_its_banner_names_the_destination_distance_and_time(ScreenOrientation o)
    {
        using var rig = new GuideRig(o).OnTheMap();
        // No fix at all: the guest is taken to stand at the front gate, and the banner says so.
        // The walk across the whole park is framed as far as the highest view allows.
        var lighthouse = rig.Host.Scene.Find("Tellwharf Lighthouse")!;
        rig.Menu.setNavigationTarget(lighthouse);
        rig.Menu.showPathFromDotToCurrentTarget();
        rig.Host.Step();
        rig.Settle();
        Assert.Equal(rig.Menu.mapCamera!.maxY, rig.Menu.mapCamera.SceneObject.WorldPosition.Y, 3);

        var banner = rig.Control("routeBannerText").Text;
        var feet = rig.Path.routeLength * Config.PARK_SCALE;
        var m = Regex.Match(banner, @"^Tellwharf Lighthouse\n(\d+) ft \((\d+) m\) · (\d+) min walk\n" + WalkTexts.FromGateNote + "$");
        Assert.True(m.Success, "banner: " + banner);
        Assert.Equal(Math.Round(feet), int.Parse(m.Groups[1].Value));
        Assert.Equal(Math.Round(feet / 3.28084), int.Parse(m.Groups[2].Value), 0);
        // 1.4 m/s: the walk across the park takes a few minutes.
        var minutes = int.Parse(m.Groups[3].Value);
        Assert.Equal(Math.Max(1, Math.Round(feet / 3.28084 / 1.4 / 60)), minutes);
        Assert.Contains($"route: Tellwharf Lighthouse {Math.Round(feet)} ft {minutes} min", rig.Host.Log);
        Assert.True(rig.Control("endRouteButton").H >= 48);

        rig.Host.Click("endRouteButton");
        Assert.False(rig.Shows("routeBanner"));
        Assert.Empty(rig.Path.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices);
        Assert.Equal(new Vec3(1000, -1, 1000), rig.Menu.bouncingDot!.SceneObject.WorldPosition);

        // With a position inside the park the banner no longer speaks of the gate, and a walk
        // that fits is framed whole: the guest and the lighthouse on the pier.
        rig.FixAt(7.3f, -1.0f);
        rig.Host.RunFor(5);
        rig.Menu.mapCamera!.zoom(10);
        rig.Menu.showPathFromDotToCurrentTarget();
        rig.Host.Step();
        rig.Settle();
        Assert.DoesNotContain(WalkTexts.FromGateNote, rig.Control("routeBannerText").Text);
        rig.AssertRouteFramed();
        var places = rig.Dump().GetProperty("places").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToList();
        Assert.Contains("Tellwharf Lighthouse", places);
    }

    [Fact]
    public void A_tapped_restroom_opens_its_card_and_its_way_is_routed_and_named()
    {
        using var rig = new GuideRig().OnTheMap();
        var restroom = rig.Host.Scene.Find("Restrooms Front Gate")!;
        var camera = rig.Menu.mapCamera!;
        camera.autoScrollTo(restroom.WorldPosition.X, restroom.WorldPosition.Z);
        rig.Settle();
        var at = rig.ClearPointOf(restroom);
        Assert.True(at != null, "the restroom does not show clear of the controls");
        rig.Host.ClickAt(at!.Value);
        rig.Host.Step();

        Assert.Contains("facilityCardCanvas", rig.Canvases());
        var text = rig.Control("facilityCardText").Text;
        var walk = System.Text.RegularExpressions.Regex.Match(text, @"^Restrooms Front Gate\nRestroom · (\d+ ft \(\d+ m\)) walk from the front gate$");
        Assert.True(walk.Success, "card: " + text);
        Assert.True(rig.Control("facilityWayButton").H >= 48);

        rig.Host.Click("facilityWayButton");
        rig.Host.Step();
        Assert.DoesNotContain("facilityCardCanvas", rig.Canvases());
        // The card's walk is the route's own length.
        Assert.StartsWith("Restrooms Front Gate\n" + walk.Groups[1].Value + " · ", rig.Control("routeBannerText").Text);
        Assert.Same(restroom, rig.Path.routeTarget);
        var dot = rig.Menu.bouncingDot!.SceneObject.WorldPosition;
        Assert.Equal(new Vec3(restroom.WorldPosition.X, 0.01f, restroom.WorldPosition.Z), dot);
    }
}
