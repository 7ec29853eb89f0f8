using System.Diagnostics;
using ParkGuide.Desktop;
using ParkGuide.Desktop.Rendering;
using ParkGuide.Engine.Input;
using ParkGuide.Engine.Diagnostics;
using ParkGuide.Engine.Services;
using ParkGuide.Engine.Storage;
using ParkGuide.Places;
using ParkGuide.Host;
using ParkGuide;
using ParkGuide.Content;
using ParkGuide.Screens;
using Raylib_cs;

// The demo frame against an empty Raylib-cs frame of the same window, in one run and uncapped:
// an empty window, the demo park with a route drawn, and the empty window again.
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/ParkGuide.FrameCost -- [--frames N] [--orientation O]
// With "--startup N" it times N rounds of fresh processes instead: the guide from its start to
// the map being up, on an empty data folder and again on the folder that start left (a later
// start, with the compiled-methods profile kept in its cache), against a Raylib-cs program that
// opens the same window and GETs the park data once from a running park server.
// With "--park-sizes FRAMES PARK..." it runs each park folder in processes of its own, one after
// the other: its frames with a route to the nearest ride against an empty frame, three fresh
// starts against the window + GET anchor, and its memory; one line of a table per park. With
// "--park-sizes FRAMES --content-from-server PARK..." each park's content comes from a park
// server of its own, run by this program, as a guest's device has it: the guide then runs no
// server of its own.
var frames = 1500;
var orientation = ScreenOrientation.Portrait;
string? screenshot = null;
var waitForDrawing = false;
for (var i = 0; i < args.Length; i++)
    switch (args[i])
    {
        // Each part of the demo frame waits for the driver, so the parts show where the drawing's time goes.
        case "--parts-wait": waitForDrawing = true; break;
        case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--orientation" when i + 1 < args.Length: orientation = ScreenInfo.Parse(args[++i]) ?? orientation; break;
        case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
    }

if (args.Length >= 1 && args[0] == "--startup-child") return StartupChild(args[1], args.Length > 2 ? args[2] : null, orientation, args.Length > 3 ? args[3] : null, args.Length > 4 ? args[4] : null);
if (args.Length >= 3 && args[0] == "--park-child") return ParkChild(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), orientation, args.Length > 3 ? args[3] : null);
if (args.Length >= 3 && args[0] == "--park-sizes") return ParkSizes(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args[2..]);
if (args.Length >= 3 && args[0] == "--park-starts") return ParkStarts(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args[2..]);
if (args.Length >= 3 && args[0] == "--scene-load") return SceneLoad(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args[2..]);
if (args.Length >= 2 && args[0] == "--startup") return StartupPairs(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));

var (width, height) = DeviceTurn.WindowSize(orientation);
var empty = EmptyFrames(width, height, frames / 2);
var demo = DemoFrames(FindPark("parks/tellwharf"), orientation, frames, screenshot, waitForDrawing);
empty.AddRange(EmptyFrames(width, height, frames / 2));

var (emptyMedian, emptyP99) = FrameStats.Summary(empty);
var (demoMedian, demoP99) = FrameStats.Summary(demo);
Console.WriteLine($"window {width}x{height}, uncapped");
Console.WriteLine($"empty frame  {FrameStats.Line(empty)}");
Console.WriteLine($"demo frame   {FrameStats.Line(demo)}");
Console.WriteLine($"demo / empty median {demoMedian / emptyMedian:0.00}x, p99 {demoP99 / emptyP99:0.00}x");
return 0;

static List<double> EmptyFrames(int width, int height, int count, bool keepOpen = false)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(width, height, "empty frame");
    Raylib.SetTargetFPS(0);
    var times = new List<double>(count);
    var clock = Stopwatch.StartNew();
    var last = clock.Elapsed.TotalMilliseconds;
    for (var i = 0; i < count + 60; i++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(140, 191, 224, 255));
        Raylib.EndDrawing();
        var now = clock.Elapsed.TotalMilliseconds;
        if (i >= 60) times.Add(now - last); // past the window's first frames
        last = now;
    }
    if (!keepOpen) Raylib.CloseWindow();
    return times;
}

