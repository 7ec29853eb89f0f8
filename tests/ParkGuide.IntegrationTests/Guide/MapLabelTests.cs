/*
 * Looks for map names that are missing, hidden or in each other's way, in each window shape of the
 * screen walk. Both tests lay out the scene's enabled, non-empty labels themselves through
 * WorldLabelLayout.Place, giving it the rectangles of the pointer-blocking widgets as ground to
 * avoid. One glides the camera to each label in turn, the other draws a route to each labelled
 * facility and looks at the pin. The camera must have settled and the UI been laid out before the
 * rectangles are read, or names and controls would belong to different moments. Problems are
 * collected and asserted at the end, so one run reports them together.
 */
using ParkGuide.Desktop.Rendering;
using ParkGuide.Places;
using ParkGuide.Screens;
using ParkGuide.Tracking;

namespace ParkGuide.IntegrationTests.Guide;

/// <summary>The names on the map of the demo park at the closest zoom: each place's name shows, none covers another.</summary>
public sealed class MapLabelTests
{
    public static TheoryData<ScreenOrientation> Shapes => ScreenWalkTests.Shapes;

    /// <summary>
    /// Pixels added on each side of a control before a place counts as clear of it. A control
    /// spanning x 100 to 148 is taken as 84 to 164, so a gap of up to 32 pixels between two
    /// neighbours closes.
    /// </summary>
    private const float Margin = 16;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void At_the_closest_zoom_every_place_in_view_keeps_its_name_clear_of_the_others(ScreenOrientation o)
    {
        using var rig = new GuideRig(o).OnTheMap();
        var camera = rig.Menu.mapCamera!;
        camera.zoom(10);
        rig.Host.Step();
        var view = Camera.Main(rig.Host.Scene)!;
        var labels = rig.Host.Scene.FindComponents<WorldLabel>().Where(l => l.Enabled && l.Text.Length > 0).ToList();
        var places = rig.Host.Scene.FindComponents<BoxCollider>().Select(b => b.SceneObject)
            .Where(p => p.GetComponent<Displayable>() != null || FacilityCard.KindOf(p) != null).Distinct().ToList();
        // The loops below go through labels, so a place with no label at all would slip past them;
        // this catches it first.
        Assert.All(places, p => Assert.Contains(labels, l => l.SceneObject == p));

        var problems = new List<string>();
        foreach (var stop in labels)
        {
            camera.autoScrollTo(stop.SceneObject.WorldPosition.X, stop.SceneObject.WorldPosition.Z);
            rig.Settle();
            rig.Host.Step();
            rig.Host.Scene.Ui.Layout();
            var covered = rig.Host.Scene.Ui.DrawList().Where(d => d.Widget.BlocksPointer).Select(d => d.Widget.ClipRect).ToList();
            var placed = WorldLabelLayout.Place(labels, view, rig.Screen, new TextMetrics(), covered);
            var window = new RectF(0, 0, rig.Screen.Width, rig.Screen.Height);

            // Every place standing in the window, clear of the controls, shows its name (a point in
            // the narrow gap between two buttons is as good as under them).
            foreach (var l in labels)
            {
                // The camera measures y from the bottom of the window and the UI from the top,
                // hence the flip: in a window 960 high, a y of 900 becomes 60. A z of zero or less
                // is not in front of the camera, and such a point is not expected to show a name.
                var s = view.WorldToScreenPoint(l.SceneObject.WorldPosition);
                var at = new Vec2(s.X, rig.Screen.Height - s.Y);
                var clear = s.Z > 0 && window.Contains(at) && !covered.Any(r => new RectF(r.X - Margin, r.Y - Margin, r.W + 2 * Margin, r.H + 2 * Margin).Contains(at));
                if (clear && placed.All(p => p.Label != l))
                    problems.Add($"looking at {stop.Text}: {l.Text} at ({at.X:F0}, {at.Y:F0}) shows no name");
            }
            for (var i = 0; i < placed.Count; i++)
            {
                var p = placed[i].Pill;
                if (p.X < 0 || p.Y < 0 || p.Right > window.W || p.Bottom > window.H)
                    problems.Add($"looking at {stop.Text}: the name {placed[i].Label.Text} leaves the window at {p}");
                if (covered.Any(r => r.Overlaps(p))) problems.Add($"looking at {stop.Text}: the name {placed[i].Label.Text} lies under a control");
                // Starting at i + 1 compares each pair once and no pill with itself: three names
                // give 0-1, 0-2 and 1-2.
                for (var j = i + 1; j < placed.Count; j++)
                    if (p.Overlaps(placed[j].Pill))
                        problems.Add($"looking at {stop.Text}: {placed[i].Label.Text} overlaps {placed[j].Label.Text}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_target_pin_of_a_route_leaves_the_destination_s_name_readable(ScreenOrientation o)
    {
        using var rig = new GuideRig(o).OnTheMap();
        var view = Camera.Main(rig.Host.Scene)!;
        var pin = rig.Host.Scene.FindComponents<BouncingDot>().Single().SceneObject;
        var labels = rig.Host.Scene.FindComponents<WorldLabel>().Where(l => l.Enabled && l.Text.Length > 0).ToList();
        var problems = new List<string>();
        foreach (var place in labels.Select(l => l.SceneObject).Where(p => FacilityCard.KindOf(p) != null))
        {
            rig.Menu.showFacilityCard(place);
            rig.Menu.showPathToFacility();
            rig.Host.Step();
            rig.Settle();
            rig.Host.Step();
            rig.Host.Scene.Ui.Layout();
            var covered = rig.Host.Scene.Ui.DrawList().Where(d => d.Widget.BlocksPointer).Select(d => d.Widget.ClipRect).ToList();
            // The marks drawn over the map count as covered ground too, so the layout has to place
            // the names around them as well as around the controls.
            covered.AddRange(LabelRenderer.OverlayMarks(rig.Host.Scene, view));
            var placed = WorldLabelLayout.Place(labels, view, rig.Screen, new TextMetrics(), covered);
            // The cast to a nullable makes a missing name come out as null; a plain RectF would
            // give an empty rectangle, and the check below could not tell that the name is gone.
            var name = placed.Where(p => p.Label.SceneObject == place).Select(p => (RectF?)p.Pill).SingleOrDefault();
            if (name == null)
            {
                problems.Add($"{place.Name} shows no name under its pin");
                continue;
            }
            // The pin's head and its point, where the guest sees them.
            foreach (var part in pin.Children)
            {
                var s = view.WorldToScreenPoint(part.WorldPosition);
                var at = new Vec2(s.X, rig.Screen.Height - s.Y);
                if (name.Value.Contains(at)) problems.Add($"{place.Name}: the pin's {part.Name} at {at} covers the name at {name}");
            }
            rig.Menu.endRoute();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
