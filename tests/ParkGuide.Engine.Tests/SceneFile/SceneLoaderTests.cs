/*
 * Checks how a scene file in JSON becomes objects and components, and how a faulty one is refused.
 * The tests hand text to SceneLoader.LoadText with a folder for pictures and this test assembly,
 * where the loader finds the component types that a file names. FieldProbe offers a field of each
 * supported kind, and the two Twin classes provide an ambiguous name. Good files are checked
 * through the scene they fill; bad ones must raise SceneFileException with the object, the field
 * and the problem, and leave the scene empty. Loading does not wake the components: that waits for
 * FinishBuilding.
 */
using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.SceneFile;

/// <summary>A component with a field of every kind a scene file can fill.</summary>
public sealed class FieldProbe : Component, FieldProbe.IPartner
{
    /// <summary>A field may be typed by what the component it refers to does.</summary>
    public interface IPartner;

    /// <summary>
    /// A key in the file must match the member's name, so renaming a member here breaks the JSON
    /// texts below. The starting values differ from those in the files, so a field that was not
    /// filled shows up.
    /// </summary>
    public string text = "";
    public bool flag;
    public int count;
    public long big;
    public float ratio;
    public double precise;
    public Vec2 spot2;
    public Vec3 spot;
    public Color tint;
    public List<string> words = new();
    public Texture? picture;
    public SceneObject? target;
    public FieldProbe? partner;
    /// <summary>
    /// The file names an object, and the loader looks on it for a component that implements the
    /// interface. An object without one is refused, as the last row of BadFiles shows.
    /// </summary>
    public IPartner? ally;
    public List<SceneObject> chain = new();
    public float[] weights = [];
    public TextAlign align;
    /// <summary>
    /// A property, to show that the loader fills public properties as well as fields.
    /// </summary>
    public float Speed { get; set; }
    /// <summary>
    /// Stays a text in the component, but the file's value must read as a number from -90 to 90.
    /// "91" is refused for its range and "51,5" for its comma. "1e39" is refused as no number at
    /// all, being beyond the largest float of about 3.4e38.
    /// </summary>
    [NumberText(-90, 90)] public string reading = "0";
    public bool awakened;

    /// <summary>
    /// Leaves a trace of the creation step, so that a test can tell loading from building.
    /// </summary>
    protected internal override void Awake() => awakened = true;
}

