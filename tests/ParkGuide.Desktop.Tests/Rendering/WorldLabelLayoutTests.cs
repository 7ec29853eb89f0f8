/*
 * Checks what WorldLabelLayout.Place does with map labels on the 540 by 960 test screen: which
 * ones it keeps, in what order, and where their pills land. The tests build a scene, attach labels
 * through a helper, hand them to Place with the camera and screen, and inspect the returned pills.
 * Pills are measured from the top of the screen down but camera points from the bottom up, so
 * comparisons between the two use 960 minus the camera's Y.
 */
using ParkGuide.Desktop.Rendering;

namespace ParkGuide.Desktop.Tests.Rendering;

public sealed class WorldLabelLayoutTests
{
    /// <summary>
    /// The camera stands 10 above the origin looking straight down, so the origin shows at (270,
    /// 480) and +z runs up the screen.
    /// </summary>
    private static (Scene Scene, Camera Camera) Map()
    {
        var scene = TestScenes.Empty();
        return (scene, TestScenes.TopDownCamera(scene));
    }

    /// <summary>
    /// The object has no parent, so its local position is also its world position.
    /// </summary>
    private static WorldLabel Label(Scene scene, string text, Vec3 at, int priority)
    {
        var o = scene.CreateObject(text);
        o.LocalPosition = at;
        var l = o.AddComponent<WorldLabel>();
        l.Text = text;
        l.Priority = priority;
        return l;
    }

    /// <summary>
    /// Starting j at i + 1 compares a pair once and keeps a pill from being tested against itself.
    /// </summary>
    private static void AssertNoOverlaps(IReadOnlyList<WorldLabelLayout.Placed> placed)
    {
        for (var i = 0; i < placed.Count; i++)
            for (var j = i + 1; j < placed.Count; j++)
                Assert.False(placed[i].Pill.Overlaps(placed[j].Pill), $"{placed[i].Label.Text} overlaps {placed[j].Label.Text}");
    }

    [Fact]
    public void Overlapping_labels_move_aside_for_higher_priority_and_hidden_ones_are_dropped()
    {
        var (scene, camera) = Map();
        // The list is deliberately not in priority order. "Behind" is at height 20, above the
        // camera at 10, and "Off the map" is 50 to the side; both have the top priority, so being
        // out of view must drop them regardless of it.
        var labels = new List<WorldLabel>
        {
            Label(scene, "Gift Shop", new Vec3(0.1f, 0, 0), 1),
            Label(scene, "Harbour Wheel", new Vec3(0, 0, 0), 5),
            Label(scene, "Lighthouse", new Vec3(0, 0, 3), 0),
            Label(scene, "Snack Bar", new Vec3(0, 0, 3.05f), 0),
            Label(scene, "Behind", new Vec3(0, 20, 0), 9),
            Label(scene, "Off the map", new Vec3(50, 0, 0), 9),
        };
        var placed = WorldLabelLayout.Place(labels, camera, scene.Platform.Screen, new TextMetrics());
        // Results come in descending priority; the two labels with priority 0 keep their order in
        // the list.
        Assert.Equal(new[] { "Harbour Wheel", "Gift Shop", "Lighthouse", "Snack Bar" }, placed.Select(p => p.Label.Text));
        AssertNoOverlaps(placed);
        // The winner sits just above its point; the one giving way stays beside its own.
        var wheel = placed[0].Pill;
        Assert.Equal(480, wheel.Bottom, 1);
        Assert.Equal(270, wheel.Center.X, 1);
        var shop = placed[1].Pill;
        var shopAt = camera.WorldToScreenPoint(new Vec3(0.1f, 0, 0));
        Assert.True(Vec2.Distance(shop.Center, new Vec2(shopAt.X, 960 - shopAt.Y)) < 3 * shop.H,
            $"the shop's name went to {shop}, far from its point");
    }

