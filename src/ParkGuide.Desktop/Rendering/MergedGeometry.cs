using System.Numerics;
using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// The corners of many shapes carried to the world and laid out as the GPU takes them, with one
/// colour per corner: a merged mesh of a park's hundreds of still things, built in one pass
/// into arrays of the final size (tens of thousands of corners, so no list grows and copies).
/// The arrays are raylib's memory, handed to the mesh made of them: regions come into view and
/// are merged again all the time, and arrays of this size on the managed heap were left as
/// garbage that its large-object part holds on to.
/// </summary>
public sealed unsafe class MergedGeometry : IDisposable
{
    private float* _vertices;
    private float* _normals;
    private float* _texCoords;
    private byte* _colors;

    private MergedGeometry(int count)
    {
        VertexCount = count;
        if (count == 0) return;
        _vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        _normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        _texCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        _colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
    }

    public int VertexCount { get; }
    public Span<float> Vertices => new(_vertices, _vertices == null ? 0 : VertexCount * 3);
    public Span<float> Normals => new(_normals, _normals == null ? 0 : VertexCount * 3);

    /// <summary>v counted from the top, as pictures are uploaded top row first.</summary>
    public Span<float> TexCoords => new(_texCoords, _texCoords == null ? 0 : VertexCount * 2);

    public Span<byte> Colors => new(_colors, _colors == null ? 0 : VertexCount * 4);

    /// <summary>Hands the arrays to a mesh, which frees them from then on.</summary>
    internal void MoveTo(ref Raylib_cs.Mesh mesh)
    {
        mesh.Vertices = _vertices;
        mesh.Normals = _normals;
        mesh.TexCoords = _texCoords;
        mesh.Colors = _colors;
        _vertices = _normals = _texCoords = null;
        _colors = null;
    }

    /// <summary>The shapes in order, each by its local-to-world matrix (normals by its inverse transpose).</summary>
    // Run once a second or so at most, over tens of thousands of corners: compiled optimised at
    // once rather than first as quick, slow code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static MergedGeometry Build(IReadOnlyList<(ShapeData Shape, Matrix4x4 ToWorld, Raylib_cs.Color Color)> parts)
    {
        var count = 0;
        foreach (var part in parts) count += part.Shape.VertexCount;
        var g = new MergedGeometry(count);
        var vertices = g.Vertices;
        var normalsOut = g.Normals;
        var texCoords = g.TexCoords;
        var colors = g.Colors;
        var at = 0;
        foreach (var (shape, toWorld, color) in parts)
        {
            Matrix4x4.Invert(toWorld, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // Read as spans: indexing the lists through their interface cost half the build.
            var positions = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shape.Positions);
            var normals = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shape.Normals);
            var uv = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shape.Uv);
            for (var i = 0; i < positions.Length; i++, at++)
            {
                var p = Vector3.Transform(positions[i], toWorld);
                var n = Vector3.TransformNormal(normals[i], normalMatrix);
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                vertices[at * 3] = p.X; vertices[at * 3 + 1] = p.Y; vertices[at * 3 + 2] = p.Z;
                normalsOut[at * 3] = n.X; normalsOut[at * 3 + 1] = n.Y; normalsOut[at * 3 + 2] = n.Z;
                texCoords[at * 2] = uv[i].X; texCoords[at * 2 + 1] = 1 - uv[i].Y;
                colors[at * 4] = color.R; colors[at * 4 + 1] = color.G; colors[at * 4 + 2] = color.B; colors[at * 4 + 3] = color.A;
            }
        }
        return g;
    }

    /// <summary>Frees the arrays unless a mesh took them.</summary>
    public void Dispose()
    {
        if (_vertices != null) Raylib.MemFree(_vertices);
        if (_normals != null) Raylib.MemFree(_normals);
        if (_texCoords != null) Raylib.MemFree(_texCoords);
        if (_colors != null) Raylib.MemFree(_colors);
        _vertices = _normals = _texCoords = null;
        _colors = null;
    }
}
