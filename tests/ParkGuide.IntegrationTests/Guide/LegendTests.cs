/*
 * Checks a park's map labels against its legend, once for each of two parks. The walk over the
 * scene's labels compares each icon with the one for its place's kind and gathers the kinds' guest
 * names in a set. The legend is then opened by a click, and its rows, read from the UI dump, must
 * match that set, so the labels have to be walked first.
 */
using ParkGuide.Places;
using ParkGuide.Screens;

namespace ParkGuide.IntegrationTests.Guide;

/// <summary>Each place's name on the map carries its kind's icon, and the legend lists the kinds the map shows.</summary>
public sealed class LegendTests
{
    [Theory]
    [InlineData("tellwharf")]
    [InlineData("familypark")]
    public void Names_carry_their_kinds_icon_and_the_legend_lists_exactly_the_kinds_on_the_map(string park)
    {
        using var rig = new GuideRig(options: new HeadlessOptions { ParkDir = System.IO.Path.Combine(RepoPaths.Root, "parks", park) }).OnTheMap();
        var scene = rig.Host.Scene;
        var present = new HashSet<string>();
        foreach (var label in scene.FindComponents<WorldLabel>())
        {
            var kind = PlaceKinds.Of(label.SceneObject);
            if (kind == null)
            {
                Assert.Null(label.Icon);
                continue;
            }
            Assert.Same(UiTextures.PlaceIcon(kind.Kind), label.Icon);
            present.Add(kind.GuestName);
        }
        // Every kind has an icon of its own.
        Assert.Equal(PlaceKinds.All.Count, PlaceKinds.All.Select(k => UiTextures.PlaceIcon(k.Kind)).Distinct().Count());

        rig.Host.Click("legendButton");
        rig.Host.Step();
        Assert.Contains("legendCanvas", rig.Canvases());
        var listed = rig.Controls().Where(c => c.Name == "legendText").Select(c => c.Text).ToList();
        // Names are gathered in a set but rows in a list, so two restrooms ask for one row, and a
        // kind listed twice fails as surely as one left out. Sorting both sides leaves the
        // legend's own order free.
        Assert.Equal(present.OrderBy(n => n), listed.OrderBy(n => n));
        Assert.Equal(listed.Count, rig.Controls().Count(c => c.Name == "legendIcon"));
        var card = rig.Controls().First(c => c.Name == "legendCard");
        Assert.True(card.Y >= 0 && card.Y + card.H <= rig.Screen.Height, "the legend does not fit the window");
        rig.Host.Click("legendCloseButton");
        Assert.DoesNotContain("legendCanvas", rig.Canvases());
    }
}
