/*
 * Holds the PlaceKinds table to the component classes it describes, using reflection so that a
 * component added without a matching row makes a test fail. The first test compares the table as a
 * whole, then walks its rows and looks each one up by kind, by class name and by instance. The
 * second fills a newly created component through its row's Fill and reads the values back through
 * the field names the row gives.
 */
using System.Reflection;
using ParkGuide.Content;
using ParkGuide.Places;

namespace ParkGuide.Tests.Places;

/// <summary>The kinds table against the place components it describes.</summary>
public class PlaceKindsTests
{
    [Fact]
    public void Every_place_component_has_one_row_that_agrees_with_it()
    {
        // Displayable and NavigationTarget are left out by hand because they have no row, as the
        // null checks at the end confirm. Another concrete component in this namespace needs
        // either a row or an exclusion here.
        var placeComponents = typeof(PlaceKinds).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(PlaceKinds).Namespace && t.IsSubclassOf(typeof(Component)) && !t.IsAbstract)
            .Where(t => t != typeof(Displayable) && t != typeof(NavigationTarget))
            .ToHashSet();
        // Both sides are sorted because row order is free here; comparing whole sequences also
        // catches a second row for one component.
        Assert.Equal(placeComponents.OrderBy(t => t.Name), PlaceKinds.All.Select(k => k.Component).OrderBy(t => t.Name));
        Assert.Equal(Enum.GetValues<PlaceKind>(), PlaceKinds.All.Select(k => k.Kind).Order());
        var dataKeys = PlaceKinds.Described.Select(k => k.DataKey).ToList();
        Assert.Equal(dataKeys.Distinct().Count(), dataKeys.Count);

        foreach (var kind in PlaceKinds.All)
        {
            var opensPreview = kind.Component.IsSubclassOf(typeof(Displayable));
            Assert.Equal(opensPreview ? PlaceTap.ShowPreview : PlaceTap.Nothing, kind.Tap);
            // Only what the preview shows is described by the park data and filled from it.
            Assert.Equal(opensPreview, kind.Described);
            Assert.Equal(opensPreview, kind.Fill != null);
            Assert.Equal(opensPreview, kind.NameField != null);
            if (kind.NameField != null)
                Assert.Equal(typeof(string), kind.Component.GetField(kind.NameField, BindingFlags.Public | BindingFlags.Instance)?.FieldType);
            Assert.Same(kind, PlaceKinds.Of(kind.Kind));
            Assert.Same(kind, PlaceKinds.Named(kind.Component.Name));
            Assert.Same(kind, PlaceKinds.Of((Component)Activator.CreateInstance(kind.Component)!));
        }
        Assert.Null(PlaceKinds.Of(new NavigationTarget()));
        Assert.Null(PlaceKinds.Named("Displayable"));
    }

    [Theory]
    [InlineData(PlaceKind.Ride, "rides", null, null)]
    [InlineData(PlaceKind.PointOfInterest, "points_of_interest", null, null)]
    [InlineData(PlaceKind.Restaurant, "restaurants", "menu", nameof(Restaurant.menuItems))]
    [InlineData(PlaceKind.Game, "games", "subGames", nameof(Game.subGames))]
    public void A_record_fills_the_name_texts_and_items_of_its_place(PlaceKind which, string dataKey, string? itemsKey, string? itemsField)
    {
        var kind = PlaceKinds.Of(which);
        Assert.Equal((dataKey, itemsKey), (kind.DataKey, kind.ItemsKey));
        var place = (Component)Activator.CreateInstance(kind.Component)!;
        kind.Fill!(place, new PlaceRecord { name = "Wheel", description = "High", imageUrl = "http://img/w.png", items = ["a", "b"] });

        // The name sits in a differently named field per kind, so it is found through NameField,
        // while description and imageUrl are spelled alike in all four.
        string Field(string name) => (string)kind.Component.GetField(name)!.GetValue(place)!;
        Assert.Equal(("Wheel", "High", "http://img/w.png"), (Field(kind.NameField!), Field("description"), Field("imageUrl")));
        if (itemsField != null) Assert.Equal(["a", "b"], (List<string>)kind.Component.GetField(itemsField)!.GetValue(place)!);
    }
}
