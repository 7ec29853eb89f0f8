using System.Collections;
using System.Reflection;
using ParkGuide.Engine.Services;

namespace ParkGuide.Engine.SceneGraph;

/// <summary>
/// The object hierarchy and the frame loop. One frame: the clock advances, results from
/// other threads are taken in, the UI handles input, start steps run for components on
/// their first frame, then every per-frame step, then the tasks whose wait is over, and
/// last the destruction of objects destroyed during the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _live = new();
    private readonly List<Placement> _placements = new();
    private long _placementsDropped;
    private bool _built;

    public Scene(Platform platform)
    {
        Platform = platform;
        Registry = new ComponentRegistry(_roots, TakesSteps);
        Tasks = new TaskRunner(this);
    }

    public Platform Platform { get; }
    public TaskRunner Tasks { get; }

    private readonly List<FrameStage> _stages = new();

    /// <summary>The scene's stage of this type, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T Stage<T>(Func<Scene, T> make) where T : FrameStage
    {
        foreach (var stage in _stages)
            if (stage is T found) return found;
        var made = make(this);
        _stages.Add(made);
        return made;
    }

    /// <summary>
    /// Moves on whenever a component is added, a name or tag changes, or a watched object (see
    /// <see cref="SceneObject.Watch"/>) moves, switches on or off, gets a new parent or is
    /// destroyed. An index built over the scene is still good while this has not moved.
    /// </summary>
    public long Version { get; private set; }

    /// <summary>Counts a change an index must see that the scene cannot see itself (a component's own list).</summary>
    public void NoteChange() => Version++;

    /// <summary>
    /// Moves only when a watched object (see <see cref="SceneObject.Watch"/>) moves, switches on
    /// or off, gets a new parent or is destroyed, or a watched list reports a change
    /// (<see cref="NoteWatchedChange"/>): an index over a few watched objects is still good while
    /// this and the count of its component kind (<see cref="ChangesOf{T}"/>) have not moved,
    /// whatever else the scene does (a list row added, a name changed).
    /// </summary>
    public long WatchedVersion { get; private set; }

    /// <summary>Counts a change of something watched that the scene cannot see itself (a component's own list).</summary>
    public void NoteWatchedChange()
    {
        WatchedVersion++;
        Version++;
    }

    /// <summary>Moves whenever an object's tag changes.</summary>
    public long TagVersion { get; private set; }

    internal void NoteTagChange()
    {
        TagVersion++;
        Version++;
    }

    internal ComponentRegistry Registry { get; }

    /// <summary>Moves whenever a component of the kind (or of a kind derived from it) joins the scene or leaves it.</summary>
    public long ChangesOf<T>() where T : class => Registry.ChangesOf(typeof(T));

    /// <summary>Sorts the list from the given place on into hierarchy order (depth first, parent before children).</summary>
    public void SortInHierarchyOrder<T>(List<T> list, int from = 0) where T : Component => Registry.Sort(list, from);

    /// <summary>Every component of the kind in the scene, on active objects or not, in no particular order.</summary>
    public IEnumerable<T> AllComponents<T>() where T : class => Registry.All<T>();

    // ---- the log of placements ----
    //
    // Tracked objects (see SceneObject.Track) that moved, and objects that got a component, in the
    // order it happened. A reader keeps its place in the log; the log keeps what was written since
    // the last few thousand entries, and a reader that fell further behind is told to start over.

    private const int PlacementsKept = 4096;

    /// <summary>The place in the log of placements after its last entry.</summary>
    public long PlacementCount => _placementsDropped + _placements.Count;

    /// <summary>An entry of the log of placements: the object, and whether what is below it moved with it.</summary>
    public readonly record struct Placement(SceneObject Object, bool WithChildren);

    internal void NotePlaced(SceneObject o, bool withChildren)
    {
        if (_placements.Count >= PlacementsKept)
        {
            // The older half goes: a reader a few entries behind (a grid built before a burst of
            // moves) keeps its place rather than starting over.
            var dropped = PlacementsKept / 2;
            _placements.RemoveRange(0, dropped);
            _placementsDropped += dropped;
        }
        _placements.Add(new Placement(o, withChildren));
    }

    /// <summary>
    /// Adds the objects placed since the reader's place in the log (a tracked object moved, got a
    /// new parent or was destroyed, or any object got a component) and moves the place to the
    /// end; false when some of them are no longer kept (the reader must look at everything again).
    /// </summary>
    public bool PlacementsSince(ref long place, List<Placement> into)
    {
        var kept = place >= _placementsDropped;
        for (var i = (int)Math.Max(0, place - _placementsDropped); i < _placements.Count; i++) into.Add(_placements[i]);
        place = PlacementCount;
        return kept;
    }

    // A component takes steps when its class has its own start or per-frame step: the others (a
    // mesh, a label, a walkway node) cost the frame nothing, however many a park has.
    private static readonly Dictionary<Type, bool> Steps = new();

    private static bool TakesSteps(Type type)
    {
        lock (Steps)
        {
            if (Steps.TryGetValue(type, out var steps)) return steps;
            const System.Reflection.BindingFlags Own = System.Reflection.BindingFlags.Instance |
                System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            steps = type.GetMethod(nameof(Component.Start), Own, Type.EmptyTypes)?.DeclaringType != typeof(Component) ||
                    type.GetMethod(nameof(Component.Update), Own, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            Steps[type] = steps;
            return steps;
        }
    }

    /// <summary>Number of frames completed.</summary>
    public long FrameCount { get; private set; }

    private bool _inFrame;

    /// <summary>
    /// The frame work belongs to: the running frame, or between frames the one just ended, so a
    /// task that waits between frames is resumed in the next frame that runs.
    /// </summary>
    internal long CurrentFrame => _inFrame ? FrameCount : FrameCount - 1;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an object under a parent (null: at the root), as its last child.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent == null) AddRoot(o);
        else parent.InsertChildCopy(o);
        return o;
    }

    internal void AddRoot(SceneObject o)
    {
        _roots.Add(o);
        Registry.HierarchyChanged();
    }

    /// <summary>
    /// Puts a finished hierarchy, built apart from the scene, in as a root; its components are
    /// registered in hierarchy order as if they had been added one by one.
    /// </summary>
    internal void AdoptRoot(SceneObject root)
    {
        AddRoot(root);
        // Listed first in one walk: a big park's map is tens of thousands of objects, a nested
        // enumerator per object and level would be garbage of the read.
        var objects = new List<SceneObject>();
        Collect(root, includeInactive: true, objects);
        foreach (var o in objects)
            foreach (var c in o.Components)
                OnComponentAdded(c);
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        Registry.HierarchyChanged();
    }

    internal void OnComponentAdded(Component c)
    {
        Registry.Add(c);
        NotePlaced(c.SceneObject, withChildren: false);
        // Before the scene is built the component waits: the building walks the hierarchy for it.
        if (_built) RunAwake(c);
    }

    /// <summary>
    /// Ends the building of the scene: runs the creation step of every component in
    /// hierarchy order. Components added later run theirs when they are added.
    /// </summary>
    public void FinishBuilding()
    {
        if (_built) return;
        _built = true;
        var ordered = new List<Component>();
        foreach (var root in _roots) SceneObject.CollectComponents(root, ordered, includeInactive: true);
        foreach (var c in ordered) RunAwake(c);
    }

    private void RunAwake(Component c)
    {
        if (c.Stage != LifeStage.Attached) return;
        c.Stage = LifeStage.Created;
        try { c.Awake(); }
        catch (Exception e) { Platform.Log.Write($"creation of {c} failed: {e.Message}"); }
    }

    // ---- look-ups: all skip inactive and destroyed objects and follow hierarchy order ----

    /// <summary>Every object, depth first, parent before children (a snapshot: changes made meanwhile do not show).</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = false)
    {
        var list = new List<SceneObject>();
        foreach (var root in _roots) Collect(root, includeInactive, list);
        return list;
    }

    private static void Collect(SceneObject o, bool includeInactive, List<SceneObject> into)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) return;
        into.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], includeInactive, into);
    }

    /// <summary>The first active object with that name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
            if (FindActive(root, name) is { } found) return found;
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        if (o.Name == name) return o;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (FindActive(children[i], name) is { } found) return found;
        return null;
    }

    /// <summary>An object by its full path of names from the root ("Map/Paths/N1"), active or not.</summary>
    public SceneObject? FindPath(string path)
    {
        var parts = path.Split('/', 2);
        var root = _roots.FirstOrDefault(r => !r.IsDestroyed && r.Name == parts[0]);
        if (root == null || parts.Length == 1) return root;
        return root.FindPath(parts[1]);
    }

    /// <summary>All active objects with the tag, in hierarchy order.</summary>
    public List<SceneObject> FindWithTag(string tag) => AllObjects().Where(o => o.Tag == tag).ToList();

    /// <summary>All components of the kind on active objects, in hierarchy order.</summary>
    /// <remarks>Read from the registry by type: the cost follows the components of the kind, not the park.</remarks>
    public List<T> FindComponents<T>() where T : class
    {
        var found = Registry.Find(typeof(T));
        var result = new List<T>(found.Count);
        foreach (var c in found) result.Add((T)(object)c);
        return result;
    }

    /// <summary>The first component of the kind on an active object in hierarchy order, or null (nothing copied).</summary>
    public T? FindComponent<T>() where T : class
    {
        var found = Registry.Find(typeof(T));
        return found.Count == 0 ? null : (T)(object)found[0];
    }

    // ---- clone and destroy ----

    /// <summary>
    /// Clones a template with its children and components under a parent (null: root).
    /// References inside the template point at the clone's own parts afterwards; arrays and
    /// lists are copied. The clone's creation steps run at once in a built scene, else with the rest.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(template, parent, map);
        foreach (var pair in map.ToArray())
            if (pair.Value is Component c) RemapReferences(c, map);
        foreach (var o in clone.SelfAndDescendants())
            foreach (var c in o.Components)
            {
                c.OnCloned();
                OnComponentAdded(c);
            }
        return clone;
    }

    private SceneObject CloneTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = CreateObject(source.Name, parent);
        copy.Tag = source.Tag;
        copy.SetActive(source.ActiveSelf);
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
        map[source] = copy;
        foreach (var c in source.Components)
        {
            c.OnCloning();
            var cc = c.ShallowCopy();
            cc.Stage = LifeStage.Attached;
            cc.Attach(copy);
            copy.AttachCloned(cc);
            map[c] = cc;
        }
        foreach (var child in source.Children)
            if (!child.IsDestroyed) CloneTree(child, copy, map);
        return copy;
    }

    private static void RemapReferences(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = f.GetValue(c);
                if (value == null) continue;
                if (map.TryGetValue(value, out var mapped)) f.SetValue(c, mapped);
                else if (value is Array array && array.Rank == 1)
                {
                    // Arrays and lists are the component's own: copy them, pointing into the clone where they can.
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                    f.SetValue(c, copy);
                }
                else if (value is IList list && ListElementType(value.GetType()) != null)
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
                    f.SetValue(c, copy);
                }
            }
    }

    /// <summary>
    /// The item type of a list that cloning copies and a scene file fills: <see cref="List{T}"/> or any other list
    /// with a constructor without arguments (a component's own list kind).
    /// </summary>
    internal static Type? ListElementType(Type type)
    {
        if (type.IsArray || !typeof(IList).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null) return null;
        return type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))
            ?.GetGenericArguments()[0];
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _pendingDestroy.Add(o);
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.DetachFromParentForDestroy();
        foreach (var d in o.SelfAndDescendants().ToList())
        {
            d.IsDestroyed = true;
            foreach (var c in d.Components)
            {
                c.Stage = LifeStage.Destroyed;
                Registry.Remove(c);
                Tasks.StopAll(c);
            }
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Frame(float deltaSeconds)
    {
        FinishBuilding();
        Platform.Clock.Advance(deltaSeconds);
        _inFrame = true;
        try { RunFrame(); }
        finally { _inFrame = false; }
        FrameCount++;
    }

    private void RunFrame()
    {
        Platform.MainThread.Drain(e => Platform.Log.Write($"work handed to the main thread failed: {e}"));
        // Index loops: a stage may be made during the frame (the first canvas of a live scene).
        for (var i = 0; i < _stages.Count; i++) _stages[i].BeforeSteps();

        // The components with steps, from the registry, copied: a step may add or destroy objects.
        var live = _live;
        live.Clear();
        live.AddRange(Registry.Stepped());
        foreach (var c in live)
        {
            if (c.Stage != LifeStage.Created || !c.IsActiveAndEnabled) continue;
            c.Stage = LifeStage.Started;
            try { c.Start(); }
            catch (Exception e) { StepFailed(c, "start", e); }
        }
        // Called directly, not through a delegate: a delegate per component per frame adds up.
        foreach (var c in live)
        {
            if (c.Stage != LifeStage.Started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { StepFailed(c, "frame step", e); }
        }
        live.Clear();

        Tasks.ResumeDue();

        foreach (var o in _pendingDestroy.ToArray()) DestroyImmediate(o);
        _pendingDestroy.Clear();
        for (var i = 0; i < _stages.Count; i++) _stages[i].AfterFrame();
    }

    private void StepFailed(Component c, string what, Exception e) => Platform.Log.Write($"{what} of {c} failed: {e}");
}