// The demo park as the program runs it (embedded server, simulated guest), with the welcome
// pop-up closed and a route to the farthest ride drawn once the map is up; frames are counted
// from two seconds after that.
static List<double> DemoFrames(string park, ScreenOrientation orientation, int count, string? screenshot, bool waitForDrawing,
    bool nearestRide = false, Action<ParkGuide.Engine.SceneGraph.Scene>? atEnd = null, string? parkServer = null)
{
    var data = Directory.CreateTempSubdirectory("parkguide-framecost-");
    using var host = DemoHost(park, orientation, data, "sim:1", parkServer);
    host.Start();
    using var window = new DesktopWindow(host.Platform, orientation, "demo frame", maxFps: 0);
    var loop = new FrameLoop(window, host, null, null, null);
    window.Parts.WaitForDrawing = waitForDrawing;
    var times = new List<double>(count);
    var parts = new List<(double Took, bool MapDrawn, double[] Parts)>(count);
    var routedAt = -1;
    var sinceRoute = new Stopwatch();
    var searchMilliseconds = 0.0;
    long drawingsBefore = -1;
    var afterMap = new List<(int Frame, double Milliseconds, double[] Parts)>();
    var settling = new List<double>();
    var settlingParts = new List<(double Took, bool MapDrawn, double[] Parts)>();
    loop.AfterFrame = (frame, took) =>
    {
        if (routedAt >= 0) afterMap.Add((frame - routedAt, took, PartsOf(window.Parts)));
        var scene = host.Scene;
        // Park messages arrive as pop-ups; the frame measured is the map's.
        if (routedAt >= 0 && scene.FindComponents<Menu>()[0] is { menuIsDisplaying: true } m) m.closeAllMenus();
        if (routedAt < 0 && scene.FindComponents<DataLoader>().FirstOrDefault() is { loadingCanvas: null or { Exists: false } })
        {
            var menu = scene.FindComponents<Menu>()[0];
            while (menu.menuIsDisplaying) menu.closeAllMenus();
            var path = scene.FindComponents<ParkGuide.Routing.Path>()[0];
            var visitor = path.gpsReceiver!.getDisplayedPosition();
            var rides = scene.FindComponents<Ride>().OrderByDescending(r => System.Numerics.Vector3.Distance(r.SceneObject.WorldPosition, visitor));
            // The size bench routes to the nearest ride, so the camera shows a like area of every park.
            var ride = nearestRide ? rides.Last() : rides.First();
            var search = Stopwatch.StartNew();
            if (!path.findPathFromCurrentLocationTo(ride.SceneObject)) throw new InvalidOperationException($"no route to {ride.SceneObject.Name}");
            searchMilliseconds = search.Elapsed.TotalMilliseconds;
            routedAt = frame;
            sinceRoute.Start();
        }
        // The camera glides to show the route; the frames measured are those after it came to rest.
        else if (routedAt >= 0 && sinceRoute.Elapsed.TotalSeconds < 2)
        {
            settling.Add(took);
            settlingParts.Add((took, window.Parts.MapDrawn, PartsOf(window.Parts)));
        }
        else if (routedAt >= 0)
        {
            if (drawingsBefore < 0) drawingsBefore = window.MapDrawings - (window.Parts.MapDrawn ? 1 : 0);
            times.Add(took);
            parts.Add((took, window.Parts.MapDrawn, PartsOf(window.Parts)));
        }
        if (times.Count >= count || frame > count * 20) window.AskToQuit();
    };
    loop.Run();
    atEnd?.Invoke(host.Scene);
    Console.WriteLine($"the map was drawn anew in {window.MapDrawings - drawingsBefore} of {times.Count} measured frames");
    Console.WriteLine($"the route search (the first, in the frame after the first map): {searchMilliseconds:0.0} ms");
    Console.WriteLine($"the {settling.Count} frames while the camera glided to the route: {FrameStats.Line(settling)}, the longest {(settling.Count > 0 ? settling.Max() : 0):0.0} ms");
    foreach (var (frame, ms, worstParts) in afterMap.OrderByDescending(f => f.Milliseconds).Take(3))
        Console.WriteLine($"long frame after the first map: {ms:0.0} ms, {frame} frames after it: " +
                          string.Join(", ", worstParts.Select((part, p) => (part, p)).Where(x => x.part >= 0.5).Select(x => $"{FrameParts.Names[x.p]} {x.part:0.0}")));
    PrintParts(parts, waitForDrawing);
    Console.WriteLine("while the camera glided to the route:");
    PrintParts(settlingParts, waitForDrawing);
    if (screenshot != null)
    {
        // The same state drawn from the kept map picture and drawn anew: the two must match.
        var (w, h) = DeviceTurn.WindowSize(orientation);
        window.Draw(host.Scene, screenshot);
        window.KeepMapPicture = false;
        var drawnAnew = System.IO.Path.ChangeExtension(screenshot, ".drawn.png");
        window.Draw(host.Scene, drawnAnew);
        ImageCodec.TryDecode(File.ReadAllBytes(screenshot), out _, out _, out var kept);
        ImageCodec.TryDecode(File.ReadAllBytes(drawnAnew), out _, out _, out var fresh);
        var differing = Enumerable.Range(0, kept.Length / 4).Count(i => kept[4 * i] != fresh[4 * i] || kept[4 * i + 1] != fresh[4 * i + 1] || kept[4 * i + 2] != fresh[4 * i + 2]);
        var diff = Enumerable.Range(0, kept.Length / 4).Where(i => kept[4 * i] != fresh[4 * i] || kept[4 * i + 1] != fresh[4 * i + 1] || kept[4 * i + 2] != fresh[4 * i + 2]).ToList();
        if (diff.Count > 0) Console.WriteLine($"differing area x {diff.Min(i => i % w)}-{diff.Max(i => i % w)} y {diff.Min(i => i / w)}-{diff.Max(i => i / w)}");
        if (Environment.GetEnvironmentVariable("DIFF_PNG") is { } diffPng)
        {
            var marked = (byte[])fresh.Clone();
            foreach (var i in diff) { marked[4 * i] = 255; marked[4 * i + 1] = 0; marked[4 * i + 2] = 255; }
            File.WriteAllBytes(diffPng, ImageCodec.EncodePng(w, h, marked));
        }
        var largest = Enumerable.Range(0, kept.Length).Max(i => Math.Abs(kept[i] - fresh[i]));
        Console.WriteLine($"kept picture against drawn anew: {differing} of {kept.Length / 4} pixels differ, by at most {largest} of 255");
    }
    data.Delete(recursive: true);
    return times;
}

