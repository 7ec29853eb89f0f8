using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.SceneFile;

/// <summary>
/// Finds the objects of a scene file being read by full path ("Map/Paths/N01") or by a name
/// that only one object carries.
/// </summary>
/// <remarks>
/// A big park's map is tens of thousands of objects referred to by name: the paths are listed
/// only once a reference by path comes, and a name gets a list only when several objects carry it.
/// </remarks>
internal sealed class ObjectIndex
{
    private readonly List<SceneObject> _roots;
    private Dictionary<string, SceneObject>? _byPath;
    private readonly Dictionary<string, SceneObject> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> _shared = new(StringComparer.Ordinal);

    public ObjectIndex(IEnumerable<SceneObject> roots)
    {
        _roots = roots.ToList();
        foreach (var root in _roots) AddNames(root);
    }

    private void AddNames(SceneObject o)
    {
        if (!_byName.TryAdd(o.Name, o))
        {
            if (!_shared.TryGetValue(o.Name, out var list)) _shared[o.Name] = list = [_byName[o.Name]];
            list.Add(o);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) AddNames(children[i]);
    }

    private Dictionary<string, SceneObject> ByPath()
    {
        if (_byPath != null) return _byPath;
        _byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var root in _roots) AddPaths(root, root.Name);
        return _byPath;
    }

    private void AddPaths(SceneObject o, string path)
    {
        _byPath![path] = o;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) AddPaths(children[i], path + "/" + children[i].Name);
    }

    /// <summary>The object meant by a reference, or a description of why there is none.</summary>
    public SceneObject Resolve(string reference, string objectPath, string field)
    {
        if (reference.Contains('/'))
        {
            if (ByPath().TryGetValue(reference, out var byPath)) return byPath;
            throw new SceneFileException(objectPath, field, $"refers to \"{reference}\", but no object has that path");
        }
        if (!_byName.TryGetValue(reference, out var named))
            throw new SceneFileException(objectPath, field, $"refers to \"{reference}\", but no object has that name");
        if (_shared.TryGetValue(reference, out var all))
            throw new SceneFileException(objectPath, field,
                $"refers to \"{reference}\", but {all.Count} objects have that name ({string.Join(", ", all.Select(n => n.Path))}); use the full path");
        return named;
    }
}
