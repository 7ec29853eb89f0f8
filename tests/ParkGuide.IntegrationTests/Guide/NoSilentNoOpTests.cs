using ParkGuide.Content;
using ParkGuide.Places;
using ParkGuide.Routing;
using ParkGuide.Screens;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.IntegrationTests.Guide;

/// <summary>A route that cannot be drawn is said on the map and in the log, and the nearest place of the kind that can be walked to is offered.</summary>
public sealed class NoSilentNoOpTests
{
    /// <summary>Cuts the walkway node nearest the object off from every other node: an island, as a built park may leave one.</summary>
    private static void Strand(GuideRig rig, SceneObject place)
    {
        var island = Path.findClosestNode(rig.Host.Scene, place.WorldPosition)!;
        foreach (var node in rig.Host.Scene.FindComponents<PathNode>())
            node.connected.Remove(island);
        island.GetComponent<PathNode>()!.connected.Clear();
        island.GetComponent<PathNode>()!.steps.Clear();
    }

    [Fact]
    public void The_nearest_restroom_cut_off_by_the_walkways_is_said_and_the_nearest_one_on_foot_is_offered_and_routed()
    {
        using var rig = new GuideRig().OnTheMap();
        var scene = rig.Host.Scene;
        // The guest stands at the front gate, whose restroom is the nearest in a straight line.
        var cutOff = scene.Find("Restrooms Front Gate")!;
        Strand(rig, cutOff);
        var others = new[] { "Restrooms North", "Restrooms Quay", "Restrooms East" }.Select(n => scene.Find(n)!).ToList();
        var expected = others.OrderBy(o => rig.Path.walkLength(o)!.Value).First();

        rig.Host.Click("menuButton");
        rig.Host.Click("bathroomButton");
        rig.Host.Step();

        Assert.Contains("no route: Restroom: no walkway leads to Restrooms Front Gate", rig.Host.Log);
        Assert.Contains("mapOverlayUiCanvas", rig.Canvases());
        Assert.Equal("No walkway on the map leads to Restrooms Front Gate from where you are. The nearest you can walk to:",
            rig.Control("noRouteNote").Text);
        var offer = rig.Control("nearestReachableButton");
        Assert.StartsWith(PlaceNames.Of(expected) + " · ", offer.Text);
        Assert.True(offer.H >= 48 && offer.Interactable);
        // As the nearest-facility search always did: the marker on the facility tried, no route.
        Assert.Equal(cutOff.WorldPosition.X, rig.Menu.bouncingDot!.SceneObject.WorldPosition.X);
        Assert.Null(rig.Path.routeTarget);

        rig.Host.Click("nearestReachableButton");
        rig.Host.Step();
        Assert.Same(expected, rig.Path.routeTarget);
        Assert.False(rig.Shows("noRouteNote"));
        // The offer's walk is the drawn route's.
        var feet = Distances.Walk(rig.Path.routeLength * Config.PARK_SCALE);
        Assert.Contains(feet, offer.Text);
        Assert.Contains(feet, rig.Control("routeBannerText").Text);
    }

    [Fact]
    public void First_aid_on_a_park_without_a_first_aid_place_says_so_and_offers_nothing()
    {
        using var rig = new GuideRig().OnTheMap();
        foreach (var post in rig.Host.Scene.FindComponents<ParkGuide.Places.FirstAid>().ToList())
            rig.Host.Scene.Destroy(post.SceneObject);
        rig.Host.Step();
        // The map was panned to a far corner; the search for first aid brings the guest back into view.
        var camera = rig.Menu.mapCamera!;
        camera.autoScrollTo(-1000, -1000);
        rig.Host.RunFor(3);
        var panned = camera.autoScrollTarget;
        var visitor = rig.Receiver.getDisplayedPosition();

        rig.Host.Click("menuButton");
        rig.Host.Click("firstAidButton");
        rig.Host.Step();

        var after = camera.autoScrollTarget;
        camera.midAutoScroll = false;
        camera.autoScrollTo(visitor.X, visitor.Z);
        Assert.NotEqual(panned, after);
        Assert.Equal(camera.autoScrollTarget, after);
        Assert.Contains("no route: First aid: the park has no first aid within reach", rig.Host.Log);
        Assert.StartsWith("No first aid is marked on this park's map.", rig.Control("noRouteNote").Text);
        Assert.False(rig.Shows("nearestReachableButton"));
        rig.Host.Click("noRouteCloseButton");
        Assert.False(rig.Shows("noRouteNote"));
    }

    [Fact]
    public void Show_me_the_way_to_a_ride_no_walkway_leads_to_keeps_the_map_and_says_why()
    {
        using var rig = new GuideRig().OnTheMap();
        var kraken = rig.Host.Scene.Find("Kraken Coaster")!;
        // A route drawn before stays, as the route search leaves it; the note stands above its banner.
        rig.Menu.setNavigationTarget(rig.Host.Scene.Find("Restrooms Front Gate")!);
        rig.Menu.showPathFromDotToCurrentTarget();
        rig.Host.Step();
        Strand(rig, rig.Host.Scene.Find("Kraken Coaster Entrance")!);

        kraken.GetComponent<ParkGuide.Places.Displayable>()!.display(rig.Menu);
        rig.Host.Step();
        rig.Host.Click("navigateButton");
        rig.Host.Step();

        Assert.Contains("no route: Kraken Coaster: no walkway leads there", rig.Host.Log);
        Assert.Equal("No walkway on the map leads to Kraken Coaster from where you are.", rig.Control("noRouteNote").Text);
        Assert.False(rig.Shows("nearestReachableButton"));
        var note = rig.Controls().First(c => c.Name == "noRouteNoteCard");
        var banner = rig.Controls().First(c => c.Name == "routeBanner");
        Assert.False(note.Overlaps(banner), "the note covers the route banner");
        Assert.True(note.Y + note.H <= rig.Screen.Height);
    }

    [Fact]
    public void A_ride_no_walkway_comes_near_is_said_to_be_off_the_walkways_not_the_guest()
    {
        using var rig = new GuideRig().OnTheMap();
        var kraken = rig.Host.Scene.Find("Kraken Coaster")!;
        // The ride's way in is moved far out of any walkway's reach; the guest stays on the walkways.
        rig.Host.Scene.Find("Kraken Coaster Entrance")!.WorldPosition = new Vec3(0, 0, 200000);

        kraken.GetComponent<ParkGuide.Places.Displayable>()!.display(rig.Menu);
        rig.Host.Step();
        rig.Host.Click("navigateButton");
        rig.Host.Step();

        Assert.Contains("no route: Kraken Coaster: no walkway lies within reach", rig.Host.Log);
        Assert.Equal("No walkway on the map comes near Kraken Coaster.", rig.Control("noRouteNote").Text);
        Assert.False(rig.Shows("nearestReachableButton"));
    }
}
