/*
 * Tests how a scene is searched and how it reports change, in three classes that each work on the
 * scene of their own TestWorld. LookupTests builds a small tree and checks search order, activity,
 * paths and world transforms against it. SceneVersionTests compares two counters before and after
 * one named change, and PlacementLogTests reads a log from a position that the caller keeps. Both
 * of these mark objects with Watch or Track first and read the starting value afterwards, so that
 * the setup does not count as a change.
 */
using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.SceneGraph;

/// <summary>
/// Look-ups over this fixture (* = inactive, [t] = tagged "t"):
/// <code>
/// Map
///   Dup*        [t]
///     Hidden         (active, under an inactive parent)
///   Rides       [t]
///     Dup       [t]
///     Wheel
///   Paths
/// Dup           [t]
/// </code>
/// </summary>
public sealed class LookupTests : IDisposable
{
    private readonly TestWorld _w = new();
    /// <summary>
    /// Keyed by the path an object had at the start. Three objects are named Dup, so a name would
    /// not tell them apart, and a key still serves after a move: Map/Rides/Dup later leads to an
    /// object whose Path is Map/Paths/Dup.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _o = new();

    /// <summary>
    /// Creation order is part of the fixture: siblings and roots are expected in the order they are
    /// made here, so swapping lines changes the expected lists. Markers go on last, when the tree
    /// is complete and each object has the path that Key copies.
    /// </summary>
    public LookupTests()
    {
        var s = _w.Scene;
        var map = Add("Map", s.CreateObject("Map"));
        var inactiveDup = Add("Map/Dup", s.CreateObject("Dup", map));
        inactiveDup.SetActive(false);
        Add("Map/Dup/Hidden", s.CreateObject("Hidden", inactiveDup));
        var rides = Add("Map/Rides", s.CreateObject("Rides", map));
        Add("Map/Rides/Dup", s.CreateObject("Dup", rides));
        Add("Map/Rides/Wheel", s.CreateObject("Wheel", rides));
        Add("Map/Paths", s.CreateObject("Paths", map));
        Add("Dup", s.CreateObject("Dup"));
        foreach (var key in new[] { "Map/Dup", "Map/Rides", "Map/Rides/Dup", "Dup" }) _o[key].Tag = "t";
        foreach (var o in _o.Values) o.AddComponent<Marker>().Key = o.Path;
    }

    public void Dispose() => _w.Dispose();

    private SceneObject Add(string key, SceneObject o) => _o[key] = o;

    private sealed class Marker : Component
    {
        public string Key = "";
    }

