using ParkGuide.ParkMaker;
using ParkGuide.ParkMaker.Osm;

// Regenerates the demo park:  dotnet run --project tools/ParkGuide.ParkMaker -- parks/tellwharf
// With "--preview map.png" it also draws a top-down sketch of the map, with "--sheet pictures.png" all
// place pictures and textures side by side (for a quick look; neither is part of the park).
// Builds a park from OpenStreetMap data:  ... -- build-osm FILE --out DIR [--name TEXT]
const string Usage = "usage: ParkGuide.ParkMaker <park folder> [--preview <png file>] [--sheet <png file>]\n" +
                     "       ParkGuide.ParkMaker build-osm <Overpass JSON or .osm file> --out <park folder> [--name <park name>]\n" +
                     "             [--lang <code>] [--country <XX or XX-YY>] [--units metric|imperial] [--sign-up] [--content <CSV or JSON file>]\n" +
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
    string? file = null, outDir = null, name = null, lang = null, units = null, content = null, country = null;
    var signUp = false;
    for (var i = 0; i < rest.Length; i++)
    {
        var a = rest[i];
        if (a is "--out" or "--name" or "--lang" or "--units" or "--content" or "--country")
        {
            if (i + 1 >= rest.Length) return Refuse($"{a} needs a value.");
            var value = rest[++i];
            switch (a)
            {
                case "--out" when outDir == null: outDir = value; break;
                case "--name" when name == null: name = value; break;
                case "--lang" when lang == null: lang = value; break;
                case "--units" when units == null: units = value; break;
                case "--content" when content == null: content = value; break;
                case "--country" when country == null: country = value; break;
                default: return Refuse($"{a} is given twice.");
            }
        }
        else if (a == "--sign-up") signUp = true;
        else if (a.StartsWith('-')) return Refuse($"unknown argument \"{a}\".");
        else if (file != null) return Refuse("build-osm takes one data file.");
        else file = a;
    }
    if (file == null || outDir == null) return Refuse("build-osm needs a data file and --out <park folder>.");
    if (name != null && name.Trim().Length == 0) return Refuse("--name needs a park name.");
    if (lang != null && !System.Text.RegularExpressions.Regex.IsMatch(lang, "^[a-z]{2,3}(-[A-Za-z0-9]{2,8})?$"))
        return Refuse($"--lang takes a language code such as de or ru, not \"{lang}\".");
    if (country != null && !System.Text.RegularExpressions.Regex.IsMatch(country, "^[A-Z]{2}(-[A-Z0-9]{1,3})?$"))
        return Refuse($"--country takes a country's two capital letters such as AT, or with its region such as DE-BY, not \"{Printable.Escape(country)}\".");
    if (units is not (null or "metric" or "imperial")) return Refuse($"--units is metric or imperial, not \"{units}\".");
    if (Directory.Exists(file)) return Fail($"{Printable.Escape(file)} is a folder, not a data file.");
    if (!File.Exists(file)) return Fail($"no file at {Printable.Escape(file)}.");
    if (content != null && !File.Exists(content)) return Fail($"no content file at {Printable.Escape(content)}.");
    try
    {
        var options = new OsmOptions { Name = name, Lang = lang, Imperial = units == "imperial", SignUp = signUp, ContentFile = content, Country = country };
        var park = OsmBuild.Build(file, outDir, name, RebuildCommand(rest, file, outDir), options);
        Console.WriteLine(Printable.Escape(
            $"wrote {park.Name} into {outDir}: {park.Walks.Nodes.Count} walkway nodes, {park.Places.Count} places, {park.Markers.Count} survey markers"));
        foreach (var line in park.Report) Console.WriteLine(Printable.Escape(line));
        return 0;
    }
    catch (Exception e) when (e is OsmFormatException or IOException or UnauthorizedAccessException)
    {
        return Fail(e.Message);
    }
    catch (Exception e) when (e is not OutOfMemoryException)
    {
        // A fault of the builder, not of the data: one line for the operator to report, exit code 1.
        Console.Error.WriteLine($"ParkGuide.ParkMaker: the build failed on a fault of the builder ({e.GetType().Name}: {Printable.Escape(e.Message)}); nothing was written");
        return 1;
    }
}

// The command as a park folder's README gives it: from the repository, the source (and the content
// file) kept in the folder, the other choices as they were given. Every part is quoted for the shell
// where it needs it, so pasting the line runs only the builder.
static string RebuildCommand(string[] args, string file, string outDir)
{
    var folder = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir)));
    var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir));
    string InFolder(string f) => ShellWord.Quote(Path.GetFullPath(Path.GetDirectoryName(Path.GetFullPath(f))!) == full ? $"parks/{folder}/{Path.GetFileName(f)}" : f);
    var command = new List<string> { "dotnet run --project tools/ParkGuide.ParkMaker -- build-osm", InFolder(file), "--out", ShellWord.Quote($"parks/{folder}") };
    for (var i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--name": command.Add($"--name {ShellWord.Quote(args[++i])}"); break;
            case "--lang" or "--units" or "--country": command.Add($"{args[i]} {ShellWord.Quote(args[++i])}"); break;
            case "--content": command.Add($"--content {InFolder(args[++i])}"); break;
            case "--sign-up": command.Add("--sign-up"); break;
            case "--out": i++; break;
        }
    }
    return string.Join(' ', command);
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
