using System.Collections.Concurrent;

namespace ParkGuide.Server.Storage;

/// <summary>
/// A sliding-window limit kept in this process: the times of the attempts in the window, per
/// key. Right for one instance; several instances each count on their own.
/// </summary>
public sealed class MemorySlidingWindowLimit(string scope, int limit, TimeSpan window, TimeProvider clock)
    : SlidingWindowLimit(scope, limit, window, clock)
{
    private readonly ConcurrentDictionary<string, Queue<long>> _attempts = new(StringComparer.Ordinal);
    private long _lastSweep;

    protected override Task<LimitAnswer> RunAsync(string key, bool count, CancellationToken cancel)
    {
        var now = NowMs();
        Sweep(now);
        var times = _attempts.GetOrAdd(key, _ => new Queue<long>());
        lock (times)
        {
            while (times.Count > 0 && times.Peek() <= now - WindowMs) times.Dequeue();
            if (times.Count >= Limit) return Task.FromResult(new LimitAnswer(false, TimeSpan.FromMilliseconds(times.Peek() + WindowMs - now)));
            if (count) times.Enqueue(now);
            return Task.FromResult(LimitAnswer.Yes);
        }
    }

    /// <summary>Once a window, keys with no attempt left in it are forgotten, so memory follows the clients of the last window only.</summary>
    private void Sweep(long now)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (now - last < WindowMs || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (key, times) in _attempts)
        {
            lock (times)
            {
                if (times.Count > 0 && times.Last() > now - WindowMs) continue;
                // Removed under the queue's lock; an attempt that took the queue just before is counted again next time.
                _attempts.TryRemove(new KeyValuePair<string, Queue<long>>(key, times));
            }
        }
    }
}
