using ParkGuide.Content;
using ParkGuide.GeoRef;
using ParkGuide.Places;
using ParkGuide.Screens;
using ParkGuide.Tracking;

namespace ParkGuide.IntegrationTests.Guide;

/// <summary>Position states a guest can trust, and the small things on the lists and previews.</summary>
public sealed class PositionAndScreensTests
{
    [Fact]
    public void A_fix_outside_the_park_stays_stale_at_the_gate_with_a_note_and_the_no_gps_screen_says_what_is_true()
    {
        using var rig = new GuideRig().OnTheMap();
        rig.FixAt(3.25f, -0.65f);
        rig.Host.RunFor(3);
        Assert.Equal("fresh", rig.Visitor().Look);
        Assert.False(rig.Shows("outsideParkNote"));

        // Half a kilometre north of the park's box: the gate stands in, and stays stale poll after poll.
        rig.FixAtLatLon(Park.parkBounds1.X + 0.005f, (Park.parkBounds1.Y + Park.parkBounds2.Y) / 2);
        rig.Host.RunFor(3 * GpsReceiver.PollSeconds);
        var visitor = rig.Visitor();
        Assert.Equal("stale", visitor.Look);
        var gate = GpsMapping.latLonToLocal(Park.frontGateCoords.X, Park.frontGateCoords.Y)!.Value;
        Assert.True(Vec2.Distance(new Vec2(visitor.World.X, visitor.World.Z), new Vec2(gate.X, gate.Z)) < 0.07f,
            $"the dot stands at {visitor.World}, the gate at {gate}");
        Assert.Equal(MapNotes.OutsideParkText, rig.Control("outsideParkNoteText").Text);

        rig.Host.Click("noGpsIcon");
        Assert.Contains("outside the park", rig.Control("noGpsText").Text);
        rig.Host.Click("okButton");

        // Back inside: the note goes; then the fix ages and the screen says there is no recent position.
        rig.FixAt(3.25f, -0.65f);
        Assert.False(rig.Shows("outsideParkNote"));
        Assert.Equal("fresh", rig.Visitor().Look);
        rig.Host.AdvanceDeviceClock(TimeSpan.FromMinutes(10));
        rig.Host.RunFor(GpsReceiver.PollSeconds + 0.5f);
        Assert.Equal("stale", rig.Visitor().Look);
        rig.Host.Click("noGpsIcon");
        var note = rig.Control("noGpsText").Text;
        Assert.Contains("no recent position", note);
        Assert.Contains("10 minutes ago", note);
        Assert.DoesNotContain("Turn on location", note);
    }

