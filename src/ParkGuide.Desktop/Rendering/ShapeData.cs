namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Triangles ready for upload: positions, normals and texture coordinates per corner (v up, as
/// meshes of the scene give them). Built once for each unit shape and for each mesh version.
/// </summary>
public sealed class ShapeData
{
    public List<Vec3> Positions { get; } = new();
    public List<Vec3> Normals { get; } = new();
    public List<Vec2> Uv { get; } = new();

    public int VertexCount => Positions.Count;

    public void Add(Vec3 p, Vec3 n, Vec2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uv.Add(uv);
    }

    public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 n)
    {
        Add(a, n, new Vec2(0, 0)); Add(b, n, new Vec2(1, 0)); Add(c, n, new Vec2(1, 1));
        Add(a, n, new Vec2(0, 0)); Add(c, n, new Vec2(1, 1)); Add(d, n, new Vec2(0, 1));
    }

    /// <summary>A scene mesh unrolled into triangles; faces without normals get flat ones.</summary>
    public static ShapeData FromMesh(Mesh mesh)
    {
        var data = new ShapeData();
        var v = mesh.Vertices;
        var hasNormals = mesh.Normals.Length == v.Length;
        var hasUv = mesh.Uv.Length == v.Length;
        var t = mesh.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var face = Vec3.Cross(v[c] - v[a], v[b] - v[a]);
            face = face.LengthSquared() > 0 ? Vec3.Normalize(face) : Vec3.UnitY;
            foreach (var k in new[] { a, b, c })
                data.Add(v[k], hasNormals ? mesh.Normals[k] : face, hasUv ? mesh.Uv[k] : Vec2.Zero);
        }
        return data;
    }

    /// <summary>
    /// The unit shapes: sizes of 1, centred as the shape kinds describe. Round ones are cut into
    /// the given number of slices (small things on the map need few, big ones more).
    /// </summary>
    public static ShapeData Unit(ShapeKind kind, int slices = 32) => kind switch
    {
        ShapeKind.Box => Box(),
        ShapeKind.Cylinder => Cylinder(slices, -0.5f, 0.5f, 0.5f),
        ShapeKind.Disc => Disc(slices + slices / 2),
        ShapeKind.Plane => Plane(),
        ShapeKind.Cone => Cone(slices),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a mesh renderer draws its own mesh"),
    };

    private static ShapeData Box()
    {
        var d = new ShapeData();
        const float h = 0.5f;
        // Each face seen from outside: bottom-left, bottom-right, top-right, top-left.
        d.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h), -Vec3.UnitZ);
        d.Quad(new(h, -h, h), new(-h, -h, h), new(-h, h, h), new(h, h, h), Vec3.UnitZ);
        d.Quad(new(-h, -h, h), new(-h, -h, -h), new(-h, h, -h), new(-h, h, h), -Vec3.UnitX);
        d.Quad(new(h, -h, -h), new(h, -h, h), new(h, h, h), new(h, h, -h), Vec3.UnitX);
        d.Quad(new(-h, h, -h), new(h, h, -h), new(h, h, h), new(-h, h, h), Vec3.UnitY);
        d.Quad(new(-h, -h, h), new(h, -h, h), new(h, -h, -h), new(-h, -h, -h), -Vec3.UnitY);
        return d;
    }

    private static ShapeData Plane()
    {
        var d = new ShapeData();
        d.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vec3.UnitY);
        return d;
    }

    private static Vec3 Around(int i, int slices, float r, float y)
    {
        var a = i * MathF.Tau / slices;
        return new Vec3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
    }

    private static Vec2 DiscUv(Vec3 p) => new(p.X + 0.5f, p.Z + 0.5f);

    private static void Cap(ShapeData d, int slices, float r, float y, Vec3 n)
    {
        var centre = new Vec3(0, y, 0);
        for (var i = 0; i < slices; i++)
        {
            var p0 = Around(i, slices, r, y);
            var p1 = Around(i + 1, slices, r, y);
            d.Add(centre, n, DiscUv(centre)); d.Add(p0, n, DiscUv(p0)); d.Add(p1, n, DiscUv(p1));
        }
    }

    private static ShapeData Disc(int slices)
    {
        var d = new ShapeData();
        Cap(d, slices, 0.5f, 0, Vec3.UnitY);
        return d;
    }

    private static ShapeData Cylinder(int slices, float y0, float y1, float r)
    {
        var d = new ShapeData();
        for (var i = 0; i < slices; i++)
        {
            var n0 = Vec3.Normalize(Around(i, slices, 1, 0));
            var n1 = Vec3.Normalize(Around(i + 1, slices, 1, 0));
            var u0 = i / (float)slices;
            var u1 = (i + 1) / (float)slices;
            d.Add(Around(i, slices, r, y0), n0, new(u0, 0)); d.Add(Around(i + 1, slices, r, y0), n1, new(u1, 0)); d.Add(Around(i + 1, slices, r, y1), n1, new(u1, 1));
            d.Add(Around(i, slices, r, y0), n0, new(u0, 0)); d.Add(Around(i + 1, slices, r, y1), n1, new(u1, 1)); d.Add(Around(i, slices, r, y1), n0, new(u0, 1));
        }
        Cap(d, slices, r, y1, Vec3.UnitY);
        Cap(d, slices, r, y0, -Vec3.UnitY);
        return d;
    }

    private static ShapeData Cone(int slices)
    {
        var d = new ShapeData();
        var apex = new Vec3(0, 1, 0);
        for (var i = 0; i < slices; i++)
        {
            var p0 = Around(i, slices, 0.5f, 0);
            var p1 = Around(i + 1, slices, 0.5f, 0);
            // The slope of a cone of radius 0.5 and height 1 leans out by 1 for every 0.5 up.
            var mid = (i + 0.5f) * MathF.Tau / slices;
            var n = Vec3.Normalize(new Vec3(MathF.Cos(mid), 0.5f, MathF.Sin(mid)));
            d.Add(p0, n, new(i / (float)slices, 0)); d.Add(p1, n, new((i + 1) / (float)slices, 0)); d.Add(apex, n, new((i + 0.5f) / slices, 1));
        }
        Cap(d, slices, 0.5f, 0, -Vec3.UnitY);
        return d;
    }
}
