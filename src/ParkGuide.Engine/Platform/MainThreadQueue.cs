using System.Collections.Concurrent;

namespace ParkGuide.Engine;

/// <summary>
/// The one way work from other threads reaches the main thread: posted actions run at the
/// start of the next frame, in the order they were posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain()
    {
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a)) a();
    }
}