static double[] PartsOf(FrameParts parts) => Enumerable.Range(0, FrameParts.Names.Length).Select(p => parts[p]).ToArray();

// The median of each part over the frames that copied the kept map and over those that drew it
// anew, and what the slowest hundredth of the frames spent on each part.
static void PrintParts(List<(double Took, bool MapDrawn, double[] Parts)> frames, bool waited)
{
    var kept = frames.Where(f => !f.MapDrawn).ToList();
    var drawn = frames.Where(f => f.MapDrawn).ToList();
    var slowest = frames.OrderByDescending(f => f.Took).Take(Math.Max(1, frames.Count / 100)).ToList();
    static string Median(IEnumerable<double> values) => values.Any() ? $"{FrameStats.Summary(values.ToList()).Median,7:0.000}" : "      -";
    static string Mean(IEnumerable<double> values) => values.Any() ? $"{values.Average(),7:0.000}" : "      -";
    Console.WriteLine($"parts of the demo frame, ms{(waited ? ", each waiting for the driver" : "")}: median when the map is kept ({kept.Count}), median when drawn anew ({drawn.Count}), mean of the slowest {slowest.Count}");
    for (var p = 0; p < FrameParts.Names.Length; p++)
        Console.WriteLine($"  {FrameParts.Names[p],-15} {Median(kept.Select(f => f.Parts[p]))} {Median(drawn.Select(f => f.Parts[p]))} {Mean(slowest.Select(f => f.Parts[p]))}");
    Console.WriteLine($"  {"whole frame",-15} {Median(kept.Select(f => f.Took))} {Median(drawn.Select(f => f.Took))} {Mean(slowest.Select(f => f.Took))}");
    Console.WriteLine($"  of the slowest {slowest.Count}, {slowest.Count(f => f.MapDrawn)} drew the map anew");
}

static string FindPark(string relative)
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(System.IO.Path.Combine(d.FullName, "ParkGuide.slnx"))) return System.IO.Path.Combine(d.FullName, relative);
    throw new DirectoryNotFoundException(relative);
}

