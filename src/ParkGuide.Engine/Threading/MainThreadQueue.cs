using System.Collections.Concurrent;

namespace ParkGuide.Engine.Threading;

/// <summary>
/// The one way work from other threads reaches the main thread: posted actions run at the
/// start of the next frame, in the order they were posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted before the call; one failing action is reported and the rest still run.</summary>
    internal void Drain(Action<Exception>? onFailure = null)
    {
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) when (onFailure != null) { onFailure(e); }
        }
    }
}
