using System.Globalization;
using ParkGuide.Fuzz;
using ParkGuide.TestHost;

namespace ParkGuide.Tests.Fuzzing;

/// <summary>
/// Every reader of outside input under mutation fuzzing for a short budget in each test run
/// (PARKGUIDE_FUZZ_SECONDS sets another): no exception it does not promise, no input over a
/// second, none over the memory limit. tools/ParkGuide.Fuzz runs the same targets for as long
/// as one likes.
/// </summary>
public sealed class FuzzBudgetTests
{
    private static readonly IReadOnlyList<FuzzTarget> Targets = FuzzTargets.All(RepoPaths.DemoPark);

    public static TheoryData<string> Names => new(Targets.Select(t => t.Name));

    private static TimeSpan Budget =>
        TimeSpan.FromSeconds(Environment.GetEnvironmentVariable("PARKGUIDE_FUZZ_SECONDS") is { } s
            ? double.Parse(s, CultureInfo.InvariantCulture)
            : 2);

    [Theory, MemberData(nameof(Names))]
    public void A_reader_keeps_its_promises_under_mutated_input(string name)
    {
        var target = Targets.Single(t => t.Name == name);
        // A fixed seed per target: a finding here is found again by the same run.
        var seed = name.Aggregate(17, (h, c) => h * 31 + c);
        var result = FuzzRunner.Run(target, Budget, long.MaxValue, seed, FuzzLimits.Default);
        Assert.True(result.Findings.Count == 0,
            $"seed {seed}, {result.Inputs} inputs:\n" + string.Join("\n", result.Findings.Select(f => f + "\n  input: " + Preview(f.Input))));
        Assert.True(result.Inputs > target.Seeds.Count, $"only {result.Inputs} inputs ran");
    }

    private static string Preview(byte[] input) =>
        input.Length <= 300 ? Convert.ToBase64String(input) : Convert.ToBase64String(input[..300]) + "…";
}
