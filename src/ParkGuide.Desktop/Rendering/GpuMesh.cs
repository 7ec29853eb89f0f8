using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Triangles uploaded to the GPU, unrolled (no index buffer, so any size fits). The arrays they
/// were uploaded from are let go at once: drawing reads the GPU's buffers only, and the software
/// renderer keeps its own copy of each, so keeping ours would hold every shape twice.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    private Raylib_cs.Mesh _mesh;

    public GpuMesh(ShapeData data)
    {
        var n = data.VertexCount;
        _mesh = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = n / 3 };
        if (n == 0) return;
        _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        _mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        _mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (var i = 0; i < n; i++)
        {
            // Vertices stay in the scene's frame; the model matrix carries the mirror.
            var p = data.Positions[i];
            var nn = data.Normals[i];
            var uv = data.Uv[i];
            _mesh.Vertices[i * 3] = p.X; _mesh.Vertices[i * 3 + 1] = p.Y; _mesh.Vertices[i * 3 + 2] = p.Z;
            _mesh.Normals[i * 3] = nn.X; _mesh.Normals[i * 3 + 1] = nn.Y; _mesh.Normals[i * 3 + 2] = nn.Z;
            // Pictures are uploaded top row first; scene texture coordinates count v from the bottom.
            _mesh.TexCoords[i * 2] = uv.X; _mesh.TexCoords[i * 2 + 1] = 1 - uv.Y;
        }
        Upload();
    }

    /// <summary>A merged mesh, its arrays taken over as they are.</summary>
    public GpuMesh(MergedGeometry geometry)
    {
        var n = geometry.VertexCount;
        _mesh = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = n / 3 };
        if (n == 0) return;
        geometry.MoveTo(ref _mesh);
        Upload();
    }

    private void Upload()
    {
        Raylib.UploadMesh(ref _mesh, false);
        // Unloading the mesh frees its buffers and whatever arrays it still points to; none now.
        Raylib.MemFree(_mesh.Vertices);
        Raylib.MemFree(_mesh.Normals);
        Raylib.MemFree(_mesh.TexCoords);
        if (_mesh.Colors != null) Raylib.MemFree(_mesh.Colors);
        _mesh.Vertices = null;
        _mesh.Normals = null;
        _mesh.TexCoords = null;
        _mesh.Colors = null;
    }

    public bool IsEmpty => _mesh.VertexCount == 0;

    public Raylib_cs.Mesh Mesh => _mesh;

    public int LastUsedFrame { get; set; }

    public int Version { get; init; }

    public void Dispose()
    {
        if (_mesh.VertexCount > 0) Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }
}
