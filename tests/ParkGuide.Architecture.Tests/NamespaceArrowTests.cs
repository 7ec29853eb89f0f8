namespace ParkGuide.Architecture.Tests;

/// <summary>
/// The namespaces of src/ point at each other only along the arrows listed here. A new arrow
/// fails until it is added to the list (and so thought about); an arrow the code no longer has
/// fails until it is taken off, so the list stays a true map of the code.
/// </summary>
public sealed class NamespaceArrowTests
{
    // Names without the leading "ParkGuide."; "ParkGuide" alone is the app's root (ParkApp, the
    // start-up loader, ParkScene). One line per namespace: what it may use (nothing after
    // the colon: it uses none of the others). The lines go up the layers: each names only lines
    // above it, so the list reads from the bottom of the engine to the window.
    private const string Allowed = """
        Engine.Diagnostics:
        Engine.Threading:
        Engine.Timing:
        Engine.Input:
        Engine.Location:
        Engine.Text:
        Engine.Json: Engine.Diagnostics
        Engine.Storage: Engine.Diagnostics, Engine.Json
        Engine.Graphics: Engine.Storage
        Engine.Networking: Engine.Graphics, Engine.Threading
        Engine.Services: Engine.Diagnostics, Engine.Graphics, Engine.Input, Engine.Location, Engine.Networking, Engine.Storage, Engine.Threading, Engine.Timing
        Engine.SceneGraph: Engine.Diagnostics, Engine.Networking, Engine.Services, Engine.Threading, Engine.Timing
        Engine.Collision: Engine.SceneGraph
        Engine.Rendering: Engine.Collision, Engine.Graphics, Engine.Input, Engine.SceneGraph, Engine.Services
        Engine.Ui: Engine.Diagnostics, Engine.Graphics, Engine.Input, Engine.SceneGraph, Engine.Services
        Engine.SceneFile: Engine.Collision, Engine.Diagnostics, Engine.Graphics, Engine.Json, Engine.Rendering, Engine.SceneGraph, Engine.Storage

        Ports: Engine.SceneGraph
        Places: Engine.Diagnostics, Engine.SceneGraph, Engine.Services, Ports
        Content: Engine.Diagnostics, Engine.Graphics, Engine.Json, Engine.Networking, Engine.SceneGraph, Engine.Services, Engine.Storage, Engine.Threading, Engine.Ui, Places, Ports
        GeoRef: Content, Engine.Diagnostics, Engine.SceneFile, Engine.SceneGraph, Engine.Services, Engine.Threading
        Device: Engine.Diagnostics, Engine.Location, Engine.Services, Engine.Threading
        Tracking: Content, Device, Engine.Diagnostics, Engine.Graphics, Engine.Location, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Storage, Engine.Threading, Engine.Timing, Engine.Ui, GeoRef, Ports
        MapView: Engine.Collision, Engine.Diagnostics, Engine.Input, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Timing, Engine.Ui, Tracking
        Routing: Content, Engine.Diagnostics, Engine.Graphics, Engine.Location, Engine.Rendering, Engine.SceneGraph, GeoRef, MapView, Places, Ports, Tracking
        Screens: Content, Engine.Collision, Engine.Diagnostics, Engine.Graphics, Engine.Input, Engine.Networking, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Timing, Engine.Ui, GeoRef, MapView, Places, Ports, Routing, Tracking
        ParkGuide: Content, Engine.Diagnostics, Engine.Json, Engine.Networking, Engine.SceneFile, Engine.SceneGraph, Engine.Services, Engine.Storage, Engine.Threading, Engine.Timing, Engine.Ui, Places, Ports, Screens, Tracking

        Server.Http:
        Server.Storage:
        Server.Content: Engine.SceneFile, Engine.Storage, Places, Server.Http
        Server.Staff: Content, Engine.Json, Engine.SceneFile, Places, Server.Content, Server.Http, Server.Storage
        Server: Content, Engine.Json, Engine.SceneFile, Engine.Storage, Places, Server.Content, Server.Http, Server.Staff, Server.Storage
        Host.Location: Engine.Diagnostics, Engine.Json, Engine.Location, Engine.Timing, Routing, Tracking
        Host: ParkGuide, Content, Engine.Diagnostics, Engine.Input, Engine.Json, Engine.Location, Engine.Networking, Engine.SceneFile, Engine.SceneGraph, Engine.Services, Engine.Storage, Engine.Threading, Engine.Timing, Routing, Server, Server.Storage
        Desktop.Rendering: Engine.Diagnostics, Engine.Graphics, Engine.Input, Engine.Json, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Storage, Engine.Text, Engine.Ui
        Desktop: ParkGuide, Content, Desktop.Rendering, Engine.Collision, Engine.Diagnostics, Engine.Graphics, Engine.Input, Engine.Location, Engine.Rendering, Engine.SceneGraph, Engine.Services, Engine.Timing, Engine.Ui, Host, Host.Location, Places, Tracking
        """;
    // Where the model must reach up (a place opens its preview, the GPS receiver shows the no-GPS
    // icon, the route closes the screens, a park message opens its pop-up) it calls the screen
    // controller through the port it owns (Ports.IScreens, which Menu implements); the GPS receiver
    // snaps onto the walkways through Tracking.IWalkwaySnap, which the route implements.
    // The park server's layers: the request plumbing (Http) and the stored sign-ups (Storage) at the
    // bottom, the served files and park places (Content) on the plumbing, the staff console
    // (Staff) on all three, and the server itself (start-up, endpoints, commands) on top.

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
    public void No_namespaces_of_src_reach_each_other_in_a_cycle()
    {
        // Checked on the compiled code, not on the list, so no line added to the list can let a cycle in.
        var graph = NamespaceGraph.Of(SrcAssemblies.Select(a => Path.Combine(AppContext.BaseDirectory, a + ".dll")));
        var arrows = graph.Arrows.Keys.Select(a => a.Split(" -> ")).Select(p => (Short(p[0]), Short(p[1]))).ToList();
        var cycles = NamespaceGraph.Cycles(arrows);
        var examples = graph.Arrows.ToDictionary(a => string.Join(" -> ", a.Key.Split(" -> ").Select(Short)), a => a.Value, StringComparer.Ordinal);
        Assert.True(cycles.Count == 0, "Namespaces that reach each other:\n" + string.Join("\n", cycles.Select(group =>
            string.Join(", ", group) + ":\n  " + string.Join("\n  ", examples.Where(e =>
                group.Contains(e.Key.Split(" -> ")[0]) && group.Contains(e.Key.Split(" -> ")[1])).Select(e => $"{e.Key} ({e.Value})")))));
    }

    [Fact]
    public void Each_line_of_the_list_names_only_the_lines_above_it()
    {
        // The list is the layering itself: read top to bottom, nothing points down the page.
        var above = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in Allowed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var from = line[..line.IndexOf(':')];
            foreach (var target in line[(line.IndexOf(':') + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                Assert.True(above.Contains(target), $"\"{from}\" uses \"{target}\", which is not listed above it");
            above.Add(from);
        }
    }

    [Theory]
    [InlineData("A>B B>C C>A", "A,B,C")]
    [InlineData("A>B B>A C>D D>C", "A,B|C,D")]
    [InlineData("A>B A>C B>D C>D", "")]
    [InlineData("A>B B>C C>B D>A", "B,C")]
    public void The_cycle_finder_finds_each_group_that_reaches_itself(string arrows, string expected)
    {
        var pairs = arrows.Split(' ').Select(a => (a.Split('>')[0], a.Split('>')[1]));
        var found = NamespaceGraph.Cycles(pairs).Select(g => string.Join(",", g)).Order(StringComparer.Ordinal);
        Assert.Equal(expected, string.Join("|", found));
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
