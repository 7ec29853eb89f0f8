using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.SceneFile;

/// <summary>
/// Finds the objects of a scene file being read by full path ("Map/Paths/N01") or by a name
/// that only one object carries.
/// </summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);

    public ObjectIndex(IEnumerable<SceneObject> roots)
    {
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants())
            {
                _byPath[o.Path] = o;
                if (!_byName.TryGetValue(o.Name, out var list)) _byName[o.Name] = list = new List<SceneObject>();
                list.Add(o);
            }
    }

    /// <summary>The object meant by a reference, or a description of why there is none.</summary>
    public SceneObject Resolve(string reference, string objectPath, string field)
    {
        if (reference.Contains('/'))
        {
            if (_byPath.TryGetValue(reference, out var byPath)) return byPath;
            throw new SceneFileException(objectPath, field, $"refers to \"{reference}\", but no object has that path");
        }
        if (!_byName.TryGetValue(reference, out var named))
            throw new SceneFileException(objectPath, field, $"refers to \"{reference}\", but no object has that name");
        if (named.Count > 1)
            throw new SceneFileException(objectPath, field,
                $"refers to \"{reference}\", but {named.Count} objects have that name ({string.Join(", ", named.Select(n => n.Path))}); use the full path");
        return named[0];
    }
}
