/*
 * Checks Physics.Raycast against box colliders: which box is hit, at what distance, and which
 * boxes are skipped. AddBox sets up boxes in a scene that is new for each test, and Cast fires a
 * ray and turns the result into a nullable hit, so a miss is simply null. The expected distances
 * follow from a default collider being one unit wide and centred on its object.
 */
using ParkGuide.Engine.Tests.Support;
using static ParkGuide.Engine.Tests.SceneGraph.LookupTests;

namespace ParkGuide.Engine.Tests.Collision;

public sealed class RaycastTests : IDisposable
{
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Omitted scale and rotation mean unscaled and unturned. The position is relative to the
    /// parent when one is given.
    /// </summary>
    private BoxCollider AddBox(string name, Vec3 position, Vec3? scale = null, Vec3? euler = null, SceneObject? parent = null)
    {
        var o = _w.Scene.CreateObject(name, parent);
        o.LocalPosition = position;
        o.LocalScale = scale ?? Vec3.One;
        o.LocalRotation = Rotation.Euler(euler ?? Vec3.Zero);
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The direction is normalized so that Distance and max are in world units, whatever length the
    /// caller passes.
    /// </summary>
    private RaycastHit? Cast(Vec3 origin, Vec3 direction, float max = float.PositiveInfinity) =>
        Physics.Raycast(_w.Scene, new Ray(origin, Vec3.Normalize(direction)), out var hit, max) ? hit : null;

    [Fact]
    public void The_nearest_box_is_hit_whatever_the_hierarchy_order()
    {
        // The far box is created first, so returning the first hit found would fail the test.
        AddBox("Far", new Vec3(0, 0, 10));
        AddBox("Near", new Vec3(0, 0, 5));
        var hit = Cast(Vec3.Zero, Vec3.UnitZ);
        Assert.NotNull(hit);
        Assert.Equal("Near", hit.Value.SceneObject.Name);
        // The near face is half a unit in front of the centre: 5 - 0.5 = 4.5. That is also why the
        // last cast, limited to 4, finds nothing.
        Assert.Equal(4.5f, hit.Value.Distance, 4);
        AssertNear(new Vec3(0, 0, 4.5f), hit.Value.Point);
        Assert.Null(Cast(Vec3.Zero, -Vec3.UnitZ));
        Assert.Null(Cast(Vec3.Zero, Vec3.UnitZ, max: 4));
    }

    [Fact]
    public void On_a_tie_the_first_in_hierarchy_order_wins()
    {
        // Both boxes fill the same space, so both hits are at 4.5 and only the order of creation
        // separates them.
        AddBox("First", new Vec3(0, 0, 5));
        AddBox("Second", new Vec3(0, 0, 5));
        Assert.Equal("First", Cast(Vec3.Zero, Vec3.UnitZ)?.SceneObject.Name);
    }

    /// <summary>
    /// Rows give origin, direction, expected name (null for a miss) and distance. "Long" reaches 2
    /// along z and 0.5 along x, so a ray from x -5 travels 4.5 and one at z 2.5 misses. "Child"
    /// becomes 4 wide with its centre at y 1, so its top is at 3, 7 below the ray's start, and it
    /// spans x 18 to 22. "Plate" is at y 1 where x is -19 and at y -1 where x is -21, giving 4 and
    /// 6.
    /// </summary>
    public static TheoryData<Vec3, Vec3, string?, float> TurnedAndScaled => new()
    {
        // The box is 4 long in its own x, turned a quarter about y: long along z, thin along x.
        { new Vec3(-5, 0, 1.5f), Vec3.UnitX, "Long", 4.5f },
        { new Vec3(0, 0, -10), Vec3.UnitZ, "Long", 8f },
        { new Vec3(-5, 0, 2.5f), Vec3.UnitX, null, 0 },
        // Straight down onto the scaled child: the parent doubles it, its centre is raised by Center.
        { new Vec3(20, 10, 0), -Vec3.UnitY, "Child", 7f },
        { new Vec3(21.9f, 10, 0), -Vec3.UnitY, "Child", 7f },
        { new Vec3(22.1f, 10, 0), -Vec3.UnitY, null, 0 },
        // Straight down onto a thin plate tilted 45° about z: one unit to the side it is one unit higher.
        { new Vec3(-19, 5, 0), -Vec3.UnitY, "Plate", 4f },
        { new Vec3(-21, 5, 0), -Vec3.UnitY, "Plate", 6f },
    };

    [Theory]
    [MemberData(nameof(TurnedAndScaled))]
    public void Boxes_turn_and_scale_with_their_objects(Vec3 origin, Vec3 direction, string? expected, float distance)
    {
        AddBox("Long", Vec3.Zero, new Vec3(4, 1, 1), new Vec3(0, 90, 0));
        var parent = _w.Scene.CreateObject("Parent");
        parent.LocalPosition = new Vec3(20, 0, 0);
        parent.LocalScale = new Vec3(2, 2, 2);
        var child = AddBox("Child", Vec3.Zero, parent: parent);
        child.Center = new Vec3(0, 0.5f, 0);
        child.Size = new Vec3(2, 2, 2);
        AddBox("Plate", new Vec3(-20, 0, 0), new Vec3(10, 0.0001f, 10), new Vec3(0, 0, 45));

        var hit = Cast(origin, direction);
        // A miss gives a null name, which matches the null in the row; the distance is then not
        // compared.
        Assert.Equal(expected, hit?.SceneObject.Name);
        if (expected != null) Assert.Equal(distance, hit!.Value.Distance, 3);
    }

    [Fact]
    public void Inactive_objects_and_disabled_colliders_are_not_hit()
    {
        var near = AddBox("Near", new Vec3(0, 0, 5));
        var parent = _w.Scene.CreateObject("Hidden");
        // The child is active itself and nearest, but its inactive parent hides it.
        AddBox("Child", new Vec3(0, 0, 3), parent: parent);
        parent.SetActive(false);
        AddBox("Far", new Vec3(0, 0, 10));
        Assert.Equal("Near", Cast(Vec3.Zero, Vec3.UnitZ)?.SceneObject.Name);
        // Disabling only the collider is enough to let the ray through, though the object stays
        // active.
        near.Enabled = false;
        Assert.Equal("Far", Cast(Vec3.Zero, Vec3.UnitZ)?.SceneObject.Name);
        // Reactivating the parent brings the child back at once, with no rebuilding between casts.
        parent.SetActive(true);
        Assert.Equal("Child", Cast(Vec3.Zero, Vec3.UnitZ)?.SceneObject.Name);
    }
}
