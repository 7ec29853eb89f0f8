using System.Diagnostics;

namespace ParkGuide.Fuzz;

/// <summary>The limits one input must stay within.</summary>
public sealed record FuzzLimits(TimeSpan PerInput, long BytesPerInput)
{
    public static readonly FuzzLimits Default = new(TimeSpan.FromSeconds(1), 512L * 1024 * 1024);
}

/// <summary>What a run of one target did.</summary>
public sealed record FuzzResult(string Target, long Inputs, TimeSpan Took, IReadOnlyList<FuzzFinding> Findings);

/// <summary>
/// Feeds one target the seeds and then mutated inputs until the time or the count is spent.
/// The inputs run on a thread of their own, watched from the caller's: an input still running
/// after the time limit is a finding, and the run ends there (a reader stuck in a loop cannot
/// be stopped, only left). Each kind of finding is kept once per exception type and place.
/// </summary>
public static class FuzzRunner
{
    public static FuzzResult Run(FuzzTarget target, TimeSpan budget, long maxInputs, int seed, FuzzLimits limits)
    {
        var findings = new List<FuzzFinding>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var corpus = new List<byte[]>(target.Seeds);
        var mutator = new Mutator(new Random(seed), target.Tokens);
        var random = new Random(seed ^ 0x5EED);
        var clock = Stopwatch.StartNew();
        long inputs = 0;
        byte[] current = [];
        long startedAt = -1; // clock ticks when the current input began, -1 between inputs
        var done = false;

        void Keep(FuzzFinding f, string key)
        {
            lock (findings)
                if (seen.Add(key)) findings.Add(f);
        }

        var worker = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                var input = inputs < target.Seeds.Count
                    ? target.Seeds[(int)inputs]
                    : mutator.Mutate(corpus[random.Next(corpus.Count)], corpus);
                Volatile.Write(ref current, input);
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                Interlocked.Exchange(ref startedAt, clock.ElapsedTicks);
                try
                {
                    target.Run(input);
                }
                catch (Exception e) when (!target.Promises(e))
                {
                    var place = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
                    Keep(new FuzzFinding(target.Name, FindingKind.NewException, $"{e.GetType().FullName}: {e.Message} {place}", input),
                        "exception " + e.GetType().FullName + " " + place);
                }
                catch (Exception)
                {
                    // A refusal the reader promises: what bad input should get.
                }
                var took = Stopwatch.GetElapsedTime(0, clock.ElapsedTicks - Interlocked.Exchange(ref startedAt, -1));
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                // A slow input is run once more: only one slow both times is the reader's, not a busy machine's.
                if (took > limits.PerInput && Slow(target, input, limits.PerInput, out var again))
                    Keep(new FuzzFinding(target.Name, FindingKind.TooSlow, $"{took.TotalMilliseconds:0} ms, then {again.TotalMilliseconds:0} ms", input), "slow");
                if (allocated > limits.BytesPerInput)
                    Keep(new FuzzFinding(target.Name, FindingKind.TooMuchMemory, $"{allocated / (1024 * 1024)} MB", input), "memory");
                // Now and then a mutant joins the corpus, so later mutations reach further.
                if (inputs >= target.Seeds.Count && random.Next(64) == 0)
                {
                    if (corpus.Count < 512) corpus.Add(input);
                    else corpus[target.Seeds.Count + random.Next(corpus.Count - target.Seeds.Count)] = input;
                }
                var n = Interlocked.Increment(ref inputs);
                if (n >= maxInputs || clock.Elapsed >= budget) Volatile.Write(ref done, true);
            }
        })
        { IsBackground = true, Name = "fuzz " + target.Name };
        worker.Start();

        while (worker.IsAlive)
        {
            if (worker.Join(50)) break;
            var began = Interlocked.Read(ref startedAt);
            if (began >= 0 && Stopwatch.GetElapsedTime(began, clock.ElapsedTicks) > limits.PerInput + limits.PerInput)
            {
                // Stuck: twice the limit and still running. It is left behind; the run ends.
                Volatile.Write(ref done, true);
                Keep(new FuzzFinding(target.Name, FindingKind.TooSlow,
                    $"still running after {Stopwatch.GetElapsedTime(began, clock.ElapsedTicks).TotalSeconds:0.0} s", Volatile.Read(ref current)), "slow");
                break;
            }
        }
        lock (findings) return new FuzzResult(target.Name, Interlocked.Read(ref inputs), clock.Elapsed, findings.ToList());
    }

    private static bool Slow(FuzzTarget target, byte[] input, TimeSpan limit, out TimeSpan took)
    {
        var start = Stopwatch.GetTimestamp();
        try { target.Run(input); }
        catch (Exception) { }
        took = Stopwatch.GetElapsedTime(start);
        return took > limit;
    }
}
