/*
 * Checks parsed JSON elements against what a scene expects and builds typed values, throwing a
 * SceneFileException with the object's path and the field at the first mismatch. There are two
 * ways in: Shape, Collider and Label build parts with a fixed set of keys, while Convert picks a
 * reader from a field's Type and calls itself through Item for lists and arrays. Both rest on the
 * same scalar readers. The instance keeps only the park folder and the pictures decoded so far.
 * Convert resolves references through the ObjectIndex it is given, so a referred component must
 * already sit on its object.
 */
using System.Collections;
using System.Text.Json;
using ParkGuide.Engine.Collision;
using ParkGuide.Engine.Rendering;
using ParkGuide.Engine.SceneGraph;
using ParkGuide.Engine.Storage;

namespace ParkGuide.Engine.SceneFile;

/// <summary>
/// Turns the JSON values of a scene file into the values of fields: by the field's type,
/// texts, bools, numbers, vectors, colours, textures (files beside the scene), references
/// to objects or to a component on an object, and lists or arrays of these.
/// </summary>
internal sealed class SceneValueReader
{
    /// <summary>
    /// Absolute, so that the prefix test in Texture compares two paths of the same form.
    /// </summary>
    private readonly string _folder;
    /// <summary>
    /// Keyed by full path, so "a.png" and "img/../a.png" share one Texture. Only pictures that
    /// decoded are stored; a change to a stored one shows wherever it is used.
    /// </summary>
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public SceneValueReader(string folder) => _folder = System.IO.Path.GetFullPath(folder);