    /// <summary>
    /// Order is depth first, a parent before its children. Of the three objects named Dup, Find
    /// passes over the inactive Map/Dup and returns the one under Rides, ahead of the root Dup
    /// despite its shorter path.
    /// </summary>
    [Fact]
    public void Look_ups_skip_inactive_objects_and_follow_hierarchy_order()
    {
        var s = _w.Scene;
        Assert.Equal(["Map", "Map/Rides", "Map/Rides/Dup", "Map/Rides/Wheel", "Map/Paths", "Dup"], s.AllObjects().Select(o => o.Path));
        Assert.Same(_o["Map/Rides/Dup"], s.Find("Dup"));
        Assert.Null(s.Find("Hidden"));
        Assert.Equal(["Map/Rides", "Map/Rides/Dup", "Dup"], s.FindWithTag("t").Select(o => o.Path));
        Assert.Equal(["Map", "Map/Rides", "Map/Rides/Dup", "Map/Rides/Wheel", "Map/Paths", "Dup"], s.FindComponents<Marker>().Select(m => m.Key));
        Assert.Equal(["Map", "Map/Rides", "Map/Rides/Dup", "Map/Rides/Wheel", "Map/Paths"],
            _o["Map"].GetComponentsInChildren<Marker>().Select(m => m.Key));
        Assert.Equal(["Map", "Map/Dup", "Map/Dup/Hidden", "Map/Rides", "Map/Rides/Dup", "Map/Rides/Wheel", "Map/Paths"],
            _o["Map"].GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Key));
        // An object under an inactive parent is inactive itself.
        Assert.Empty(_o["Map/Dup/Hidden"].GetComponentsInChildren<Marker>());
        // ActiveSelf is the object's own switch, which nobody turned off; ActiveInHierarchy also
        // needs the parents to be on.
        Assert.False(_o["Map/Dup/Hidden"].ActiveInHierarchy);
        Assert.True(_o["Map/Dup/Hidden"].ActiveSelf);
    }

    [Fact]
    public void Reactivating_and_reparenting_change_what_is_found_and_in_which_order()
    {
        var s = _w.Scene;
        _o["Map/Dup"].SetActive(true);
        // Map/Dup now stands ahead of Map/Rides/Dup in the order, so the same name finds another
        // object. Hidden comes back with its parent, as its own switch was on throughout.
        Assert.Same(_o["Map/Dup"], s.Find("Dup"));
        Assert.Same(_o["Map/Dup/Hidden"], s.Find("Hidden"));

        _o["Map/Rides/Dup"].SetParent(_o["Map/Paths"]);
        Assert.Equal("Map/Paths/Dup", _o["Map/Rides/Dup"].Path);
        Assert.Equal(["Map", "Map/Dup", "Map/Dup/Hidden", "Map/Rides", "Map/Rides/Wheel", "Map/Paths", "Map/Paths/Dup", "Dup"],
            s.AllObjects().Select(o => o.Path));
        // Placing an object under its own descendant, or under itself, would close a loop in the
        // tree, so it must be refused.
        Assert.Throws<ArgumentException>(() => _o["Map"].SetParent(_o["Map/Rides/Wheel"]));
        Assert.Throws<ArgumentException>(() => _o["Map"].SetParent(_o["Map"]));

        // The registry's answer follows the new hierarchy: its order, the objects switched on, the ones destroyed or added
        // (the markers keep the paths they were made at).
        s.CreateObject("Late", _o["Map"]).AddComponent<Marker>().Key = "Map/Late";
        _o["Map/Rides/Wheel"].AddComponent<Marker>().Key = "Map/Rides/Wheel#2";
        s.DestroyImmediate(_o["Map/Dup/Hidden"]);
        // Keys show which marker it is, the order shows where its object stands now: Map/Rides/Dup
        // follows Map/Paths because it was moved there. Two markers on Wheel are both listed, in
        // the order they were added, and Map/Late comes after the older children of Map.
        Assert.Equal(["Map", "Map/Dup", "Map/Rides", "Map/Rides/Wheel", "Map/Rides/Wheel#2", "Map/Paths", "Map/Rides/Dup", "Map/Late", "Dup"],
            s.FindComponents<Marker>().Select(m => m.Key));
        // Takes out Rides and both markers on Wheel. The marker keyed Map/Rides/Dup stays, since
        // its object has left that branch.
        _o["Map/Rides"].SetActive(false);
        Assert.Equal(["Map", "Map/Dup", "Map/Paths", "Map/Rides/Dup", "Map/Late", "Dup"], s.FindComponents<Marker>().Select(m => m.Key));
    }

    /// <summary>
    /// A path is matched from a root, name by name to its end: Rides alone fails because no root
    /// has that name, and Seat fails because Wheel has no such child.
    /// </summary>
    [Theory]
    [InlineData("Map/Rides/Wheel", "Map/Rides/Wheel")]
    [InlineData("Map/Dup/Hidden", "Map/Dup/Hidden")] // a path names one object, active or not
    [InlineData("Map", "Map")]
    [InlineData("Map/Nowhere", null)]
    [InlineData("Rides", null)]
    [InlineData("Map/Rides/Wheel/Seat", null)]
    public void FindPath_follows_names_from_the_root(string path, string? expected) =>
        Assert.Equal(expected, _w.Scene.FindPath(path)?.Path);

    [Fact]
    public void World_position_follows_scaled_and_turned_parents()
    {
        var parent = _o["Map"];
        parent.LocalPosition = new Vec3(10, 0, 0);
        parent.LocalScale = new Vec3(2, 2, 2);
        parent.LocalRotation = Rotation.Euler(0, 90, 0);
        var child = _o["Map/Paths"];
        // Scale, then turn, then shift: (0, 0, 1) becomes (0, 0, 2), then (2, 0, 0), and the
        // parent at x = 10 brings it to (12, 0, 0).
        child.LocalPosition = new Vec3(0, 0, 1);
        // Local +z turned a quarter about y points along +x, doubled by the scale.
        AssertNear(new Vec3(12, 0, 0), child.WorldPosition);

        // Setting the world position finds the local one by undoing the parent's steps: (10, 4, 0)
        // less (10, 0, 0) is (0, 4, 0), the turn about y leaves that alone, and halving gives (0,
        // 2, 0).
        child.WorldPosition = new Vec3(10, 4, 0);
        AssertNear(new Vec3(0, 2, 0), child.LocalPosition);
        AssertNear(new Vec3(10, 4, 0), child.WorldPosition);
    }

    /// <summary>
    /// The two turns are chosen so that their order shows. Child first sends forward down, where
    /// the parent's yaw leaves it; parent first would send forward to +x, where a pitch about x
    /// cannot move it.
    /// </summary>
    [Fact]
    public void World_rotation_turns_by_the_child_first_and_then_by_the_parent()
    {
        var parent = _o["Map"];
        var child = _o["Map/Paths"];
        parent.LocalRotation = Rotation.Euler(0, 90, 0);
        child.LocalRotation = Rotation.Euler(90, 0, 0);
        child.LocalPosition = Vec3.Zero;
        // A probe one unit along the child's forward axis gives the direction through positions,
        // as a second route to compare with WorldRotation.
        var grandChild = _w.Scene.CreateObject("Probe", child);
        grandChild.LocalPosition = Vec3.UnitZ;

        // The child pitches its forward down; the parent's turn leaves down as down.
        var forwardByRotation = Rotation.Forward(child.WorldRotation);
        var forwardByPosition = grandChild.WorldPosition - child.WorldPosition;
        AssertNear(new Vec3(0, -1, 0), forwardByPosition);
        AssertNear(forwardByPosition, forwardByRotation);

        // Rotate turns about the object's own axis: yawed a quarter, its own x is the world's -z.
        var turned = _w.Scene.CreateObject("Turned");
        turned.LocalRotation = Rotation.Euler(0, 90, 0);
        turned.Rotate(Vec3.UnitX, 90);
        AssertNear(new Vec3(0, -1, 0), Rotation.Forward(turned.LocalRotation));
        AssertNear(new Vec3(0, 0, -1), Rotation.Right(turned.LocalRotation));
    }

    internal static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

