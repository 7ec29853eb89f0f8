using ParkGuide.Engine.SceneFile;
using ParkGuide.Engine.SceneGraph;
using ParkGuide.Engine.Services;
using ParkGuide.Places;
using ParkGuide.Server.Content;

namespace ParkGuide.Server.Tests;

/// <summary>The place names the server reads from a scene file, without building the map.</summary>
public sealed class ParkPlacesTests
{
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "ParkGuide.slnx"))) dir = dir.Parent!;
        return dir.FullName;
    }

    [Fact]
    public void The_demo_park_gives_the_names_the_app_finds_in_its_map()
    {
        var park = Path.Combine(RepoRoot(), "parks", "tellwharf");
        var file = Path.Combine(park, ParkApp.SceneFileName);
        var scene = new Scene(Platform.Create());
        SceneLoader.Load(scene, file, typeof(ParkApp).Assembly);

        var names = ParkPlaces.Names(File.ReadAllText(file));
        var has = ParkPlaces.Load(park);
        foreach (var kind in PlaceKinds.All)
        {
            var inMap = scene.AllObjects().Where(o => o.GetComponent(kind.Component) != null).Select(o => o.Name).ToHashSet();
            Assert.NotEmpty(inMap);
            Assert.Equal(inMap.Order(StringComparer.Ordinal), names[kind.Kind].Order(StringComparer.Ordinal));
            Assert.All(inMap, name => Assert.True(has(kind.Kind, name)));
        }
        Assert.False(has(PlaceKind.Ride, "Sea Serpent Splash"));
        Assert.False(has(PlaceKind.Ride, "Galley Cafe"));
    }

    [Fact]
    public void Places_are_found_at_any_depth_by_their_component_alone()
    {
        const string scene = """
            {"objects": [
              {"name": "Rides", "children": [
                {"name": "Wheel", "components": [{"type": "Ride", "rideName": "x"}, {"type": "NavigationTarget"}],
                 "children": [{"name": "Cafe", "components": [{"type": "Restaurant"}]}]},
                {"name": "Both", "components": [{"type": "Game"}, {"type": "Bathroom"}]}
              ]},
              {"name": "Lamp", "components": [{"type": "BoxCollider"}, {"type": "ride"}]},
              {"name": "NoParts"},
              {"components": [{"type": "Ride"}]},
              "not an object"
            ]}
            """;
        var names = ParkPlaces.Names(scene);
        Assert.Equal(["Wheel"], names[PlaceKind.Ride]);
        Assert.Equal(["Cafe"], names[PlaceKind.Restaurant]);
        Assert.Equal(["Both"], names[PlaceKind.Game]);
        Assert.Equal(["Both"], names[PlaceKind.Bathroom]);
        Assert.Empty(names[PlaceKind.PointOfInterest]);
    }

    [Theory]
    [InlineData("{\"objects\": [", "not a JSON document")]
    [InlineData("[]", "\"objects\" array")]
    [InlineData("{\"objects\": {}}", "\"objects\" array")]
    public void A_scene_file_that_is_no_scene_is_refused(string text, string problem)
    {
        var e = Assert.Throws<SceneFileException>(() => ParkPlaces.Names(text));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }
}
