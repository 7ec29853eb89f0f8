using ParkGuide.Places;

namespace ParkGuide.IntegrationTests.Guide;

/// <summary>The whole route shows in the part of the map no control covers, however long, however the device is held, and after it turns.</summary>
public sealed class RouteFramingTests
{
    public static TheoryData<string, ScreenOrientation> ParksAndShapes()
    {
        var data = new TheoryData<string, ScreenOrientation>();
        foreach (var park in new[] { "tellwharf", "familypark" })
            foreach (var o in Enum.GetValues<ScreenOrientation>())
                data.Add(park, o);
        return data;
    }

    private static readonly string[] MapControls = ["menuButton", "resetMapButton", "locateButton", "legendButton", "routeBanner"];

    /// <summary>Fails unless the point shows in the window and under none of the map's controls, as the UI dump places them.</summary>
    private static void AssertClear(GuideRig rig, Vec2 at, string what)
    {
        Assert.True(rig.InWindow(at, 8), $"{what} shows at {at}, outside the {rig.Screen.Width}×{rig.Screen.Height} window");
        foreach (var c in rig.Controls().Where(c => MapControls.Contains(c.Name)))
            Assert.False(at.X >= c.X && at.X <= c.X + c.W && at.Y >= c.Y && at.Y <= c.Y + c.H, $"{what} at {at} lies under {c.Name}");
    }

    private static void AssertRouteInView(GuideRig rig, string when)
    {
        var camera = Camera.Main(rig.Host.Scene)!;
        var target = rig.Path.routeTarget!.WorldPosition;
        var s = camera.WorldToScreenPoint(target);
        Assert.True(s.Z > 0, $"{when}: the destination is behind the camera");
        AssertClear(rig, new Vec2(s.X, rig.Screen.Height - s.Y), when + ": the destination");
        AssertClear(rig, rig.Visitor().Screen, when + ": the visitor");
    }

    [Theory]
    [MemberData(nameof(ParksAndShapes))]
    public void The_longest_walk_from_the_gate_is_framed_whole_and_again_after_the_device_turns(string park, ScreenOrientation o)
    {
        using var rig = new GuideRig(o, new HeadlessOptions { ParkDir = System.IO.Path.Combine(RepoPaths.Root, "parks", park) }).OnTheMap();
        // The place farthest on foot from the gate, where the guest stands while no fix has come.
        var farthest = rig.Host.Scene.FindComponents<Displayable>().Select(d => d.SceneObject)
            .Select(p => (p, walk: rig.Path.walkLength(p))).Where(x => x.walk != null).MaxBy(x => x.walk!.Value).p;
        rig.Menu.setNavigationTarget(farthest);
        rig.Menu.showPathFromDotToCurrentTarget();
        rig.Host.Step();
        rig.Settle();
        Assert.Same(farthest, rig.Path.routeTarget);
        AssertRouteInView(rig, $"{park} {o}");
        // The guest may zoom out as far as the framing went, and no farther than it needs.
        var camera = rig.Menu.mapCamera!;
        Assert.True(camera.maxY >= camera.SceneObject.WorldPosition.Y - 1e-4f);

        var turned = (ScreenOrientation)(((int)o + 1) % 4);
        rig.Host.Turn(turned);
        rig.Host.Step();
        rig.Settle();
        AssertRouteInView(rig, $"{park} {o} turned to {turned}");
    }
}
