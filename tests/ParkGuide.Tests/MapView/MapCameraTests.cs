/*
 * Checks the map camera against geometry worked out by hand: the bounds and drag scales it
 * measures from the ground in view, and how it zooms, pans, springs back and glides to a target.
 * The constructor builds a scene with ground, camera and gesture detector and runs one frame; the
 * tests then call the camera directly or step frames with MapScenes.Input and scene.Frame. Several
 * tests write the bounds by hand to get round numbers, and these hold only until
 * calculateCameraBounds or zoom measures them anew.
 */
using ParkGuide.MapView;

namespace ParkGuide.Tests.MapView;

public class MapCameraTests
{
    private const float TanHalf = 0.57735026f; // tan(30°): half of the 60° field of view
    private readonly Scene scene = MapScenes.NewScene(540, 960);
    private readonly MapCamera mapCamera;
    private readonly GestureDetector detector;

    /// <summary>
    /// xUnit creates the class anew for each test, so bounds and positions set in one test do not
    /// reach the next. The detector is assigned before the frame runs, because by the end of that
    /// frame the camera must have measured its bounds and registered its handlers.
    /// </summary>
    public MapCameraTests()
    {
        MapScenes.AddGround(scene);
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vec3(3, 2, -1);
        cam.LocalRotation = Rotation.Euler(90, 0, 0); // straight down, screen top towards +z
        cam.AddComponent<Camera>().FieldOfView = 60;
        mapCamera = cam.AddComponent<MapCamera>();
        detector = scene.CreateObject("Gestures").AddComponent<GestureDetector>();
        mapCamera.gestureDetector = detector;
        scene.Frame(0.01f);
    }

    private Vec3 CameraPosition
    {
        get => mapCamera.SceneObject.WorldPosition;
        set => mapCamera.SceneObject.WorldPosition = value;
    }

    /// <summary>Half the ground width and height seen from a straight-down camera at height h.</summary>
    private static (float halfW, float halfH) Seen(float h, float aspect) => (h * TanHalf * aspect, h * TanHalf);

    /// <summary>
    /// At height 2 the view reaches 2 · 0.57735 · 0.5625 ≈ 0.6495 to each side and 1.1547 up and
    /// down. The camera has to stop that far inside the seen limits, hence minX = minSeenX + 0.6495
    /// and maxX = maxSeenX − 0.6495. A drag across the whole screen covers the whole view, so one
    /// pixel is worth 1.299 / 540 ≈ 0.0024.
    /// </summary>
    [Fact]
    public void Bounds_and_drag_scales_come_from_the_ground_seen_at_the_corners()
    {
        var (hw, hh) = Seen(2, 540f / 960f);
        Assert.Equal(hw + mapCamera.minSeenX, mapCamera.minX, 3);
        Assert.Equal(-hw + mapCamera.maxSeenX, mapCamera.maxX, 3);
        Assert.Equal(hh + mapCamera.minSeenZ, mapCamera.minZ, 3);
        Assert.Equal(-hh + mapCamera.maxSeenZ, mapCamera.maxZ, 3);
        Assert.Equal(0, mapCamera.viewDz, 3);
        // A drag to the right moves the camera left, one upwards moves it back: the map follows the finger.
        Assert.Equal(-2 * hw / 540, mapCamera.ssx, 5);
        Assert.Equal(2 * hh / 960, mapCamera.ssz, 5);
        Assert.Equal(new List<OnScrollDelegate> { mapCamera.onScroll }, detector.onScroll);
        Assert.Equal(new List<OnPinchDelegate> { mapCamera.zoom }, detector.onPinch);
    }

    [Fact]
    public void A_tilted_camera_measures_how_far_behind_the_view_centre_it_stands()
    {
        mapCamera.SceneObject.LocalRotation = Rotation.Euler(60, 0, 0);
        mapCamera.calculateCameraBounds();
        // Looking 30° off vertical from height 2, the centre ground point lies 2·tan 30° ahead.
        Assert.Equal(-2 * TanHalf, mapCamera.viewDz, 3);
    }

    /// <summary>
    /// The vertical field of view is fixed, so hh stays 1.1547 while hw grows to 2 · 0.57735 · 16/9
    /// ≈ 2.053.
    /// </summary>
    [Fact]
    public void Turning_the_screen_measures_scales_for_the_new_size()
    {
        scene.Platform.Screen.Width = 960;
        scene.Platform.Screen.Height = 540;
        mapCamera.calculateCameraBounds();
        var (hw, hh) = Seen(2, 960f / 540f);
        Assert.Equal(-2 * hw / 960, mapCamera.ssx, 5);
        Assert.Equal(2 * hh / 540, mapCamera.ssz, 5);
        Assert.Equal(hw + mapCamera.minSeenX, mapCamera.minX, 3);
    }

