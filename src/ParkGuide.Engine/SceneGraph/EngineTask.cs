using System.Collections;
using ParkGuide.Engine.Networking;

namespace ParkGuide.Engine.SceneGraph;

/// <summary>
/// A running task: an iterator owned by a component. It may yield null (next frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, a <see cref="WebRequest"/> (until it
/// has finished) or another iterator (run to its end as a sub-task).
/// </summary>
public sealed class EngineTask
{
    private readonly Stack<IEnumerator> _stack = new();

    internal EngineTask(Component owner, IEnumerator routine, string name)
    {
        Owner = owner;
        Name = name;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; private set; } = true;

    internal object? Wait { get; private set; }
    internal double WaitEnd { get; private set; }
    internal long YieldFrame { get; private set; }

    internal void Stop() => IsRunning = false;

    /// <summary>True when the current wait is over (never in the frame the task yielded).</summary>
    internal bool IsDue(double now, long frame)
    {
        if (frame <= YieldFrame) return false;
        return Wait switch
        {
            null => true,
            WaitForSeconds => now >= WaitEnd,
            WaitUntil w => w.Condition(),
            WebRequest r => r.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs the task up to its next wait. Returns false when it has ended.</summary>
    internal bool Step(double now, long frame)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Wait = yielded;
            WaitEnd = yielded is WaitForSeconds s ? now + s.Seconds : 0;
            YieldFrame = frame;
            return true;
        }
        IsRunning = false;
        return false;
    }
}