    [Fact]
    public void Lists_say_where_they_measure_from_name_the_restaurant_indent_sub_games_and_lead_back_from_the_preview()
    {
        using var rig = new GuideRig().OnTheMap();
        rig.Menu.showFoodItemsList();
        rig.Host.Step(2);
        Assert.Equal(WalkTexts.ListFromGateNote, rig.Control("subtitleText").Text);
        var restaurants = rig.Host.Scene.FindComponents<Restaurant>().Select(r => r.restaurantName).ToHashSet();
        var details = rig.Controls().Where(c => c.Name == "detailText").ToList();
        Assert.NotEmpty(details);
        Assert.All(details, d => Assert.Contains(d.Text["at ".Length..d.Text.IndexOf(" · ", StringComparison.Ordinal)], restaurants));
        // The second line sits under the dish's name, inside its row.
        var row = rig.Controls().First(c => c.Name == "buttonTemplate(Clone)" || c.Path.EndsWith("buttonContainer/" + c.Name, StringComparison.Ordinal) && c.Kind == "button");
        var firstName = rig.Controls().First(c => c.Name == "buttonTemplateText");
        Assert.True(details[0].Y >= firstName.Y + firstName.H - 1, "the restaurant's line does not sit under the dish");
        Assert.True(row.H >= 72);

        // A row's preview shows its distance and leads back to the list.
        rig.Host.Click(rig.Controls().First(c => c.Kind == "button" && c.Path.Contains("/buttonContainer/")).Name);
        rig.Host.Step();
        Assert.Matches(@"^\d+ ft \(\d+ m\) walk from the front gate$", rig.Control("previewDistanceText").Text);
        Assert.Equal("Back to list", rig.Control("backToListButton").Text);
        Assert.True(rig.Control("closeButton").X >= rig.Control("backToListButton").X + rig.Control("backToListButton").W);
        rig.Host.Click("backToListButton");
        Assert.Contains("listViewCanvas", rig.Canvases());
        Assert.DoesNotContain("ridePreviewCanvasPortrait", rig.Canvases());
        rig.Host.Click("closeButton");

        // From the map the preview has no way back to a list.
        rig.Host.Scene.FindComponents<Ride>().First().display(rig.Menu);
        rig.Host.Step();
        Assert.False(rig.Shows("backToListButton"));
        rig.Menu.closeAllMenus();

        // Sub-games stand in under their game; with a position the subtitle speaks of the guest.
        rig.FixAt(3.25f, -0.65f);
        rig.Menu.showGameItemsList();
        rig.Host.Step(2);
        Assert.Equal(WalkTexts.FromYouNote, rig.Control("subtitleText").Text);
        var game = rig.Host.Scene.FindComponents<Game>().First(g => g.subGames.Count > 0);
        var names = rig.Controls().Where(c => c.Name == "buttonTemplateText").ToList();
        var gameRow = names.First(n => n.Text == game.gameName);
        var subRow = names.First(n => n.Text == game.subGames[0]);
        Assert.True(subRow.X >= gameRow.X + 20, $"the sub-game starts at x {subRow.X}, its game at {gameRow.X}");
    }

    [Fact]
    public async Task The_picture_placeholder_says_it_is_loading_and_when_the_picture_failed()
    {
        using var rig = new GuideRig().OnTheMap();
        // Every picture of the park was fetched at start: one shows as soon as it is read back
        // from the disk (off the main thread), with nothing over it.
        var ride = rig.Host.Scene.FindComponents<Ride>().First(r => r.imageUrl.Length > 0);
        var cache = rig.Host.Scene.FindComponents<ImageCache>()[0];
        await cache.DiskWork.WaitAsync(TimeSpan.FromSeconds(10));
        ride.display(rig.Menu);
        await cache.DiskWork.WaitAsync(TimeSpan.FromSeconds(10));
        rig.Host.RunUntil(() => !rig.Shows("pictureStatusText"), maxSeconds: 5, what: "the cached picture to show");
        rig.Menu.closeAllMenus();

        // One the host does not have: loading while it is asked for, then failed.
        ride.imageUrl = Config.S3 + "/pictures/no-such-picture.png";
        ride.display(rig.Menu);
        rig.Host.Step();
        Assert.Equal(RidePreviewScreen.LoadingPictureText, rig.Control("pictureStatusText").Text);
        rig.Host.SettleWeb();
        rig.Host.Step(2);
        Assert.Equal(RidePreviewScreen.PictureFailedText, rig.Control("pictureStatusText").Text);
    }

    [Fact]
    public void Buy_tickets_without_a_browser_shows_the_address_in_a_toast()
    {
        using var rig = new GuideRig(options: new HeadlessOptions { BrowserLaunch = _ => throw new System.ComponentModel.Win32Exception("xdg-open: not found") }).OnTheMap();
        rig.Host.Click("menuButton");
        var main = rig.Menu.mainMenuCanvas!.GetComponent<MainMenu>()!;
        Assert.Equal("Buy Tickets", main.customUrlButtonText!.Text);
        main.customUrlButton!.SceneObject.Parent!.Parent!.GetComponent<ScrollView>()!.verticalNormalizedPosition = 0;
        rig.Host.Step();
        rig.Host.Click("customUrlButton");
        Assert.Contains("toastCanvas", rig.Canvases());
        Assert.Contains(main.getCustomUrl(), rig.Control("toastText").Text);
        rig.Host.RunFor(MainMenu.AddressToastSeconds + 1);
        Assert.False(rig.Shows("toastText"));
    }
}
