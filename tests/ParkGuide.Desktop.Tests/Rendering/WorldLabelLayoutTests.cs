using ParkGuide.Desktop.Rendering;

namespace ParkGuide.Desktop.Tests.Rendering;

public sealed class WorldLabelLayoutTests
{
    private static (Scene Scene, Camera Camera) Map()
    {
        var scene = TestScenes.Empty();
        return (scene, TestScenes.TopDownCamera(scene));
    }

    private static WorldLabel Label(Scene scene, string text, Vec3 at, int priority)
    {
        var o = scene.CreateObject(text);
        o.LocalPosition = at;
        var l = o.AddComponent<WorldLabel>();
        l.Text = text;
        l.Priority = priority;
        return l;
    }

    [Fact]
    public void Overlapping_labels_give_way_to_higher_priority_and_hidden_ones_are_dropped()
    {
        var (scene, camera) = Map();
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
        // The wheel beats the shop on top of it; of two equal ones the earlier stays.
        Assert.Equal(new[] { "Harbour Wheel", "Lighthouse" }, placed.Select(p => p.Label.Text));
        for (var i = 0; i < placed.Count; i++)
            for (var j = i + 1; j < placed.Count; j++)
                Assert.False(placed[i].Pill.Overlaps(placed[j].Pill));
        // The pill sits just above the point.
        var wheel = placed[0].Pill;
        Assert.Equal(480, wheel.Bottom, 1);
        Assert.Equal(270, wheel.Center.X, 1);
    }

    [Fact]
    public void A_label_at_the_edge_slides_inside_the_window()
    {
        var (scene, camera) = Map();
        var edge = camera.ScreenPointToRay(new Vec2(538, 480));
        var at = edge.Origin + edge.Direction * (10 / -edge.Direction.Y);
        var placed = WorldLabelLayout.Place(new[] { Label(scene, "Pier Restaurant", at, 0) }, camera, scene.Platform.Screen, new TextMetrics());
        var pill = Assert.Single(placed).Pill;
        Assert.Equal(540, pill.Right, 1);
    }

    [Fact]
    public void A_label_under_a_control_of_the_screens_is_dropped()
    {
        var (scene, camera) = Map();
        var labels = new[] { Label(scene, "Harbour Wheel", Vec3.Zero, 5), Label(scene, "Lighthouse", new Vec3(0, 0, 3), 0) };
        var wheel = Assert.Single(WorldLabelLayout.Place(labels.Take(1).ToList(), camera, scene.Platform.Screen, new TextMetrics())).Pill;
        var button = new RectF(wheel.X + 10, wheel.Y + 5, 40, 40);

        var placed = WorldLabelLayout.Place(labels, camera, scene.Platform.Screen, new TextMetrics(), new[] { button });
        Assert.Equal(new[] { "Lighthouse" }, placed.Select(p => p.Label.Text));
    }
}
