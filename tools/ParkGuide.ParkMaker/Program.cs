using ParkGuide.ParkMaker;

// Regenerates the demo park:  dotnet run --project tools/ParkGuide.ParkMaker -- parks/tellwharf
// With "--preview map.png" it also draws a top-down sketch of the map, with "--sheet pictures.png" all
// place pictures and textures side by side (for a quick look; neither is part of the park).
const string Usage = "usage: ParkGuide.ParkMaker <park folder> [--preview <png file>] [--sheet <png file>]";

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

static int Refuse(string problem)
{
    Console.Error.WriteLine($"ParkGuide.ParkMaker: {problem}");
    Console.Error.WriteLine(Usage);
    return 2;
}
