namespace ParkGuide.Engine.Graphics;

/// <summary>A triangle mesh as plain data: positions, texture coordinates and indices.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vec3[] Vertices { get; private set; } = Array.Empty<Vec3>();
    public Vec2[] Uv { get; private set; } = Array.Empty<Vec2>();
    public int[] Triangles { get; private set; } = Array.Empty<int>();
    public Vec3[] Normals { get; private set; } = Array.Empty<Vec3>();
    public Vec3 BoundsMin { get; private set; }
    public Vec3 BoundsMax { get; private set; }

    /// <summary>Changes whenever the mesh does, so the renderer rebuilds its copy.</summary>
    public int Version { get; private set; }

    private static long _edits;

    /// <summary>
    /// Moves whenever any mesh changes: a map of where things stand looks again at the extents of
    /// its meshes only when this moved (a route's ribbon is drawn anew), not every frame.
    /// </summary>
    public static long EditCount => Interlocked.Read(ref _edits);

    private void Edited()
    {
        Version++;
        Interlocked.Increment(ref _edits);
    }

    public void Clear()
    {
        Vertices = Array.Empty<Vec3>();
        Uv = Array.Empty<Vec2>();
        Triangles = Array.Empty<int>();
        Normals = Array.Empty<Vec3>();
        Edited();
    }

    public void SetVertices(Vec3[] vertices) { Vertices = vertices; Edited(); }
    public void SetUv(Vec2[] uv) { Uv = uv; Edited(); }

    public void SetTriangles(int[] triangles)
    {
        foreach (var i in triangles)
            if (i < 0 || i >= Vertices.Length)
                throw new ArgumentException($"mesh {Name}: index {i} is outside its {Vertices.Length} vertices");
        Triangles = triangles;
        Edited();
    }

    public void RecalculateNormals()
    {
        var n = new Vec3[Vertices.Length];
        for (var t = 0; t + 2 < Triangles.Length; t += 3)
        {
            var a = Vertices[Triangles[t]];
            var b = Vertices[Triangles[t + 1]];
            var c = Vertices[Triangles[t + 2]];
            // Clockwise seen from above faces up, as in a left-handed engine.
            var face = Vec3.Cross(b - a, c - a);
            n[Triangles[t]] += face; n[Triangles[t + 1]] += face; n[Triangles[t + 2]] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vec3.Normalize(n[i]) : Vec3.UnitY;
        Normals = n;
        Edited();
    }

    private int _vertexBoundsVersion = -1;
    private (Vec3 Min, Vec3 Max) _vertexBounds;

    /// <summary>The box round the vertices as they are now (whether or not the bounds were recalculated).</summary>
    public (Vec3 Min, Vec3 Max) VertexBounds()
    {
        if (_vertexBoundsVersion == Version) return _vertexBounds;
        var (min, max) = Vertices.Length == 0 ? (Vec3.Zero, Vec3.Zero) : (new Vec3(float.MaxValue), new Vec3(float.MinValue));
        foreach (var v in Vertices) { min = Vec3.Min(min, v); max = Vec3.Max(max, v); }
        _vertexBoundsVersion = Version;
        return _vertexBounds = (min, max);
    }

    public void RecalculateBounds()
    {
        // New bounds change no vertex the renderer holds: only the maps of extents hear of them.
        Interlocked.Increment(ref _edits);
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vec3.Zero; return; }
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        foreach (var v in Vertices) { min = Vec3.Min(min, v); max = Vec3.Max(max, v); }
        BoundsMin = min;
        BoundsMax = max;
    }
}
