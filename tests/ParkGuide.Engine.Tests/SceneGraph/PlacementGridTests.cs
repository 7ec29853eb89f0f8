using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.SceneGraph;

/// <summary>
/// The grid over the map against a plain look at every member, on a lattice of 20 × 20 spots
/// one unit apart under a "Spots" parent, with a wide one (the ground) among them.
/// </summary>
public sealed class PlacementGridTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly SceneObject _parent;
    private readonly PlacementGrid<Spot> _grid;

    private sealed class Spot : Component
    {
        public float Radius = 0.2f;
    }

    public PlacementGridTests()
    {
        _parent = _w.Scene.CreateObject("Spots");
        for (var z = 0; z < 20; z++)
            for (var x = 0; x < 20; x++)
                AddSpot($"S{x}_{z}", new Vec3(x, 0, z));
        AddSpot("Ground", new Vec3(10, 0, 10)).Radius = 15;
        _grid = new PlacementGrid<Spot>(_w.Scene, Extent);
    }

    public void Dispose() => _w.Dispose();

    private Spot AddSpot(string name, Vec3 at, SceneObject? parent = null)
    {
        var o = _w.Scene.CreateObject(name, parent ?? _parent);
        o.LocalPosition = at;
        return o.AddComponent<Spot>();
    }

    private static bool Extent(Spot s, out AreaXZ area, out float minY, out float maxY)
    {
        var p = s.SceneObject.WorldPosition;
        area = new AreaXZ(p.X - s.Radius, p.Z - s.Radius, p.X + s.Radius, p.Z + s.Radius);
        (minY, maxY) = (p.Y, p.Y);
        return true;
    }

    /// <summary>What a look at every spot in the scene finds in the area, in hierarchy order.</summary>
    private List<string> Plain(AreaXZ area) =>
        _w.Scene.AllObjects(includeInactive: true).SelectMany(o => o.Components.OfType<Spot>())
            .Where(s => Extent(s, out var a, out _, out _) && a.Overlaps(area)).Select(s => s.SceneObject.Name).ToList();

    private List<string> Found(AreaXZ area)
    {
        _grid.Refresh();
        var found = new List<Spot>();
        _grid.Query(area, found);
        return found.Select(s => s.SceneObject.Name).ToList();
    }

    private static readonly AreaXZ[] Areas =
    [
        new(2.5f, 2.5f, 5.5f, 4.5f), new(-3, -3, -1, -1), new(18.9f, 0, 30, 0.1f), new(-100, -100, 100, 100),
        new(7, 7, 7, 7), new(40, 40, 41, 41),
    ];

    private void AssertAsPlain()
    {
        foreach (var area in Areas) Assert.Equal(Plain(area), Found(area));
    }

    [Fact]
    public void Finds_what_a_look_at_every_member_finds_after_moves_additions_and_destruction()
    {
        AssertAsPlain();
        Assert.Equal(1, _grid.Builds);
        var s = _w.Scene;

        var moved = s.FindPath("Spots/S3_3")!;
        moved.LocalPosition = new Vec3(17.5f, 0, 1);
        _grid.Refresh();
        Assert.Equal(["S3_3"], _grid.Moved.Select(m => m.SceneObject.Name));
        AssertAsPlain();

        // A parent's move carries its children; an object and a component added later are found;
        // a destroyed one leaves.
        var group = s.CreateObject("Group");
        AddSpot("Late", new Vec3(3, 0, 3), group);
        group.LocalPosition = new Vec3(1, 0, 0);
        s.DestroyImmediate(s.FindPath("Spots/S5_4")!);
        s.FindPath("Spots/S2_3")!.AddComponent<Spot>().Radius = 3;
        _grid.Refresh();
        Assert.Equal(["S5_4"], _grid.Removed.Select(m => m.SceneObject.Name));
        AssertAsPlain();
        _parent.LocalPosition = new Vec3(-4, 0, 0);
        AssertAsPlain();

        // A reader a few moves behind keeps its place however long the log has grown (a grid
        // built ahead of the first frame's start steps)...
        for (var i = 0; i < 6000; i++)
        {
            moved.LocalPosition = new Vec3(i % 20, 0, 6);
            if (i % 100 == 99) _grid.Refresh();
        }
        AssertAsPlain();
        Assert.Equal(1, _grid.Builds);

        // ...and one that fell behind the log places everything anew and still answers right.
        for (var i = 0; i < 5000; i++) moved.LocalPosition = new Vec3(i % 20, 0, 5);
        AssertAsPlain();
        Assert.Equal(2, _grid.Builds);
    }

    [Fact]
    public void A_look_up_lists_each_member_once_and_a_wide_one_wherever_it_reaches()
    {
        var everything = Found(new AreaXZ(-100, -100, 100, 100));
        Assert.Equal(everything.Distinct(), everything);
        Assert.Equal(401, everything.Count);
        Assert.Equal(["S7_7", "Ground"], Found(new AreaXZ(7, 7, 7, 7)));
        Assert.Equal(["Ground"], Found(new AreaXZ(24, 24, 25, 25)));
        Assert.Empty(Found(new AreaXZ(26, 26, 30, 30)));
    }
}
