namespace ParkGuide.Server.Storage;

/// <summary>
/// At most <see cref="Limit"/> attempts per key (a client address, a staff name) in any
/// <see cref="Window"/>: a sliding window, so no burst gets twice the limit through across the
/// edge of a fixed minute. Each limit has a scope ("signups", "staff-login") of its own.
/// </summary>
public abstract class SlidingWindowLimit
{
    protected SlidingWindowLimit(string scope, int limit, TimeSpan window, TimeProvider clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        Scope = scope;
        Limit = limit;
        Window = window;
        Clock = clock;
    }

    public string Scope { get; }
    public int Limit { get; }
    public TimeSpan Window { get; }
    protected TimeProvider Clock { get; }

    /// <summary>Counts one attempt of <paramref name="key"/> when it fits in the window; one that does not is not counted.</summary>
    public Task<LimitAnswer> TakeAsync(string key, CancellationToken cancel = default) => RunAsync(key, count: true, cancel);

    /// <summary>Whether an attempt of <paramref name="key"/> would fit now, counting nothing (before a login is checked, say).</summary>
    public Task<LimitAnswer> CheckAsync(string key, CancellationToken cancel = default) => RunAsync(key, count: false, cancel);

    /// <summary>The attempts in the window of <paramref name="key"/>, and whether one more fits; <paramref name="count"/> counts it.</summary>
    protected abstract Task<LimitAnswer> RunAsync(string key, bool count, CancellationToken cancel);

    /// <summary>Milliseconds on the limit's clock.</summary>
    protected long NowMs() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    protected long WindowMs => (long)Window.TotalMilliseconds;
}
