/*
 * Tests the fuzz runner with small made-up targets whose behaviour is known. One set of targets
 * breaks a promise on purpose and must yield one finding of the right kind; another only throws an
 * exception it has declared and must yield none.
 */
using ParkGuide.Fuzz;

namespace ParkGuide.Tests.Fuzzing;

/// <summary>The fuzz runner itself: each broken promise of a reader is found and told once.</summary>
public sealed class FuzzRunnerTests
{
    private static readonly byte[] Seed = "{\"a\": [1, 2, 3], \"b\": \"text\"}"u8.ToArray();

    public static TheoryData<string, FindingKind> Faults => new()
    {
        { "throws", FindingKind.NewException },
        { "sleeps", FindingKind.TooSlow },
        { "hangs", FindingKind.TooSlow },
        { "hoards", FindingKind.TooMuchMemory },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_broken_promise_is_a_finding_of_its_kind(string fault, FindingKind kind)
    {
        // Taking 100 MB may itself be slow on a busy machine; that probe is judged by memory alone.
        var limits = new FuzzLimits(TimeSpan.FromMilliseconds(fault == "hoards" ? 10_000 : 200), 64L * 1024 * 1024);
        var calls = 0;
        void Run(byte[] input)
        {
            // The seed itself is sound; the first mutant breaks the promise.
            if (Interlocked.Increment(ref calls) == 1) return;
            switch (fault)
            {
                case "throws": throw new InvalidOperationException("not a refusal");
                case "sleeps": Thread.Sleep(300); break;
                case "hangs": Thread.Sleep(1500); break;
                default: GC.KeepAlive(new byte[100 * 1024 * 1024]); break;
            }
        }
        var target = new FuzzTarget("probe", [Seed], Run, [typeof(FormatException)], []);
        var result = FuzzRunner.Run(target, TimeSpan.FromSeconds(5), 20, 1, limits);
        // The probe fails on each mutant, up to 19 of them after the seed, yet a single finding is
        // expected: repeats of one fault are not listed again.
        var finding = Assert.Single(result.Findings);
        Assert.Equal((kind, "probe"), (finding.Kind, finding.Target));
        Assert.NotEmpty(finding.Input);
    }

    [Fact]
    public void A_promised_refusal_is_no_finding_and_mutants_differ_from_the_seed()
    {
        var inputs = new List<byte[]>();
        var target = new FuzzTarget("refuses", [Seed], input =>
        {
            inputs.Add(input);
            throw new FormatException("bad input");
        }, [typeof(FormatException)], ["\\ud800"]);
        var result = FuzzRunner.Run(target, TimeSpan.FromSeconds(5), 500, 7, FuzzLimits.Default);
        Assert.Empty(result.Findings);
        Assert.Equal(500, result.Inputs);
        Assert.Equal(Seed, inputs[0]);
        // Of the 500 inputs the first is the seed itself. At least 451 of the other 499 must
        // differ from it, which leaves room for a few mutations that change nothing.
        Assert.True(inputs.Skip(1).Count(i => !i.AsSpan().SequenceEqual(Seed)) > 450);
    }
}
