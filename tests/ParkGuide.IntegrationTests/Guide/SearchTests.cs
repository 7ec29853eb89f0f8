/*
 * Opens the search screen on the demo park, enters queries and reads the result rows back from the
 * UI dump. OpenSearch builds the rig and adds an accented dish, and Rows picks out the result
 * buttons in dump order, which the tests take as the order shown. One test checks that a query
 * finds the right name and kind, the other the order by walking distance, what a tapped row opens,
 * and the empty result.
 */
using ParkGuide.Places;
using ParkGuide.Screens;

namespace ParkGuide.IntegrationTests.Guide;

/// <summary>The search screen finds places, dishes and games by any word, letter case and accents aside, nearest on foot first.</summary>
public sealed class SearchTests
{
    /// <summary>
    /// The caller owns the returned rig and must dispose it. The dish is added before the search
    /// screen opens, so it is there when the queries run.
    /// </summary>
    private static GuideRig OpenSearch()
    {
        var rig = new GuideRig().OnTheMap();
        // A dish with accents, as a park's menu may have them.
        rig.Host.Scene.FindComponents<Restaurant>().First(r => r.restaurantName == "Galley Cafe").menuItems.Add("Crème brûlée");
        rig.Host.Click("menuButton");
        rig.Host.Click("searchButton");
        rig.Host.Step();
        return rig;
    }

    private static List<DumpControl> Rows(GuideRig rig) => rig.Controls().Where(c => c.Name == "searchResult" && c.Kind == "button").ToList();

    /// <summary>
    /// The cases drop accents, change case and leave out an apostrophe; "nothing-here pudding"
    /// shows that one matching word is enough.
    /// </summary>
    [Theory]
    [InlineData("creme", "Crème brûlée", "Dish at Galley Cafe")]
    [InlineData("BRÛLÉE", "Crème brûlée", "Dish at Galley Cafe")]
    [InlineData("kraken", "Kraken Coaster", "Ride")]
    [InlineData("nothing-here pudding", "Sticky Toffee Pudding", "Dish at Salt & Anchor Grill")]
    [InlineData("fishers", "Fisher's Fair", "Game")]
    [InlineData("first", "First Aid West", "First aid")]
    public void A_word_of_the_name_finds_it_whatever_its_case_and_accents(string query, string name, string what)
    {
        using var rig = OpenSearch();
        rig.Host.Click("searchField");
        rig.Host.Type(query);
        rig.Host.Step(2);
        Assert.Equal(query, rig.Control("searchField").Text);
        var row = Rows(rig).FirstOrDefault(r => r.Text == name);
        Assert.True(row != null, $"\"{query}\" finds {string.Join(", ", Rows(rig).Select(r => r.Text))}, not {name}");
        Assert.True(row.H >= 48 && row.Interactable);
        // The detail is a control apart from its row, so it is matched by height: a row at Y 200
        // with H 60 owns the detail whose Y is at least 200 and below 260.
        var detail = rig.Controls().First(c => c.Name == "searchResultDetail" && c.Y >= row.Y && c.Y < row.Y + row.H).Text;
        Assert.StartsWith(what + " · ", detail);
    }

    [Fact]
    public void Rows_come_nearest_on_foot_first_and_open_their_place()
    {
        using var rig = OpenSearch();
        var screen = rig.Menu.searchCanvas!.GetComponent<SearchScreen>()!;
        screen.searchField!.text = "restrooms";
        rig.Host.Step(2);
        var names = Rows(rig).Select(r => r.Text).ToList();
        Assert.Equal(4, names.Count);
        // The expected order comes from the route finder's own walking lengths. Places are looked
        // up by the row's text, so their names must be unique in the scene.
        var walks = names.Select(n => rig.Path.walkLength(rig.Host.Scene.Find(n)!)!.Value).ToList();
        // Lengths are compared rather than names, so two places equally far away may stand in
        // either order.
        Assert.Equal(walks.OrderBy(w => w), walks);
        Assert.Equal("4 matches, nearest on foot first", rig.Control("searchSummary").Text);

        rig.Host.ClickAt(Rows(rig)[0].Centre);
        rig.Host.Step();
        Assert.Contains("facilityCardCanvas", rig.Canvases());
        Assert.StartsWith(names[0] + "\n", rig.Control("facilityCardText").Text);
        rig.Menu.closeAllMenus();

        // A dish opens its restaurant's preview; nothing matching says so.
        rig.Menu.showSearchScreen();
        screen.searchField.text = "creme";
        rig.Host.Step(2);
        rig.Host.ClickAt(Rows(rig).Single().Centre);
        rig.Host.Step();
        Assert.Equal("Galley Cafe", rig.Control("nameText").Text);
        rig.Menu.closeAllMenus();
        rig.Menu.showSearchScreen();
        // Reopening must clear the last query, here "creme", or a guest would meet old results.
        Assert.Equal("", screen.searchField.text);
        screen.searchField.text = "zeppelin";
        rig.Host.Step(2);
        Assert.Empty(Rows(rig));
        Assert.Equal(SearchScreen.NothingFound, rig.Control("searchSummary").Text);
    }
}
