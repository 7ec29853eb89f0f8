namespace ParkGuide.Engine.SceneGraph;

/// <summary>
/// The components of a scene by their type, kept as they are added and destroyed, so a look-up
/// by type reads the few of that type instead of walking every object of the park. A look-up's
/// answer (the components on active objects, in hierarchy order) is kept until the hierarchy
/// changes: an object made, moved under another parent, switched on or off, or destroyed, or a
/// component added.
/// </summary>
internal sealed class ComponentRegistry
{
    /// <summary>The components of one exact type, in no particular order.</summary>
    private sealed class Members
    {
        public readonly List<Component> Items = new();
        public long Changes;
    }

    /// <summary>A look-up by a type (a class, base class or interface) and its last answer.</summary>
    private sealed class Query
    {
        public readonly List<Members> Sources = new();
        public int TypesSeen = -1;
        public long Structure = -1;
        public readonly List<Component> Found = new();
    }

    private readonly Dictionary<Type, Members> _byType = new();
    private readonly Dictionary<Type, Query> _queries = new();
    private readonly Query _stepped = new();
    private readonly Func<Type, bool> _steps;
    private readonly List<Type> _types = new();
    private long _structure;
    private long _numbered = -1;
    private readonly IReadOnlyList<SceneObject> _roots;
    private readonly Stack<SceneObject> _numbering = new();

    public ComponentRegistry(IReadOnlyList<SceneObject> roots, Func<Type, bool> steps)
    {
        _roots = roots;
        _steps = steps;
    }

    /// <summary>Moves whenever an answer may differ: see the class summary.</summary>
    public long Structure => _structure;

    public void HierarchyChanged() => _structure++;

    public void Add(Component c)
    {
        if (c.RegistrySlot >= 0) return;
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var members))
        {
            _byType[type] = members = new Members();
            _types.Add(type);
        }
        c.RegistrySlot = members.Items.Count;
        members.Items.Add(c);
        members.Changes++;
        _structure++;
    }

    public void Remove(Component c)
    {
        if (c.RegistrySlot < 0 || !_byType.TryGetValue(c.GetType(), out var members)) return;
        var items = members.Items;
        var last = items[^1];
        items[c.RegistrySlot] = last;
        last.RegistrySlot = c.RegistrySlot;
        items.RemoveAt(items.Count - 1);
        c.RegistrySlot = -1;
        members.Changes++;
        _structure++;
    }

    /// <summary>Components of the kind on active objects, in hierarchy order (the list is the registry's: copy it to keep it).</summary>
    public List<Component> Find(Type type)
    {
        if (!_queries.TryGetValue(type, out var q)) _queries[type] = q = new Query();
        Refresh(q, type.IsAssignableFrom);
        return q.Found;
    }

    /// <summary>The components that take a start or per-frame step, on active objects, in hierarchy order.</summary>
    public List<Component> Stepped()
    {
        Refresh(_stepped, _steps);
        return _stepped.Found;
    }

    /// <summary>Every component of the kind in the scene, active or not, in no particular order.</summary>
    public IEnumerable<T> All<T>() where T : class
    {
        foreach (var type in _types)
            if (typeof(T).IsAssignableFrom(type))
                foreach (var c in _byType[type].Items)
                    yield return (T)(object)c;
    }

    /// <summary>Moves whenever a component of the kind is added to the scene or leaves it.</summary>
    public long ChangesOf(Type kind)
    {
        long sum = 0;
        foreach (var type in _types)
            if (kind.IsAssignableFrom(type)) sum += _byType[type].Changes;
        return sum;
    }

    private void Refresh(Query q, Func<Type, bool> matches)
    {
        if (q.TypesSeen != _types.Count)
        {
            for (var i = Math.Max(q.TypesSeen, 0); i < _types.Count; i++)
                if (matches(_types[i])) q.Sources.Add(_byType[_types[i]]);
            q.TypesSeen = _types.Count;
            q.Structure = -1;
        }
        if (q.Structure == _structure) return;
        Number();
        var found = q.Found;
        found.Clear();
        foreach (var source in q.Sources)
            foreach (var c in source.Items)
                if (c.SceneObject is { IsDestroyed: false, ActiveInHierarchy: true }) found.Add(c);
        found.Sort(HierarchyOrder);
        q.Structure = _structure;
    }

    /// <summary>Sorts part of a list of components into hierarchy order.</summary>
    public void Sort<T>(List<T> list, int from) where T : Component
    {
        if (list.Count - from < 2) return;
        Number();
        list.Sort(from, list.Count - from, InHierarchyOrder<T>.Comparer);
    }

    private static class InHierarchyOrder<T> where T : Component
    {
        public static readonly IComparer<T> Comparer = Comparer<T>.Create((a, b) => HierarchyOrder(a, b));
    }

    private static readonly Comparison<Component> HierarchyOrder = (a, b) =>
    {
        var byObject = a.SceneObject.Order.CompareTo(b.SceneObject.Order);
        return byObject != 0 ? byObject : a.OwnerSlot.CompareTo(b.OwnerSlot);
    };

    /// <summary>
    /// Numbers every object depth first, parent before children, once per change of the
    /// hierarchy that a look-up then needs: not once a frame.
    /// </summary>
    private void Number()
    {
        if (_numbered == _structure) return;
        var next = 0;
        var stack = _numbering;
        for (var r = _roots.Count - 1; r >= 0; r--) stack.Push(_roots[r]);
        // Iterative: a park's hierarchy may be deeper than the thread's stack likes.
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            o.Order = next++;
            var children = o.Children;
            for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
        }
        _numbered = _structure;
    }
}
