/*
 * Displays places in a scene with scripted web answers and checks what the menu's portrait and
 * landscape previews then hold. Texts are checked right after display, pictures only after Settle
 * or a further frame, because they arrive later. Each scripted picture has its own width, and that
 * width is how a test recognises it once decoded. The last test leaves the preview aside and
 * checks the ordering of restaurants and games.
 */
using ParkGuide.Places;
using ParkGuide.Tests.Screens;

namespace ParkGuide.Tests.Places;

public class PlacesPreviewTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so scene, menu and scripted
    /// answers are not carried from one case to the next.
    /// </summary>
    private readonly PlaceScenes s = new();

    public static TheoryData<string> Kinds => new() { "ride", "point of interest", "restaurant", "game" };

    private Displayable Place(string kind, string name, string description, string imageUrl)
    {
        switch (kind)
        {
            case "ride":
                var ride = s.AddPlace<Ride>("Model", 1, 1);
                (ride.rideName, ride.description, ride.imageUrl) = (name, description, imageUrl);
                return ride;
            case "point of interest":
                var poi = s.AddPlace<PointOfInterest>("Model", 1, 1);
                (poi.Name, poi.description, poi.imageUrl) = (name, description, imageUrl);
                return poi;
            case "restaurant":
                var restaurant = s.AddPlace<Restaurant>("Model", 1, 1);
                (restaurant.restaurantName, restaurant.description, restaurant.imageUrl) = (name, description, imageUrl);
                // Gives the restaurant a menu, so the check for exactly "Salt spray." also shows
                // that menu items are not added to the description.
                restaurant.menuItems.Add("Chowder");
                return restaurant;
            default:
                var game = s.AddPlace<Game>("Model", 1, 1);
                (game.gameName, game.description, game.imageUrl) = (name, description, imageUrl);
                return game;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_place_fills_the_preview_of_the_orientation_becomes_the_target_and_opens_it(string kind)
    {
        var picture = new Texture(3, 1, name: "harbour").EncodeToPng();
        s.Web.On("http://content.test/img/harbour.png", ScriptedAnswer.Ok(picture));
        var place = Place(kind, "Tidewater", "Salt spray.", "http://content.test/img/harbour.png");
        // Puts the placeholder in place first; the check before Settle then shows that display
        // leaves it there until the picture has arrived.
        s.Portrait.resetImage();

        place.display(s.Menu);

        Assert.Equal("Tidewater", s.Portrait.getName());
        Assert.Equal("Salt spray.", s.Portrait.getDescription());
        Assert.Equal("http://content.test/img/harbour.png", s.Portrait.getImage());
        Assert.Same(place.SceneObject, s.Menu.navigationTarget);
        Assert.True(s.Menu.ridePreviewCanvasPortrait!.Enabled);
        Assert.False(s.Menu.ridePreviewCanvasLandscape!.Enabled);
        Assert.Equal("", s.Landscape.getName());
        Assert.Same(s.Placeholder, s.Portrait.previewImage!.Texture);
        s.Settle();
        Assert.Equal(3, s.Portrait.previewImage.Texture!.Width);
    }

    [Fact]
    public void A_place_without_a_picture_keeps_the_placeholder()
    {
        var ride = Place("ride", "Gull Flight", "Up high.", "");
        s.Portrait.resetImage();
        ride.display(s.Menu);
        s.Settle();
        Assert.Same(s.Placeholder, s.Portrait.previewImage!.Texture);
        Assert.Equal("", s.Portrait.getImage());
    }

    [Fact]
    public async Task A_picture_that_arrives_after_its_place_was_left_is_not_shown()
    {
        s.Web.On("http://content.test/img/slow.png", ScriptedAnswer.Ok(new Texture(7, 1).EncodeToPng()));
        var first = Place("ride", "Slow Picture Ride", "", "http://content.test/img/slow.png");
        first.display(s.Menu);
        // Closing before Settle leaves the first ride's request unanswered while the second ride
        // opens. The second has no picture of its own, so anything but the placeholder afterwards
        // would be the late one.
        s.Menu.closeAllMenus();
        var second = s.AddPlace<Ride>("Other", 2, 2);
        second.rideName = "No Picture Ride";
        second.display(s.Menu);
        s.Settle();
        Assert.Same(s.Placeholder, s.Portrait.previewImage!.Texture);

        // Asked for again, the picture now comes from the disk cache, read off the main thread
        // and shown in the next frame.
        var cache = s.Scene.FindComponents<ParkGuide.Content.ImageCache>()[0];
        // Pending disk work has to finish before the ride is shown again, or the picture might not
        // be in the cache yet. The time limit turns a hang into a failure.
        await cache.DiskWork.WaitAsync(TimeSpan.FromSeconds(10));
        s.Menu.closeAllMenus();
        first.display(s.Menu);
        await cache.DiskWork.WaitAsync(TimeSpan.FromSeconds(10));
        s.Scene.Frame(0.02f);
        Assert.Equal(7, s.Portrait.previewImage.Texture!.Width);
    }

    /// <summary>
    /// With no sub-games the description stays bare, without the heading; otherwise each name gets
    /// its own indented line, and the last one also ends in a line break.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Throw and win.")]
    [InlineData(new[] { "Ring Toss", "Duck Pond" }, "Throw and win.\n\nGames include:\n  Ring Toss\n  Duck Pond\n")]
    public void A_game_lists_its_sub_games_under_its_description(string[] subGames, string shown)
    {
        var game = (Game)Place("game", "Midway", "Throw and win.", "");
        game.subGames.AddRange(subGames);
        game.display(s.Menu);
        Assert.Equal(shown, s.Portrait.getDescription());
    }

    [Fact]
    public void Turning_hands_the_texts_as_shown_and_the_same_picture_to_the_other_layout()
    {
        var game = (Game)Place("game", "Midway", "Throw and win.", "http://content.test/img/midway.png");
        game.subGames.Add("Ring Toss");
        s.Web.On("http://content.test/img/midway.png", ScriptedAnswer.Ok(new Texture(5, 1).EncodeToPng()));
        game.display(s.Menu);
        s.Landscape.resetImage();

        // The copy is made before Settle, so the other layout has to end up with the picture
        // although it had not arrived when the preview was handed over.
        s.Landscape.copyFrom(s.Portrait);
        Assert.Equal("Midway", s.Landscape.getName());
        Assert.Equal(s.Portrait.getDescription(), s.Landscape.getDescription());
        // Splitting gives one part more than there are headings: one heading gives 2 - 1 = 1. A
        // copy that appended the sub-games again to the text already shown would give 2.
        Assert.Equal(1, s.Landscape.getDescription().Split("Games include:").Length - 1);
        Assert.Equal("http://content.test/img/midway.png", s.Landscape.getImage());
        s.Settle();
        Assert.Equal(5, s.Landscape.previewImage!.Texture!.Width);
    }

    [Fact]
    public void The_base_place_only_writes_a_log_line()
    {
        var place = s.AddPlace<Displayable>("Bench", 0, 0);
        place.display(s.Menu);
        Assert.Contains("base class display", s.Scene.Platform.Log.Lines);
        Assert.Null(s.Menu.navigationTarget);
    }

    /// <summary>
    /// The nearer place sorts first: 10 against 20 gives -1. A NaN on either side counts as equal,
    /// unlike float.CompareTo, which puts NaN before every number and would give -1 or 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, -1)]
    [InlineData(20f, 10f, 1)]
    [InlineData(15f, 15f, 0)]
    [InlineData(float.NaN, 15f, 0)]
    [InlineData(15f, float.NaN, 0)]
    public void Restaurants_and_games_compare_by_their_distance(float mine, float other, int expected)
    {
        var a = s.AddPlace<Restaurant>("A", 0, 0);
        var b = s.AddPlace<Restaurant>("B", 0, 0);
        (a.currentDistance, b.currentDistance) = (mine, other);
        Assert.Equal(expected, a.CompareTo(b));
        var g = s.AddPlace<Game>("G", 0, 0);
        var h = s.AddPlace<Game>("H", 0, 0);
        (g.currentDistance, h.currentDistance) = (mine, other);
        Assert.Equal(expected, g.CompareTo(h));
    }
}