static int StartupPairs(int pairs)
{
    var park = FindPark("parks/tellwharf");
    var data = Directory.CreateTempSubdirectory("parkguide-startup-");
    var server = StartParkServer(park, System.IO.Path.Combine(data.FullName, "signups.db"));
    var url = server.BaseUrl + "/" + ParkGuide.Content.ParkSettings.Load(park).PARK_ID + "/parkData.txt";
    var first = new List<double>();
    var later = new List<double>();
    var anchor = new List<double>();
    for (var i = 0; i < pairs; i++)
    {
        // A first start on an empty data folder, then a later start on the folder it left.
        var appData = Directory.CreateTempSubdirectory("parkguide-startup-app-");
        first.Add(RunChild("app", appData.FullName));
        later.Add(RunChild("app", appData.FullName));
        appData.Delete(recursive: true);
        anchor.Add(RunChild("anchor", url));
    }
    server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    data.Delete(recursive: true);
    var (firstMedian, _) = FrameStats.Summary(first);
    var (laterMedian, _) = FrameStats.Summary(later);
    var (anchorMedian, _) = FrameStats.Summary(anchor);
    Console.WriteLine($"window + one GET (anchor): median {anchorMedian:0} ms over {pairs}");
    Console.WriteLine($"start to map ready, first start: median {firstMedian:0} ms; {firstMedian / anchorMedian:0.00}x");
    Console.WriteLine($"start to map ready, later start: median {laterMedian:0} ms; {laterMedian / anchorMedian:0.00}x");
    return 0;
}

static double RunChild(string what, string argument, string? park = null, string? parkServer = null) =>
    double.Parse(RunChildLine(["--startup-child", what, argument, .. park == null ? Array.Empty<string>() : [park], .. parkServer == null ? Array.Empty<string>() : [parkServer]], "ready ")[6..],
        System.Globalization.CultureInfo.InvariantCulture);

// A fresh process of this program with the arguments; the last line of its output that starts so.
static string RunChildLine(string[] arguments, string prefix)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    if (System.IO.Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
    foreach (var a in arguments) start.ArgumentList.Add(a);
    using var child = Process.Start(start)!;
    var output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    return output.Split('\n').LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"{string.Join(' ', arguments)} ended (exit {child.ExitCode}) without its result:\n{output}");
}

// Fresh starts to the map of several parks in turns, N rounds (each round starts every park once
// and the window + GET anchor once, so the machine's load moves them alike): the medians, and
// each against the first park's and against the anchor.
static int ParkStarts(int rounds, string[] parks)
{
    var anchorPark = FindPark("parks/tellwharf");
    var data = Directory.CreateTempSubdirectory("parkguide-starts-");
    var server = StartParkServer(anchorPark, System.IO.Path.Combine(data.FullName, "signups.db"));
    var url = server.BaseUrl + "/" + ParkGuide.Content.ParkSettings.Load(anchorPark).PARK_ID + "/parkData.txt";
    var starts = parks.Select(_ => new List<double>()).ToArray();
    var anchors = new List<double>();
    for (var i = 0; i < rounds; i++)
    {
        for (var k = 0; k < parks.Length; k++)
        {
            var appData = Directory.CreateTempSubdirectory("parkguide-starts-app-");
            starts[k].Add(RunChild("app", appData.FullName, parks[k]));
            appData.Delete(recursive: true);
        }
        anchors.Add(RunChild("anchor", url));
    }
    var (anchor, _) = FrameStats.Summary(anchors);
    var (first, _) = FrameStats.Summary(starts[0]);
    Console.WriteLine($"anchor (window + GET): {anchor:0} ms, {rounds} rounds");
    Console.WriteLine("| park | start to the map (median) | / first park | / anchor |");
    Console.WriteLine("|---|---|---|---|");
    for (var k = 0; k < parks.Length; k++)
    {
        var (median, _) = FrameStats.Summary(starts[k]);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"| {System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(parks[k]))} | {median:0} ms | {median / first:0.00}× | {median / anchor:0.00}× |"));
    }
    server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    data.Delete(recursive: true);
    return 0;
}

