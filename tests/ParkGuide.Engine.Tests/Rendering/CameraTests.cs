/*
 * Checks how a camera maps between screen and world, and which ground area it sees. The first
 * class turns viewport and pixel positions into rays, projects world points back to pixels, and
 * tests the choice of the main camera. The second class checks the bounds that ViewArea returns
 * for a layer of heights. Both place cameras in a test world of 540 by 960 pixels, so the centre
 * is pixel (270, 480) and the aspect is 0.5625.
 */
using ParkGuide.Engine.Tests.Support;
using static ParkGuide.Engine.Tests.SceneGraph.LookupTests;

namespace ParkGuide.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TestWorld _w = new(540, 960);

    public void Dispose() => _w.Dispose();

    private Camera AddCamera(Vec3 position, Vec3 euler, float fov = 60, string tag = "")
    {
        var o = _w.Scene.CreateObject("Camera");
        o.Tag = tag;
        o.LocalPosition = position;
        o.LocalRotation = Rotation.Euler(euler);
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    [Fact]
    public void Viewport_rays_span_the_field_of_view_with_the_origin_at_the_bottom_left()
    {
        var cam = AddCamera(new Vec3(1, 2, 3), Vec3.Zero, fov: 90);
        var centre = cam.ViewportPointToRay(new Vec2(0.5f, 0.5f));
        AssertNear(new Vec3(1, 2, 3), centre.Origin);
        AssertNear(Vec3.UnitZ, centre.Direction);

        // fov 90: the top edge is 45° up; the right edge is as far out as the aspect allows.
        var top = cam.ViewportPointToRay(new Vec2(0.5f, 1));
        AssertNear(Vec3.Normalize(new Vec3(0, 1, 1)), top.Direction);
        // At 90° the half height is tan 45° = 1 at depth 1, and the half width is 1 * 540 / 960 =
        // 0.5625, which gives (-0.5625, -1, 1) before normalizing.
        var bottomLeft = cam.ViewportPointToRay(Vec2.Zero);
        AssertNear(Vec3.Normalize(new Vec3(-540f / 960, -1, 1)), bottomLeft.Direction);
        Assert.Equal(1f, bottomLeft.Direction.Length(), 4);

        // 135 / 540 = 0.25 and 720 / 960 = 0.75, so pixels too are counted upwards from the bottom
        // left.
        var pixel = cam.ScreenPointToRay(new Vec2(135, 720));
        AssertNear(cam.ViewportPointToRay(new Vec2(0.25f, 0.75f)).Direction, pixel.Direction);
    }

    [Fact]
    public void A_camera_looking_straight_down_shows_the_map_with_x_right_and_z_up()
    {
        var cam = AddCamera(new Vec3(0, 10, 0), new Vec3(90, 0, 0));
        AssertNear(-Vec3.UnitY, cam.ViewportPointToRay(new Vec2(0.5f, 0.5f)).Direction);
        var right = cam.WorldToScreenPoint(new Vec3(1, 0, 0));
        var ahead = cam.WorldToScreenPoint(new Vec3(0, 0, 1));
        Assert.True(right.X > 270 && MathF.Abs(right.Y - 480) < 0.01f, $"{right}");
        Assert.True(ahead.Y > 480 && MathF.Abs(ahead.X - 270) < 0.01f, $"{ahead}");
        // Z is the depth along the view: the camera is 10 above the ground and looks straight
        // down.
        Assert.Equal(10, right.Z, 3);
    }

    /// <summary>
    /// Each row holds position, Euler angles in degrees, a pixel inside the 540 by 960 screen and a
    /// distance along the ray. The last row adds roll, so that all three angles are covered.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec2, float> Placements => new()
    {
        { Vec3.Zero, Vec3.Zero, new Vec2(270, 480), 5 },
        { new Vec3(0, 12, -4), new Vec3(60, 0, 0), new Vec2(10, 950), 9 },
        { new Vec3(3, 8, 3), new Vec3(75, 30, 0), new Vec2(500, 20), 12 },
        { new Vec3(-2, 5, 7), new Vec3(35, -140, 10), new Vec2(77, 333), 3 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void WorldToScreenPoint_undoes_ScreenPointToRay(Vec3 position, Vec3 euler, Vec2 pixel, float distance)
    {
        var cam = AddCamera(position, euler);
        var ray = cam.ScreenPointToRay(pixel);
        var world = ray.GetPoint(distance);
        // Any point on the ray projects to the pixel the ray came from, whatever its distance. The
        // tolerance of 0.05 pixel leaves room for float rounding.
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(pixel.X, back.X, 0.05f);
        Assert.Equal(pixel.Y, back.Y, 0.05f);
        Assert.True(back.Z > 0);
        Assert.True(cam.WorldToScreenPoint(position - ray.Direction).Z < 0, "a point behind has no positive depth");
    }

    [Fact]
    public void A_camera_under_a_turned_parent_looks_where_the_parent_turns_it()
    {
        var rig = _w.Scene.CreateObject("Rig");
        rig.LocalRotation = Rotation.Euler(0, 90, 0);
        rig.LocalPosition = new Vec3(5, 0, 0);
        var o = _w.Scene.CreateObject("Camera", rig);
        o.LocalRotation = Rotation.Euler(30, 0, 0);
        // This offset lies on the axis the rig turns about, so the turn leaves it alone and the
        // camera ends up at (5, 0, 0) + (0, 1, 0).
        o.LocalPosition = new Vec3(0, 1, 0);
        var cam = o.AddComponent<Camera>();
        var ray = cam.ViewportPointToRay(new Vec2(0.5f, 0.5f));
        AssertNear(new Vec3(5, 1, 0), ray.Origin);
        // Pitched 30° down, then turned to face +x.
        AssertNear(new Vec3(MathF.Cos(MathF.PI / 6), -0.5f, 0), ray.Direction);
    }

    [Fact]
    public void The_main_camera_is_the_active_one_tagged_MainCamera_else_the_first()
    {
        var first = AddCamera(Vec3.Zero, Vec3.Zero);
        Assert.Same(first, Camera.Main(_w.Scene));
        var tagged = AddCamera(Vec3.Zero, Vec3.Zero, tag: "MainCamera");
        Assert.Same(tagged, Camera.Main(_w.Scene));
        // The tag counts only while the object is active; without an active tagged camera the
        // choice falls back to the first.
        tagged.SceneObject.SetActive(false);
        Assert.Same(first, Camera.Main(_w.Scene));
    }
}

public sealed class CameraViewAreaTests : IDisposable
{
    private readonly TestWorld _w = new(540, 960);

    public void Dispose() => _w.Dispose();

    private Camera AddCamera(Vec3 position, Vec3 euler)
    {
        var o = _w.Scene.CreateObject("Camera");
        o.LocalPosition = position;
        o.LocalRotation = Rotation.Euler(euler);
        var c = o.AddComponent<Camera>();
        // With 90° the view reaches as far up and down as it is deep, which keeps the expected
        // bounds easy to work out.
        c.FieldOfView = 90;
        return c;
    }

    [Fact]
    public void The_view_area_is_where_the_view_meets_the_layer_of_heights()
    {
        const float Aspect = 540f / 960;
        // Straight down from 10 up: the ground seen is 10 on either side along z, less across.
        var down = AddCamera(new Vec3(3, 10, 4), new Vec3(90, 0, 0)).ViewArea(0, 1, 1000, Aspect);
        Assert.Equal(3 - 10 * Aspect, down.MinX, 3);
        Assert.Equal(3 + 10 * Aspect, down.MaxX, 3);
        Assert.Equal(4 - 10, down.MinZ, 3);
        Assert.Equal(4 + 10, down.MaxZ, 3);

        // Level, 2 up: the ground is seen from 2 ahead out to the far plane, no nearer.
        var level = AddCamera(new Vec3(0, 2, 0), Vec3.Zero).ViewArea(0, 0, 100, Aspect);
        Assert.Equal(2, level.MinZ, 3);
        Assert.Equal(100, level.MaxZ, 3);
        Assert.Equal(100 * Aspect, level.MaxX, 3);

        // Looking up from below the layer's top, the layer is seen above; looking up from above it, nothing.
        Assert.True(AddCamera(new Vec3(0, 20, 0), new Vec3(-90, 0, 0)).ViewArea(0, 5, 1000, Aspect).IsEmpty);
        Assert.False(AddCamera(new Vec3(0, 2, 0), new Vec3(-90, 0, 0)).ViewArea(0, 5, 1000, Aspect).IsEmpty);
    }
}
