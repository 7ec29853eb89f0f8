/*
 * Pins down the order of work in a scene's frame: components are started, then updated, then their
 * waiting tasks are resumed, and objects given to Destroy go at the end. AddProbe builds objects
 * whose Probe component writes its steps to the shared _journal, and a test compares that list
 * with the exact sequence it expects. Tests clear the journal between frames, so each comparison
 * covers just the steps since the last clearing. Callbacks such as OnUpdate let a test change the
 * scene in the middle of a frame.
 */
using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.SceneGraph;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Id and Journal are set after AddComponent, which is early enough while the scene is being
    /// built, since Awake waits until building ends. The object's active flag is set before the
    /// probe is attached.
    /// </summary>
    private Probe AddProbe(string id, SceneObject? parent = null, bool active = true)
    {
        var o = _w.Scene.CreateObject(id, parent);
        o.SetActive(active);
        var p = o.AddComponent<Probe>();
        p.Id = id;
        p.Journal = _journal;
        return p;
    }

    [Fact]
    public void Frame_runs_starts_then_updates_then_tasks_in_hierarchy_order()
    {
        var a = AddProbe("A");
        var b = AddProbe("B", a.SceneObject);
        var c = AddProbe("C");
        foreach (var p in new[] { a, b, c }) p.OnStart = self => self.StartTask(self.Ticker(), "ticker");

        _w.Scene.FinishBuilding();
        // Finishing the scene wakes the probes, parents before children, and starts none of them.
        Assert.Equal(["A.awake", "B.awake", "C.awake"], _journal);
        Assert.All(new[] { a, b, c }, p => Assert.Equal(LifeStage.Created, p.Stage));

        _journal.Clear();
        _w.Scene.Frame(0.1f);
        // A started task runs at once up to its first wait; it is not resumed in the same frame.
        Assert.Equal(["A.start", "A.tick0", "B.start", "B.tick0", "C.start", "C.tick0", "A.update", "B.update", "C.update"], _journal);
        Assert.All(new[] { a, b, c }, p => Assert.Equal(LifeStage.Started, p.Stage));

        _journal.Clear();
        _w.Scene.Frame(0.1f);
        // Updates of the whole hierarchy come before the first resumed task, so the ticks are not
        // interleaved with them.
        Assert.Equal(["A.update", "B.update", "C.update", "A.tick1", "B.tick1", "C.tick1"], _journal);
    }

    [Fact]
    public void Start_waits_for_the_first_frame_in_which_the_component_is_active_and_enabled()
    {
        var sleeper = AddProbe("Sleeper", active: false);
        var child = AddProbe("Child", sleeper.SceneObject);
        var off = AddProbe("Off");
        off.Enabled = false;
        _w.Frames(2);
        // Awake does not depend on being active or enabled: the three probes wake, yet two frames
        // bring no start and no update.
        Assert.Equal(["Sleeper.awake", "Child.awake", "Off.awake"], _journal);

        _journal.Clear();
        sleeper.SceneObject.SetActive(true);
        off.Enabled = true;
        _w.Frames(1);
        // Child was active itself and held back by its parent, so waking Sleeper releases both.
        // The starts come before the first update.
        Assert.Equal(["Sleeper.start", "Child.start", "Off.start", "Sleeper.update", "Child.update", "Off.update"], _journal);

        _journal.Clear();
        sleeper.SceneObject.SetActive(false);
        _w.Frames(1);
        // Switching the parent off silences Child as well, without touching Child's own flag.
        Assert.Equal(["Off.update"], _journal);
    }

    [Fact]
    public void A_component_added_to_a_live_scene_is_created_at_once_and_started_next_frame()
    {
        var host = AddProbe("Host");
        Probe? late = null;
        host.OnUpdate = self =>
        {
            // OnUpdate runs each frame, so this guard keeps a second probe from being added.
            if (late != null) return;
            late = self.SceneObject.AddComponent<Probe>();
            late.Id = "Late";
            late.Journal = _journal;
        };
        _w.Frames(1);
        // There is no Late.awake here: in a live scene Awake runs inside AddComponent, before the
        // callback has assigned Journal. The stage below shows that it did run.
        Assert.Equal(["Host.awake", "Host.start", "Host.update"], _journal);
        Assert.NotNull(late);
        Assert.Equal(LifeStage.Created, late.Stage);

        _journal.Clear();
        _w.Frames(1);
        // Late comes after Host on the same object, yet its start precedes Host.update, because
        // starts form a pass of their own.
        Assert.Equal(["Late.start", "Host.update", "Late.update"], _journal);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_frame_goes_on()
    {
        // Bad is created first, so in each frame its exception comes before Good's turn.
        var bad = AddProbe("Bad");
        bad.ThrowInUpdate = true;
        AddProbe("Good");
        _w.Frames(2);
        Assert.Equal(2, _journal.Count(e => e == "Good.update"));
        Assert.Equal(2, _w.Log.Lines.Count(l => l.Contains("probe Bad broke") && l.Contains("Bad")));
        Assert.Equal(2, _w.Scene.FrameCount);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_children_and_tasks()
    {
        var killer = AddProbe("Killer");
        var victim = AddProbe("Victim");
        var child = AddProbe("VictimChild", victim.SceneObject);
        victim.OnStart = self => self.StartTask(self.Ticker(), "ticker");
        var seenAfterDestroy = new List<bool>();
        // Looks the child up from inside the victim's update. The second entry is taken after
        // Killer, which comes earlier in the hierarchy, has already asked for the destruction.
        victim.OnUpdate = _ => seenAfterDestroy.Add(_w.Scene.Find("VictimChild") != null);
        _w.Frames(1);

        killer.OnUpdate = _ => _w.Scene.Destroy(victim.SceneObject);
        _journal.Clear();
        _w.Frames(1);
        // Still there for the rest of the frame: its steps and its task ran.
        Assert.Equal(["Killer.update", "Victim.update", "VictimChild.update", "Victim.tick1"], _journal);
        Assert.Equal([true, true], seenAfterDestroy);
        Assert.True(victim.SceneObject.IsDestroyed);
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.False(victim.Exists);
        Assert.Equal(LifeStage.Destroyed, child.Stage);
        Assert.Null(_w.Scene.Find("Victim"));
        Assert.Null(_w.Scene.FindPath("Victim/VictimChild"));
        Assert.False(victim.IsTaskRunning("ticker"));

        // Stops Killer from destroying the victim again in the last frame.
        killer.OnUpdate = null;
        _journal.Clear();
        _w.Frames(1);
        Assert.Equal(["Killer.update"], _journal);
    }

    [Fact]
    public void DestroyImmediate_removes_the_object_before_the_next_step()
    {
        var killer = AddProbe("Killer");
        var victim = AddProbe("Victim");
        victim.OnStart = self => self.StartTask(self.Ticker(), "ticker");
        _w.Frames(1);

        // Starts as non-null so that the null expected at the end proves the callback ran and the
        // look-up failed.
        SceneObject? foundAfter = victim.SceneObject;
        killer.OnUpdate = _ =>
        {
            _w.Scene.DestroyImmediate(victim.SceneObject);
            foundAfter = _w.Scene.Find("Victim");
        };
        _journal.Clear();
        _w.Frames(1);
        // Victim had its update and a waiting tick due in this frame; both are dropped, unlike
        // with Destroy.
        Assert.Equal(["Killer.update"], _journal);
        Assert.Null(foundAfter);
        Assert.DoesNotContain(victim.SceneObject, _w.Scene.Roots);
        Assert.DoesNotContain(_w.Scene.Tasks.Running, t => t.Owner == victim);
    }
}