    [Fact]
    public void In_a_crowd_the_lowest_priorities_are_dropped_once_every_spot_near_their_point_is_taken()
    {
        var (scene, camera) = Map();
        // All forty share one point, so they compete for the same few spots.
        var labels = Enumerable.Range(0, 40).Select(i => Label(scene, $"Stall {i:00}", Vec3.Zero, i)).ToList();
        var placed = WorldLabelLayout.Place(labels, camera, scene.Platform.Screen, new TextMetrics());
        AssertNoOverlaps(placed);
        Assert.InRange(placed.Count, 4, 39);
        // The ones kept are the highest.
        Assert.Equal(Enumerable.Range(40 - placed.Count, placed.Count).Reverse(), placed.Select(p => p.Label.Priority));
    }

    [Fact]
    public void A_tall_model_whose_top_is_out_of_view_keeps_its_name_at_the_highest_point_in_view()
    {
        var scene = TestScenes.Empty();
        var o = scene.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        o.LocalPosition = new Vec3(0, 1.5f, -2);
        o.LocalRotation = Rotation.Euler(40, 0, 0);
        var camera = o.AddComponent<Camera>();
        // The lift raises the label's anchor to y 4, above the camera at 1.5. Seen from the camera
        // that is (0, 2.5, 2), about 91° from the 40° downward view axis and so just behind the
        // camera, where a plain projection is of no use.
        var tower = Label(scene, "Lighthouse Drop", Vec3.Zero, 0);
        tower.Lift = 4;
        var foot = camera.WorldToScreenPoint(Vec3.Zero);
        // A precondition: the foot itself must be well inside the view, or the test would not show
        // a model that is partly visible.
        Assert.InRange(960 - foot.Y, 100, 900);

        var pill = Assert.Single(WorldLabelLayout.Place(new[] { tower }, camera, scene.Platform.Screen, new TextMetrics())).Pill;
        Assert.Equal(foot.X, pill.Center.X, 1);
        Assert.InRange(pill.Y, 0, WorldLabelLayout.Gap + 2);
    }

    [Fact]
    public void A_label_at_the_edge_slides_inside_the_window()
    {
        var (scene, camera) = Map();
        var edge = camera.ScreenPointToRay(new Vec2(538, 480));
        // Stretches the ray until it has dropped 10 units, the camera's height, which gives a map
        // point showing 2 pixels from the right edge. A pill centred there would stick out of the
        // window.
        var at = edge.Origin + edge.Direction * (10 / -edge.Direction.Y);
        var placed = WorldLabelLayout.Place(new[] { Label(scene, "Pier Restaurant", at, 0) }, camera, scene.Platform.Screen, new TextMetrics());
        var pill = Assert.Single(placed).Pill;
        Assert.Equal(540, pill.Right, 1);
    }

    [Fact]
    public void A_label_under_a_control_of_the_screens_moves_clear_of_it_or_is_dropped_when_nothing_near_is_free()
    {
        var (scene, camera) = Map();
        var labels = new[] { Label(scene, "Harbour Wheel", Vec3.Zero, 5), Label(scene, "Lighthouse", new Vec3(0, 0, 3), 0) };
        // Placed first without any control, to learn where the pill goes by itself; the button is
        // then laid over that spot.
        var wheel = Assert.Single(WorldLabelLayout.Place(labels.Take(1).ToList(), camera, scene.Platform.Screen, new TextMetrics())).Pill;
        var button = new RectF(wheel.X + 10, wheel.Y + 5, 40, 40);

        var placed = WorldLabelLayout.Place(labels, camera, scene.Platform.Screen, new TextMetrics(), new[] { button });
        Assert.Equal(new[] { "Harbour Wheel", "Lighthouse" }, placed.Select(p => p.Label.Text));
        Assert.False(placed[0].Pill.Overlaps(button));
        Assert.True(Vec2.Distance(placed[0].Pill.Center, wheel.Center) < 3 * wheel.H, $"the name went to {placed[0].Pill}, far from its point");

        // The panel spans the full width from y 300 to 700, around the wheel's point at 480. The
        // wheel is dropped despite its higher priority, while the Lighthouse, further up the
        // screen, stays.
        var panel = new RectF(0, 300, 540, 400);
        placed = WorldLabelLayout.Place(labels, camera, scene.Platform.Screen, new TextMetrics(), new[] { panel });
        Assert.Equal(new[] { "Lighthouse" }, placed.Select(p => p.Label.Text));
    }
}