/// <summary>The scene's change count: what moves it and what leaves it alone.</summary>
public sealed class SceneVersionTests : IDisposable
{
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private sealed class Marker : Component;

    // What moves the version of the whole scene, and what moves the version of the watched objects alone.
    public static TheoryData<string, bool, bool> Changes => new()
    {
        { "watched moves", true, true },
        { "watched parent turns", true, true },
        { "watched parent scales", true, true },
        { "watched switched off", true, true },
        { "watched switched to the state it has", false, false },
        { "watched gets a new parent", true, true },
        { "watched destroyed", true, true },
        { "parent of watched destroyed", true, true },
        { "a component added anywhere", true, false },
        { "a name changed", true, false },
        { "a tag changed", true, false },
        { "unwatched moves", false, false },
        { "unwatched switched off", false, false },
        { "child of watched moves", false, false },
        { "object created", false, false },
        { "new parent of watched moves later", true, true },
    };

    /// <summary>
    /// Each row names one change and says whether it moves Version and whether it moves
    /// WatchedVersion. A name in the rows has to match its case in the switch exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_changes_that_an_index_over_watched_objects_can_see_move_the_version(string change, bool moves, bool movesWatched)
    {
        var s = _w.Scene;
        var group = s.CreateObject("Group");
        var node = s.CreateObject("Node", group);
        var child = s.CreateObject("Child", node);
        var other = s.CreateObject("Other");
        // Watching spreads up to the parent, whose moves carry the node along, and not down to the
        // child.
        node.Watch();
        Assert.True(group.IsWatched);
        Assert.False(child.IsWatched);
        var newParent = s.CreateObject("NewParent");
        // Done before the counters are read, so that this case measures the parent's later move
        // and not the change of parent.
        if (change == "new parent of watched moves later") node.SetParent(newParent);
        var (before, watchedBefore) = (s.Version, s.WatchedVersion);
        switch (change)
        {
            case "watched moves": node.LocalPosition = Vec3.One; break;
            case "watched parent turns": group.Rotate(Vec3.UnitY, 10); break;
            case "watched parent scales": group.LocalScale = new Vec3(2); break;
            case "watched switched off": node.SetActive(false); break;
            case "watched switched to the state it has": node.SetActive(true); break;
            case "watched gets a new parent": node.SetParent(other); break;
            case "watched destroyed": s.DestroyImmediate(node); break;
            case "parent of watched destroyed": s.DestroyImmediate(group); break;
            case "a component added anywhere": other.AddComponent<Marker>(); break;
            case "a name changed": other.Name = "Renamed"; break;
            case "a tag changed": other.Tag = "Path"; break;
            case "unwatched moves": other.LocalPosition = Vec3.One; break;
            case "unwatched switched off": other.SetActive(false); break;
            case "child of watched moves": child.LocalPosition = Vec3.One; break;
            case "object created": s.CreateObject("New", group); break;
            case "new parent of watched moves later": newParent.LocalPosition = Vec3.One; break;
        }
        // Only a difference is asked for; how far one change moves a counter is left open.
        Assert.Equal(moves, s.Version != before);
        Assert.Equal(movesWatched, s.WatchedVersion != watchedBefore);
    }
}

