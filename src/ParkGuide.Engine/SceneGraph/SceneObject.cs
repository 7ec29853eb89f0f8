using System.Numerics;

namespace ParkGuide.Engine.SceneGraph;

/// <summary>
/// A named object of the scene: transform, hierarchy, active flag, tag and components.
/// World transforms are derived from the parents on every read, so moving a parent moves
/// its children.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private string _name;
    private string _tag = "";
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private bool _watched;
    private bool _tracked;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        _name = name;
    }

    public Scene Scene { get; }

    // Names and tags are what look-ups go by, so changing one counts as a change of the scene.
    public string Name
    {
        get => _name;
        set { if (_name != value) { _name = value; Scene.NoteChange(); } }
    }

    public string Tag
    {
        get => _tag;
        set { if (_tag != value) { _tag = value; Scene.NoteTagChange(); } }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True once something has asked to hear about changes to this object (see <see cref="Watch"/>).</summary>
    public bool IsWatched => _watched;

    /// <summary>
    /// From now on a move, turn, scale, switch on or off, or a new parent of this object or of
    /// any of its parents counts as a change of the scene (<see cref="Scene.Version"/>). Indexes
    /// over a few objects watch them, so the many objects that move every frame cost nothing.
    /// </summary>
    public void Watch()
    {
        for (var o = this; o != null && !o._watched; o = o._parent) o._watched = true;
    }

    /// <summary>
    /// From now on a move, turn, scale or new parent of this object or of any of its parents is
    /// written to the scene's log of placements (<see cref="Scene.PlacementsSince"/>), so a map
    /// of where things stand hears of the few that move without looking at all of them.
    /// </summary>
    public void Track()
    {
        for (var o = this; o != null && !o._tracked; o = o._parent) o._tracked = true;
    }

    /// <summary>Place in hierarchy order, as the registry last numbered the objects.</summary>
    internal int Order { get; set; }

    private void Changed()
    {
        if (_watched) Scene.NoteWatchedChange();
    }

    private void Placed()
    {
        Changed();
        if (_tracked) Scene.NotePlaced(this, withChildren: true);
    }

    /// <summary>Active itself and all of its parents.</summary>
    public bool ActiveInHierarchy => ActiveSelf && (_parent == null || _parent.ActiveInHierarchy);

    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked by a destroy that takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Placed(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Placed(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Placed(); }
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        Scene.Registry.HierarchyChanged();
        Changed();
    }

    /// <summary>Names from the root joined by "/".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        // Compiled at once with full optimisation rather than taken from the code compiled ahead,
        // whose calls into the runtime's matrix code cannot be inlined: placing a big park's
        // tens of thousands of objects before the first map ran several times slower on it.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
                        Matrix4x4.CreateTranslation(LocalPosition);
            return _parent == null ? local : local * _parent.LocalToWorld;
        }
    }

    public Vec3 WorldPosition
    {
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>The object's own turn followed by its parents' (a quaternion product applies its right factor first).</summary>
    public Quat WorldRotation => _parent == null ? LocalRotation : _parent.WorldRotation * LocalRotation;

    /// <summary>Rotates the object about its own axis by the given degrees.</summary>
    public void Rotate(Vec3 axis, float degrees) =>
        LocalRotation = Quat.Normalize(LocalRotation * Quat.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f));

    /// <summary>
    /// Moves the object under a new parent (null: to the root), as its last child.
    /// The local transform is kept, so a template's layout carries over.
    /// </summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == this) throw new ArgumentException("an object cannot be its own parent");
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new ArgumentException($"{Name} cannot be moved under its own child {parent!.Name}");
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Scene.AddRoot(this);
        // Whoever watches or tracks this object hears of its new parents' changes too.
        for (var p = parent; p != null && _watched && !p._watched; p = p._parent) p._watched = true;
        for (var p = parent; p != null && _tracked && !p._tracked; p = p._parent) p._tracked = true;
        Scene.Registry.HierarchyChanged();
        Placed();
    }

    /// <summary>Adds a component; in a live scene its creation step runs at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    internal void AttachCloned(Component component)
    {
        component.OwnerSlot = _components.Count;
        _components.Add(component);
        Scene.NoteChange();
    }

    /// <summary>Attaches a component to an object that is not in the scene yet (a scene file being read).</summary>
    internal void AttachDetached(Component component)
    {
        component.Attach(this);
        component.OwnerSlot = _components.Count;
        _components.Add(component);
        Scene.NoteChange();
    }

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        component.OwnerSlot = _components.Count;
        _components.Add(component);
        Scene.NoteChange();
        Scene.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of the kind on this object (also by interface or base class).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>
    /// Components of the kind on this object and below it, in hierarchy order (depth first,
    /// parent before children), skipping inactive objects unless asked.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        // Below an inactive parent the object is inactive too, whatever its own flag says.
        if (!includeInactive && !ActiveInHierarchy) return result;
        CollectComponents(this, result, includeInactive);
        return result;
    }

    internal static void CollectComponents<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) return;
        foreach (var c in o._components)
            if (c is T t) into.Add(t);
        foreach (var child in o._children)
            CollectComponents(child, into, includeInactive);
    }

    /// <summary>The direct child with that name (active or not), or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (!c.IsDestroyed && c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by a relative path of names joined by "/".</summary>
    public SceneObject? FindPath(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/'))
        {
            current = current.FindChild(part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>This object and all below it, depth first, parent before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    internal void DetachFromParentForDestroy()
    {
        Placed();
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    internal void InsertChildCopy(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
        Scene.Registry.HierarchyChanged();
    }

    public override string ToString() => Path;
}
