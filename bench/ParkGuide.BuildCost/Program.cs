using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using ParkGuide.ParkMaker.Osm;

// The park builder's cost against the size of its input: one long footway of N nodes (the
// shape that cost far more than linear), built whole into a park folder. Each size runs in a
// process of its own so that its peak memory is its own. The anchor is the floor any builder
// pays: reading the same file and parsing its JSON once.
//   dotnet run -c Release --project bench/ParkGuide.BuildCost [-- SIZES...]
if (args.Length == 2 && args[0] == "--one") return One(int.Parse(args[1], CultureInfo.InvariantCulture));

int[] sizes = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1_000, 3_000, 10_000, 30_000, 1_000_000];
Console.WriteLine("| walkway nodes | input | build | per 1,000 nodes | peak memory | read and parse (anchor) | build ÷ anchor |");
Console.WriteLine("|---|---|---|---|---|---|---|");
foreach (var n in sizes)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileName(Environment.ProcessPath) is "dotnet" or "dotnet.exe") start.ArgumentList.Add(typeof(Program).Assembly.Location);
    foreach (var a in new[] { "--one", n.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    Console.WriteLine(p.StandardOutput.ReadToEnd().TrimEnd());
    p.WaitForExit();
}
return 0;

static int One(int n)
{
    var dir = Directory.CreateTempSubdirectory("parkguide-buildcost-").FullName;
    try
    {
        var file = Path.Combine(dir, "way.json");
        File.WriteAllText(file, LongWay(n));
        var bytes = new FileInfo(file).Length;

        var anchor = Stopwatch.StartNew();
        using (JsonDocument.Parse(File.ReadAllBytes(file))) { }
        anchor.Stop();

        var build = Stopwatch.StartNew();
        string result;
        try
        {
            OsmBuild.Build(file, Path.Combine(dir, "park"), "Long Way", "bench");
            result = "built";
        }
        catch (OsmFormatException e) { result = "refused: " + e.Message[(e.Message.IndexOf(' ') + 1)..]; }
        build.Stop();
        var peak = Process.GetCurrentProcess().PeakWorkingSet64;
        string Ms(Stopwatch s) => s.Elapsed.TotalMilliseconds.ToString("N0", CultureInfo.InvariantCulture) + " ms";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {n:N0} | {bytes / 1e6:0.0} MB | {Ms(build)} ({result}) | {build.Elapsed.TotalMilliseconds * 1000 / n:0.0} ms | {peak / 1e6:N0} MB | {Ms(anchor)} | {build.Elapsed / anchor.Elapsed:0}× |"));
        return 0;
    }
    finally { Directory.Delete(dir, recursive: true); }
}

// One footway zigzagging over a square of about 100 m by 1 km, as a long path in a park.
static string LongWay(int n)
{
    var json = new StringBuilder("{\"elements\": [\n");
    for (var i = 1; i <= n; i++)
        json.Append(CultureInfo.InvariantCulture, $"{{\"type\": \"node\", \"id\": {i}, \"lat\": {47 + i % 1000 * 1e-5:0.0000000}, \"lon\": {8 + i / 1000 * 1e-5 + i % 1000 * 1e-7:0.0000000}}},\n");
    json.Append("{\"type\": \"way\", \"id\": 1, \"nodes\": [").AppendJoin(',', Enumerable.Range(1, n)).Append("], \"tags\": {\"highway\": \"footway\"}}\n]}\n");
    return json.ToString();
}
