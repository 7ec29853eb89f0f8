using ParkGuide.Engine.Json;
using System.Reflection;
using System.Text.Json;
using ParkGuide.Engine.Rendering;
using ParkGuide.Engine.SceneGraph;
using ParkGuide.Engine.Storage;

namespace ParkGuide.Engine.SceneFile;

/// <summary>
/// Builds the objects of a scene file into a scene. The file is a JSON document
/// <c>{"objects": [ ... ]}</c>; each object has a "name" and optionally "tag", "active",
/// "position", "rotation" (Euler degrees), "scale", "shape", "collider", "label",
/// "components" and "children". The format is described in full in docs/scene-format.md.
/// </summary>
/// <remarks>
/// Reading happens in three steps: the objects are made apart from the scene, then every
/// component field is converted and every reference resolved, and only then is the whole
/// hierarchy put into the scene. A bad file therefore fails with nothing added.
/// Components are attached and filled only; their creation steps run when the scene is built.
/// </remarks>
public static class SceneLoader
{
    /// <summary>Far above the map of any park; a larger scene file is refused unread.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly string[] ObjectKeys =
        ["name", "tag", "active", "position", "rotation", "scale", "shape", "collider", "label", "components", "children"];

    /// <summary>
    /// Loads the file's objects into the scene. Component kinds are looked up by class name in
    /// the given assemblies (and the engine's own). A bad file fails before anything is drawn.
    /// </summary>
    public static void Load(Scene scene, string file, params Assembly[] componentAssemblies)
    {
        string text;
        try { text = RegularFile.ReadAllText(file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException($"scene file {System.IO.Path.GetFileName(file)} cannot be read: {e.Message}");
        }
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file)) ?? ".";
        LoadText(scene, text, folder, componentAssemblies);
    }

    /// <summary>Loads scene text; textures are looked up relative to <paramref name="folder"/>.</summary>
    public static void LoadText(Scene scene, string text, string folder, params Assembly[] componentAssemblies)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new SceneFileException($"the scene file is not a JSON document: {e.Message}"); }

        using (doc)
        {
            var root = doc.RootElement;
            if (JsonTextCheck.FindBrokenText(root) is { } bad)
                throw new SceneFileException($"the scene file's text at {bad} {JsonTextCheck.Problem}");
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) ||
                objects.ValueKind != JsonValueKind.Array)
                throw new SceneFileException("the scene file must be an object with an \"objects\" array");

            var reader = new Reader(scene, folder, ComponentTypes(componentAssemblies));
            var roots = new List<SceneObject>();
            var rootNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in objects.EnumerateArray())
            {
                var o = reader.ReadObject(item, null, rootNames);
                roots.Add(o);
            }
            reader.FillFields(roots);
            foreach (var o in roots) scene.AdoptRoot(o);
        }
    }

    /// <summary>
    /// Component classes by name. An earlier assembly wins over a later one (the app's over the
    /// engine's); two classes of one name in the same assembly make that name ambiguous (null).
    /// </summary>
    private static Dictionary<string, Type?> ComponentTypes(Assembly[] assemblies)
    {
        var types = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var asm in assemblies.Append(typeof(Component).Assembly).Distinct())
        {
            var own = new Dictionary<string, Type?>(StringComparer.Ordinal);
            foreach (var t in asm.GetTypes())
                if (t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.IsVisible && t.GetConstructor(Type.EmptyTypes) != null)
                    own[t.Name] = own.ContainsKey(t.Name) ? null : t;
            foreach (var (name, t) in own) types.TryAdd(name, t);
        }
        return types;
    }

    /// <summary>One field of a component waiting for its value.</summary>
    private sealed record PendingField(SceneObject Owner, Component Component, MemberInfo Member, string Field, JsonElement Value);

    private sealed class Reader
    {
        private readonly Scene _scene;
        private readonly Dictionary<string, Type?> _types;
        private readonly SceneValueReader _values;
        private readonly List<PendingField> _pending = new();

        public Reader(Scene scene, string folder, Dictionary<string, Type?> types)
        {
            _scene = scene;
            _types = types;
            _values = new SceneValueReader(folder);
        }

        public SceneObject ReadObject(JsonElement e, SceneObject? parent, HashSet<string> siblingNames)
        {
            var where = parent == null ? "(top level)" : parent.Path;
            if (e.ValueKind != JsonValueKind.Object)
                throw new SceneFileException(where, parent == null ? "objects" : "children",
                    $"an object must be a JSON object, found {SceneValueReader.Describe(e)}");
            if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String ||
                string.IsNullOrEmpty(nameEl.GetString()))
                throw new SceneFileException(where, "name", "every object needs a non-empty \"name\" text");
            var name = nameEl.GetString()!;
            if (name.Contains('/'))
                throw new SceneFileException(where, "name", $"the name \"{name}\" contains \"/\", which separates names in paths");
            if (!siblingNames.Add(name))
                throw new SceneFileException(parent == null ? name : parent.Path + "/" + name, "name",
                    "another object with the same name has the same parent");

            var o = new SceneObject(_scene, name);
            if (parent != null) parent.InsertChildCopy(o);
            var path = o.Path;

            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(ObjectKeys, p.Name) < 0)
                    throw new SceneFileException(path, p.Name, "unknown key (an object knows " + string.Join(", ", ObjectKeys) + ")");

            if (e.TryGetProperty("tag", out var tag)) o.Tag = _values.Text(tag, path, "tag");
            if (e.TryGetProperty("active", out var active)) o.SetActive(_values.Bool(active, path, "active"));
            if (e.TryGetProperty("position", out var pos)) o.LocalPosition = _values.Vec3(pos, path, "position");
            if (e.TryGetProperty("rotation", out var rot)) o.LocalRotation = Rotation.Euler(_values.Vec3(rot, path, "rotation"));
            if (e.TryGetProperty("scale", out var scale)) o.LocalScale = _values.Vec3(scale, path, "scale");
            if (e.TryGetProperty("shape", out var shape)) o.AttachDetached(_values.Shape(shape, path));
            if (e.TryGetProperty("collider", out var collider)) o.AttachDetached(_values.Collider(collider, path));
            if (e.TryGetProperty("label", out var label)) o.AttachDetached(_values.Label(label, path));

            if (e.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array)
                    throw new SceneFileException(path, "components", $"expected an array, found {SceneValueReader.Describe(comps)}");
                foreach (var c in comps.EnumerateArray()) ReadComponent(c, o);
            }

            if (e.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                    throw new SceneFileException(path, "children", $"expected an array, found {SceneValueReader.Describe(children)}");
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var child in children.EnumerateArray()) ReadObject(child, o, names);
            }
            return o;
        }

        private void ReadComponent(JsonElement e, SceneObject o)
        {
            var path = o.Path;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeEl) ||
                typeEl.ValueKind != JsonValueKind.String)
                throw new SceneFileException(path, "components", "every component needs a \"type\" text (its class name)");
            var typeName = typeEl.GetString()!;
            if (!_types.TryGetValue(typeName, out var type))
                throw new SceneFileException(path, typeName, $"unknown component type \"{typeName}\"");
            if (type == null)
                throw new SceneFileException(path, typeName, $"the component type name \"{typeName}\" is ambiguous: several classes carry it");
            var component = (Component)Activator.CreateInstance(type)!;
            o.AttachDetached(component);
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "type") continue;
                var field = typeName + "." + p.Name;
                var member = FindMember(type, p.Name)
                    ?? throw new SceneFileException(path, field, $"{typeName} has no public field or settable property \"{p.Name}\"");
                _pending.Add(new PendingField(o, component, member, field, p.Value.Clone()));
            }
        }

        private static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";

        private static MemberInfo? FindMember(Type type, string name)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            var f = type.GetField(name, flags);
            if (f is { IsInitOnly: false, IsLiteral: false }) return f;
            var prop = type.GetProperty(name, flags);
            if (prop != null && prop.GetSetMethod() != null && prop.GetIndexParameters().Length == 0) return prop;
            return null;
        }

        /// <summary>Converts every recorded field now that all objects exist, and sets it.</summary>
        public void FillFields(List<SceneObject> roots)
        {
            var index = new ObjectIndex(roots);
            foreach (var p in _pending)
            {
                var type = p.Member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)p.Member).PropertyType;
                var value = _values.Convert(type, p.Value, p.Owner.Path, p.Field, index);
                if (value is string text && p.Member.GetCustomAttribute<NumberTextAttribute>() is { } number &&
                    number.Problem(text) is { } problem)
                    throw new SceneFileException(p.Owner.Path, p.Field, $"the text \"{Clip(text)}\" {problem}");
                try
                {
                    if (p.Member is FieldInfo f) f.SetValue(p.Component, value);
                    else ((PropertyInfo)p.Member).SetValue(p.Component, value);
                }
                catch (TargetInvocationException e)
                {
                    throw new SceneFileException(p.Owner.Path, p.Field, $"refused: {e.InnerException?.Message ?? e.Message}");
                }
            }
        }
    }
}
