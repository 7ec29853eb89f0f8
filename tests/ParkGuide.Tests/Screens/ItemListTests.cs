/*
 * Checks the food and games lists opened from the menu: which rows appear, in what order, and with
 * what distance. Each test adds places to a PlaceScenes, opens a list through the menu and
 * compares Rows(), where "-" is a separating line and other rows read "name|distance". Distances
 * are measured from the visitor's position when the list is opened, so moving the visitor shows
 * only after opening it again.
 */
using ParkGuide.Places;
using ParkGuide.Screens;

namespace ParkGuide.Tests.Screens;

public class ItemListTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so places added by one test
    /// never show up in another.
    /// </summary>
    private readonly PlaceScenes s = new();

    private Restaurant Restaurant(string name, float x, params string[] dishes)
    {
        var r = s.AddPlace<Restaurant>(name, x, 0);
        r.restaurantName = name;
        r.menuItems.AddRange(dishes);
        return r;
    }

    private Game Game(string name, float x, params string[] subGames)
    {
        var g = s.AddPlace<Game>(name, x, 0);
        g.gameName = name;
        g.subGames.AddRange(subGames);
        return g;
    }

    /// <summary>
    /// Fish Tacos is sold at both places and appears only under the nearer one, at 100 ft. The
    /// repeated Lemonade collapses into one row, while "lemonade" stays apart because case counts.
    /// Empty Stall is closest but has no dishes, so it adds nothing.
    /// </summary>
    [Fact]
    public void The_food_list_shows_each_dish_once_under_its_nearest_restaurant()
    {
        // Feet are scene units × 100 here.
        Restaurant("Far Galley", 3, "Chowder", "Fish Tacos");
        Restaurant("Empty Stall", 0.5f);
        Restaurant("Near Shack", 1, "Fish Tacos", "Lemonade", "Lemonade", "lemonade");
        s.Menu.showFoodItemsList();

        Assert.Equal("On the Menu", s.List.titleText!.Text);
        Assert.Equal(new[] { "-", "Fish Tacos|100 ft", "-", "Lemonade|100 ft", "-", "lemonade|100 ft", "-", "Chowder|300 ft", "-" }, s.Rows());
        Assert.True(s.ListCanvas.Enabled);
        Assert.True(s.Menu.menuIsDisplaying);
        Assert.False(s.Menu.mapOverlayUiCanvas!.Enabled);
        Assert.All(s.List.buttonContainer!.Children, c => Assert.Equal(Vec3.One, c.LocalScale));
        Assert.All(s.List.buttonContainer.Children, c => Assert.True(c.ActiveSelf));
    }

    /// <summary>
    /// Unlike dishes, a sub-game is repeated under each game that has it, so Ring Toss appears
    /// twice. Sub-games take their game's distance and keep the order in which they were added.
    /// </summary>
    [Fact]
    public void The_games_list_shows_each_game_then_its_sub_games_nearest_first()
    {
        Game("Midway", 2, "Ring Toss", "Duck Pond");
        Game("Arcade", 1, "Ring Toss");
        s.Menu.showGameItemsList();
        Assert.Equal("Games", s.List.titleText!.Text);
        Assert.Equal(new[] { "-", "Arcade|100 ft", "-", "Ring Toss|100 ft", "-", "Midway|200 ft", "-", "Ring Toss|200 ft", "-", "Duck Pond|200 ft", "-" },
            s.Rows());
    }

    [Fact]
    public void Reopening_after_walking_rebuilds_the_rows_from_the_new_position()
    {
        Game("West", -1);
        Game("East", 2);
        s.Menu.showGameItemsList();
        s.Scene.Frame(0.01f);
        Assert.Equal(new[] { "-", "West|100 ft", "-", "East|200 ft", "-" }, s.Rows());

        s.Gps.displayedPosition = new Vec3(1.5f, 0, 0);
        s.Menu.showGameItemsList();
        // The old rows go at the end of the frame; until then the container holds both.
        Assert.Equal(5 + 5, s.List.buttonContainer!.Children.Count);
        s.Scene.Frame(0.01f);
        // From x = 1.5, East at 2 is 0.5 away and West at -1 is 2.5 away, so the order flips.
        Assert.Equal(new[] { "-", "East|50 ft", "-", "West|250 ft", "-" }, s.Rows());
        Assert.Equal(5, s.List.buttonContainer.Children.Count);
    }

    [Fact]
    public void With_nothing_to_list_there_is_the_title_and_one_line()
    {
        Restaurant("Closed Kiosk", 1);
        s.Menu.showFoodItemsList();
        s.Scene.Frame(0.01f);
        Assert.Equal(new[] { "-" }, s.Rows());
    }

    [Fact]
    public void Tapping_a_dish_opens_the_preview_of_its_restaurant()
    {
        var shack = Restaurant("Near Shack", 1, "Fish Tacos");
        shack.description = "Fried fresh.";
        s.Menu.showFoodItemsList();
        // The container starts with a separating line, which has no Button, so the first child
        // with one is the dish's row.
        var row = s.List.buttonContainer!.Children.First(c => c.GetComponent<Button>() != null);
        row.GetComponent<Button>()!.Click();
        Assert.Equal("Near Shack", s.Portrait.getName());
        Assert.Equal("Fried fresh.", s.Portrait.getDescription());
        Assert.Same(shack.SceneObject, s.Menu.navigationTarget);
        Assert.True(s.Menu.ridePreviewCanvasPortrait!.Enabled);
        // The list stays enabled while the preview is open.
        Assert.True(s.ListCanvas.Enabled);
    }

    /// <summary>
    /// An exact half goes to the even neighbour: 2.5 gives 2 but 3.5 gives 4. Large values have no
    /// thousands separator.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "0 ft")]
    [InlineData(2.5f, "2 ft")]
    [InlineData(3.5f, "4 ft")]
    [InlineData(249.5f, "250 ft")]
    [InlineData(249.7f, "250 ft")]
    [InlineData(12345.4f, "12345 ft")]
    public void Distances_read_in_whole_feet_with_halves_to_even(float feet, string text)
    {
        Assert.Equal(text, Distances.Feet(feet));
    }
}
