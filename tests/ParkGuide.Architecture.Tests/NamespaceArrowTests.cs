namespace ParkGuide.Architecture.Tests;

/// <summary>
/// The namespaces of src/ point at each other only along the arrows listed here. A new arrow
/// fails until it is added to the list (and so thought about); an arrow the code no longer has
/// fails until it is taken off, so the list stays a true map of the code.
/// </summary>
public sealed class NamespaceArrowTests
{
    // Names without the leading "ParkGuide."; "ParkGuide" alone is the app's root (ParkApp).
    // One line per namespace: what it may use (nothing after the colon: it uses none of the others).
    private const string Allowed = """
        Engine.Collision: Engine.SceneGraph
        Engine.Input:
        Engine.Json: Engine.Services
        Engine.Location:
        Engine.Networking: Engine.Rendering, Engine.Services
        Engine.Rendering: Engine.Collision, Engine.Input, Engine.SceneGraph, Engine.Services, Engine.Storage
        Engine.SceneFile: Engine.Collision, Engine.Json, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Storage
        Engine.SceneGraph: Engine.Services, Engine.Tasks, Engine.Timing, Engine.Ui
        Engine.Services: Engine.Input, Engine.Location, Engine.Networking, Engine.Storage, Engine.Timing, Engine.Ui
        Engine.Storage: Engine.Json, Engine.Services
        Engine.Tasks: Engine.Networking, Engine.SceneGraph, Engine.Services, Engine.Timing
        Engine.Timing:
        Engine.Ui: Engine.Input, Engine.Rendering, Engine.SceneGraph, Engine.Services

        ParkGuide: Content, Engine.SceneFile, Engine.SceneGraph, Engine.Services, Engine.Ui, Screens
        Content: Engine.Json, Engine.Networking, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Storage, Engine.Tasks, Engine.Timing, Engine.Ui, Places, Screens
        GeoRef: Content, Engine.SceneFile, Engine.SceneGraph, Engine.Services
        MapView: Engine.Collision, Engine.Input, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Tasks, Engine.Timing, Engine.Ui, Tracking
        Places: Content, Engine.SceneGraph, Engine.Services, Screens
        Routing: Engine.Rendering, Engine.SceneGraph, MapView, Places, Screens, Tracking
        Screens: Content, Engine.Collision, Engine.Input, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Timing, Engine.Ui, GeoRef, MapView, Places, Routing, Tracking
        Tracking: Content, Engine.Location, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Storage, Engine.Tasks, Engine.Timing, Engine.Ui, GeoRef, Routing, Screens

        Host: ParkGuide, Content, Engine.Input, Engine.Json, Engine.Location, Engine.Networking, Engine.SceneFile, Engine.SceneGraph, Engine.Services, Engine.Storage, Engine.Timing, Server, Tracking
        Host.Location: Engine.Json, Engine.Location, Engine.Services, Engine.Timing, Tracking
        Server: Content, Engine.Json, Engine.SceneFile, Engine.Storage, Places
        Desktop: ParkGuide, Content, Desktop.Rendering, Engine.Collision, Engine.Input, Engine.Location, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Timing, Engine.Ui, Host, Host.Location, Places, Tracking
        Desktop.Rendering: Engine.Input, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Ui
        """;
    // The back-wiring among the app's rooms is the scene's own: a component holds the others it
    // calls (the data loader and the GPS receiver call the menu, a place opens its preview through
    // the menu, the route and the map's locator ask the receiver where the visitor is, the route
    // asks the camera to show the way).

    private static readonly string[] SrcAssemblies =
        ["ParkGuide.Engine", "ParkGuide", "ParkGuide.Host", "ParkGuide.Server", "ParkGuide.Desktop"];

    private static string Short(string ns) =>
        ns == NamespaceGraph.Root ? ns : ns[(NamespaceGraph.Root.Length + 1)..];

    private static HashSet<string> AllowedArrows() => AllowedArrows(out _);

    private static HashSet<string> AllowedArrows(out HashSet<string> listed)
    {
        var arrows = new HashSet<string>(StringComparer.Ordinal);
        listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in Allowed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (from, to) = (line[..line.IndexOf(':')], line[(line.IndexOf(':') + 1)..]);
            Assert.True(listed.Add(from), $"\"{from}\" has two lines");
            foreach (var target in to.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                Assert.True(arrows.Add(from + " -> " + target), $"\"{from} -> {target}\" is listed twice");
        }
        return arrows;
    }

    [Fact]
    public void The_namespaces_of_src_point_only_along_the_listed_arrows()
    {
        var graph = NamespaceGraph.Of(SrcAssemblies.Select(a => Path.Combine(AppContext.BaseDirectory, a + ".dll")));
        var actual = graph.Arrows.ToDictionary(
            a => string.Join(" -> ", a.Key.Split(" -> ").Select(Short)), a => a.Value, StringComparer.Ordinal);
        var allowed = AllowedArrows(out var listed);

        var added = actual.Keys.Where(a => !allowed.Contains(a)).Order(StringComparer.Ordinal).Select(a => $"{a} ({actual[a]})").ToList();
        var gone = allowed.Where(a => !actual.ContainsKey(a)).Order(StringComparer.Ordinal).ToList();
        Assert.True(added.Count == 0, "Arrows not in the list:\n" + string.Join("\n", added));
        Assert.True(gone.Count == 0, "Listed arrows the code no longer has (take them off):\n" + string.Join("\n", gone));

        // Every namespace of src/ is on the map, so a new folder cannot slip past it.
        Assert.Equal(graph.Namespaces.Select(Short).Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_engine_and_the_app_never_point_at_a_host()
    {
        // The arrows above must keep the platform boundary: the engine knows nothing of the park,
        // and the app's rooms know no window, server or host.
        string[] hosts = ["Host", "Server", "Desktop"];
        bool IsHost(string ns) => hosts.Any(h => ns == h || ns.StartsWith(h + ".", StringComparison.Ordinal));
        foreach (var arrow in AllowedArrows())
        {
            var (from, to) = (arrow.Split(" -> ")[0], arrow.Split(" -> ")[1]);
            if (from.StartsWith("Engine.", StringComparison.Ordinal)) Assert.StartsWith("Engine.", to);
            else if (!IsHost(from)) Assert.False(IsHost(to), arrow);
        }
    }
}