    /// <summary>
    /// The ground spans only −50 to 50, so at (500, 500) no corner ray can hit it. The old values
    /// must survive exactly, hence the comparison without a tolerance.
    /// </summary>
    [Fact]
    public void A_view_that_meets_no_ground_keeps_the_previous_bounds()
    {
        var before = (mapCamera.minX, mapCamera.maxX, mapCamera.minZ, mapCamera.maxZ, mapCamera.ssx, mapCamera.ssz);
        CameraPosition = new Vec3(500, 2, 500);
        mapCamera.calculateCameraBounds();
        Assert.Equal(before, (mapCamera.minX, mapCamera.maxX, mapCamera.minZ, mapCamera.maxZ, mapCamera.ssx, mapCamera.ssz));
    }

    /// <summary>
    /// The height changes by −d and is held between 0.8 and 3: 2 − 0.5 = 1.5 passes, 1 − 0.5 stops
    /// at 0.8, and 2 + 2 stops at 3. The last assertion shows that minX belongs to the new height.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 1.5f)]
    [InlineData(1f, 0.5f, 0.8f)]
    [InlineData(2f, -2f, 3f)]
    public void Zoom_moves_the_camera_within_its_height_limits_and_measures_again(float fromY, float d, float toY)
    {
        CameraPosition = new Vec3(3, fromY, -1);
        mapCamera.zoom(d);
        Assert.Equal(new Vec3(3, toY, -1), CameraPosition);
        var (hw, _) = Seen(toY, 540f / 960f);
        Assert.Equal(hw + mapCamera.minSeenX, mapCamera.minX, 3);
    }

    [Fact]
    public void A_scroll_pans_by_the_drag_scales_without_clamping()
    {
        // Round scales replace the measured ones. The x part is added (1000 · −0.01 = −10) but the
        // z part is subtracted (−1000 · 0.02 = −20, so z rises by 20).
        mapCamera.ssx = -0.01f;
        mapCamera.ssz = 0.02f;
        mapCamera.onScroll(new Vec2(1000, -1000));
        Assert.Equal(new Vec3(3 - 10, 2, -1 + 20), CameraPosition);
    }

    /// <summary>
    /// Each frame removes 5 % of the remaining overshoot: x goes −1, −0.95, −0.9025 towards 0, and
    /// z goes 6, 5.9, 5.805 towards 4. While the pointer is held the camera stays where it was put.
    /// </summary>
    [Fact]
    public void Beyond_its_bounds_it_springs_back_by_a_twentieth_per_frame_once_the_pointer_is_up()
    {
        mapCamera.minX = 0; mapCamera.maxX = 4; mapCamera.minZ = 0; mapCamera.maxZ = 4;
        CameraPosition = new Vec3(-1, 2, 6);
        MapScenes.Input(scene, mouseHeld: true);
        scene.Frame(0.01f);
        Assert.Equal(new Vec3(-1, 2, 6), CameraPosition);

        MapScenes.Input(scene);
        scene.Frame(0.01f);
        Assert.Equal(-0.95f, CameraPosition.X, 5);
        Assert.Equal(5.9f, CameraPosition.Z, 5);
        MapScenes.Input(scene);
        scene.Frame(0.01f);
        Assert.Equal(-0.9025f, CameraPosition.X, 5);
        Assert.Equal(5.805f, CameraPosition.Z, 5);
        Assert.Equal(2, CameraPosition.Y);
    }

