using ParkGuide.Engine.Json;
using System.Globalization;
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
    public const long MaxFileBytes = ParkLimits.MaxSceneBytes;

    private static readonly string[] ObjectKeys =
        ["name", "tag", "active", "position", "rotation", "scale", "shape", "collider", "label", "components", "children"];

    /// <summary>
    /// Loads the file's objects into the scene. Component kinds are looked up by class name in
    /// the given assemblies (and the engine's own). A bad file fails before anything is drawn.
    /// The file is read as a stream: only one object's parts at a time are held as JSON.
    /// </summary>
    public static void Load(Scene scene, string file, params Assembly[] componentAssemblies)
    {
        FileStream stream;
        try
        {
            RegularFile.Check(file, MaxFileBytes);
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(file, e);
        }
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file)) ?? ".";
        using (stream)
        {
            try { LoadStream(scene, stream, folder, componentAssemblies); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw Unreadable(file, e);
            }
        }
    }

    private static SceneFileException Unreadable(string file, Exception e) =>
        new($"scene file {System.IO.Path.GetFileName(file)} cannot be read: {e.Message}");

    /// <summary>Loads scene text; textures are looked up relative to <paramref name="folder"/>.</summary>
    public static void LoadText(Scene scene, string text, string folder, params Assembly[] componentAssemblies)
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text), writable: false);
        LoadStream(scene, stream, folder, componentAssemblies);
    }

    private static void LoadStream(Scene scene, Stream stream, string folder, Assembly[] componentAssemblies)
    {
        var reader = new Reader(scene, folder, ComponentTypes(componentAssemblies), new JsonChunks(stream, MaxFileBytes));
        List<SceneObject> roots;
        try { roots = reader.ReadFile(); }
        catch (JsonException e) { throw new SceneFileException($"the scene file is not a JSON document: {e.Message}"); }
        reader.FillFields(roots);
        foreach (var o in roots) scene.AdoptRoot(o);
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
    private sealed record PendingField(SceneObject Owner, string OwnerPath, Component Component, MemberInfo Member, string Field, JsonElement Value);

    private sealed class Reader
    {
        private readonly Scene _scene;
        private readonly Dictionary<string, Type?> _types;
        private readonly SceneValueReader _values;
        private readonly JsonChunks _chunks;
        private readonly List<PendingField> _pending = new();
        private int _objects;

        // Where in the file the reader is ("objects[3].children[12].shape"), as keys and places in
        // lists: told only in errors, so it is written out only then.
        private readonly List<(string? Key, int Index)> _where = new();

        // The keys a scene file uses, handed out as they are rather than as a new text per key read.
        private static readonly string[] KnownKeys =
            [.. ObjectKeys, "objects", "kind", "color", "texture", "unlit", "sort", "mesh", .. SceneValueReader.MeshKeys];

        private string At(string? key = null)
        {
            var text = new System.Text.StringBuilder();
            foreach (var (k, i) in _where)
            {
                if (k == null) text.Append('[').Append(i.ToString(CultureInfo.InvariantCulture)).Append(']');
                else (text.Length == 0 ? text : text.Append('.')).Append(k);
            }
            if (key != null) (text.Length == 0 ? text : text.Append('.')).Append(key);
            return text.ToString();
        }

        public Reader(Scene scene, string folder, Dictionary<string, Type?> types, JsonChunks chunks)
        {
            _scene = scene;
            _types = types;
            _values = new SceneValueReader(folder);
            _chunks = chunks;
        }

        private static SceneFileException NoObjects() => new("the scene file must be an object with an \"objects\" array");

        /// <summary>The file's top-level objects, read from the stream one after the other.</summary>
        public List<SceneObject> ReadFile()
        {
            var r = _chunks.First();
            if (!Next(ref r) || r.TokenType != JsonTokenType.StartObject) throw NoObjects();
            List<SceneObject>? roots = null;
            while (Next(ref r) && r.TokenType == JsonTokenType.PropertyName)
            {
                var key = Key(ref r);
                if (key == "objects" && roots == null && NextIs(ref r, JsonTokenType.StartArray))
                {
                    Next(ref r);
                    roots = new List<SceneObject>();
                    var rootNames = new HashSet<string>(StringComparer.Ordinal);
                    _where.Add(("objects", 0));
                    for (var i = 0; !EndOfArray(ref r); i++)
                    {
                        _where.Add((null, i));
                        roots.Add(ReadObject(ref r, null, "", rootNames));
                        _where.RemoveAt(_where.Count - 1);
                    }
                    _where.RemoveAt(_where.Count - 1);
                }
                else if (key == "objects") throw NoObjects();
                else _ = Element(ref r, key);
            }
            // The reader itself refuses anything after the document's end.
            while (Next(ref r)) { }
            return roots ?? throw NoObjects();
        }

        private bool Next(ref Utf8JsonReader r) => _chunks.Next(ref r);

        private bool NextIs(ref Utf8JsonReader r, JsonTokenType type) => _chunks.NextIs(ref r, type);

        private bool EndOfArray(ref Utf8JsonReader r) => _chunks.EndOfArray(ref r);

        private void Buffered(ref Utf8JsonReader r) => _chunks.Buffered(ref r);

        /// <summary>The value after a key as a JSON element of its own, its texts checked.</summary>
        private JsonElement Element(ref Utf8JsonReader r, string key)
        {
            var escaped = _chunks.BufferedWithEscapes(ref r);
            var e = JsonElement.ParseValue(ref r);
            if (escaped && JsonTextCheck.FindBrokenText(e) is { } bad)
                throw new SceneFileException($"the scene file's text at {Within(At(key), bad)} {JsonTextCheck.Problem}");
            return e;
        }

        private static string Within(string outer, string inner) =>
            inner.Length == 0 ? outer
            : outer.Length == 0 ? inner
            : inner[0] == '(' ? outer + " " + inner
            : inner[0] == '[' ? outer + inner
            : outer + "." + inner;

        private string Key(ref Utf8JsonReader r)
        {
            try
            {
                foreach (var known in KnownKeys)
                    if (r.ValueTextEquals(known)) return known;
                return r.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw new SceneFileException($"the scene file's text at {Within(At(), "(a key)")} {JsonTextCheck.Problem}");
            }
        }

        /// <summary>
        /// An object of the file. When its first key is its name it is built as it is read, its
        /// children one by one from the stream; otherwise it is read whole and built from that.
        /// </summary>
        private SceneObject ReadObject(ref Utf8JsonReader r, SceneObject? parent, string parentPath, HashSet<string> siblingNames)
        {
            if (LeadingName(ref r) is not { } name)
            {
                Buffered(ref r);
                Next(ref r);
                var whole = JsonElement.ParseValue(ref r);
                if (JsonTextCheck.FindBrokenText(whole) is { } bad)
                    throw new SceneFileException($"the scene file's text at {Within(At(), bad)} {JsonTextCheck.Problem}");
                return ReadObject(whole, parent, siblingNames);
            }
            Next(ref r);
            Next(ref r);
            Next(ref r);
            var o = NewObject(name, parent, siblingNames);
            // The object's path as the parent's and its name (asking the object walks up to the top).
            var path = parent == null ? name : parentPath + "/" + name;
            while (Next(ref r) && r.TokenType == JsonTokenType.PropertyName)
            {
                var key = Key(ref r);
                if (key == "children" && NextIs(ref r, JsonTokenType.StartArray))
                {
                    Next(ref r);
                    var names = new HashSet<string>(StringComparer.Ordinal);
                    _where.Add(("children", 0));
                    for (var i = 0; !EndOfArray(ref r); i++)
                    {
                        _where.Add((null, i));
                        ReadObject(ref r, o, path, names);
                        _where.RemoveAt(_where.Count - 1);
                    }
                    _where.RemoveAt(_where.Count - 1);
                }
                else if (key == "name")
                    throw new SceneFileException(path, "name", "the object's name is given twice");
                else if (key is "position" or "rotation" or "scale" && Vector(ref r) is { } v)
                {
                    if (key == "position") o.LocalPosition = v;
                    else if (key == "rotation") o.LocalRotation = Rotation.Euler(v);
                    else o.LocalScale = v;
                }
                else if (key == "shape" && NextIs(ref r, JsonTokenType.StartObject))
                {
                    _where.Add(("shape", 0));
                    o.AttachDetached(ReadShape(ref r, path));
                    _where.RemoveAt(_where.Count - 1);
                }
                else
                    ReadPart(o, path, key, Element(ref r, key));
            }
            return o;
        }

        /// <summary>A shape read from the stream: its mesh's lists of numbers straight into the mesh, its other keys as elements.</summary>
        private MeshRenderer ReadShape(ref Utf8JsonReader r, string path)
        {
            Next(ref r);
            var keys = _shapeKeys;
            keys.Clear();
            Mesh? mesh = null;
            var hasMesh = false;
            while (Next(ref r) && r.TokenType == JsonTokenType.PropertyName)
            {
                var key = Key(ref r);
                if (key == "mesh" && !hasMesh && NextIs(ref r, JsonTokenType.StartObject))
                {
                    hasMesh = true;
                    _where.Add(("mesh", 0));
                    mesh = ReadMesh(ref r, path);
                    _where.RemoveAt(_where.Count - 1);
                }
                else keys.TryAdd(key, Element(ref r, key));
            }
            if (!hasMesh) return _values.Shape(keys, keys.TryGetValue("mesh", out var bad) ? () => throw new SceneFileException(path, "shape.mesh", $"expected an object, found {SceneValueReader.Describe(bad)}") : null, path);
            return _values.Shape(keys, () => mesh!, path);
        }

        // Reused by every shape: the shape is made from its keys before the next is read.
        private readonly Dictionary<string, JsonElement> _shapeKeys = new(StringComparer.Ordinal);

        // Reused by every mesh: the numbers are gathered here and copied once into arrays of their size.
        private readonly List<float> _numbers = new();
        private readonly List<int> _indices = new();

        private Mesh ReadMesh(ref Utf8JsonReader r, string path)
        {
            Next(ref r);
            Vec3[] vertices = [];
            Vec2[] uv = [];
            int[] triangles = [];
            while (Next(ref r) && r.TokenType == JsonTokenType.PropertyName)
            {
                var key = Key(ref r);
                switch (key)
                {
                    case "vertices":
                        const string field = "shape.mesh.vertices";
                        if (FlatNumbers(ref r, 3, path, field))
                        {
                            vertices = new Vec3[_numbers.Count / 3];
                            for (var i = 0; i < vertices.Length; i++) vertices[i] = new Vec3(_numbers[3 * i], _numbers[3 * i + 1], _numbers[3 * i + 2]);
                        }
                        else vertices = _values.Points(Element(ref r, key), 3, path, field, p => new Vec3(p[0], p[1], p[2])).ToArray();
                        break;
                    case "uv":
                        const string uvField = "shape.mesh.uv";
                        if (FlatNumbers(ref r, 2, path, uvField))
                        {
                            uv = new Vec2[_numbers.Count / 2];
                            for (var i = 0; i < uv.Length; i++) uv[i] = new Vec2(_numbers[2 * i], _numbers[2 * i + 1]);
                        }
                        else uv = _values.Points(Element(ref r, key), 2, path, uvField, p => new Vec2(p[0], p[1])).ToArray();
                        break;
                    case "triangles":
                        const string trianglesField = "shape.mesh.triangles";
                        triangles = WholeNumbers(ref r, path, trianglesField) ? _indices.ToArray() : _values.Ints(Element(ref r, key), path, trianglesField).ToArray();
                        break;
                    default:
                        throw new SceneFileException(path, "shape.mesh." + key, $"unknown key (known: {string.Join(", ", SceneValueReader.MeshKeys)})");
                }
            }
            return SceneValueReader.Mesh(vertices, uv, triangles, path);
        }

        /// <summary>
        /// A list of numbers only, read from the stream number by number into <see cref="_numbers"/>;
        /// false (nothing read) when the list's first entry is no number (a list of [x, y, z] arrays, or no list).
        /// </summary>
        private bool FlatNumbers(ref Utf8JsonReader r, int size, string path, string field)
        {
            if (!FlatList(ref r)) return false;
            Next(ref r);
            _numbers.Clear();
            while (Next(ref r) && r.TokenType != JsonTokenType.EndArray)
            {
                if (r.TokenType != JsonTokenType.Number || !r.TryGetSingle(out var f) || !float.IsFinite(f))
                    throw new SceneFileException(path, field, $"expected a number, found {Token(ref r)}");
                _numbers.Add(f);
            }
            if (_numbers.Count % size != 0)
                throw new SceneFileException(path, field, $"has {_numbers.Count} numbers, not a multiple of {size}");
            return true;
        }

        private bool WholeNumbers(ref Utf8JsonReader r, string path, string field)
        {
            if (!FlatList(ref r)) return false;
            Next(ref r);
            _indices.Clear();
            while (Next(ref r) && r.TokenType != JsonTokenType.EndArray)
            {
                if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var i))
                    throw new SceneFileException(path, field, $"expected a whole number, found {Token(ref r)}");
                _indices.Add(i);
            }
            return true;
        }

        /// <summary>
        /// An [x, y, z] of finite numbers read from the stream when one comes next; else null with
        /// nothing read (the value is then read whole, and told what is wrong with it).
        /// </summary>
        private Vec3? Vector(ref Utf8JsonReader r)
        {
            Span<float> xyz = stackalloc float[3];
            while (true)
            {
                var probe = r;
                var n = 0;
                var complete = false;
                if (probe.Read())
                {
                    if (probe.TokenType != JsonTokenType.StartArray) return null;
                    while (probe.Read())
                    {
                        if (probe.TokenType == JsonTokenType.EndArray)
                        {
                            complete = true;
                            break;
                        }
                        if (n == 3 || probe.TokenType != JsonTokenType.Number || !probe.TryGetSingle(out var f) || !float.IsFinite(f)) return null;
                        xyz[n++] = f;
                    }
                }
                if (complete)
                {
                    if (n != 3) return null;
                    r = probe;
                    return new Vec3(xyz[0], xyz[1], xyz[2]);
                }
                if (!_chunks.More(ref r)) return null;
            }
        }

        /// <summary>Whether an array comes next whose first entry is a number (or which is empty).</summary>
        private bool FlatList(ref Utf8JsonReader r)
        {
            while (true)
            {
                var probe = r;
                if (probe.Read())
                {
                    if (probe.TokenType != JsonTokenType.StartArray) return false;
                    if (probe.Read()) return probe.TokenType is JsonTokenType.Number or JsonTokenType.EndArray;
                }
                if (!_chunks.More(ref r)) return false;
            }
        }

        /// <summary>The token just read, told as a value is told in the file's errors.</summary>
        private static string Token(ref Utf8JsonReader r)
        {
            static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";
            return r.TokenType switch
            {
                JsonTokenType.StartObject => "an object",
                JsonTokenType.StartArray => "an array",
                JsonTokenType.String => "the text " + Clip("\"" + System.Text.Encoding.UTF8.GetString(r.ValueSpan) + "\""),
                JsonTokenType.Number => "the number " + Clip(System.Text.Encoding.UTF8.GetString(r.ValueSpan)),
                JsonTokenType.True => "true",
                JsonTokenType.False => "false",
                JsonTokenType.Null => "null",
                _ => "nothing",
            };
        }

        /// <summary>The object's name when the object coming next starts with a sound one, else null.</summary>
        private string? LeadingName(ref Utf8JsonReader r)
        {
            while (true)
            {
                var probe = r;
                if (probe.Read())
                {
                    if (probe.TokenType != JsonTokenType.StartObject) return null;
                    if (probe.Read())
                    {
                        if (probe.TokenType != JsonTokenType.PropertyName || !NameKey(ref probe)) return null;
                        if (probe.Read())
                        {
                            if (probe.TokenType != JsonTokenType.String) return null;
                            try { return probe.GetString() is { Length: > 0 } name && !name.Contains('/') ? name : null; }
                            catch (InvalidOperationException) { return null; }
                        }
                    }
                }
                if (!_chunks.More(ref r)) return null;
            }
        }

        /// <summary>Whether the key just read is "name" (a key that is no text is not: the object is then read whole and told).</summary>
        private static bool NameKey(ref Utf8JsonReader r)
        {
            try { return r.ValueTextEquals("name"); }
            catch (InvalidOperationException) { return false; }
        }

        private SceneObject NewObject(string name, SceneObject? parent, HashSet<string> siblingNames)
        {
            if (name.Contains('/'))
                throw new SceneFileException(parent == null ? "(top level)" : parent.Path, "name",
                    $"the name \"{name}\" contains \"/\", which separates names in paths");
            if (!siblingNames.Add(name))
                throw new SceneFileException(parent == null ? name : parent.Path + "/" + name, "name",
                    "another object with the same name has the same parent");
            if (++_objects > ParkLimits.MaxSceneObjects)
                throw new SceneFileException(
                    $"the scene has more than {ParkLimits.MaxSceneObjects.ToString("N0", CultureInfo.InvariantCulture)} objects, more than the guide opens");
            var o = new SceneObject(_scene, name);
            if (parent != null) parent.InsertChildCopy(o);
            return o;
        }

        /// <summary>An object read whole: its parts in a fixed order, then its children.</summary>
        private SceneObject ReadObject(JsonElement e, SceneObject? parent, HashSet<string> siblingNames)
        {
            var where = parent == null ? "(top level)" : parent.Path;
            if (e.ValueKind != JsonValueKind.Object)
                throw new SceneFileException(where, parent == null ? "objects" : "children",
                    $"an object must be a JSON object, found {SceneValueReader.Describe(e)}");
            if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String ||
                string.IsNullOrEmpty(nameEl.GetString()))
                throw new SceneFileException(where, "name", "every object needs a non-empty \"name\" text");
            var o = NewObject(nameEl.GetString()!, parent, siblingNames);
            var path = o.Path;

            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(ObjectKeys, p.Name) < 0)
                    throw new SceneFileException(path, p.Name, "unknown key (an object knows " + string.Join(", ", ObjectKeys) + ")");
            foreach (var key in ObjectKeys)
                if (key is not ("name" or "children") && e.TryGetProperty(key, out var part))
                    ReadPart(o, path, key, part);

            if (e.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                    throw new SceneFileException(path, "children", $"expected an array, found {SceneValueReader.Describe(children)}");
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var child in children.EnumerateArray()) ReadObject(child, o, names);
            }
            return o;
        }

        /// <summary>One of an object's own keys other than its name.</summary>
        private void ReadPart(SceneObject o, string path, string key, JsonElement e)
        {
            switch (key)
            {
                case "tag": o.Tag = _values.Text(e, path, "tag"); break;
                case "active": o.SetActive(_values.Bool(e, path, "active")); break;
                case "position": o.LocalPosition = _values.Vec3(e, path, "position"); break;
                case "rotation": o.LocalRotation = Rotation.Euler(_values.Vec3(e, path, "rotation")); break;
                case "scale": o.LocalScale = _values.Vec3(e, path, "scale"); break;
                case "shape": o.AttachDetached(_values.Shape(e, path)); break;
                case "collider": o.AttachDetached(_values.Collider(e, path)); break;
                case "label": o.AttachDetached(_values.Label(e, path)); break;
                case "components":
                    if (e.ValueKind != JsonValueKind.Array)
                        throw new SceneFileException(path, "components", $"expected an array, found {SceneValueReader.Describe(e)}");
                    foreach (var c in e.EnumerateArray()) ReadComponent(c, o, path);
                    break;
                case "children":
                    throw new SceneFileException(path, "children", $"expected an array, found {SceneValueReader.Describe(e)}");
                default:
                    throw new SceneFileException(path, key, "unknown key (an object knows " + string.Join(", ", ObjectKeys) + ")");
            }
        }

        private void ReadComponent(JsonElement e, SceneObject o, string path)
        {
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
                _pending.Add(new PendingField(o, path, component, member, field, p.Value));
            }
        }

        private static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";

        // Looked up once per class and field: a large park has tens of thousands of like components.
        private readonly Dictionary<(Type, string), MemberInfo?> _members = new();
        private readonly Dictionary<MemberInfo, NumberTextAttribute?> _numberTexts = new();

        private MemberInfo? FindMember(Type type, string name)
        {
            if (!_members.TryGetValue((type, name), out var member)) _members[(type, name)] = member = LookUpMember(type, name);
            return member;
        }

        private NumberTextAttribute? NumberTextOf(MemberInfo member)
        {
            if (!_numberTexts.TryGetValue(member, out var number)) _numberTexts[member] = number = member.GetCustomAttribute<NumberTextAttribute>();
            return number;
        }

        private static MemberInfo? LookUpMember(Type type, string name)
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
                var value = _values.Convert(type, p.Value, p.OwnerPath, p.Field, index);
                if (value is string text && NumberTextOf(p.Member) is { } number &&
                    number.Problem(text) is { } problem)
                    throw new SceneFileException(p.OwnerPath, p.Field, $"the text \"{Clip(text)}\" {problem}");
                try
                {
                    if (p.Member is FieldInfo f) f.SetValue(p.Component, value);
                    else ((PropertyInfo)p.Member).SetValue(p.Component, value);
                }
                catch (TargetInvocationException e)
                {
                    throw new SceneFileException(p.OwnerPath, p.Field, $"refused: {e.InnerException?.Message ?? e.Message}");
                }
            }
        }
    }
}
