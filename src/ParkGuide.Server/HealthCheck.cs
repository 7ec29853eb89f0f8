using ParkGuide.Server.Storage;

namespace ParkGuide.Server;

/// <summary>
/// What a load balancer's health check asks: whether this instance reaches its sign-up store
/// and can read the park data it serves. The answer comes within <see cref="StoreTimeout"/>
/// whatever the database does: a store that hangs is reported as not answering, and checks
/// that come while one still waits on it share that one instead of piling up.
/// </summary>
public sealed class HealthCheck(SignupStore store, Func<bool> parkDataReadable)
{
    /// <summary>How long the store may take to answer; the whole check stays below a second.</summary>
    public static readonly TimeSpan StoreTimeout = TimeSpan.FromMilliseconds(800);

    private readonly Lock _lock = new();
    private Task<string?>? _probe;

    /// <summary>One line for each check that failed; empty when the instance is healthy.</summary>
    public async Task<List<string>> ProblemsAsync()
    {
        var problems = new List<string>();
        var probe = Probe();
        if (await Task.WhenAny(probe, Task.Delay(StoreTimeout)).ConfigureAwait(false) != probe)
            problems.Add($"The sign-up store {store.Where} did not answer within {StoreTimeout.TotalMilliseconds:0} ms.");
        else if (await probe.ConfigureAwait(false) is { } problem)
            problems.Add($"The sign-up store {store.Where} cannot be reached: {problem}");
        if (!parkDataReadable()) problems.Add("The park data file cannot be read from the content folder.");
        return problems;
    }

    private Task<string?> Probe()
    {
        lock (_lock)
        {
            // A probe still waiting on the database is shared; its own driver timeouts end it.
            if (_probe is null || _probe.IsCompleted)
                _probe = Task.Run(async () =>
                {
                    using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                    return await store.ProblemAsync(cancel.Token).ConfigureAwait(false);
                });
            return _probe;
        }
    }
}
