using ParkGuide.ParkMaker;
using ParkGuide.ParkMaker.Osm;

// Regenerates the demo park:  dotnet run --project tools/ParkGuide.ParkMaker -- parks/tellwharf
// With "--preview map.png" it also draws a top-down sketch of the map, with "--sheet pictures.png" all
// place pictures and textures side by side (for a quick look; neither is part of the park).
// Builds a park from OpenStreetMap data:  ... -- build-osm FILE --out DIR [--name TEXT]
const string Usage = "usage: ParkGuide.ParkMaker <park folder> [--preview <png file>] [--sheet <png file>]\n" +
                     "       ParkGuide.ParkMaker build-osm <Overpass JSON or .osm file> --out <park folder> [--name <park name>]\n" +
                     "       " + TileCommand.Usage;

if (args.Length > 0 && args[0] == "build-osm") return BuildOsm(args[1..]);
if (args.Length > 0 && args[0] == "tile") return TileCommand.Run(args[1..]);

// The whole command line is checked before anything is written.
if (args.Length == 0 || args[0].StartsWith('-')) return Refuse("the park folder comes first.");
var drawings = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 1; i < args.Length; i += 2)
{
    var flag = args[i];
    if (flag is not ("--preview" or "--sheet")) return Refuse($"unknown argument \"{flag}\".");
    if (drawings.ContainsKey(flag)) return Refuse($"{flag} is given twice.");
    if (i + 1 >= args.Length || args[i + 1].StartsWith('-')) return Refuse($"{flag} needs a PNG file.");
    drawings[flag] = args[i + 1];
}

ParkGenerator.Generate(args[0]);
Console.WriteLine($"wrote the Tellwharf park into {args[0]}");
if (drawings.TryGetValue("--preview", out var preview))
{
    File.WriteAllBytes(preview, Preview.Draw(TellwharfScene.Build(Layout.BuildNetwork())).Png());
    Console.WriteLine($"drew the map into {preview}");
}
if (drawings.TryGetValue("--sheet", out var sheet))
{
    File.WriteAllBytes(sheet, Preview.Sheet(args[0]).Png());
    Console.WriteLine($"drew the pictures into {sheet}");
}
return 0;

static int BuildOsm(string[] rest)
{
    string? file = null, outDir = null, name = null;
    for (var i = 0; i < rest.Length; i++)
    {
        var a = rest[i];
        if (a is "--out" or "--name")
        {
            if (i + 1 >= rest.Length) return Refuse($"{a} needs a value.");
            if ((a == "--out" ? outDir : name) != null) return Refuse($"{a} is given twice.");
            if (a == "--out") outDir = rest[++i];
            else name = rest[++i];
        }
        else if (a.StartsWith('-')) return Refuse($"unknown argument \"{a}\".");
        else if (file != null) return Refuse("build-osm takes one data file.");
        else file = a;
    }
    if (file == null || outDir == null) return Refuse("build-osm needs a data file and --out <park folder>.");
    if (name != null && name.Trim().Length == 0) return Refuse("--name needs a park name.");
    if (Directory.Exists(file)) return Fail($"{Printable.Escape(file)} is a folder, not a data file.");
    if (!File.Exists(file)) return Fail($"no file at {Printable.Escape(file)}.");
    try
    {
        var park = OsmBuild.Build(file, outDir, name, RebuildCommand(file, outDir, name));
        Console.WriteLine(Printable.Escape(
            $"wrote {park.Name} into {outDir}: {park.Walks.Nodes.Count} walkway nodes, {park.Places.Count} places, {park.Markers.Count} survey markers"));
        foreach (var line in park.Report) Console.WriteLine(Printable.Escape(line));
        return 0;
    }
    catch (Exception e) when (e is OsmFormatException or IOException or UnauthorizedAccessException)
    {
        return Fail(e.Message);
    }
}

// The command as a park folder's README gives it: from the repository, the source kept in the folder.
// Every part is quoted for the shell where it needs it, so pasting the line runs only the builder.
static string RebuildCommand(string file, string outDir, string? name)
{
    var folder = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir)));
    var inFolder = Path.GetFullPath(Path.GetDirectoryName(Path.GetFullPath(file))!) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir));
    var source = inFolder ? $"parks/{folder}/{Path.GetFileName(file)}" : file;
    var command = $"dotnet run --project tools/ParkGuide.ParkMaker -- build-osm {ShellWord.Quote(source)} --out {ShellWord.Quote($"parks/{folder}")}";
    return name == null ? command : $"{command} --name {ShellWord.Quote(name)}";
}

// What cannot be used, in one line (the command line itself was right).
static int Fail(string problem)
{
    Console.Error.WriteLine($"ParkGuide.ParkMaker: {Printable.Escape(problem)}");
    return 2;
}

static int Refuse(string problem)
{
    Console.Error.WriteLine($"ParkGuide.ParkMaker: {Printable.Escape(problem)}");
    Console.Error.WriteLine(Usage);
    return 2;
}
