using System.Collections;

namespace ParkGuide.Engine.SceneGraph;

/// <summary>
/// Runs the tasks of a scene. A task started runs at once up to its first wait; afterwards
/// the frame loop resumes it, after the per-frame steps, in the first frame in which its wait
/// is over. Tasks of components on inactive objects wait until the object is active again.
/// A task that throws is logged with its name and ends; the others go on.
/// </summary>
public sealed class TaskRunner
{
    private readonly Scene _scene;
    private readonly List<EngineTask> _tasks = new();

    internal TaskRunner(Scene scene) => _scene = scene;

    public IReadOnlyList<EngineTask> Running => _tasks;

    internal EngineTask Start(Component owner, IEnumerator routine, string name)
    {
        var task = new EngineTask(owner, routine, name);
        if (owner.Stage == LifeStage.Destroyed) { task.Stop(); return task; }
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var t in _tasks)
            if (t.Owner == owner && t.Name == name) t.Stop();
        _tasks.RemoveAll(t => !t.IsRunning);
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in _tasks)
            if (t.Owner == owner) t.Stop();
        _tasks.RemoveAll(t => !t.IsRunning);
    }

    internal bool IsRunning(Component owner, string name) =>
        _tasks.Any(t => t.IsRunning && t.Owner == owner && t.Name == name);

    /// <summary>Resumes every task whose wait is over; tasks started meanwhile wait for the next frame.</summary>
    public void ResumeDue()
    {
        var now = _scene.Platform.Clock.ExactTime;
        var frame = _scene.CurrentFrame;
        foreach (var task in _tasks.ToArray())
        {
            if (!task.IsRunning || !task.Owner.SceneObject.ActiveInHierarchy) continue;
            bool due;
            // A wait condition is the task's own code: when it throws, the task fails.
            try { due = task.IsDue(now, frame); }
            catch (Exception e) { Fail(task, e); continue; }
            if (due) Advance(task);
        }
        _tasks.RemoveAll(t => !t.IsRunning);
    }

    private void Advance(EngineTask task)
    {
        try
        {
            if (!task.Step(_scene.Platform.Clock.ExactTime, _scene.CurrentFrame)) _tasks.Remove(task);
        }
        catch (Exception e)
        {
            Fail(task, e);
        }
    }

    private void Fail(EngineTask task, Exception e)
    {
        task.Stop();
        _tasks.Remove(task);
        _scene.Platform.Log.Write($"task {task.Name} of {task.Owner} failed: {e}");
    }
}
