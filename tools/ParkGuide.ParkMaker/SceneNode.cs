/*
 * Holds a scene object while it is built, then turns it and its subtree into JSON. Component and
 * the With methods change the node and return it, whereas Add and Child return the child, so a
 * chain carries on from there. ToJson recurses through the children and leaves out whatever still
 * has its default value.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.ParkMaker;

/// <summary>One object of the scene file being generated, with its parts and children.</summary>
public sealed class SceneNode
{
    public SceneNode(string name) => Name = name;

    /// <summary>
    /// Fixed once set, because the parent's set of child names relies on it.
    /// </summary>
    public string Name { get; }
    public string? Tag { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public JsonObject? Shape { get; set; }
    public JsonNode? Collider { get; set; }
    public JsonObject? Label { get; set; }
    public List<JsonObject> Components { get; } = new();
    /// <summary>
    /// Add children through Add, which checks the name; the list itself does not.
    /// </summary>
    public List<SceneNode> Children { get; } = new();
    // Names of the children, so adding one costs the same however many there are.
    private readonly HashSet<string> _childNames = new(StringComparer.Ordinal);

    public SceneNode Add(SceneNode child)
    {
        // Checked before the list is touched, so a refused child leaves the node unchanged. Names
        // need only differ among siblings, and case counts.
        if (!_childNames.Add(child.Name))
            throw new InvalidOperationException($"{Name} already has a child named {child.Name}");
        Children.Add(child);
        return child;
    }

    public SceneNode Child(string name, Vector3 position)
    {
        var n = new SceneNode(name) { Position = position };
        return Add(n);
    }

    public SceneNode Component(string type, params (string Field, JsonNode? Value)[] fields)
    {
        // Each call appends another entry, even for a type already there. A field given twice
        // keeps its last value, and a node that already sits in other JSON cannot be passed, as it
        // may have only one parent.
        var c = new JsonObject { ["type"] = type };
        foreach (var (field, value) in fields) c[field] = value;
        Components.Add(c);
        return this;
    }

    public SceneNode WithShape(string kind, string color, bool unlit = false, int sort = 0, string? texture = null)
    {
        // Replaces any earlier shape. The optional keys are written only when they differ from the
        // defaults.
        var s = new JsonObject { ["kind"] = kind, ["color"] = color };
        if (texture != null) s["texture"] = texture;
        if (unlit) s["unlit"] = true;
        if (sort != 0) s["sort"] = sort;
        Shape = s;
        return this;
    }

    public SceneNode WithCollider(Vector3 center, Vector3 size)
    {
        Collider = new JsonObject { ["center"] = V(center), ["size"] = V(size) };
        return this;
    }

    public SceneNode WithLabel(string text, float size = 16, int priority = 0, float lift = 0.1f, string color = "#ffffff")
    {
        Label = new JsonObject
        {
            ["text"] = text, ["size"] = (double)size, ["color"] = color, ["lift"] = (double)lift, ["priority"] = priority,
        };
        return this;
    }

    public static JsonArray V(Vector3 v) => new((double)v.X, (double)v.Y, (double)v.Z);
    public static JsonArray V(Vector2 v) => new((double)v.X, (double)v.Y);

    public IEnumerable<SceneNode> SelfAndDescendants()
    {
        // Parents come before their children, depth first. The walk is lazy, so adding children to
        // a node while its list is being walked makes it throw.
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public JsonObject ToJson(bool withChildren = true)
    {
        var o = new JsonObject { ["name"] = Name };
        // A missing key stands for the default: active, at zero, unrotated, scale one.
        if (Tag != null) o["tag"] = Tag;
        if (!Active) o["active"] = false;
        if (Position != Vector3.Zero) o["position"] = V(Position);
        if (Rotation != Vector3.Zero) o["rotation"] = V(Rotation);
        if (Scale != Vector3.One) o["scale"] = V(Scale);
        if (Shape != null) o["shape"] = MeshText.Compact(Shape);
        // A JSON node can have only one parent, so a copy goes into the result and ToJson can be
        // called again.
        if (Collider != null) o["collider"] = Collider.DeepClone();
        if (Label != null) o["label"] = Label.DeepClone();
        if (Components.Count > 0) o["components"] = new JsonArray(Components.Select(c => (JsonNode)c.DeepClone()).ToArray());
        // The flag applies to this node only; children that are written bring their whole subtree.
        if (withChildren && Children.Count > 0) o["children"] = new JsonArray(Children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }
}