    /// <summary>
    /// Texts and numbers are shown as they stand in the file, with quotes and escapes, so that an
    /// author can search for them. The last arm takes an element of kind Undefined.
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "the text " + Clip(e.GetRawText()),
        JsonValueKind.Number => "the number " + Clip(e.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps the result within 40 characters: a text of 41 becomes its first 37 and three dots.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write it after "throw"
    /// inside an expression.
    /// </summary>
    private static SceneFileException Wrong(string path, string field, string expected, JsonElement found) =>
        new(path, field, $"expected {expected}, found {Describe(found)}");

    // ---- scalars ----

    public string Text(JsonElement e, string path, string field) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Wrong(path, field, "a text", e);

    public bool Bool(JsonElement e, string path, string field) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(path, field, "true or false", e),
    };

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on anything but a number. The finite
    /// test is needed because a number too large for a float, such as 1e39, can be read as infinity
    /// without failing.
    /// </summary>
    public float Float(JsonElement e, string path, string field) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f)
            ? f : throw Wrong(path, field, "a number", e);

    private double Double(JsonElement e, string path, string field) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) ? d : throw Wrong(path, field, "a number", e);

    /// <summary>
    /// TryGetInt32 refuses fractions and overflow alike: 1.5, 1.0 and 3000000000 all end in the
    /// same "a whole number" message.
    /// </summary>
    public int Int(JsonElement e, string path, string field) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Wrong(path, field, "a whole number", e);

    private long Long(JsonElement e, string path, string field) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var i) ? i : throw Wrong(path, field, "a whole number", e);

    public Vec3 Vec3(JsonElement e, string path, string field)
    {
        var v = Floats(e, 3, path, field);
        return new Vec3(v[0], v[1], v[2]);
    }

    private Vec2 Vec2(JsonElement e, string path, string field)
    {
        var v = Floats(e, 2, path, field);
        return new Vec2(v[0], v[1]);
    }

    /// <summary>
    /// The length must match exactly, neither padded nor cut, so Vec3 and Vec2 can index the result
    /// without a check. An error in one entry names the field, not the entry's position.
    /// </summary>
    private float[] Floats(JsonElement e, int count, string path, string field)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw Wrong(path, field, $"an array of {count} numbers", e);
        var floats = new float[count];
        var i = 0;
        foreach (var x in e.EnumerateArray()) floats[i++] = Float(x, path, field);
        return floats;
    }

    public Color Color(JsonElement e, string path, string field)
    {
        // The '#' is tested apart, so a text without it is refused whatever TryParseHex returns.
        // The kind comes first because GetString throws on a number or an object.
        if (e.ValueKind == JsonValueKind.String && Graphics.Color.TryParseHex(e.GetString()!, out var c) && e.GetString()!.StartsWith('#'))
            return c;
        throw Wrong(path, field, "a colour \"#rrggbb\" or \"#rrggbbaa\"", e);
    }

    /// <summary>A picture file in the park folder, decoded once and shared by every use.</summary>
    public Texture Texture(JsonElement e, string path, string field)
    {
        var rel = Text(e, path, field);
        // A rooted path must be refused before Path.Combine, which drops the folder when its
        // second part is rooted.
        if (rel.Length == 0 || System.IO.Path.IsPathRooted(rel))
            throw new SceneFileException(path, field, $"the texture \"{rel}\" must be a path inside the park folder");
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(_folder, rel));
        // GetFullPath has folded any ".." by now. The separator matters: with the folder
        // /parks/zoo, "../zoo2/a.png" becomes /parks/zoo2/a.png, which starts with /parks/zoo but
        // not with /parks/zoo/.
        if (!full.StartsWith(_folder + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new SceneFileException(path, field, $"the texture \"{rel}\" lies outside the park folder");
        if (_textures.TryGetValue(full, out var known)) return known;
        if (!File.Exists(full))
            throw new SceneFileException(path, field, $"the texture file \"{rel}\" is missing");
        byte[] bytes;
        // A file can still vanish or be locked after the Exists test, so read errors are turned
        // into scene errors that name the object and field.
        try { bytes = RegularFile.ReadAllBytes(full, Graphics.Texture.MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(path, field, $"the texture file \"{rel}\" cannot be read: {ex.Message}");
        }
        var tex = Graphics.Texture.FromEncoded(bytes, rel, out var problem)
            ?? throw new SceneFileException(path, field, $"the texture file \"{rel}\" cannot be shown: {problem}");
        // Stored only after decoding succeeded, so a broken picture is tried again, and fails
        // again, at its next use.
        _textures[full] = tex;
        return tex;
    }

    // ---- the built-in parts of an object ----

    private static readonly string[] ShapeKeys = ["kind", "color", "texture", "unlit", "sort", "mesh"];

    public MeshRenderer Shape(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "shape", "an object", e);
        var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // When a key is repeated the first value stays; Add would throw an ArgumentException
        // instead of a scene error.
        foreach (var p in e.EnumerateObject()) keys.TryAdd(p.Name, p.Value);
        // The mesh is wrapped in a function so that it is read only after the other keys are
        // checked: a box with a mesh is reported for its kind, not for faults inside the mesh.
        return Shape(keys, keys.TryGetValue("mesh", out var mesh) ? () => Mesh(mesh, path) : null, path);
    }

    /// <summary>A shape from its keys; its mesh, if it has one, made by <paramref name="mesh"/> (read apart, it may be large).</summary>
    public MeshRenderer Shape(IReadOnlyDictionary<string, JsonElement> keys, Func<Mesh>? mesh, string path)
    {
        // Unknown keys are refused before anything is built, so a misspelt "colour" is reported
        // and not silently ignored.
        foreach (var key in keys.Keys)
            if (Array.IndexOf(ShapeKeys, key) < 0)
                throw new SceneFileException(path, "shape." + key, $"unknown key (known: {string.Join(", ", ShapeKeys)})");
        if (!keys.TryGetValue("kind", out var kindEl)) throw new SceneFileException(path, "shape.kind", "missing");
        // The match is case-sensitive: "Box" is an unknown shape.
        var kind = Text(kindEl, path, "shape.kind") switch
        {
            "box" => ShapeKind.Box,
            "cylinder" => ShapeKind.Cylinder,
            "disc" => ShapeKind.Disc,
            "plane" => ShapeKind.Plane,
            "cone" => ShapeKind.Cone,
            "mesh" => ShapeKind.Mesh,
            var other => throw new SceneFileException(path, "shape.kind",
                $"unknown shape \"{other}\" (known: box, cylinder, disc, plane, cone, mesh)"),
        };
        var r = new MeshRenderer { Shape = kind };
        // A key that is absent leaves the value MeshRenderer starts with.
        if (keys.TryGetValue("color", out var color)) r.Material.Color = Color(color, path, "shape.color");
        if (keys.TryGetValue("texture", out var tex)) r.Material.MainTexture = Texture(tex, path, "shape.texture");
        if (keys.TryGetValue("unlit", out var unlit)) r.Material.Unlit = Bool(unlit, path, "shape.unlit");
        if (keys.TryGetValue("sort", out var sort)) r.SortOrder = Int(sort, path, "shape.sort");
        // The argument decides here, not a "mesh" key, so a caller that reads the mesh apart can
        // leave that key out. A mesh shape without one gets an empty Mesh, not null.
        if (mesh != null)
        {
            if (kind != ShapeKind.Mesh) throw new SceneFileException(path, "shape.mesh", "only a shape of kind \"mesh\" has a mesh");
            r.Mesh = mesh();
        }
        else if (kind == ShapeKind.Mesh)
            r.Mesh = new Mesh();
        return r;
    }

    public static readonly string[] MeshKeys = ["vertices", "uv", "triangles"];

    private Mesh Mesh(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "shape.mesh", "an object", e);
        CheckKeys(e, MeshKeys, path, "shape.mesh");
        // A missing key counts as an empty list, so {} passes the checks below and gives a mesh
        // without points.
        var vertices = e.TryGetProperty("vertices", out var v) ? Points(v, 3, path, "shape.mesh.vertices", p => new Vec3(p[0], p[1], p[2])) : new List<Vec3>();
        var uv = e.TryGetProperty("uv", out var u) ? Points(u, 2, path, "shape.mesh.uv", p => new Vec2(p[0], p[1])) : new List<Vec2>();
        var triangles = e.TryGetProperty("triangles", out var t) ? Ints(t, path, "shape.mesh.triangles") : new List<int>();
        return Mesh(vertices.ToArray(), uv.ToArray(), triangles.ToArray(), path);
    }

    public List<int> Ints(JsonElement e, string path, string field) => List(e, path, field, x => Int(x, path, field));

    /// <summary>A mesh of these points and triangles, once they are checked against each other.</summary>
    public static Mesh Mesh(Vec3[] vertices, Vec2[] uv, int[] triangles, string path)
    {
        // Texture coordinates come one for each vertex or not at all.
        if (uv.Length != 0 && uv.Length != vertices.Length)
            throw new SceneFileException(path, "shape.mesh.uv", $"has {uv.Length} entries for {vertices.Length} vertices");
        if (triangles.Length % 3 != 0)
            throw new SceneFileException(path, "shape.mesh.triangles", $"has {triangles.Length} indices, not a multiple of 3");
        // FindIndex gives the position of the first bad entry, or -1. With 4 vertices the indices
        // 0 to 3 pass and 4 is reported; with no vertices, any index is bad.
        var bad = Array.FindIndex(triangles, i => i < 0 || i >= vertices.Length);
        if (bad >= 0)
            throw new SceneFileException(path, "shape.mesh.triangles", $"index {triangles[bad]} is outside the {vertices.Length} vertices");
        var mesh = new Mesh();
        mesh.SetVertices(vertices);
        // Without coordinates the mesh gets default ones, as many as it has vertices, so the two
        // arrays keep equal length.
        mesh.SetUv(uv.Length == 0 ? new Vec2[vertices.Length] : uv);
        mesh.SetTriangles(triangles);
        // Normals and bounds are worked out from the mesh's data, so these calls must follow the
        // setters.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A mesh's points: a list of [x, y, z] (or [u, v]) arrays, or the same numbers in one flat
    /// list, as large parks write them.
    /// </summary>
    public List<T> Points<T>(JsonElement e, int size, string path, string field, Func<float[], T> point)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Wrong(path, field, "an array", e);
        var length = e.GetArrayLength();
        // The first entry decides the form for the whole list, and a mix fails at the first entry
        // of the other form. The length test also keeps e[0] from being read on an empty list.
        if (length == 0 || e[0].ValueKind != JsonValueKind.Number)
            return e.EnumerateArray().Select(x => point(Floats(x, size, path, field))).ToList();
        if (length % size != 0)
            throw new SceneFileException(path, field, $"has {length} numbers, not a multiple of {size}");
        var points = new List<T>(length / size);
        // One buffer serves the whole flat list, so the point function must copy the numbers out
        // and not keep the array.
        var one = new float[size];
        var k = 0;
        foreach (var x in e.EnumerateArray())
        {
            // With size 3, the list 1 2 3 4 5 6 fills the buffer at 3, adds (1, 2, 3), starts over
            // and adds (4, 5, 6). The multiple test above ensures that no numbers are left over.
            one[k++] = Float(x, path, field);
            if (k < size) continue;
            points.Add(point(one));
            k = 0;
        }
        return points;
    }

    public BoxCollider Collider(JsonElement e, string path)
    {
        // A plain true asks for a collider with its starting centre and size; false is refused
        // like any other wrong value.
        if (e.ValueKind == JsonValueKind.True) return new BoxCollider();
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "collider", "true or an object with \"center\" and \"size\"", e);
        CheckKeys(e, ["center", "size"], path, "collider");
        var c = new BoxCollider();
        if (e.TryGetProperty("center", out var center)) c.Center = Vec3(center, path, "collider.center");
        if (e.TryGetProperty("size", out var size)) c.Size = Vec3(size, path, "collider.size");
        return c;
    }

    public WorldLabel Label(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "label", "an object", e);
        CheckKeys(e, ["text", "size", "color", "lift", "priority"], path, "label");
        // The text is the one key a label must have; the others keep WorldLabel's starting values
        // when absent.
        if (!e.TryGetProperty("text", out var text)) throw new SceneFileException(path, "label.text", "missing");
        var l = new WorldLabel { Text = Text(text, path, "label.text") };
        if (e.TryGetProperty("size", out var size)) l.FontSize = Float(size, path, "label.size");
        if (e.TryGetProperty("color", out var color)) l.Color = Color(color, path, "label.color");
        if (e.TryGetProperty("lift", out var lift)) l.Lift = Float(lift, path, "label.lift");
        if (e.TryGetProperty("priority", out var priority)) l.Priority = Int(priority, path, "label.priority");
        return l;
    }

    /// <summary>
    /// The element must already be known to be an object, since EnumerateObject throws otherwise.
    /// The bad key is joined to the field, as in "label.colour".
    /// </summary>
    private static void CheckKeys(JsonElement e, string[] known, string path, string field)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw new SceneFileException(path, field + "." + p.Name, $"unknown key (known: {string.Join(", ", known)})");
    }

    private static List<T> List<T>(JsonElement e, string path, string field, Func<JsonElement, T> item)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Wrong(path, field, "an array", e);
        // ToList runs the reader at once, so a bad entry throws here and not later when the list
        // is walked.
        return e.EnumerateArray().Select(item).ToList();
    }

    // ---- component fields, by the field's type ----

    public object? Convert(Type type, JsonElement e, string path, string field, ObjectIndex index)
    {
        // Null is "none" for a reference or a texture only: a text, a list or a number read as
        // null would leave the component a hole it never expects ("none" is "" or []).
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type == typeof(SceneObject) || type == typeof(Texture) || type.IsSubclassOf(typeof(Component))) return null;
            throw new SceneFileException(path, field, type == typeof(string)
                ? "is null; a text is needed (\"\" for none)"
                : type.IsArray || Scene.ListElementType(type) != null ? "is null; a list is needed ([] for none)" : "is null; a value is needed");
        }
        if (type == typeof(string)) return Text(e, path, field);
        if (type == typeof(bool)) return Bool(e, path, field);
        if (type == typeof(int)) return Int(e, path, field);
        if (type == typeof(long)) return Long(e, path, field);
        if (type == typeof(float)) return Float(e, path, field);
        if (type == typeof(double)) return Double(e, path, field);
        if (type == typeof(Vec2)) return Vec2(e, path, field);
        if (type == typeof(Vec3)) return Vec3(e, path, field);
        if (type == typeof(Color)) return Color(e, path, field);
        if (type == typeof(Texture)) return Texture(e, path, field);
        if (type.IsEnum)
        {
            var name = Text(e, path, field);
            // TryParse also accepts digits, so "99" would parse for an enum without such a value;
            // IsDefined turns it down.
            return Enum.TryParse(type, name, ignoreCase: false, out var value) && Enum.IsDefined(type, value!)
                ? value
                : throw new SceneFileException(path, field, $"\"{name}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(SceneObject)) return index.Resolve(Text(e, path, field), path, field);
        // A field typed by an interface takes the referred object's component that implements it.
        if (type.IsSubclassOf(typeof(Component)) || type.IsInterface)
        {
            var reference = Text(e, path, field);
            var target = index.Resolve(reference, path, field);
            // Found by type on the resolved object, so the component must have been added before
            // this field is converted.
            return target.GetComponent(type)
                ?? throw new SceneFileException(path, field, $"refers to \"{target.Path}\", which has no {type.Name}");
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var elementType = type.GetElementType()!;
            var items = List(e, path, field, x => Item(elementType, x, path, field, index));
            var array = Array.CreateInstance(elementType, items.Count);
            // The array is created with the field's own element type, such as int[] and not
            // object[], because it could not be assigned to the field otherwise. SetValue unboxes
            // each item.
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (Scene.ListElementType(type) is { } itemType)
        {
            // The concrete list type is known only at run time, so it is filled through the
            // untyped IList. Items go through Convert again, which lets lists nest.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in List(e, path, field, x => Item(itemType, x, path, field, index)))
                list.Add(item);
            return list;
        }
        throw new SceneFileException(path, field, $"a field of type {type.Name} cannot be set from a scene file");
    }

    /// <summary>
    /// An entry of a list or array: never null, since the components walk their lists without
    /// expecting holes ("none" is an empty list, not a list of nothing).
    /// </summary>
    private object? Item(Type elementType, JsonElement e, string path, string field, ObjectIndex index) =>
        e.ValueKind == JsonValueKind.Null
            ? throw new SceneFileException(path, field, "a list entry is null; leave the entry out instead")
            : Convert(elementType, e, path, field, index);
}
