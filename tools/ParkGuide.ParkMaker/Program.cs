using ParkGuide.ParkMaker;

// Regenerates the demo park:  dotnet run --project tools/ParkGuide.ParkMaker -- parks/tellwharf
// With "--preview map.png" it also draws a top-down sketch of the map, with "--sheet pictures.png" all
// place pictures and textures side by side (for a quick look; neither is part of the park).
if (args.Length == 0 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: ParkGuide.ParkMaker <park folder> [--preview <png file>]");
    return 2;
}
ParkGenerator.Generate(args[0]);
Console.WriteLine($"wrote the Tellwharf park into {args[0]}");
var preview = Array.IndexOf(args, "--preview");
if (preview > 0 && preview + 1 < args.Length)
{
    File.WriteAllBytes(args[preview + 1], Preview.Draw(TellwharfScene.Build(Layout.BuildNetwork())).Png());
    Console.WriteLine($"drew the map into {args[preview + 1]}");
}
var sheet = Array.IndexOf(args, "--sheet");
if (sheet > 0 && sheet + 1 < args.Length)
{
    File.WriteAllBytes(args[sheet + 1], Preview.Sheet(args[0]).Png());
    Console.WriteLine($"drew the pictures into {args[sheet + 1]}");
}
return 0;
