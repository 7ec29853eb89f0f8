/*
 * Checks when a component's tasks start, wait, resume and end, by driving a scene frame by frame
 * and looking at what the tasks recorded. A test adds a Worker to the world in _w, starts a
 * routine through StartTask, and advances the clock with Frames or Scene.Frame. StartTask runs a
 * routine at once up to its first yield; the later steps run inside frames, after Update.
 * FrameCount goes up only when a frame is over, so code running inside the first frame still reads
 * 0.
 */
using System.Collections;
using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.SceneGraph;

public sealed class TaskTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and every theory row, so clock,
    /// frame count, log and running tasks start afresh each time.
    /// </summary>
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A component whose tasks write into a journal; the test starts them.</summary>
    private class Worker : Component
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// Assigned after AddComponent has returned, so it takes effect only where Awake has not
        /// run yet, as in a scene that is still being built.
        /// </summary>
        public Action<Worker>? OnAwake;

        protected internal override void Awake() => OnAwake?.Invoke(this);
        protected internal override void Update() => Journal.Add("update");

        /// <summary>
        /// Three decimals at most keep rounding noise in the clock out of the compared text: half a
        /// second reads "t0.5".
        /// </summary>
        public string Stamp() => $"f{Scene.FrameCount} t{Platform.Clock.Time:0.###}";

        public IEnumerator WaitThenMark(float seconds)
        {
            Journal.Add("begin " + Stamp());
            yield return new WaitForSeconds(seconds);
            Journal.Add("resumed " + Stamp());
        }

        public IEnumerator Loop()
        {
            // Adds one entry when started and one per frame in which it is resumed, so the number
            // of "loop" entries is 1 plus those frames. Several tests count on that.
            while (true)
            {
                Journal.Add("loop");
                yield return null;
            }
        }

        public IEnumerator Inner()
        {
            Journal.Add("inner1");
            yield return null;
            Journal.Add("inner2");
        }

        public IEnumerator Outer()
        {
            Journal.Add("outer1");
            // Yielding another routine makes this one wait for it; "outer2" is written only after
            // Inner has run to its end.
            yield return Inner();
            Journal.Add("outer2");
            yield return null;
            Journal.Add("outer3");
        }

        public IEnumerator Breaks()
        {
            // This first yield moves the exception out of StartTask and into a later frame.
            // BreaksAtOnce covers the other case.
            yield return null;
            Journal.Add("about to break");
            throw new InvalidOperationException("the ride broke down");
        }

        /// <summary>
        /// Reflection on a derived type does not return private methods of its base, so starting
        /// this one by name on a DerivedWorker shows that the base types are searched as well.
        /// </summary>
        private IEnumerator privateLoop()
        {
            while (true)
            {
                Journal.Add("private");
                yield return null;
            }
        }
    }

    /// <summary>Tasks of a base class are found by name from a derived component.</summary>
    private sealed class DerivedWorker : Worker;

    /// <summary>
    /// The result is typed Worker whatever T is, so a caller that wants the derived type has to
    /// cast.
    /// </summary>
    private Worker AddWorker<T>(string name = "W") where T : Worker, new() => _w.Scene.CreateObject(name).AddComponent<T>();

    // A wait of s seconds resumes on the first frame whose clock has reached start + s,
    // wherever on the clock it starts (long runs at 60 frames a second included).
    [Theory]
    [InlineData(0.25f, 1, 1f, 4)]
    [InlineData(0.3f, 1, 1f, 4)]
    [InlineData(0.1f, 1, 1f, 10)]
    [InlineData(1f / 60, 1, 0.5f, 30)]
    [InlineData(1f / 30, 1, 3f, 90)]
    [InlineData(0.02f, 1, 0.02f, 1)]
    [InlineData(0.5f, 1, 0f, 1)]
    [InlineData(0.05f, 1, 60f, 1200)]
    [InlineData(1f / 60, 26, 0.05f, 3)]
    [InlineData(1f / 60, 351, 0.05f, 3)]
    [InlineData(1f / 60, 91, 0.3f, 18)]
    [InlineData(1f / 60, 208, 1f, 60)]
    [InlineData(1f / 60, 20000, 3f, 180)]
    public void A_wait_resumes_on_the_first_frame_whose_clock_has_reached_its_end(float dt, int framesBefore, float wait, int framesAfterStart)
    {
        var worker = AddWorker<Worker>();
        // Moves the start of the wait along the clock. After 20000 frames of 1/60 s it starts near
        // 333 s, and a wait of 3 s must still take exactly 180 frames despite the rounding in the
        // sums.
        _w.Frames(framesBefore, dt);
        worker.StartTask(worker.WaitThenMark(wait), "wait");
        // Looks after every earlier frame, so resuming too soon fails as surely as too late. With
        // steps of 0.3 and a wait of 1 from 0.3, the end is 1.3: the frames at 0.6, 0.9 and 1.2
        // still wait, and the fourth, at 1.5, resumes.
        for (var i = 1; i < framesAfterStart; i++)
        {
            _w.Scene.Frame(dt);
            Assert.True(worker.IsTaskRunning("wait"), $"resumed early, after {i} frames");
        }
        _w.Scene.Frame(dt);
        Assert.False(worker.IsTaskRunning("wait"), $"not resumed after {framesAfterStart} frames");
    }

    [Theory]
    [InlineData(2f, 1f, 1)] // the first frame is already past the end
    [InlineData(0.5f, 1f, 2)]
    [InlineData(0.1f, 0f, 1)]
    public void A_task_started_while_the_scene_is_built_resumes_in_the_first_frames(float dt, float wait, int frames)
    {
        var worker = AddWorker<Worker>();
        // Awake runs inside FinishBuilding, before any frame, so the wait begins at frame 0 and
        // time 0.
        worker.OnAwake = w => w.StartTask(w.WaitThenMark(wait), "wait");
        _w.Scene.FinishBuilding();
        Assert.Equal(["begin f0 t0"], worker.Journal);
        for (var i = 1; i < frames; i++) _w.Scene.Frame(dt);
        Assert.True(worker.IsTaskRunning("wait"));
        _w.Scene.Frame(dt);
        Assert.False(worker.IsTaskRunning("wait"));
        // The clock moves before tasks resume but the count only afterwards, hence frames - 1
        // beside dt * frames. Steps of 0.5 with a wait of 1 give "resumed f1 t1".
        Assert.Equal($"resumed f{frames - 1} t{dt * frames:0.###}", worker.Journal[^1]);
    }

    [Fact]
    public void Tasks_resume_after_the_per_frame_steps_and_sub_tasks_run_to_their_end_first()
    {
        var worker = AddWorker<Worker>();
        _w.Frames(1);
        worker.StartTask(worker.Outer(), "outer");
        // Both routines have already run to their first waits inside StartTask, without a frame in
        // between.
        Assert.Equal(["update", "outer1", "inner1"], worker.Journal);
        worker.Journal.Clear();
        _w.Frames(1);
        // The end of Inner costs no extra frame: Outer goes on in the same one, up to its own next
        // yield.
        Assert.Equal(["update", "inner2", "outer2"], worker.Journal);
        worker.Journal.Clear();
        _w.Frames(2);
        Assert.Equal(["update", "outer3", "update"], worker.Journal);
        Assert.False(worker.IsTaskRunning("outer"));
    }

    [Fact]
    public void WaitUntil_resumes_in_a_later_frame_in_which_the_condition_holds()
    {
        var worker = AddWorker<Worker>();
        var open = true;
        var resumedInFrame = -1L;
        IEnumerator Gate()
        {
            yield return new WaitUntil(() => open);
            resumedInFrame = worker.Scene.FrameCount;
            open = false;
            yield return new WaitUntil(() => open);
            resumedInFrame = worker.Scene.FrameCount;
        }
        _w.Frames(1);
        worker.StartTask(Gate(), "gate");
        // The condition already holds, yet the task does not pass the wait inside StartTask; it is
        // looked at in the next frame at the earliest.
        Assert.Equal(-1, resumedInFrame);
        _w.Frames(1);
        Assert.Equal(1, resumedInFrame);
        _w.Frames(3);
        // The routine closed the gate itself, so the three frames counted 2 to 4 pass without
        // resuming it.
        Assert.Equal(1, resumedInFrame);
        open = true;
        _w.Frames(1);
        Assert.Equal(5, resumedInFrame);
        Assert.False(worker.IsTaskRunning("gate"));
    }

    [Fact]
    public void A_task_waiting_on_a_request_resumes_in_a_frame_after_the_request_finished()
    {
        var worker = AddWorker<Worker>();
        _w.Web.On("http://content.test/later", ScriptedAnswer.NoAnswer);
        _w.Web.On("http://content.test/now", ScriptedAnswer.Ok("hello"));
        var seen = new List<string>();
        WebRequest? slow = null;
        IEnumerator Fetch()
        {
            // The answer was scripted for the address without a query, and the request still gets
            // it with "?x=1" added.
            var quick = worker.Platform.Web.Get("http://content.test/now?x=1");
            yield return quick;
            seen.Add($"quick f{worker.Scene.FrameCount} {quick.IsDone} {quick.Error ?? "ok"} {quick.Text}");
            slow = worker.Platform.Web.Get("http://content.test/later");
            yield return slow;
            seen.Add($"slow f{worker.Scene.FrameCount} {slow.Error}");
        }
        _w.Frames(1);
        worker.StartTask(Fetch(), "fetch");
        Assert.Empty(seen);
        _w.Frames(1);
        Assert.Equal(["quick f1 True ok hello"], seen);
        _w.Frames(5);
        // Frames 2 to 6 go by with the second request unanswered, and the task adds nothing.
        Assert.Single(seen);
        // The web layer finishes it from another thread; the task sees it in the next frame.
        Assert.NotNull(slow);
        var poster = new Thread(() => _w.MainThread.Post(() => slow.Fail("gone")));
        poster.Start();
        poster.Join();
        // Post only queues the action. Even after the other thread has ended, the request stays
        // unfinished until a frame runs the queue on the main thread.
        Assert.False(slow.IsDone);
        _w.Frames(1);
        // Seven frames were over by then (1 + 1 + 5), so the eighth reads f7.
        Assert.Equal("slow f7 gone", seen[^1]);
    }

    [Fact]
    public void Tasks_are_started_by_name_and_stopped_by_name()
    {
        var worker = (DerivedWorker)AddWorker<DerivedWorker>();
        _w.Frames(1);
        worker.StartTask("Loop");
        worker.StartTask("privateLoop");
        worker.StartTask(worker.Loop());
        Assert.True(worker.IsTaskRunning("Loop"));
        Assert.True(worker.IsTaskRunning("privateLoop"));
        // One of the two was started by name and the other from the routine itself. Names need not
        // be unique, and a single StopTask ends both.
        Assert.Equal(2, _w.Scene.Tasks.Running.Count(t => t.Name == "Loop"));

        // A task started directly goes by its routine's name, so it stops by that name too.
        worker.StopTask("Loop");
        Assert.False(worker.IsTaskRunning("Loop"));
        worker.Journal.Clear();
        _w.Frames(1);
        Assert.Equal(["update", "private"], worker.Journal);

        worker.StopTask("privateLoop");
        Assert.Empty(_w.Scene.Tasks.Running);

        // A local function serves too: its routine goes by the plain name "spin".
        IEnumerator spin()
        {
            while (true) yield return null;
        }
        worker.StartTask(spin());
        Assert.True(worker.IsTaskRunning("spin"));
        worker.StopTask("spin");
        Assert.Empty(_w.Scene.Tasks.Running);
        Assert.Throws<ArgumentException>(() => worker.StartTask("NoSuchTask"));
        // Stamp does exist on the component, but it returns a string and not a routine, so it is
        // refused like an unknown name.
        Assert.Throws<ArgumentException>(() => worker.StartTask("Stamp"));
    }

    [Fact]
    public void StopTask_stops_only_that_components_tasks()
    {
        var a = AddWorker<Worker>("A");
        var b = AddWorker<Worker>("B");
        _w.Frames(1);
        a.StartTask("Loop");
        b.StartTask("Loop");
        a.StopTask("Loop");
        Assert.False(a.IsTaskRunning("Loop"));
        Assert.True(b.IsTaskRunning("Loop"));
    }

    [Fact]
    public void A_task_that_throws_is_logged_with_its_name_and_ends_alone()
    {
        var worker = AddWorker<Worker>();
        var other = AddWorker<Worker>("Other");
        _w.Frames(1);
        worker.StartTask("Breaks");
        worker.StartTask("Loop");
        other.StartTask("Loop");
        // The first of these frames makes Breaks throw; the other two show that the scene keeps
        // running.
        _w.Frames(3);

        // Single also proves that the failure is logged once and not again in each later frame.
        var line = Assert.Single(_w.Log.Lines, l => l.Contains("the ride broke down"));
        Assert.Contains("Breaks", line);
        Assert.False(worker.IsTaskRunning("Breaks"));
        Assert.True(worker.IsTaskRunning("Loop"));
        // One entry at the start plus three frames makes 4, so the neighbour on the same component
        // missed no turn.
        Assert.Equal(4, worker.Journal.Count(e => e == "loop"));
        Assert.Equal(4, other.Journal.Count(e => e == "loop"));
        Assert.Equal(4, _w.Scene.FrameCount);
    }

    [Fact]
    public void A_wait_condition_that_throws_fails_its_task_alone()
    {
        var worker = AddWorker<Worker>();
        _w.Frames(1);
        IEnumerator Watch()
        {
            // Here the scheduler's call of the condition throws, not the routine's own code, and
            // the task must end just the same.
            yield return new WaitUntil(() => throw new KeyNotFoundException("no such ride"));
        }
        worker.StartTask(Watch(), "watch");
        worker.StartTask("Loop");
        _w.Frames(2);
        Assert.Contains(_w.Log.Lines, l => l.Contains("watch") && l.Contains("no such ride"));
        Assert.False(worker.IsTaskRunning("watch"));
        Assert.Equal(3, worker.Journal.Count(e => e == "loop"));
        Assert.Equal(3, _w.Scene.FrameCount);
    }

    [Fact]
    public void A_task_that_throws_before_its_first_wait_is_logged_and_the_caller_goes_on()
    {
        var worker = AddWorker<Worker>();
        IEnumerator BreaksAtOnce()
        {
            throw new InvalidOperationException("no power");
#pragma warning disable CS0162
            // Never reached, but a yield is what makes this an iterator. Without it the exception
            // would be thrown while the argument is evaluated, before StartTask is entered.
            yield break;
#pragma warning restore CS0162
        }
        var task = worker.StartTask(BreaksAtOnce(), "startUp");
        // StartTask hands back a finished task instead of passing the exception on to its caller.
        Assert.False(task.IsRunning);
        Assert.Contains(_w.Log.Lines, l => l.Contains("startUp") && l.Contains("no power"));
    }

    [Fact]
    public void Tasks_pause_while_their_object_is_inactive_and_end_with_it()
    {
        var worker = AddWorker<Worker>();
        _w.Frames(1);
        worker.StartTask("Loop");
        worker.SceneObject.SetActive(false);
        _w.Frames(3);
        // Only the entry from the start is there: three inactive frames neither resumed the task
        // nor ended it, as the next frame after reactivation shows.
        Assert.Equal(1, worker.Journal.Count(e => e == "loop"));
        worker.SceneObject.SetActive(true);
        _w.Frames(1);
        Assert.Equal(2, worker.Journal.Count(e => e == "loop"));

        _w.Scene.Destroy(worker.SceneObject);
        _w.Frames(1);
        Assert.False(worker.IsTaskRunning("Loop"));
        // Starting on a destroyed object does not throw; it gives a task that is not running and
        // leaves nothing in the scene's list.
        Assert.False(worker.StartTask(worker.Loop(), "again").IsRunning);
        Assert.Empty(_w.Scene.Tasks.Running);
    }
}
