using System.Globalization;
using ParkGuide.Fuzz;

// Fuzzes the readers of outside input. Examples:
//   dotnet run -c Release --project tools/ParkGuide.Fuzz                        every target, 10 s each
//   dotnet run -c Release --project tools/ParkGuide.Fuzz -- --seconds 3600 gpx  one target for an hour
// Options: --seconds N (per target), --runs N (inputs per target), --seed N, --park DIR,
// --findings DIR (where the inputs of findings are written). Exit code 1 when anything is found.
var seconds = 10.0;
long runs = long.MaxValue;
var seed = Environment.TickCount;
var park = Path.Combine("parks", "tellwharf");
var findingsDir = "fuzz-findings";
var names = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--runs": runs = long.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--park": park = Value(); break;
        case "--findings": findingsDir = Value(); break;
        case "--help" or "-h":
            Console.WriteLine("ParkGuide.Fuzz [--seconds N] [--runs N] [--seed N] [--park DIR] [--findings DIR] [TARGET...]");
            Console.WriteLine("Targets: " + string.Join(", ", FuzzTargets.All(park).Select(t => t.Name)));
            return 0;
        default: names.Add(args[i]); break;
    }
}

var targets = FuzzTargets.All(park);
var unknown = names.Except(targets.Select(t => t.Name)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown target {string.Join(", ", unknown)}; known: {string.Join(", ", targets.Select(t => t.Name))}");
    return 2;
}
var found = 0;
foreach (var target in targets.Where(t => names.Count == 0 || names.Contains(t.Name)))
{
    var result = FuzzRunner.Run(target, TimeSpan.FromSeconds(seconds), runs, seed, FuzzLimits.Default);
    Console.WriteLine($"{target.Name}: {result.Inputs} inputs in {result.Took.TotalSeconds:0.0} s (seed {seed}), {result.Findings.Count} findings");
    foreach (var f in result.Findings)
    {
        Directory.CreateDirectory(findingsDir);
        var file = Path.Combine(findingsDir, $"{f.Target}-{f.Kind}-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f.Input))[..12]}.bin");
        File.WriteAllBytes(file, f.Input);
        Console.WriteLine($"  {f}\n    input: {file}");
        found++;
    }
}
return found == 0 ? 0 : 1;