    private void RunFrames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            MapScenes.Input(scene, mouseHeld: true); // no spring-back while the glide is watched
            scene.Frame(0.025f);
        }
    }

    /// <summary>Camera positions of every frame until the glide has ended.</summary>
    private List<Vec3> GlideToEnd()
    {
        // The list starts with the position before the next frame. The cap of 100 frames makes a
        // glide that never finishes fail the assertion below instead of hanging the run.
        var seen = new List<Vec3> { CameraPosition };
        for (var i = 0; i < 100 && mapCamera.midAutoScroll; i++)
        {
            RunFrames(1);
            seen.Add(CameraPosition);
        }
        Assert.False(mapCamera.midAutoScroll);
        return seen;
    }

    [Fact]
    public void Auto_scroll_glides_in_thirty_steps_to_the_clamped_goal_and_drops_requests_meanwhile()
    {
        // The request (10, 1.8) becomes the goal (4, 2): x is cut from 10 to 4, and z is 1.8 + 0.5
        // = 2.3, cut to 2. The zoom halfway raises y from 2 to 2.5 and the end still has 2.5, so
        // the glide must change x and z only.
        mapCamera.minX = 0; mapCamera.maxX = 4; mapCamera.minZ = -2; mapCamera.maxZ = 2;
        mapCamera.viewDz = 0.5f;
        // The camera goal stands viewDz from the target, and within the bounds.
        mapCamera.autoScrollTo(10, 1.8f);
        Assert.True(mapCamera.midAutoScroll);
        Assert.Equal(new Vec2(4, 2), mapCamera.autoScrollTarget);
        Assert.Equal(new Vec3(3, 2, -1), CameraPosition); // step 0 leaves it in place

        RunFrames(10);
        Assert.InRange(CameraPosition.X, 3.01f, 3.99f);
        mapCamera.autoScrollTo(0, 0);
        Assert.Equal(new Vec2(4, 2), mapCamera.autoScrollTarget);
        mapCamera.zoom(-0.5f); // a zoom during the glide stays in effect

        var seen = GlideToEnd();
        var end = seen[^1];
        Assert.Equal(4, end.X, 5);
        Assert.Equal(2, end.Z, 5);
        Assert.Equal(2.5f, end.Y, 5);
        // The goal is reached by the last of the thirty steps, one wait before the glide ends.
        Assert.Equal(end, seen[^2]);
        Assert.NotEqual(end.X, seen[^3].X);
    }

    [Fact]
    public void A_tilted_camera_glides_to_where_its_view_centre_sees_the_target()
    {
        mapCamera.SceneObject.LocalRotation = Rotation.Euler(60, 0, 0);
        mapCamera.calculateCameraBounds();
        // Bounds are widened after the measurement, which would overwrite them, so that clamping
        // cannot move the goal. The measured viewDz stays in force: the camera ends at z = 4 −
        // 1.1547, and its centre ray lands on 4.
        mapCamera.minX = -100; mapCamera.maxX = 100; mapCamera.minZ = -100; mapCamera.maxZ = 100;
        mapCamera.autoScrollTo(5, 4);
        GlideToEnd();
        var view = mapCamera.GetComponent<Camera>()!.ViewportPointToRay(new Vec2(0.5f, 0.5f));
        Assert.True(Physics.Raycast(scene, view, out var centre));
        Assert.Equal(5, centre.Point.X, 3);
        Assert.Equal(4, centre.Point.Z, 3);
    }

    [Fact]
    public void The_glide_eases_in_and_out_over_thirty_steps()
    {
        mapCamera.minX = -100; mapCamera.maxX = 100; mapCamera.minZ = -100; mapCamera.maxZ = 100;
        mapCamera.autoScrollTo(3 + 29, -1);
        // Distinct drops the repeated goal position at the end, leaving steps 0 to 29. With a
        // distance of 29, step k lies at 29 · (3s² − 2s³) for s = k / 29, so step 15 lies at about
        // 15.25 instead of the 15 of an even glide.
        var xs = GlideToEnd().Select(p => p.X - 3).Distinct().ToList();
        Assert.Equal(30, xs.Count);
        var steps = xs.Zip(xs.Skip(1), (a, b) => b - a).ToList();
        Assert.True(steps[0] < steps[14] && steps[^1] < steps[14]);
        var s = 15 / 29f;
        Assert.Equal(29 * (3 * s * s - 2 * s * s * s), xs[15], 3);
    }

    [Fact]
    public void Clip_clamps_into_the_bounds()
    {
        // The result carries the clamped z in its Y component and leaves Z at 0, so (−1, 5) gives
        // (0, 2, 0).
        mapCamera.minX = 0; mapCamera.maxX = 4; mapCamera.minZ = -2; mapCamera.maxZ = 2;
        Assert.Equal(new Vec3(0, 2, 0), mapCamera.clipToParkBounds(new Vec2(-1, 5)));
        Assert.Equal(new Vec3(1, -1, 0), mapCamera.clipToParkBounds(new Vec2(1, -1)));
    }

    [Fact]
    public void Zoomed_out_past_the_map_whose_bounds_cross_the_camera_keeps_to_their_middle_without_failing()
    {
        // A view wider than the map's extent: the smallest x allowed lies above the largest.
        mapCamera.minX = 3; mapCamera.maxX = 1; mapCamera.minZ = 0; mapCamera.maxZ = 4;
        Assert.Equal(new Vec3(2, 4, 0), mapCamera.clipToParkBounds(new Vec2(-5, 9)));
        CameraPosition = new Vec3(5, 2, 1);
        MapScenes.Input(scene);
        scene.Frame(0.01f);
        // 5 % of the way to the middle (2), not pulled back and forth between the two bounds.
        Assert.Equal(4.85f, CameraPosition.X, 5);
        for (var i = 0; i < 400; i++) scene.Frame(0.01f);
        Assert.Equal(2, CameraPosition.X, 3);
    }
}
