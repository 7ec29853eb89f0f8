using System.Text.RegularExpressions;
using ParkGuide.Content;
using ParkGuide.Places;
using ParkGuide.Screens;

namespace ParkGuide.IntegrationTests.Guide;

/// <summary>The lists say their order is by straight line and give the walk beside it; previews give the walk the route will have.</summary>
public sealed class HonestDistancesTests
{
    [Fact]
    public void Every_food_row_gives_the_walk_the_route_to_its_restaurant_has_and_the_preview_the_same()
    {
        using var rig = new GuideRig().OnTheMap();
        rig.FixAt(3.25f, -0.65f);
        // The dot glides to the fix, a little less each frame: after 20 s it stands within a millionth
        // of it, so the frames between the rows and the routes below move no distance across a foot.
        rig.Host.RunFor(20);
        // A park message that came late (a slow server) is closed first.
        rig.Host.SettleWeb();
        for (var i = 0; i < 10 && rig.Menu.menuIsDisplaying; i++) rig.Menu.closeAllMenus();
        rig.Menu.showFoodItemsList();
        rig.Host.Step(2);
        Assert.Equal("Straight-line distances from you", rig.Control("subtitleText").Text);
        var details = rig.Controls().Where(c => c.Name == "detailText").Select(c => c.Text).Distinct().ToList();
        Assert.NotEmpty(details);
        var restaurants = rig.Host.Scene.FindComponents<Restaurant>().ToDictionary(r => r.restaurantName);
        var walks = new Dictionary<string, string>();
        foreach (var detail in details)
        {
            // "at Salt & Anchor Grill · 173 ft (53 m) walk": feet and metres, as the banner gives them.
            var m = Regex.Match(detail, @"^at (.+) · (\d+ ft \(\d+ m\)) walk$");
            Assert.True(m.Success, "detail line: " + detail);
            var restaurant = restaurants[m.Groups[1].Value];
            Assert.True(rig.Path.findPathFromCurrentLocationTo(restaurant.SceneObject));
            Assert.Equal(Distances.Walk(rig.Path.routeLength * Config.PARK_SCALE), m.Groups[2].Value);
            walks[restaurant.restaurantName] = m.Groups[2].Value;
        }
        rig.Path.clearMesh();

        // The row opens the preview with the same walk, and the route drawn from it is that long.
        var row = rig.Controls().First(c => c.Kind == "button" && c.Path.Contains("/buttonContainer/"));
        rig.Host.ClickAt(row.Centre);
        rig.Host.Step();
        var name = rig.Control("nameText").Text;
        Assert.Equal(walks[name] + " walk from you", rig.Control("previewDistanceText").Text);
        rig.Host.Click("navigateButton");
        rig.Host.Step();
        Assert.StartsWith(name + "\n" + walks[name] + " · ", rig.Control("routeBannerText").Text);
    }

    [Fact]
    public void Games_and_rides_rows_give_their_walk_and_a_park_without_metres_gives_feet_alone()
    {
        // Familypark as a park that gives feet alone (built with --units imperial): its copy without SHOW_METRES.
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "feet-park-" + Guid.NewGuid().ToString("N"));
        var source = System.IO.Path.Combine(RepoPaths.Root, "parks", "familypark");
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = System.IO.Path.Combine(dir, System.IO.Path.GetRelativePath(source, f));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var settings = System.IO.Path.Combine(dir, "park.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace(",\n  \"SHOW_METRES\": true", "", StringComparison.Ordinal));
        try
        {
            RidesGiveFeetAlone(dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void RidesGiveFeetAlone(string parkDir)
    {
        using var rig = new GuideRig(options: new HeadlessOptions { ParkDir = parkDir }).OnTheMap();
        Assert.False(Park.SHOW_METRES);
        rig.Menu.showRidesList();
        rig.Host.Step(2);
        Assert.Equal(WalkTexts.ListFromGateNote, rig.Control("subtitleText").Text);
        var details = rig.Controls().Where(c => c.Name == "detailText").Select(c => c.Text).ToList();
        Assert.NotEmpty(details);
        Assert.All(details, d => Assert.Matches(@"^(\d+ ft walk|no walkway leads there)$", d));
        Assert.Contains(details, d => d.EndsWith(" ft walk", StringComparison.Ordinal));
    }
}