// The park built as the guide's worker builds it, headless, N rounds in one process: the map
// scene read from its file, and the whole park (scene, screens, creation steps), against a
// plain parse of the same file into a JSON document (the least any reader of it does); then
// what the built park holds on the managed heap.
static int SceneLoad(int rounds, string[] parks)
{
    Console.WriteLine("| park | scene file | objects | plain parse (anchor) | scene read | scene read / anchor | of it paused by the GC | allocated by the read | park built | managed heap held | per object |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
    foreach (var park in parks)
    {
        var file = System.IO.Path.Combine(park, ParkApp.SceneFileName);
        var cache = Directory.CreateTempSubdirectory("parkguide-load-");
        var platform = Platform.Create(cacheFolder: cache.FullName);
        var settings = ParkGuide.Content.ParkSettings.Load(park);
        List<double> parse = [], read = [], built = [], readPaused = [];
        double readAllocated = 0;
        double held = 0, objects = 0;
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            using (System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file), new System.Text.Json.JsonDocumentOptions { MaxDepth = 256 })) { }
            parse.Add(sw.Elapsed.TotalMilliseconds);
            var before = GC.GetTotalMemory(forceFullCollection: true);
            var paused = GC.GetTotalPauseDuration();
            var allocated = GC.GetTotalAllocatedBytes();
            sw.Restart();
            var scene = new ParkGuide.Engine.SceneGraph.Scene(platform);
            ParkGuide.Engine.SceneFile.SceneLoader.Load(scene, file, typeof(ParkApp).Assembly);
            read.Add(sw.Elapsed.TotalMilliseconds);
            readPaused.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
            readAllocated = (GC.GetTotalAllocatedBytes() - allocated) / 1048576.0;
            objects = scene.AllObjects(includeInactive: true).Count();
            scene = null;
            GC.Collect();
            before = GC.GetTotalMemory(forceFullCollection: true);
            sw.Restart();
            var app = ParkApp.Create(platform, park, settings: settings);
            built.Add(sw.Elapsed.TotalMilliseconds);
            held = (GC.GetTotalMemory(forceFullCollection: true) - before) / 1048576.0;
            GC.KeepAlive(app);
        }
        var (p, _) = FrameStats.Summary(parse);
        var (r, _) = FrameStats.Summary(read);
        var (b, _) = FrameStats.Summary(built);
        var (gc, _) = FrameStats.Summary(readPaused);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"| {System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(park))} | {new FileInfo(file).Length / 1048576.0:0.0} MB | {objects:0} | {p:0} ms | {r:0} ms | {r / p:0.00}× | {gc:0} ms | {readAllocated:0} MiB | {b:0} ms | {held:0} MiB | {held * 1024 * 1024 / Math.Max(1, objects):0} bytes |"));
        cache.Delete(recursive: true);
    }
    return 0;
}

// Parks of growing size, each in its own processes: its frames with a route to the nearest ride
// against an empty frame, its start-up against the window + GET anchor, and its memory.
static int ParkSizes(int frames, string[] parks)
{
    var fromServer = parks.Length > 0 && parks[0] == "--content-from-server";
    if (fromServer) parks = parks[1..];
    var anchorPark = FindPark("parks/tellwharf");
    var data = Directory.CreateTempSubdirectory("parkguide-sizes-");
    var server = StartParkServer(anchorPark, System.IO.Path.Combine(data.FullName, "signups.db"));
    var url = server.BaseUrl + "/" + ParkGuide.Content.ParkSettings.Load(anchorPark).PARK_ID + "/parkData.txt";
    var empty = Fields(RunChildLine(["--park-child", "-", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)], "result "));
    Console.WriteLine($"empty frame: median {empty[0]:0.000} ms, p99 {empty[1]:0.000} ms, RSS {empty[2]:0.0} MiB");
    Console.WriteLine("| park | scene objects | walkway nodes | frame / empty | p99 | longest | start-up / anchor | RSS (managed heap) | RSS beyond the empty window per object |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
    if (fromServer) Console.WriteLine("Each park's content from a park server of its own in this program's process; the guide runs none.");
    foreach (var park in parks)
    {
        var parkServer = fromServer ? StartParkServer(park, System.IO.Path.Combine(data.FullName, System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(park)) + "-signups.db")) : null;
        string[] serverArgument = parkServer is null ? [] : [parkServer.BaseUrl];
        var r = Fields(RunChildLine(["--park-child", park, frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. serverArgument], "result "));
        // Three fresh starts of the park and of the anchor, one after the other; the medians.
        var starts = new List<double>();
        var anchors = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            var appData = Directory.CreateTempSubdirectory("parkguide-sizes-app-");
            starts.Add(RunChild("app", appData.FullName, park, parkServer?.BaseUrl));
            appData.Delete(recursive: true);
            anchors.Add(RunChild("anchor", url));
        }
        var (start, _) = FrameStats.Summary(starts);
        var (anchor, _) = FrameStats.Summary(anchors);
        var perObject = (r[2] - empty[2]) * 1024 / Math.Max(1, r[3]);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"| {System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(park))} | {r[3]:0} | {r[4]:0} | {r[0] / empty[0]:0.00}× ({r[0]:0.00} ms) | {r[1]:0.00} ms | {r[5]:0.0} ms | {start / anchor:0.00}× ({start:0} / {anchor:0} ms) | {r[2]:0} MiB ({r[6]:0} MiB) | {perObject:0.00} KiB |"));
        parkServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
    server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    data.Delete(recursive: true);
    return 0;
}