public sealed class SceneLoaderTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Loads into the shared test world and returns its scene without finishing it, so a test that
    /// needs Awake to run must call FinishBuilding itself. Picture paths are resolved against the
    /// folder, which is the world's cache folder when none is given.
    /// </summary>
    private Scene Load(string json, string? folder = null)
    {
        SceneLoader.LoadText(_world.Scene, json, folder ?? _world.CacheDir, typeof(FieldProbe).Assembly);
        return _world.Scene;
    }

    /// <summary>
    /// Encodes a picture of zero bytes, four to a pixel. Its size is what the test recognises it
    /// by, so width and height should differ.
    /// </summary>
    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(w, h, new byte[w * h * 4]);

    [Fact]
    public void FieldsOfEveryKindAreSet()
    {
        using var dir = new TestScenes.TempFolder();
        dir.Write("textures/dot.png", Png(3, 2));
        // The numbers are chosen to expose a wrong type: 4102444800 does not fit an int, and
        // 57.7068123 would lose digits in a float. The last two hex digits of the colour are its
        // alpha, 80 hex = 128, hence 128 / 255 below.
        var scene = Load("""
            {"objects": [
              {"name": "A", "components": [{"type": "FieldProbe",
                "text": "Tellwharf", "flag": true, "count": -7, "big": 4102444800, "ratio": 0.25, "precise": 57.7068123,
                "spot2": [1, 2.5], "spot": [1, 2, 3], "tint": "#ff000080", "words": ["Fish", "Chips"],
                "picture": "textures/dot.png", "weights": [0.5, 1.5], "align": "Center", "Speed": 3.5}]},
              {"name": "B", "components": [{"type": "FieldProbe", "picture": "textures/dot.png"}]}
            ]}
            """, dir.Path);
        var p = scene.Find("A")!.GetComponent<FieldProbe>()!;
        Assert.Equal("Tellwharf", p.text);
        Assert.True(p.flag);
        Assert.Equal(-7, p.count);
        Assert.Equal(4102444800L, p.big);
        Assert.Equal(0.25f, p.ratio);
        Assert.Equal(57.7068123, p.precise);
        Assert.Equal(new Vec2(1, 2.5f), p.spot2);
        Assert.Equal(new Vec3(1, 2, 3), p.spot);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal(["Fish", "Chips"], p.words);
        Assert.Equal((3, 2), (p.picture!.Width, p.picture.Height));
        // Two components that name the same picture share one Texture object, so a change made
        // through one would show in the other.
        Assert.Same(p.picture, scene.Find("B")!.GetComponent<FieldProbe>()!.picture);
        Assert.Equal([0.5f, 1.5f], p.weights);
        Assert.Equal(TextAlign.Center, p.align);
        Assert.Equal(3.5f, p.Speed);
        // Loading only attaches and fills; the creation steps run when the scene is built.
        Assert.False(p.awakened);
        scene.FinishBuilding();
        Assert.True(p.awakened);
    }

    [Fact]
    public void ReferencesResolveByPathByUniqueNameAndToComponents()
    {
        // A name without a slash must be unique in the scene: "West" and "Walker" are, but "Node"
        // occurs twice and needs its full path. The same path fills target with the object itself,
        // and partner and ally with a component on it.
        var scene = Load("""
            {"objects": [
              {"name": "Map", "children": [
                {"name": "West", "children": [{"name": "Node"}]},
                {"name": "East", "children": [{"name": "Node", "components": [{"type": "FieldProbe"}]}]}]},
              {"name": "Walker", "components": [{"type": "FieldProbe",
                "target": "Map/East/Node", "partner": "Map/East/Node", "ally": "Map/East/Node", "chain": ["West", "Map/West/Node", "Walker"]}]},
              {"name": "Later", "components": [{"type": "FieldProbe", "partner": "Walker", "target": null}]}
            ]}
            """);
        var east = scene.FindPath("Map/East/Node")!;
        var walker = scene.Find("Walker")!;
        var p = walker.GetComponent<FieldProbe>()!;
        Assert.Same(east, p.target);
        Assert.Same(east.GetComponent<FieldProbe>(), p.partner);
        Assert.Same(east.GetComponent<FieldProbe>(), p.ally);
        Assert.Equal(new[] { scene.FindPath("Map/West"), scene.FindPath("Map/West/Node"), walker }, p.chain);
        // A reference to an object later in the file resolves as well.
        Assert.Same(p, scene.Find("Later")!.GetComponent<FieldProbe>()!.partner);
        // A null is accepted for a single reference and leaves the field empty. In a list of
        // references it is refused, as BadFiles shows.
        Assert.Null(scene.Find("Later")!.GetComponent<FieldProbe>()!.target);
    }

    [Fact]
    public void ObjectPartsAreBuilt()
    {
        var scene = Load("""
            {"objects": [
              {"name": "Camera", "tag": "MainCamera", "position": [1, 2, 3], "rotation": [60, 0, 0], "scale": [2, 2, 2],
               "components": [{"type": "Camera", "FieldOfView": 45}]},
              {"name": "Hidden", "active": false, "children": [{"name": "Inside"}]},
              {"name": "Tent", "shape": {"kind": "cone", "color": "#e76f51", "unlit": true, "sort": 7},
               "collider": {"center": [0, 0.5, 0], "size": [1, 1, 2]},
               "label": {"text": "Ring Toss", "size": 18, "color": "#1d3557", "lift": 0.3, "priority": 2}},
              {"name": "Ground", "collider": true,
               "shape": {"kind": "mesh", "color": "#ffffff", "mesh": {"vertices": [[0,0,0],[1,0,0],[0,0,1]], "uv": [[0,0],[1,0],[0,1]], "triangles": [0,2,1]}}}
            ]}
            """);
        var cam = scene.Find("Camera")!;
        Assert.Equal("MainCamera", cam.Tag);
        Assert.Equal(new Vec3(1, 2, 3), cam.LocalPosition);
        Assert.Equal(new Vec3(2, 2, 2), cam.LocalScale);
        // The dot product of two unit quaternions is 1 when they are equal, so being close to 1
        // means the same rotation without comparing each part exactly.
        Assert.True(Quat.Dot(Rotation.Euler(60, 0, 0), cam.LocalRotation) > 0.9999f);
        Assert.Equal(45, cam.GetComponent<Camera>()!.FieldOfView);

        // Find passes over inactive objects, whereas FindPath reaches them and their children.
        // That is why the hidden object is looked up in both ways.
        Assert.Null(scene.Find("Hidden"));
        Assert.False(scene.FindPath("Hidden")!.ActiveSelf);
        Assert.NotNull(scene.FindPath("Hidden/Inside"));

        var tent = scene.Find("Tent")!;
        var r = tent.GetComponent<MeshRenderer>()!;
        Assert.Equal((ShapeKind.Cone, true, 7), (r.Shape, r.Material.Unlit, r.SortOrder));
        Assert.Equal(Color.Hex("#e76f51"), r.Material.Color);
        var box = tent.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vec3(0, 0.5f, 0), new Vec3(1, 1, 2)), (box.Center, box.Size));
        var label = tent.GetComponent<WorldLabel>()!;
        Assert.Equal(("Ring Toss", 18f, 0.3f, 2), (label.Text, label.FontSize, label.Lift, label.Priority));

        var ground = scene.Find("Ground")!;
        // A collider given as plain true gets a box of size 1 on each side, while the tent's
        // collider takes centre and size from the file.
        Assert.Equal(Vec3.One, ground.GetComponent<BoxCollider>()!.Size);
        var mesh = ground.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal([0, 2, 1], mesh.Triangles);
        Assert.Equal(3, mesh.Uv.Length);
        // The file gives no normals, so they come from the triangle. Its order 0, 2, 1 runs from
        // the origin to +z and then to +x, which is clockwise seen from above, and so it faces up.
        Assert.Equal(Vec3.UnitY, mesh.Normals[0]);
    }

    [Fact]
    public void AFileLargerThanItsReadBufferIsReadPieceByPieceAsOneWholeWouldBe()
    {
        // Far more than one read of the stream: objects named first are built as they come, the
        // others read whole; one mesh's points alone need a longer buffer than the first.
        var json = new System.Text.StringBuilder("\uFEFF{\"objects\": [{\"name\": \"Map\", \"children\": [\n");
        const int count = 3000;
        // Each seventh object, from N0 on, gives its position before its name and has no
        // component, so both key orders are met many times. The others refer to the next object,
        // which comes later in the file. N2999 wraps round to N0, because (2999 + 1) % 3000 = 0,
        // and it does have a component, since 2999 % 7 = 3.
        for (var i = 0; i < count; i++)
            json.Append(i % 7 == 0
                ? $$"""{"position": [{{i}}, 0, 1], "name": "N{{i}}"},"""
                : $$"""{"name": "N{{i}}", "position": [{{i}}, 0, 1], "components": [{"type": "FieldProbe", "target": "N{{(i + 1) % count}}"}]},""")
            .Append('\n');
        // Cuts the last comma and line break, two characters, since JSON allows no comma before
        // the closing bracket.
        json.Length -= 2;
        const int points = 20_000;
        // The same 20,000 points are written once as a plain run of numbers and once as triples in
        // brackets. The loader takes both forms, and the two meshes must come out equal.
        var flat = string.Join(",", Enumerable.Range(0, points).Select(k => $"{k}.25,0.5,{-k}"));
        var nested = string.Join(", ", Enumerable.Range(0, points).Select(k => $"[{k}.25, 0.5, {-k}]"));
        // Whole triangles only: 20,000 / 3 * 3 = 19,998 in integer arithmetic, so the indices run
        // from 0 to 19,997 and the last two points stay unused.
        var triangles = string.Join(",", Enumerable.Range(0, points / 3 * 3));
        static string Mesh(string name, string vertices, string triangles) =>
            "{\"name\": \"" + name + "\", \"shape\": {\"kind\": \"mesh\", \"color\": \"#ffffff\", \"mesh\": {\"vertices\": [" + vertices +
            "], \"triangles\": [" + triangles + "]}}}";
        json.Append("]}, ").Append(Mesh("Flat", flat, triangles)).Append(", ").Append(Mesh("Nested", nested, triangles)).Append("]}");
        // Guards the test itself: the text must be longer than 1,048,576 characters, or it might
        // no longer take many reads of the stream.
        Assert.True(json.Length > 16 * 64 * 1024);

        var scene = Load(json.ToString());
        var map = scene.Find("Map")!;
        // Compares names in order, so a child that was lost, doubled or moved at the edge of a
        // read would be noticed.
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"N{i}"), map.Children.Select(c => c.Name));
        Assert.All(map.Children, (c, i) => Assert.Equal(new Vec3(i, 0, 1), c.LocalPosition));
        Assert.Same(map.Children[0], map.Children[count - 1].GetComponent<FieldProbe>()!.target);
        var fromFlat = scene.Find("Flat")!.GetComponent<MeshRenderer>()!.Mesh!;
        var fromNested = scene.Find("Nested")!.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(points, fromFlat.Vertices.Length);
        Assert.Equal(new Vec3(19_999.25f, 0.5f, -19_999), fromFlat.Vertices[^1]);
        Assert.Equal(fromNested.Vertices, fromFlat.Vertices);
        Assert.Equal(fromNested.Triangles, fromFlat.Triangles);
    }

    /// <summary>
    /// Each row holds the JSON, the expected object path, the expected field and a piece of the
    /// message. The path is "(top level)" where the fault lies with an entry of the outermost list
    /// that has no usable name. Path and field are both empty where the document as a whole is
    /// refused, as for broken JSON or a lone surrogate; there the message gives the place by index,
    /// such as objects[1].children[1].shape.color.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        { "{\"objects\": [", "", "", "not a JSON document" },
        { "{\"things\": []}", "", "", "\"objects\" array" },
        { """{"objects": [{"tag": "x"}]}""", "(top level)", "name", "non-empty" },
        { """{"objects": [7]}""", "(top level)", "objects", "must be a JSON object" },
        { """{"objects": [{"name": "A", "children": [[]]}]}""", "A", "children", "must be a JSON object" },
        { """{"objects": [{"name": "A", "postion": [0, 0, 0]}]}""", "A", "postion", "unknown key" },
        { """{"objects": [{"name": "A", "children": [{"name": "B", "position": [0, 1]}]}]}""", "A/B", "position", "3 numbers" },
        { """{"objects": [{"name": "A", "shape": {"kind": "sphere", "color": "#ffffff"}}]}""", "A", "shape.kind", "unknown shape \"sphere\"" },
        { """{"objects": [{"name": "A", "shape": {"kind": "box", "color": "red"}}]}""", "A", "shape.color", "colour" },
        { """{"objects": [{"name": "A", "shape": {"kind": "mesh", "color": "#ffffff", "mesh": {"vertices": [[0,0,0]], "triangles": [0,0,1]}}}]}""", "A", "shape.mesh.triangles", "index 1" },
        { """{"objects": [{"name": "A", "components": [{"type": "Sprinkler"}]}]}""", "A", "Sprinkler", "unknown component type" },
        { """{"objects": [{"name": "A", "components": [{"type": "Twin"}]}]}""", "A", "Twin", "ambiguous" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "colour": "#ffffff"}]}]}""", "A", "FieldProbe.colour", "no public field" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "count": "three"}]}]}""", "A", "FieldProbe.count", "whole number" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "count": 1.5}]}]}""", "A", "FieldProbe.count", "whole number" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "text": 5}]}]}""", "A", "FieldProbe.text", "a text" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "words": "Fish"}]}]}""", "A", "FieldProbe.words", "an array" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "align": "Middle"}]}]}""", "A", "FieldProbe.align", "not one of" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "target": "Nowhere"}]}]}""", "A", "FieldProbe.target", "no object has that name" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "target": "A/Nowhere"}]}]}""", "A", "FieldProbe.target", "no object has that path" },
        { """{"objects": [{"name": "A", "children": [{"name": "N"}]}, {"name": "B", "children": [{"name": "N"}]}, {"name": "C", "components": [{"type": "FieldProbe", "chain": ["N"]}]}]}""", "C", "FieldProbe.chain", "2 objects have that name" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "partner": "B"}]}, {"name": "B"}]}""", "A", "FieldProbe.partner", "has no FieldProbe" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "picture": "textures/none.png"}]}]}""", "A", "FieldProbe.picture", "is missing" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "picture": "notes.txt"}]}]}""", "A", "FieldProbe.picture", "not a PNG or JPEG" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "picture": "../outside.png"}]}]}""", "A", "FieldProbe.picture", "outside the park folder" },
        { """{"objects": [{"name": "A", "children": [{"name": "B"}, {"name": "B"}]}]}""", "A/B", "name", "same name" },
        { """{"objects": [{"name": "A"}, {"name": "A"}]}""", "A", "name", "same name" },
        { """{"objects": [{"name": "A", "tag": "x", "name": "B"}]}""", "A", "name", "given twice" },
        { """{"objects": [{"name": "A", "shape": {"kind": "mesh", "color": "#ffffff", "mesh": {"vertices": [0,0,0,1,0], "triangles": []}}}]}""", "A", "shape.mesh.vertices", "not a multiple of 3" },
        { """{"objects": [{"name": "A", "shape": {"kind": "mesh", "color": "#ffffff", "mesh": {"vertices": [0,0,[0]], "triangles": []}}}]}""", "A", "shape.mesh.vertices", "expected a number" },
        { """{"objects": [{"name": "A", "children": [{"name": "B"}]}], "more": {"x": "\ud800"}}""", "", "", "more.x holds a lone surrogate" },
        { """{"objects": [{"name": "A"}]} []""", "", "", "not a JSON document" },
        // texts that hold no characters, in a value or a key
        { """{"objects": [{"name": "A", "tag": "\ud800"}]}""", "", "", "objects[0].tag holds a lone surrogate" },
        { """{"objects": [{"name": "A", "\udc00": 1}]}""", "", "", "objects[0] (a key) holds a lone surrogate" },
        { """{"objects": [{"\udfff": 1, "name": "A"}]}""", "", "", "objects[0] (a key) holds a lone surrogate" },
        { """{"objects": [{"name": "A"}, {"name": "B", "children": [{"name": "C"}, {"name": "D", "shape": {"kind": "box", "color": "\ud800"}}]}]}""", "", "", "objects[1].children[1].shape.color holds a lone surrogate" },
        { """{"objects": [{"name": "A", "children": [{"name": "B", "shape": {"kind": "mesh", "mesh": {"\ud800": []}}}]}]}""", "", "", "objects[0].children[0].shape.mesh (a key) holds a lone surrogate" },
        { """{"objects": [{"name": "A", "children": [{"name": "B", "children": [{"name": "C", "components": [{"type": "FieldProbe", "count": "x"}]}]}]}]}""", "A/B/C", "FieldProbe.count", "whole number" },
        // lists of references with holes
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "chain": ["A", null]}]}]}""", "A", "FieldProbe.chain", "a list entry is null" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "words": [null]}]}]}""", "A", "FieldProbe.words", "a list entry is null" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "weights": [1, null]}]}]}""", "A", "FieldProbe.weights", "a list entry is null" },
        // null where the field has no "none": a text, a list, a number read from a text
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "text": null}]}]}""", "A", "FieldProbe.text", "is null; a text is needed" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "chain": null}]}]}""", "A", "FieldProbe.chain", "is null; a list is needed" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "weights": null}]}]}""", "A", "FieldProbe.weights", "is null; a list is needed" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "reading": null}]}]}""", "A", "FieldProbe.reading", "is null; a text is needed" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "reading": ""}]}]}""", "A", "FieldProbe.reading", "\"\" is not a number" },
        // a text that must hold a number
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "reading": "51,5"}]}]}""", "A", "FieldProbe.reading", "\"51,5\" is not a number" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "reading": "1e39"}]}]}""", "A", "FieldProbe.reading", "is not a number" },
        { """{"objects": [{"name": "A", "components": [{"type": "FieldProbe", "reading": "91"}]}]}""", "A", "FieldProbe.reading", "not a number from -90 to 90" },
        { """{"objects": [{"name": "B"}, {"name": "A", "components": [{"type": "FieldProbe", "ally": "B"}]}]}""", "A", "FieldProbe.ally", "refers to \"B\", which has no IPartner" },
    };

    /// <summary>
    /// Runs each row against a fresh scene, as xUnit creates a new instance of the class, and so a
    /// new world, for each case. The final check on Roots would mean little if an earlier row could
    /// leave objects behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesAreRefusedNamingObjectAndFieldWithNothingAdded(string json, string objectPath, string field, string problem)
    {
        using var dir = new TestScenes.TempFolder();
        // This file has to exist, so that the row naming it fails because its content is no
        // picture and not because it is missing. textures/none.png is deliberately not written.
        dir.Write("notes.txt", "not a picture at all"u8.ToArray());
        var scene = _world.Scene;
        var e = Assert.Throws<SceneFileException>(() => SceneLoader.LoadText(scene, json, dir.Path, typeof(FieldProbe).Assembly));
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        // An empty path has nothing to quote. In the other rows, "(top level)" included, the
        // message must show the path in quotation marks.
        if (objectPath.Length > 0) Assert.Contains($"\"{objectPath}\"", e.Message);
        // Holds even when the fault comes after sound objects, as in the row where B is complete
        // before A's reference to it fails. A caller can therefore go on using the scene after a
        // refusal.
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void AMissingFileIsRefusedByName()
    {
        // Here the folder is missing as well as the file. The caller still gets a
        // SceneFileException rather than an exception of the file system, and so has one type to
        // catch.
        var e = Assert.Throws<SceneFileException>(() =>
            SceneLoader.Load(_world.Scene, System.IO.Path.Combine(_world.CacheDir, "no-such-park", "scene.json")));
        Assert.Contains("scene.json", e.Message);
    }
}

/// <summary>Two component classes of one name: a scene file cannot say which it means.</summary>
public static class TwinsA
{
    /// <summary>
    /// The loader matches "Twin" by the class's own name, without the class around it, so this one
    /// and the one in TwinsB both fit. Renaming or removing either would break the row of BadFiles
    /// that expects "ambiguous".
    /// </summary>
    public sealed class Twin : Component { }
}

public static class TwinsB
{
    /// <summary>
    /// Has to stay in the same assembly as the other Twin, because the test hands the loader that
    /// assembly to search.
    /// </summary>
    public sealed class Twin : Component { }
}