/// <summary>The log of placements: what a map of where things stand hears of, and when it must look again.</summary>
public sealed class PlacementLogTests : IDisposable
{
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private sealed class Marker : Component;

    [Fact]
    public void Tracked_moves_and_added_components_are_logged_in_order_and_a_reader_far_behind_starts_over()
    {
        var s = _w.Scene;
        var group = s.CreateObject("Group");
        var tracked = s.CreateObject("Tracked", group);
        var other = s.CreateObject("Other");
        tracked.Track();
        // The reader keeps its own position and starts at the present count, so nothing from the
        // setup above shows up in its first read.
        var place = s.PlacementCount;
        var seen = new List<Scene.Placement>();

        other.LocalPosition = Vec3.One;         // not tracked: not logged
        group.LocalPosition = Vec3.One;         // a tracked object's parent moves it too
        tracked.LocalRotation = Rotation.Euler(0, 90, 0);
        other.AddComponent<Marker>();           // a component anywhere
        tracked.SetParent(other);
        other.LocalScale = new Vec3(2);         // its new parent is tracked from now on
        // Passing place by reference lets the call move it to the end of the log, which is why the
        // second read below succeeds with nothing new.
        Assert.True(s.PlacementsSince(ref place, seen));
        // Six changes give five entries, as the first move of Other came before it was tracked.
        // The plus stands for WithChildren: moves, turns, scales and a new parent carry it, an
        // added component does not.
        Assert.Equal(["Group+", "Tracked+", "Other", "Tracked+", "Other+"], seen.Select(p => p.Object.Name + (p.WithChildren ? "+" : "")));

        seen.Clear();
        Assert.True(s.PlacementsSince(ref place, seen));
        Assert.Empty(seen);

        var behind = place;
        // More moves than the log lets a reader fall behind. The read then returns false, so the
        // reader has to look at the whole scene again, and still sets the position to the present
        // count for later reads.
        for (var i = 0; i < 5000; i++) tracked.LocalPosition = new Vec3(i, 0, 0);
        Assert.False(s.PlacementsSince(ref behind, seen));
        Assert.Equal(s.PlacementCount, behind);
    }
}