static double[] Fields(string line) =>
    line["result ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => double.Parse(f, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

// One park's frames ("-": the empty window's), printed as "result median p99 rss-MiB objects nodes longest".
static int ParkChild(string park, int frames, ScreenOrientation orientation, string? parkServer)
{
    var (w, h) = DeviceTurn.WindowSize(orientation);
    List<double> times;
    double objects = 0, nodes = 0, rss = 0, managed = 0;
    double Rss()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }
    if (park == "-")
    {
        times = EmptyFrames(w, h, frames, keepOpen: true);
        rss = Rss();
        Raylib.CloseWindow();
    }
    else
        times = DemoFrames(park, orientation, frames, null, false, nearestRide: true, atEnd: scene =>
        {
            // Counted while the window and the park are still up: the memory is the running guide's.
            rss = Rss();
            managed = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            objects = scene.AllObjects(includeInactive: true).Count();
            nodes = scene.AllComponents<ParkGuide.Routing.PathNode>().Count();
        }, parkServer: parkServer);
    var (median, p99) = FrameStats.Summary(times);
    Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"result {median:0.000} {p99:0.000} {rss:0.0} {objects} {nodes} {(times.Count > 0 ? times.Max() : 0):0.0} {managed:0.0}"));
    return 0;
}

// From the process's start: the guide as the program starts it, until its map is up; or the anchor.
// The argument is the park data's address for the anchor, the data folder for the guide.
static int StartupChild(string what, string? url, ScreenOrientation orientation, string? park, string? parkServer)
{
    var started = Process.GetCurrentProcess().StartTime;
    double Since() => (DateTime.Now - started).TotalMilliseconds;
    var (w, h) = DeviceTurn.WindowSize(orientation);
    if (what == "anchor")
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "anchor");
        using var http = new HttpClient();
        var text = http.GetStringAsync(url).GetAwaiter().GetResult();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(140, 191, 224, 255));
        Raylib.DrawText(text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), 10, 10, 20, Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ready {Since():0}"));
        Raylib.CloseWindow();
        return 0;
    }
    // The program's own start-up, with its flags: the data folder given, simulated guest, uncapped.
    var parsed = CommandLine.Parse(["--park", park ?? FindPark("parks/tellwharf"), "--data-dir", url!, "--gps", "sim", "--max-fps", "0", "--orientation", ScreenInfo.Name(orientation),
        .. parkServer == null ? Array.Empty<string>() : ["--content-host", parkServer, "--park-server", parkServer]]);
    var run = new DesktopRun(parsed.Options ?? throw new InvalidOperationException(parsed.Error))
    {
        MapReady = window =>
        {
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ready {Since():0}"));
            window.AskToQuit();
        },
    };
    return run.Run();
}

// A park server of the park in this process, its sign-ups in the given file.
static ParkGuide.Server.ParkServer StartParkServer(string park, string signups) =>
    ParkGuide.Server.ParkServer.StartAsync(new ParkGuide.Server.ParkServerOptions { ParkDir = park, DbPath = signups }).GetAwaiter().GetResult();

// The demo park as the program sets it up: embedded server (or the given park server), a simulated guest, its own data folder.
static AppHost DemoHost(string park, ScreenOrientation orientation, DirectoryInfo data, string gps, string? parkServer = null)
{
    var (w, h) = DeviceTurn.WindowSize(orientation);
    var log = new DebugLog();
    if (!ParkGuide.Host.Location.LocationProviderFactory.TryCreate(gps, log, out var location, out var error))
        throw new InvalidOperationException(error);
    return AppHost.Create(new HostOptions
    {
        ParkDir = park,
        Folders = DataFolders.Resolve(data.FullName, System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(park)), _ => null),
        Log = log,
        Location = _ => location,
        Orientation = orientation,
        ScreenWidth = w,
        ScreenHeight = h,
        ContentHost = parkServer,
        ParkServer = parkServer,
    });
}
